/*
 * Checks what a shot leaves behind: a puff, a mark on the surface, a tracer in flight and an
 * impact sound. Each test reports shots through ShotFired on one ImpactEffects component and then
 * steps the engine, which moves and expires the effects. Results are read from outside: Shown
 * finds the pooled child objects that are switched on, and Hears looks through the voices being
 * played. The collider passed with the shot decides the outcome, be it a wall with a surface kind,
 * a body tagged Flesh, the player or nothing at all.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Effects;

namespace Fireline.Game.Tests.Effects;

public sealed class ImpactEffectsTests : GameTest
{
    private readonly ImpactEffects _fx;

    public ImpactEffectsTests()
    {
        _fx = new GameObject("fx").AddComponent<ImpactEffects>();
        // Hears accepts only voices with a gain above zero, so the scene needs a listener.
        new GameObject("ears").AddComponent<AudioListener>();
        Step();
    }

    /// <summary>A wall of the given surface facing -Z at z = 5, as a map builder leaves one.</summary>
    private static Collider Wall(SurfaceKind kind, Color color)
    {
        var go = new GameObject("wall");
        // With a depth of 1 the centre at z = 5.5 puts the near face at z = 5. The face spans x
        // from -3 to 3 and y from 0 to 2, and test hits must stay within that.
        go.transform.position = new Vector3(0, 1, 5.5f);
        go.transform.localScale = new Vector3(6, 2, 1);
        go.AddComponent<PrimitiveRenderer>().color = color;
        var box = go.AddComponent<BoxCollider>();
        box.isStatic = true;
        go.AddComponent<SurfaceMaterial>().kind = kind;
        return box;
    }

    /// <summary>
    /// Pooled objects remain children while idle, so an enabled renderer is what tells a live
    /// effect from a spare one. The space after the kind keeps the prefix from matching a longer
    /// word.
    /// </summary>
    private List<PrimitiveRenderer> Shown(string kind)
    {
        var shown = new List<PrimitiveRenderer>();
        foreach (var child in _fx.transform.children)
            if (child.name.StartsWith(kind + " ", StringComparison.Ordinal) && child.GetComponent<PrimitiveRenderer>() is { enabled: true } r)
                shown.Add(r);
        return shown;
    }

    private bool Hears(AudioClip clip)
    {
        foreach (var v in Engine.Audio.CollectVoices())
            if (v.Clip == clip && v.Gain > 0f) return true;
        return false;
    }

    [Theory]
    [InlineData(SurfaceKind.Sand)]
    [InlineData(SurfaceKind.Concrete)]
    [InlineData(SurfaceKind.Metal)]
    [InlineData(SurfaceKind.Wood)]
    [InlineData(SurfaceKind.Snow)]
    public void StrikeOnTheMapLeavesAPuffAMarkAndItsSound(SurfaceKind kind)
    {
        var wall = Wall(kind, new Color(0.5f, 0.4f, 0.3f));
        var hit = new Vector3(0.5f, 1.2f, 5f);
        _fx.ShotFired(new Vector3(0, 1.6f, 0), hit, wall, -Vector3.UnitZ, byPlayer: true);

        Assert.True(Hears(Sounds.Impact(kind)));
        // The player's own shots draw no tracer; soldiers' shots do.
        Assert.Empty(Shown("Tracer"));
        Step();
        var puff = Assert.Single(Shown("Puff"));
        var mark = Assert.Single(Shown("Mark"));
        // The mark lies flat on the struck face, just in front of it; the puff swells out of it, towards the shooter.
        Assert.Equal(hit.X, mark.transform.position.X, 3);
        // The mark sits at most 1 cm in front of the face, since two surfaces at the same depth
        // would flicker.
        Assert.InRange(mark.transform.position.Z, 4.99f, 5f);
        // The absolute value accepts a mark facing either way along Z, as long as it lies flat.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(mark.transform.forward, Vector3.UnitZ)), 3);
        Assert.True(puff.transform.position.Z < 5f);
        Assert.True(puff.color.A > 0.2f);

        // Waits just past the puff's lifetime; the mark has to outlast it.
        StepSeconds(_fx.puffSeconds + 0.05f);
        Assert.Empty(Shown("Puff"));
        Assert.Single(Shown("Mark"));
        // Added to the time already waited, this takes the mark past its own lifetime.
        StepSeconds(_fx.markSeconds);
        Assert.Empty(Shown("Mark"));
    }

    [Fact]
    public void HitOnABodyBleedsAndLeavesNoMark()
    {
        // The tag makes this a body; unlike the walls it carries no SurfaceMaterial.
        var body = new GameObject("soldier") { tag = "Flesh" };
        body.transform.position = new Vector3(0, 0, 5);
        var capsule = body.AddComponent<CapsuleCollider>();
        _fx.ShotFired(new Vector3(0, 1.6f, 0), new Vector3(0, 1.2f, 4.7f), capsule, -Vector3.UnitZ, byPlayer: false);
        Step();
        var puff = Assert.Single(Shown("Puff"));
        Assert.True(puff.color.R > 2f * puff.color.G, $"blood is {puff.color}");
        Assert.Empty(Shown("Mark"));
        Assert.True(Hears(Sounds.FleshImpact));
    }

    [Fact]
    public void SoldiersRoundFliesAsATracerToWhereItEnds()
    {
        var from = new Vector3(0, 1.5f, 40f);
        var to = new Vector3(0, 1.5f, 0f);
        // A null collider with a zero normal stands for a round that struck nothing, so only the
        // tracer is expected.
        _fx.ShotFired(from, to, null, Vector3.Zero, byPlayer: false);
        Assert.Empty(Shown("Puff"));
        float lastZ = float.MaxValue;
        int frames = 0;
        // The cap of 120 frames, or 2 s, ends the loop if a tracer never expires, and the check
        // after it then fails.
        while (Shown("Tracer").Count == 1 && frames < 120)
        {
            var t = Shown("Tracer")[0].transform;
            // The tracer flies towards -Z, so its tip is the centre minus half its length.
            float tipZ = t.position.Z - t.localScale.Z * 0.5f;
            // Along the line, moving towards the end and never past it.
            Assert.Equal(1.5f, t.position.Y, 3);
            Assert.True(t.position.Z < lastZ);
            Assert.True(tipZ >= -1e-3f, $"tracer tip at {tipZ}");
            Assert.InRange(t.localScale.Z, 0.005f, _fx.tracerLength + 1e-3f);
            lastZ = t.position.Z;
            Step();
            frames++;
        }
        Assert.Empty(Shown("Tracer"));
        // The tail has to arrive as well, so the path is the distance plus the tracer's length.
        // With a length of 4 and a speed of 200, that would be 44 / 200 = 0.22 s.
        float flight = (40f + _fx.tracerLength) / _fx.tracerSpeed;
        Assert.InRange(frames * Dt, flight - 2 * Dt, flight + 2 * Dt);
    }

    [Fact]
    public void RoundsOnThePlayerBurstNothingBeforeTheCamera()
    {
        // The layer is what marks this collider as the player.
        var player = new GameObject("Player") { layer = Fireline.Game.Mission.PlayerRig.PlayerLayer };
        var capsule = player.AddComponent<CapsuleCollider>();
        _fx.ShotFired(new Vector3(0, 1.6f, 30f), new Vector3(0, 1.2f, 0.3f), capsule, Vector3.UnitZ, byPlayer: false);
        StepSeconds(0.05f);
        Assert.Empty(Shown("Puff"));
        Assert.Empty(Shown("Mark"));
        // The tracer flies at the player but ends short of the eyes.
        float nearest = float.MaxValue;
        for (int i = 0; i < 30 && Shown("Tracer").Count > 0; i++)
        {
            var t = Shown("Tracer")[0].transform;
            nearest = MathF.Min(nearest, t.position.Z - t.localScale.Z * 0.5f);
            Step();
        }
        // The hit is at z = 0.3 and the round comes from +Z, so the tip has to stop
        // tracerClearance short of it; 0.01 allows for rounding.
        Assert.True(nearest >= 0.3f + _fx.tracerClearance - 0.01f, $"tracer reached {nearest}");
    }

    [Fact]
    public void PoolsRecycleTheOldestAndNeverGrow()
    {
        var wall = Wall(SurfaceKind.Concrete, new Color(0.5f, 0.5f, 0.5f));
        // Taken before the first shot, so that any object created under load shows up as a
        // difference.
        int objects = _fx.PooledObjects;
        Vector3 last = default;
        for (int i = 0; i < 200; i++)
        {
            // Spreads 200 separate hits over four rows of 50 on the wall: i = 57 lands at x =
            // -1.8, y = 0.8.
            last = new Vector3(-2.5f + (i % 50) * 0.1f, 0.5f + (i / 50) * 0.3f, 5f);
            _fx.ShotFired(new Vector3(0, 1.6f, 0), last, wall, -Vector3.UnitZ, byPlayer: i % 2 == 0);
            // Stepping only on every third shot puts several shots in one frame, so the pools must
            // also recycle without time passing.
            if (i % 3 == 0) Step();
        }
        Assert.Equal(objects, _fx.PooledObjects);
        // Marks live long enough for 200 hits to fill their pool completely, while puffs and
        // tracers expire on the way and are only held to a range.
        Assert.Equal(_fx.markCount, _fx.LiveMarks);
        Assert.InRange(_fx.LivePuffs, 1, _fx.puffCount);
        Assert.InRange(_fx.LiveTracers, 1, _fx.tracerCount);
        // The newest strike is always among the marks shown.
        Assert.Contains(Shown("Mark"), m => Vector3.Distance(m.transform.position, last) < 0.01f);
    }

    [Fact]
    public void EffectsHoldStillWhilePaused()
    {
        var wall = Wall(SurfaceKind.Sand, new Color(0.8f, 0.7f, 0.5f));
        _fx.ShotFired(new Vector3(0, 1.6f, 0), new Vector3(0, 1f, 5f), wall, -Vector3.UnitZ, byPlayer: true);
        Step();
        Time.timeScale = 0f;
        var before = Shown("Puff")[0].transform.localScale;
        // Two seconds of frames at time scale 0 must not change the puff's size, so its age has to
        // follow game time.
        Step(120);
        Assert.Equal(before, Shown("Puff")[0].transform.localScale);
        Time.timeScale = 1f;
        // The puff then finishes normally, which shows it was held and not dropped.
        StepSeconds(1f);
        Assert.Empty(Shown("Puff"));
    }
}
