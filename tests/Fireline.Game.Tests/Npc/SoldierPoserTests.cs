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
