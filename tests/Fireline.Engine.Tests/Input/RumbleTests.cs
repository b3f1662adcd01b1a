/*
 * Checks how rumble pulses, played as low strength, high strength and seconds, turn into the two
 * motor levels. Play shows in the levels at once, while stepping the engine ages, fades and ends
 * the pulses.
 */
namespace Fireline.Engine.Tests.Input;

public class RumbleTests : EngineTest
{
    [Fact]
    public void APulseHoldsThenFadesOverItsLastThirdInRealTimeAndEnds()
    {
        Engine.Rumble.Play(0.9f, 0.3f, 0.3f);
        Assert.Equal(0.9f, Engine.Rumble.LowMotor);
        Assert.Equal(0.3f, Engine.Rumble.HighMotor);
        // The game clock stopped (a pause) does not hold the motors on.
        Time.timeScale = 0f;
        Step(6, 1f / 60f); // 0.1 s: still in the steady part
        Assert.Equal(0.9f, Engine.Rumble.LowMotor, 3);
        // 15 frames make 0.25 s; the fade runs from 0.2 to 0.3 s, so 0.9 falls to 0.45 and 0.3 to
        // 0.15.
        Step(9, 1f / 60f); // 0.25 s: half of the last third left
        Assert.Equal(0.45f, Engine.Rumble.LowMotor, 2);
        Assert.Equal(0.15f, Engine.Rumble.HighMotor, 2);
        Step(4, 1f / 60f);
        Assert.False(Engine.Rumble.Active);
        Assert.Equal(0f, Engine.Rumble.LowMotor);
    }

    [Fact]
    public void OverlappingPulsesTakeTheStrongerOfEachMotor()
    {
        Engine.Rumble.Play(1f, 0.1f, 0.1f);
        Engine.Rumble.Play(0.2f, 0.8f, 1f);
        Assert.Equal(1f, Engine.Rumble.LowMotor);
        Assert.Equal(0.8f, Engine.Rumble.HighMotor);
        // At 0.2 s the second pulse is still steady, as its fade starts only after two thirds of
        // its second.
        Step(12, 1f / 60f); // the short heavy pulse is over
        Assert.Equal(0.2f, Engine.Rumble.LowMotor, 3);
        Assert.Equal(0.8f, Engine.Rumble.HighMotor, 3);
    }

    /// <summary>
    /// Strengths are clamped to 0..1 and a NaN strength counts as 0 for its motor alone; a zero or
    /// NaN duration drops the whole pulse.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f, 0.2f, 1f, 0f)]
    [InlineData(float.NaN, 0.5f, 0.2f, 0f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, float.NaN, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void OutOfRangeRequestsAreBroughtIntoRangeOrDropped(float low, float high, float seconds, float wantLow, float wantHigh)
    {
        Engine.Rumble.Play(low, high, seconds);
        Assert.Equal(wantLow, Engine.Rumble.LowMotor);
        Assert.Equal(wantHigh, Engine.Rumble.HighMotor);
    }

    [Fact]
    public void MorePulsesThanSlotsReplaceTheOneNearestItsEnd()
    {
        for (int i = 0; i < 8; i++) Engine.Rumble.Play(0.1f, 0f, 1f + i);
        // The newcomer gets in although it is shorter than the pulses already held.
        Engine.Rumble.Play(0.7f, 0f, 0.5f);
        Assert.Equal(0.7f, Engine.Rumble.LowMotor);
        // At 2.5 s the 3-second pulse is half faded, but the 4-second one is steady until 2.67 s
        // and keeps the maximum at 0.1.
        StepSeconds(2.5f);
        // The 1-second pulse made room; the longer ones run on.
        Assert.Equal(0.1f, Engine.Rumble.LowMotor, 3);
        Engine.Rumble.Stop();
        Assert.False(Engine.Rumble.Active);
    }
}
