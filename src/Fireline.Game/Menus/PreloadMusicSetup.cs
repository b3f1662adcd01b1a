using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Menus;

/// <summary>Applies the stored music (and master) volume to the mixer when a scene starts, with no settings panel involved.</summary>
public sealed class PreloadMusicSetup : Behaviour
{
    // Scene data.
    internal AudioMixer? audioMixer;

    protected override void Start()
    {
        Settings.SetMixerVolume(audioMixer, AudioMixer.MusicVolumeParameter, PlayerPrefs.GetFloat(ProgressKeys.MusicVol, Settings.DefaultVolume));
        Settings.SetMixerVolume(audioMixer, AudioMixer.MasterVolumeParameter, GameOptions.MasterVolume);
    }
}
