/*
 * Checks the two ways a hit is reported on the HUD. For the marks, a test raises counters on the
 * weapons component, as a shot would, steps the engine and looks at which mark object is active.
 * For the arc, it damages a player from a placed shooter and reads the image's angle and alpha
 * over time. The expected durations are counted in frames of the fixed step.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Mission.Hud;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission;

/// <summary>The crosshair's hit marks and the damage-direction arc.</summary>
public sealed class HitFeedbackTests : GroundTest
{
    private readonly PlayerWeapons _weapons;
    private readonly HitMarker _marker;

    public HitFeedbackTests()
    {
        var kit = new GameObject("Kit");
        // Inactive, so the weapons do not run and the counters change only when a test changes
        // them.
        kit.SetActive(false);
        _weapons = kit.AddComponent<PlayerWeapons>();
        var hud = new GameObject("HUD");
        _marker = hud.AddComponent<HitMarker>();
        _marker.playerWeapons = _weapons;
        _marker.hitMark = new GameObject("Hit");
        _marker.headShotMark = new GameObject("Head");
        _marker.killMark = new GameObject("Kill");
        Step();
    }

    /// <summary>
    /// The first step shows the mark. Eight more frames make 0.133 s, within the 0.15 s, and two
    /// further ones make 0.167 s, past it.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Hit")]
    [InlineData(true, false, "Head")]
    [InlineData(false, true, "Kill")]
    [InlineData(true, true, "Kill")]
    public void EachHitShowsItsMarkForAFifteenthOfASecondAndAKillWins(bool head, bool kill, string mark)
    {
        _weapons.soldierHits++;
        if (head) _weapons.soldierHeadHits++;
        if (kill) _weapons.soldierKills++;
        Step();
        Assert.Equal(mark, _marker.Shown?.name);
        Assert.Single(new[] { _marker.hitMark!, _marker.headShotMark!, _marker.killMark! }, m => m.activeSelf);

        Step(8);                      // 0.15 s at 60 frames a second
        Assert.NotNull(_marker.Shown);
        Step(2);
        Assert.Null(_marker.Shown);
        Assert.DoesNotContain(new[] { _marker.hitMark!, _marker.headShotMark!, _marker.killMark! }, m => m.activeSelf);
    }

    [Fact]
    public void TheMarkKeepsItsTimeInRealTimeWhileTheGameIsSlowed()
    {
        // Ten frames are 0.167 s of real time but only 0.058 s of game time at this scale, so a
        // mark timed by the game clock would still be showing.
        Time.timeScale = 0.35f;
        _weapons.soldierHits++;
        Step();
        Step(10);
        Assert.Null(_marker.Shown);
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(10f, 0f, 90f)]
    [InlineData(-10f, 0f, -90f)]
    [InlineData(0f, -10f, 180f)]
    [InlineData(5f, 5f, 45f)]
    public void TheBearingIsMeasuredClockwiseFromWhereThePlayerLooks(float x, float z, float bearing)
    {
        float b = DamageDirection.BearingTo(Vector3.Zero, new Vector3(0, 0, 1), new Vector3(x, 0, z));
        // Compared as an angle difference, so that 180 and -180 count as the same bearing.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(bearing, b)) < 0.01f, $"expected {bearing}, got {b}");
    }

    [Fact]
    public void AHitShowsTheArcTowardsTheShooterWhichFollowsTheViewAndFades()
    {
        var player = new GameObject("Player").AddComponent<FPSPlayer>();
        var shooter = new GameObject("Shooter").transform;
        shooter.position = new Vector3(20, 0, 0);   // to the right
        var arc = new GameObject("Arc").AddComponent<Image>();
        arc.gameObject.SetActive(false);
        var direction = new GameObject("Direction").AddComponent<DamageDirection>();
        direction.fpsPlayer = player;
        direction.view = player.transform;
        direction.arc = arc;
        Step();
        Assert.False(arc.gameObject.activeSelf);

        player.ApplyDamage(10f, shooter);
        Step();
        Assert.True(arc.gameObject.activeSelf);
        Assert.InRange(arc.angle, 89f, 91f);
        float alpha = arc.color.A;

        // The shooter stays at +X. Turning the view by 90 degrees takes the relative bearing from
        // 90 to 0, so the arc has to be recomputed while it fades.
        player.transform.rotation = VectorMath.Euler(0f, 90f, 0f);  // turned to face the shooter
        Step(30);
        Assert.InRange(arc.angle, -1f, 1f);
        Assert.True(arc.color.A < alpha);

        Step(90);
        Assert.False(arc.gameObject.activeSelf);
    }
}
