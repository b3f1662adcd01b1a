namespace Fireline.Engine;

/// <summary>
/// A bus that sources send into. Its gain is its own volume parameter (in dB) times its parent's, so lowering
/// Master lowers Music and Sound with it.
/// </summary>
public sealed class AudioMixerGroup
{
    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    /// <summary>Name of the exposed parameter that sets this group's volume, or null for a fixed 0 dB group.</summary>
    public string? volumeParameter { get; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        this.volumeParameter = volumeParameter;
    }

    /// <summary>Linear gain of this group through all its parents.</summary>
    public float Gain
    {
        get
        {
            float g = 1f;
            for (var group = this; group != null; group = group.parent)
                if (group.volumeParameter != null && audioMixer.GetFloat(group.volumeParameter, out float db))
                    g *= AudioMixer.DecibelsToLinear(db);
            return g;
        }
    }

    public override string ToString() => name;
}

/// <summary>
/// The game's mixer: Master with Music and Sound under it. Volumes are exposed parameters in decibels, the way
/// a settings slider writes them; -80 dB and below is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float SilentDecibels = -80f;
    public const float MaxDecibels = 20f;

    public const string MasterVolumeParameter = "MasterVolume";
    public const string MusicVolumeParameter = "MusicVolume";
    public const string SoundVolumeParameter = "SoundVolume";

    public string name { get; }
    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Sound { get; }

    // Few parameters, looked up by name: an array walk beats a dictionary and allocates nothing.
    private readonly string[] _parameterNames;
    private readonly float[] _parameterValues;

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        _parameterNames = new[] { MasterVolumeParameter, MusicVolumeParameter, SoundVolumeParameter };
        _parameterValues = new float[_parameterNames.Length];
        Master = new AudioMixerGroup(this, "Master", null, MasterVolumeParameter);
        Music = new AudioMixerGroup(this, "Music", Master, MusicVolumeParameter);
        Sound = new AudioMixerGroup(this, "Sound", Master, SoundVolumeParameter);
    }

    /// <summary>Sets an exposed parameter in dB (clamped to -80..20). False when no parameter has that name.</summary>
    public bool SetFloat(string parameterName, float decibels)
    {
        int i = IndexOf(parameterName);
        if (i < 0) return false;
        _parameterValues[i] = float.IsNaN(decibels) ? SilentDecibels : Math.Clamp(decibels, SilentDecibels, MaxDecibels);
        return true;
    }

    public bool GetFloat(string parameterName, out float decibels)
    {
        int i = IndexOf(parameterName);
        decibels = i < 0 ? 0f : _parameterValues[i];
        return i >= 0;
    }

    /// <summary>Puts an exposed parameter back to 0 dB.</summary>
    public bool ClearFloat(string parameterName) => SetFloat(parameterName, 0f);

    public AudioMixerGroup? FindGroup(string groupName) =>
        groupName == Master.name ? Master : groupName == Music.name ? Music : groupName == Sound.name ? Sound : null;

    private int IndexOf(string parameterName)
    {
        for (int i = 0; i < _parameterNames.Length; i++)
            if (string.Equals(_parameterNames[i], parameterName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>20·log10 of a linear volume, clamped to -80 dB (so 0 is silence, not minus infinity).</summary>
    public static float LinearToDecibels(float linear)
    {
        if (!(linear > 0f)) return SilentDecibels;
        return Math.Clamp(20f * MathF.Log10(linear), SilentDecibels, MaxDecibels);
    }

    /// <summary>Linear gain of a level in dB; -80 dB and below is exactly 0.</summary>
    public static float DecibelsToLinear(float decibels)
    {
        if (!(decibels > SilentDecibels)) return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }
}
