/*
 * Checks that FocusMute silences the engine's audio output while the window is unfocused or
 * paused, provided the option is on, without stopping playback or writing the listener volume. A
 * looping clip gives each test one voice, whose gain is the measure of what is heard.
 */
using Fireline.Engine;
using Fireline.Game.Menus;

namespace Fireline.Game.Tests.Menus;

public sealed class FocusMuteTests : GameTest
{
    private readonly AudioSource _music;

    public FocusMuteTests()
    {
        new GameObject("Kept").AddComponent<FocusMute>();
        // One second of constant signal at 44100 samples a second, looped so the voice lasts
        // through every step.
        var data = new float[44100];
        Array.Fill(data, 0.25f);
        _music = new GameObject("Music").AddComponent<AudioSource>();
        _music.clip = AudioClip.Create("music", data, 44100);
        _music.loop = true;
        _music.Play();
        Step();
    }

    /// <summary>
    /// Single also requires that exactly one voice exists, so a mute that dropped the voice would
    /// fail here and not read as gain 0.
    /// </summary>
    private float Gain => Assert.Single(Engine.Audio.CollectVoices().ToArray()).Gain;

    private void Focus(bool focused)
    {
        Engine.App.IsFocused = focused;
        Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SoundFollowsFocusOnlyWithTheOptionOn(bool option)
    {
        GameOptions.MuteWhenUnfocused = option;
        Assert.Equal(1f, Gain);

        Focus(false);
        Assert.Equal(option, Engine.Audio.OutputMuted);
        Assert.Equal(option ? 0f : 1f, Gain);
        // Muting must leave the source playing, not pause or stop it.
        Assert.True(_music.isPlaying);

        Focus(true);
        Assert.False(Engine.Audio.OutputMuted);
        Assert.Equal(1f, Gain);
    }

    [Fact]
    public void TheListenerVolumeTheGameWritesIsNeitherTouchedNorOverruled()
    {
        GameOptions.MuteWhenUnfocused = true;
        Focus(false);
        // A mission starting in the background sets the listener volume to 1; it stays silent all the same.
        AudioListener.volume = 1f;
        Step();
        Assert.Equal(0f, Gain);
        // The menu silences the listener before loading a mission; focus coming back does not lift that.
        AudioListener.volume = 0f;
        Focus(true);
        Assert.False(Engine.Audio.OutputMuted);
        Assert.Equal(0f, AudioListener.volume);
        AudioListener.volume = 1f;
        // Read without a step in between: the listener volume acts on the gain as soon as the
        // voices are collected.
        Assert.Equal(1f, Gain);
    }

    [Fact]
    public void AMinimisedWindowIsMutedAndTurningTheOptionOffUnmutesAtOnce()
    {
        GameOptions.MuteWhenUnfocused = true;
        // Focus is never taken away here, so the pause alone has to cause the mute.
        Engine.SetApplicationPaused(true);
        Step();
        Assert.True(Engine.Audio.OutputMuted);
        GameOptions.MuteWhenUnfocused = false;
        Step();
        Assert.False(Engine.Audio.OutputMuted);
    }
}
