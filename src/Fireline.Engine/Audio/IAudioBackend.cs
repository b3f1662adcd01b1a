namespace Fireline.Engine;

/// <summary>
/// One voice to be heard this frame, with everything the engine has worked out about it: where in its clip it is
/// and how loud it is in each ear. A backend only has to resample and sum.
/// </summary>
public readonly struct AudioVoice
{
    /// <summary>Unique per playback (a new Play or one-shot gets a new id), so a backend can follow a voice between frames.</summary>
    public readonly long Id;
    public readonly AudioClip Clip;
    /// <summary>Position in samples of the clip (fractional: pitch makes playback step between samples).</summary>
    public readonly double Position;
    /// <summary>Playback rate; 1 plays the clip at its own sample rate.</summary>
    public readonly float Pitch;
    public readonly bool Loop;
    /// <summary>Final linear gain: source volume × one-shot scale × mixer group × listener volume × distance.</summary>
    public readonly float Gain;
    /// <summary>-1 left .. 1 right.</summary>
    public readonly float Pan;

    public AudioVoice(long id, AudioClip clip, double position, float pitch, bool loop, float gain, float pan)
    {
        Id = id;
        Clip = clip;
        Position = position;
        Pitch = pitch;
        Loop = loop;
        Gain = gain;
        Pan = pan;
    }

    public float LeftGain => Gain * AudioSystem.LeftPanGain(Pan);
    public float RightGain => Gain * AudioSystem.RightPanGain(Pan);
}

/// <summary>What makes the engine's voices heard: the host's sound device, or a test's recorder.</summary>
public interface IAudioBackend
{
    /// <summary>Called once per frame by <see cref="AudioSystem.Render"/> with every voice that plays now.
    /// The span is only valid during the call.</summary>
    void Render(ReadOnlySpan<AudioVoice> voices);
}
