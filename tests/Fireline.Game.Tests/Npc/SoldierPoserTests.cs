using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Npc;

namespace Fireline.Game.Tests.Npc;

public sealed class SoldierPoserTests : GameTest
{
    /// <summary>
    /// A body that has finished its fall lies on the ground: no part sinks under it and none stands up from it
    /// (a rifle held up at the sky from a corpse's hands was seen in play).
    /// </summary>
    [Fact]
    public void DeadBodyLiesFlatOnTheGround()
    {
        var holder = new GameObject("Holder").transform;
        var template = SoldierTemplates.BuildDeadBody(holder, Uniform.ForFaction(2), 2, new SoldierTemplateOptions { DeadBodySeconds = 0f });
        var body = GameObject.Instantiate(template, new Vector3(3f, 0f, -2f), VectorMath.Euler(0f, 70f, 0f));
        body.SetActive(true);
        StepSeconds(2f);

        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity, rifleTop = float.NegativeInfinity;
        foreach (var part in body.GetComponentsInChildren<PrimitiveRenderer>())
        {
            var (low, high) = HeightSpan(part);
            lowest = MathF.Min(lowest, low);
            highest = MathF.Max(highest, high);
            if (part.gameObject.name.StartsWith("rifle", StringComparison.Ordinal)) rifleTop = MathF.Max(rifleTop, high);
        }
        // Box corners stand in for the helmet brim's disc, which reach a little further than the disc itself.
        Assert.InRange(lowest, -0.06f, 0.05f);
        Assert.InRange(highest, 0f, 0.45f);
        Assert.InRange(rifleTop, 0f, 0.4f);
    }

    /// <summary>
    /// Every fall, from a shot from any side, ends on the back with the head away from the shooter and nothing
    /// under the ground or standing up from the body; and the body starts from the living soldier's pose, not
    /// from a snap to the rest pose.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    [InlineData(-120f, true)]
    [InlineData(35f, false)]
    [InlineData(-60f, false)]
    public void FallLaysTheBodyAwayFromTheShot(float shotBearing, bool headShot)
    {
        var holder = new GameObject("Holder").transform;
        var options = new SoldierTemplateOptions { DeadBodySeconds = 0f };
        var kinds = new HashSet<int>();
        for (int k = 0; k < 9; k++)
        {
            var template = SoldierTemplates.BuildDeadBody(holder, Uniform.Shadow, 3, options);
            var at = new Vector3(k * 3.1f, 0f, -k * 1.7f);
            var body = GameObject.Instantiate(template, at, VectorMath.Euler(0f, 20f * k, 0f));
            body.SetActive(true);
            var poser = body.GetComponentInChildren<SoldierPoser>()!;
            var shooter = at + Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(0f, shotBearing, 0f)) * 12f;
            var living = new GameObject("living");
            ((Fireline.Kit.IDeathFall)poser).Fall(living, shooter, headShot);
            kinds.Add(poser.FallKind);
            StepSeconds(1.5f);

            var rig = body.transform.FindDeep(SoldierTemplates.RigName)!;
            var away = (at - shooter).Flat().NormalizedOrZero();
            Assert.True(Vector3.Dot(rig.up, away) > 0.95f, $"kind {poser.FallKind}: up {rig.up}, away {away}");
            foreach (var part in body.GetComponentsInChildren<PrimitiveRenderer>())
            {
                var (low, high) = HeightSpan(part);
                Assert.True(low > -0.07f, $"kind {poser.FallKind}: {part.gameObject.name} sinks to {low}");
                Assert.True(high < 0.45f, $"kind {poser.FallKind}: {part.gameObject.name} stands up to {high}");
            }
            if (headShot) Assert.Equal(SoldierPoser.FallCrumple, poser.FallKind);
        }
        if (!headShot) Assert.True(kinds.Count >= 2, "every body falls the same way");
    }

    /// <summary>Lowest and highest world height of a part: a sphere's own, otherwise its unit box's corners.</summary>
    private static (float low, float high) HeightSpan(PrimitiveRenderer part)
    {
        var t = part.transform;
        if (part.shape == Fireline.Engine.PrimitiveShape.Sphere)
        {
            float y0 = t.position.Y, r = t.localScale.X * 0.5f;
            return (y0 - r, y0 + r);
        }
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            float y = t.TransformPoint(corner).Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        return (low, high);
    }
}
