/*
 * Tests the player's health, death, damage flash and head-shot slow motion. The constructor builds
 * a mission host and a player under a root object, then steps once so that they are running before
 * a test starts. Tests apply damage or trigger the effect, and check the player's state together
 * with what reached the host. Since slow motion changes the global time scale, two tests watch
 * Time.timeScale directly.
 */
using Fireline.Engine;

namespace Fireline.Kit.Tests.Player;

public class FPSPlayerTests : KitTest
{
    private readonly RecordingHost _host;
    private readonly GameObject _root;
    private readonly FPSPlayer _player;

    public FPSPlayerTests()
    {
        // The host is created before the player and is never handed to it, so the player has to
        // find it on its own.
        _host = new GameObject("UIHandle").AddComponent<RecordingHost>();
        _root = new GameObject("Player Root");
        var p = new GameObject("Player");
        // Death switches off this parent, not just the player, so the test needs a separate root
        // to observe.
        p.transform.SetParent(_root.transform, false);
        _player = p.AddComponent<FPSPlayer>();
        Step();
    }

    [Fact]
    public void DeathCallsLevelFailedOnceAndSwitchesTheRigOff()
    {
        int died = 0;
        _player.onDie.AddListener(() => died++);
        _player.ApplyDamage(60f);
        // Starts from 100: 100 - 60 = 40, and the next hit of 39.5 leaves 0.5.
        Assert.Equal(40f, _player.hitPoints);
        Assert.Equal(1f, _player.damageFlash);
        Assert.Equal(0, _host.levelFailedCalls);

        _player.ApplyDamage(39.5f);           // 0.5 left: below 1 is dead
        Assert.True(_player.IsDead);
        Assert.Equal(1, _host.levelFailedCalls);
        Assert.Equal(1, died);
        Assert.False(_root.activeSelf);

        _player.ApplyDamage(50f);
        _player.ApplyDamage(50f);
        Assert.Equal(1, _host.levelFailedCalls);
        Assert.Equal(1, died);
        // Hits after death are ignored completely: neither the count of failures nor the remaining
        // 0.5 changes.
        Assert.Equal(0.5f, _player.hitPoints);
    }

    [Fact]
    public void DamageFlashFadesAndHitPointsDoNotRegenerate()
    {
        _player.ApplyDamage(30f);
        // The extra 0.1 s carries the fade past its end, so the flash can be compared with exactly
        // zero.
        StepSeconds(_player.damageFlashSeconds + 0.1f);
        Assert.Equal(0f, _player.damageFlash);
        StepSeconds(5f);
        Assert.Equal(70f, _player.hitPoints);
    }

    [Fact]
    public void HeadShotSlowMotionDipsTimeAndFlashesTheIndicator()
    {
        var indicator = new GameObject("HeadShot");
        _host.indicator = indicator;
        Step();
        int toggles = 0;
        indicator.AddComponent<ToggleCounter>().onEnabled = () => toggles++;
        Step();
        // Discards activations caused by the set-up, so that only the one made by
        // HeadShotSlowMotion is counted.
        toggles = 0;
        _player.HeadShotSlowMotion();
        Assert.Equal(1, toggles);
        Assert.True(indicator.activeSelf);
        Assert.Equal(_player.slowMoTimeScale, Time.timeScale);
        _player.HeadShotSlowMotion();       // already running: no second dip
        // The dip must end on schedule even though the time scale is lowered while it runs.
        StepSeconds(_player.slowMoSeconds + 0.05f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void SlowMotionLeavesAPauseAlone()
    {
        _player.HeadShotSlowMotion();
        Time.timeScale = 0f;                 // the pause menu took over
        _player.paused = true;
        StepSeconds(_player.slowMoSeconds + 0.1f);
        // When the dip runs out it would normally put the scale back to 1, which would unfreeze a
        // paused game.
        Assert.Equal(0f, Time.timeScale);
    }

    private sealed class ToggleCounter : Behaviour
    {
        public Action? onEnabled;
        protected override void OnEnable() => onEnabled?.Invoke();
    }
}
