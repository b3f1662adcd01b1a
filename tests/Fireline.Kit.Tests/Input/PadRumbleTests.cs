/*
 * Checks the pulses that shots, hits and kills send to the pad's motors. Strength is read from
 * Engine.Rumble right after the call, and length is found by stepping frames until the motors
 * rest. The pad must be the device used last, so tests call UsePad before they expect a pulse, and
 * they let one pulse die before measuring the next.
 */
using Fireline.Engine;

namespace Fireline.Kit.Tests.Input;

public class PadRumbleTests : KitTest
{
    private void UsePad()
    {
        Engine.Input.TapPadButton(PadButton.FaceDown);
        Step();
    }

    /// <summary>
    /// Damage counts per pellet, so the shotgun below delivers 10 x 9 = 90 a shot, close to the
    /// sniper's 100 and far above the rifle's 20.
    /// </summary>
    private static WeaponBehavior Gun(float damage, float rate, int pellets = 1)
    {
        var w = new GameObject("Gun").AddComponent<WeaponBehavior>();
        w.damage = damage;
        w.shotsPerSecond = rate;
        w.projectileCount = pellets;
        return w;
    }

    [Fact]
    public void HeavyGunsKickHarderAndLongerThanLightQuickOnes()
    {
        UsePad();
        PadRumble.Shot(Gun(20f, 10f));
        float rifleLow = Engine.Rumble.LowMotor, rifleHigh = Engine.Rumble.HighMotor;
        // Counting the frames also drains the pulse, so the next gun is measured from rest.
        int rifleFrames = FramesUntilStill();

        PadRumble.Shot(Gun(100f, 1f));
        float sniperLow = Engine.Rumble.LowMotor;
        int sniperFrames = FramesUntilStill();

        PadRumble.Shot(Gun(10f, 1.2f, pellets: 9));
        float shotgunLow = Engine.Rumble.LowMotor;
        FramesUntilStill();

        Assert.True(sniperLow > rifleLow * 3f, $"sniper {sniperLow}, rifle {rifleLow}");
        Assert.True(shotgunLow > 0.8f, $"shotgun {shotgunLow}");
        Assert.True(rifleHigh > rifleLow, "a light gun buzzes the light motor more");
        Assert.True(sniperFrames > rifleFrames * 2, $"sniper {sniperFrames} frames, rifle {rifleFrames}");
        // Full auto at ten a second: each pulse is over before the next shot.
        Assert.True(rifleFrames <= 6, $"{rifleFrames} frames");
    }

    [Fact]
    public void HitsRumbleByTheirDamageAndKillsKnock()
    {
        UsePad();
        PadRumble.Hit(5f, 100f);
        float graze = Engine.Rumble.LowMotor;
        FramesUntilStill();
        PadRumble.Hit(40f, 100f);
        float heavy = Engine.Rumble.LowMotor;
        FramesUntilStill();
        PadRumble.Hit(0f, 100f);
        // The pulse before has been run out, so an active motor here could only come from the hit
        // without damage.
        Assert.False(Engine.Rumble.Active);
        Assert.True(heavy > graze, $"{heavy} against {graze}");
        // A hit of 40 out of 100 already reaches full strength, which lets the strength test below
        // read the scale straight off the low motor.
        Assert.Equal(1f, heavy);

        PadRumble.Kill();
        Assert.True(Engine.Rumble.HighMotor > 0.5f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(-1f, 0f)]
    public void TheStoredStrengthScalesEveryPulseAndZeroTurnsItOff(float stored, float scale)
    {
        // The stored strength is held between 0 and 1: 7 acts as 1, and -1 acts as 0.
        PlayerPrefs.SetFloat(InputKeys.RumbleStrength, stored);
        UsePad();
        PadRumble.Hit(40f, 100f);
        Assert.Equal(scale, Engine.Rumble.LowMotor, 3);
    }

    [Fact]
    public void APadNotInUseStaysStill()
    {
        PadRumble.Kill();
        Assert.False(Engine.Rumble.Active);
        UsePad();
        // A key press makes the keyboard the last device again, so the kill that follows must stay
        // silent.
        Engine.Input.PressKey(Key.W);
        Step();
        PadRumble.Kill();
        Assert.False(Engine.Rumble.Active);
    }

    [Fact]
    public void ThePlayersHitsAndKillsReachTheMotors()
    {
        var player = new GameObject("Player").AddComponent<FPSPlayer>();
        Step();
        UsePad();
        player.ApplyDamage(30f);
        Assert.True(Engine.Rumble.LowMotor > 0.8f);
        FramesUntilStill();
        player.CountKill(headShot: false);
        Assert.True(Engine.Rumble.Active);
    }

    private int FramesUntilStill()
    {
        int frames = 0;
        // The limit of 600 frames ends the loop even if a pulse never stops.
        while (Engine.Rumble.Active && frames < 600)
        {
            Step();
            frames++;
        }
        return frames;
    }
}
