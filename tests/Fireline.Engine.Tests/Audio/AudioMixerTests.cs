/*
 * Checks the conversion between linear volume and decibels, and the mixer that applies it. Exposed
 * parameters are set by name in decibels, and the groups report the resulting linear gain with the
 * master's included.
 */
namespace Fireline.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Decibels are 20 times the base-10 logarithm, so 0.5 gives about -6.02. Zero, negative and
    /// NaN input has no usable logarithm and lands on the floor of -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(-0.5f, -80f)]
    [InlineData(float.NaN, -80f)]
    public void LinearVolumeMapsToDecibels(float linear, float expectedDb)
    {
        Assert.Equal(expectedDb, AudioMixer.LinearToDecibels(linear), 3);
    }

    /// <summary>
    /// At -80 and below the gain is exactly 0, not the 0.0001 the formula would give, so a slider
    /// at its lowest is truly silent.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void DecibelsMapToLinearGainWithMinus80AsSilence(float db, float expected)
    {
        Assert.Equal(expected, AudioMixer.DecibelsToLinear(db), 4);
    }

    [Fact]
    public void ExposedParametersStartAtZeroDecibelsAndClamp()
    {
        var mixer = new AudioMixer();
        Assert.True(mixer.GetFloat("MusicVolume", out float music));
        Assert.True(mixer.GetFloat("SoundVolume", out float sound));
        Assert.Equal(0f, music);
        Assert.Equal(0f, sound);

        Assert.True(mixer.SetFloat("MusicVolume", -300f));
        mixer.GetFloat("MusicVolume", out music);
        Assert.Equal(-80f, music);
        Assert.Equal(0f, mixer.Music.Gain);

        // Names are matched by case, and an unknown one returns false instead of throwing.
        Assert.False(mixer.SetFloat("musicvolume", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
    }

    [Fact]
    public void GroupGainsMultiplyThroughMaster()
    {
        var mixer = new AudioMixer();
        mixer.SetFloat("SoundVolume", AudioMixer.LinearToDecibels(0.5f));
        Assert.Equal(0.5f, mixer.Sound.Gain, 4);
        Assert.Equal(1f, mixer.Music.Gain, 4);

        // Sound is at 0.5 already, so halving the master gives 0.5 * 0.5 = 0.25, while Music only
        // takes the master's 0.5.
        mixer.SetFloat("MasterVolume", AudioMixer.LinearToDecibels(0.5f));
        Assert.Equal(0.25f, mixer.Sound.Gain, 4);
        Assert.Equal(0.5f, mixer.Music.Gain, 4);
        Assert.Same(mixer.Master, mixer.FindGroup("Master"));
        Assert.Same(mixer.Sound, mixer.FindGroup("Sound"));
        Assert.Null(mixer.FindGroup("Voices"));
    }
}
