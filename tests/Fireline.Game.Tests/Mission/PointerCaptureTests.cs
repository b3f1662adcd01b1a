/*
 * Drives PointerCapture with engine key events and checks the pointer lock, the pause state and
 * the auto-fire switch. Each test adds the component to the mission's handle object, sets its
 * controller and takes a step before the first check. Keys are then queued and a further step lets
 * the component act on them. CursorLock and AutoFire are static, so their state is read directly
 * and not through the rig.
 */
using Fireline.Engine;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Hud;

namespace Fireline.Game.Tests.Mission;

public sealed class PointerCaptureTests : MissionTest
{
    [Fact]
    public void EscapePausesAndResumesAndThePointerIsFreeWhilePaused()
    {
        var rig = StartMission(level: 1);
        var capture = rig.Handle.gameObject.AddComponent<PointerCapture>();
        capture.controller = rig.Handle;
        Step();
        Assert.True(CursorLock.locked);

        Engine.Input.Tap(Key.Escape);
        Step();
        Assert.Equal(UIHandle.GameState.Pause, rig.Handle.gameState);
        Assert.False(CursorLock.locked);

        Step(); // the key is let go before the second press
        Engine.Input.Tap(Key.Escape);
        Step();
        Assert.Equal(UIHandle.GameState.Playing, rig.Handle.gameState);
        Assert.True(CursorLock.locked);

        rig.Handle.LevelFailed();
        Step();
        Assert.False(CursorLock.locked); // the failed panel's buttons need the pointer
        CursorLock.locked = false;
    }

    [Fact]
    public void TTogglesAutoFireWhilePlayingButNotWhilePaused()
    {
        var rig = StartMission(level: 1);
        rig.Handle.gameObject.AddComponent<PointerCapture>().controller = rig.Handle;
        Step();
        Assert.True(AutoFire.isAutoFire);

        Engine.Input.Tap(Key.T);
        Step();
        Assert.False(AutoFire.isAutoFire);

        rig.Handle.PauseButton();
        Step();
        Engine.Input.Tap(Key.T);
        Step();
        Assert.False(AutoFire.isAutoFire); // paused, the pause menu's button does it
        CursorLock.locked = false;
    }

    [Fact]
    public void TPressedAndLetGoWithinOneFrameTogglesAutoFireOnce()
    {
        var rig = StartMission(level: 1);
        rig.Handle.gameObject.AddComponent<PointerCapture>().controller = rig.Handle;
        Step();
        Assert.True(AutoFire.isAutoFire);

        // Press and release both come before the step, so the key is already up when the frame
        // runs. Five steps then show that one press counts once: a second toggle would put
        // auto-fire back on.
        Engine.Input.PressKey(Key.T);
        Engine.Input.ReleaseKey(Key.T);
        Step(5);
        Assert.False(AutoFire.isAutoFire);

        Engine.Input.PressKey(Key.T);
        Engine.Input.ReleaseKey(Key.T);
        Step();
        Engine.Input.PressKey(Key.T);
        Engine.Input.ReleaseKey(Key.T);
        Step();
        Assert.False(AutoFire.isAutoFire); // on and off again
        // Play is still running here and holds the pointer; the lock is static and would outlive
        // this mission.
        CursorLock.locked = false;
    }
}
