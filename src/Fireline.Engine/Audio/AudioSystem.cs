using System.Numerics;

namespace Fireline.Engine;

/// <summary>
/// The engine's sound: the mixer, the listeners, and every source that is playing. Playback positions move on
/// with the real frame time at the start of each frame (<see cref="Advance"/>), so a source started during a frame
/// is heard from its first sample. After the frame the host calls <see cref="Render"/>, which works out each voice's
/// gain and pan here, where tests can check them, and hands the list to the <see cref="Backend"/>.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>How much of a sound hard to one side still reaches the other ear (0 = all, 1 = none).</summary>
    public const float SpatialPanWidth = 0.8f;

    public AudioMixer Mixer { get; } = new("Mixer");
    public IAudioBackend? Backend { get; set; }

    private float _listenerVolume = 1f;

    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool ListenerPaused { get; set; }

    /// <summary>
    /// Silences everything the backend hears, sources that ignore the listener volume too, without touching the
    /// listener volume the game writes; sources play on, so sound comes back where it would have been.
    /// </summary>
    public bool OutputMuted { get; set; }

    private readonly List<AudioListener> _listeners = new(2);
    private readonly List<AudioSource> _playing = new(64);
    private AudioVoice[] _voices = new AudioVoice[64];
    private long _lastVoiceId;

    /// <summary>The listener sounds are heard from: the most recently enabled one, or none (then the world origin).</summary>
    public AudioListener? ActiveListener => _listeners.Count == 0 ? null : _listeners[^1];

    /// <summary>Sources that have something to play (including paused ones).</summary>
    public int PlayingSourceCount => _playing.Count;

    internal long NextVoiceId() => ++_lastVoiceId;

    internal void Track(AudioSource source)
    {
        source.Tracked = true;
        _playing.Add(source);
    }

    internal void Untrack(AudioSource source)
    {
        source.Tracked = false;
        _playing.Remove(source);
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>Moves every playing voice on by <paramref name="realSeconds"/>; ended voices drop out.</summary>
    public void Advance(float realSeconds)
    {
        if (!(realSeconds > 0f)) realSeconds = 0f;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var source = _playing[i];
            bool alive = !source.Destroyed && (source.MainClip != null || source.ShotCount > 0);
            if (alive)
            {
                bool held = ListenerPaused && !source.ignoreListenerPause;
                if (held || source.Advance(realSeconds)) continue;
            }
            source.Tracked = false;
            _playing.RemoveAt(i);
            if (source.DestroyObjectWhenDone && !source.Destroyed) Engine.Current.Destroy(source.gameObject, 0f);
        }
    }

    /// <summary>Works out every audible voice of this frame. The span is valid until the next call.</summary>
    public ReadOnlySpan<AudioVoice> CollectVoices()
    {
        int count = 0;
        var listener = ActiveListener;
        Vector3 ears = Vector3.Zero, right = VectorMath.Right;
        if (listener != null && !listener.IsDestroyed)
        {
            ears = listener.transform.position;
            right = listener.transform.right;
        }
        for (int i = 0; i < _playing.Count; i++)
        {
            var s = _playing[i];
            if (s.Destroyed || s.Paused) continue;
            if (ListenerPaused && !s.ignoreListenerPause) continue;
            int needed = count + (s.MainClip != null ? 1 : 0) + s.ShotCount;
            if (needed > _voices.Length) Array.Resize(ref _voices, Math.Max(needed, _voices.Length * 2));

            float gain = SourceGain(s, ears, right, out float pan);
            if (OutputMuted) gain = 0f;
            if (s.MainClip != null)
                _voices[count++] = new AudioVoice(s.MainId, s.MainClip, s.MainPosition, s.pitch, s.loop, gain, pan);
            for (int k = 0; k < s.ShotCount; k++)
            {
                ref var shot = ref s.Shots[k];
                _voices[count++] = new AudioVoice(shot.Id, shot.Clip, shot.Position, s.pitch, false, gain * shot.VolumeScale, pan);
            }
        }
        return new ReadOnlySpan<AudioVoice>(_voices, 0, count);
    }

    /// <summary>Hands this frame's voices to the backend (the host calls it once per frame, after the tick).</summary>
    public void Render()
    {
        var backend = Backend;
        if (backend == null) return;
        backend.Render(CollectVoices());
    }

    /// <summary>Stops every source (a scene load ends its sources anyway; this is for shutting down).</summary>
    public void StopAll()
    {
        while (_playing.Count > 0) _playing[^1].Stop();
    }

    // ---- the gain law ----

    /// <summary>Gain of a source before any one-shot scale, and its pan, as heard from <paramref name="ears"/>.</summary>
    public float SourceGain(AudioSource s, Vector3 ears, Vector3 earsRight, out float pan)
    {
        float blend = s.spatialBlend;
        float distanceGain = 1f;
        float spatialPan = 0f;
        if (blend > 0f)
        {
            Vector3 offset = s.transform.position - ears;
            float distance = offset.Length();
            distanceGain = DistanceAttenuation(s.rolloffMode, s.minDistance, s.maxDistance, distance);
            if (distance > 1e-4f) spatialPan = Vector3.Dot(offset / distance, earsRight) * SpatialPanWidth;
        }
        pan = Math.Clamp(s.panStereo + (spatialPan - s.panStereo) * blend, -1f, 1f);
        if (s.mute) return 0f;
        float gain = s.volume;
        if (s.outputAudioMixerGroup != null) gain *= s.outputAudioMixerGroup.Gain;
        if (!s.ignoreListenerVolume) gain *= _listenerVolume;
        gain *= 1f + (distanceGain - 1f) * blend;
        return gain;
    }

    /// <summary>Volume factor at a distance from the listener under a roll-off curve.</summary>
    public static float DistanceAttenuation(AudioRolloffMode mode, float minDistance, float maxDistance, float distance)
    {
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        if (!(distance > min)) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp((max - distance) / (max - min), 0f, 1f);
        return min / MathF.Min(distance, max);
    }

    /// <summary>Balance law: the centre is full volume in both ears; panning turns the far ear down.</summary>
    public static float LeftPanGain(float pan) => pan <= 0f ? 1f : 1f - MathF.Min(pan, 1f);

    public static float RightPanGain(float pan) => pan >= 0f ? 1f : 1f + MathF.Max(pan, -1f);
}
