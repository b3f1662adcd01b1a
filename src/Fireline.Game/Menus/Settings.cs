using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Menus;

/// <summary>
/// The settings overlay's sliders: look sensitivity, music and sound volume. Each change is stored at once; the
/// volumes drive the mixer's exposed "MusicVolume" and "SoundVolume" as 20·log10 of the slider value, in dB.
/// </summary>
public sealed class Settings : Behaviour
{
    public const float DefaultSensitivity = 1f;
    public const float DefaultVolume = 1f;

    // Scene data.
    internal Slider? sensitivitySlider, musicSlider, soundSlider;
    internal AudioMixer? audioMixer;

    protected override void Start() => Refresh();

    /// <summary>Loads and applies the stored values (also after another page has changed them).</summary>
    public void Refresh()
    {
        if (sensitivitySlider != null) sensitivitySlider.SetValueWithoutNotify(StoredSensitivity());
        float music = PlayerPrefs.GetFloat(ProgressKeys.MusicVol, DefaultVolume);
        SetMixerVolume(audioMixer, AudioMixer.MusicVolumeParameter, music);
        if (musicSlider != null) musicSlider.SetValueWithoutNotify(music);
        float sound = PlayerPrefs.GetFloat(ProgressKeys.SoundVol, DefaultVolume);
        SetMixerVolume(audioMixer, AudioMixer.SoundVolumeParameter, sound);
        if (soundSlider != null) soundSlider.SetValueWithoutNotify(sound);
    }

    /// <summary>Bound to the sensitivity slider.</summary>
    public void SetSensitivity()
    {
        if (sensitivitySlider != null) PlayerPrefs.SetFloat(ProgressKeys.Sensitivity, sensitivitySlider.value);
    }

    /// <summary>Bound to the music slider.</summary>
    public void SetMusicVolume()
    {
        if (musicSlider == null) return;
        float v = musicSlider.value;
        PlayerPrefs.SetFloat(ProgressKeys.MusicVol, v);
        SetMixerVolume(audioMixer, AudioMixer.MusicVolumeParameter, v);
    }

    /// <summary>Bound to the sound slider.</summary>
    public void SetSoundsVolume()
    {
        if (soundSlider == null) return;
        float v = soundSlider.value;
        PlayerPrefs.SetFloat(ProgressKeys.SoundVol, v);
        SetMixerVolume(audioMixer, AudioMixer.SoundVolumeParameter, v);
    }

    /// <summary>The stored look sensitivity (1 when never set); the mission's mouse look scales by it.</summary>
    public static float StoredSensitivity() => PlayerPrefs.GetFloat(ProgressKeys.Sensitivity, DefaultSensitivity);

    /// <summary>20·log10 of the linear value, in dB (a value of 0 or below is taken as silence, -80 dB).</summary>
    public static float VolumeToDecibels(float linear) => AudioMixer.LinearToDecibels(linear);

    internal static void SetMixerVolume(AudioMixer? mixer, string parameter, float linear) =>
        mixer?.SetFloat(parameter, VolumeToDecibels(linear));
}
