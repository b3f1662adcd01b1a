using System.Numerics;

namespace Fireline.Engine;

public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then minDistance / distance, held from the maximum distance on.</summary>
    Logarithmic,
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from a point in the scene. A source has one main voice (<see cref="Play"/>, which may loop) and any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>). Playback runs on the engine's real clock, so a time
/// scale of 0 does not stop it, and <see cref="AudioListener.pause"/> does. Disabling or destroying the source stops
/// everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>One-shots a single source keeps at once; a further one replaces the oldest.</summary>
    public const int MaxOneShots = 16;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    public AudioMixerGroup? outputAudioMixerGroup;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>Plays on at full listener volume (interface sounds that must be heard while the world is muted).</summary>
    public bool ignoreListenerVolume;
    /// <summary>Keeps playing while <see cref="AudioListener.pause"/> is set.</summary>
    public bool ignoreListenerPause;
    // Kept as scene data for parity with the sources the game sets up; this mixer applies no effects or Doppler shift.
    public float dopplerLevel = 1f;
    public bool bypassEffects;
    public bool bypassListenerEffects;
    public bool bypassReverbZones;
    public int priority = 128;

    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _panStereo;

    /// <summary>0..1.</summary>
    public float volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback rate, 0..3; it changes the length heard as well as the tone.</summary>
    public float pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f); }
    /// <summary>0 plays flat (no distance, <see cref="panStereo"/> applies), 1 fully positioned in the world.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>-1 left .. 1 right, for the flat part of the sound.</summary>
    public float panStereo { get => _panStereo; set => _panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); }

    // ---- playback state (engine bookkeeping, never copied to a clone) ----

    internal struct OneShot
    {
        public long Id;
        public AudioClip Clip;
        public double Position;
        public float VolumeScale;
    }

    [NoClone] internal AudioSystem? System;
    [NoClone] internal bool Tracked;
    [NoClone] internal AudioClip? MainClip;
    [NoClone] internal long MainId;
    [NoClone] internal double MainPosition;
    [NoClone] internal bool Paused;
    [NoClone] internal OneShot[] Shots = new OneShot[2];
    [NoClone] internal int ShotCount;
    [NoClone] internal bool DestroyObjectWhenDone;

    /// <summary>
    /// The frame (<see cref="Time.frameCount"/>) in which this source last started a sound, main voice or one-shot;
    /// -1 before the first. Lets the interface show what is heard without hooking every caller.
    /// </summary>
    public int lastStartFrame => LastStartFrame;
    [NoClone] internal int LastStartFrame = -1;

    /// <summary>True while something plays (main voice or a one-shot) and the source is not paused.</summary>
    public bool isPlaying => !Paused && (MainClip != null || ShotCount > 0);

    /// <summary>Position of the main voice in seconds; setting it seeks.</summary>
    public float time
    {
        get => MainClip == null ? 0f : (float)(MainPosition / MainClip.frequency);
        set
        {
            if (MainClip == null) return;
            double p = Math.Max(0.0, (double)value * MainClip.frequency);
            if (p >= MainClip.samples) p = loop ? p % MainClip.samples : MainClip.samples;
            MainPosition = p;
        }
    }

    /// <summary>Position of the main voice in samples of its clip.</summary>
    public int timeSamples
    {
        get => (int)MainPosition;
        set => time = MainClip == null ? 0f : (float)value / MainClip.frequency;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null && !isPlaying) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal override void OnComponentDestroyed()
    {
        Stop();
        base.OnComponentDestroyed();
    }

    // ---- control ----

    /// <summary>Plays <see cref="clip"/> from the start on the main voice; on a paused source, resumes instead.</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (Paused && MainClip != null)
        {
            Paused = false;
            return;
        }
        Paused = false;
        if (clip == null) return;
        var system = Attach();
        MainClip = clip;
        MainPosition = 0;
        MainId = system.NextVoiceId();
        LastStartFrame = Time.frameCount;
    }

    /// <summary>Plays a clip once over whatever else this source plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Debug.LogWarning($"PlayOneShot on '{gameObject.name}' was given no clip");
            return;
        }
        if (!CanPlay()) return;
        var system = Attach();
        if (ShotCount == Shots.Length)
        {
            if (ShotCount >= MaxOneShots)
            {
                // Voice stealing: the oldest one-shot makes room.
                Array.Copy(Shots, 1, Shots, 0, ShotCount - 1);
                ShotCount--;
            }
            else Array.Resize(ref Shots, Math.Min(Shots.Length * 2, MaxOneShots));
        }
        Shots[ShotCount++] = new OneShot
        {
            Id = system.NextVoiceId(),
            Clip = oneShot,
            Position = 0,
            VolumeScale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale),
        };
        LastStartFrame = Time.frameCount;
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        if (Tracked) System?.Untrack(this);
        if (DestroyObjectWhenDone && !Destroyed) Engine.Current.Destroy(gameObject, 0f);
        MainClip = null;
        MainPosition = 0;
        Paused = false;
        if (ShotCount > 0)
        {
            Array.Clear(Shots, 0, ShotCount);
            ShotCount = 0;
        }
    }

    /// <summary>Holds the main voice and the one-shots where they are.</summary>
    public void Pause()
    {
        if (MainClip != null || ShotCount > 0) Paused = true;
    }

    public void UnPause() => Paused = false;

    /// <summary>Plays a clip once at a point from a temporary object that removes itself when the clip ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f, AudioMixerGroup? group = null)
    {
        if (clip == null) return null;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.outputAudioMixerGroup = group;
        source.DestroyObjectWhenDone = true;
        source.Play();
        return source;
    }

    // ---- engine side ----

    private bool CanPlay() => !Destroyed && enabled && gameObject.activeInHierarchy;

    private AudioSystem Attach()
    {
        var system = System ??= Engine.Current.Audio;
        if (!Tracked) system.Track(this);
        return system;
    }

    /// <summary>Moves the voices on by <paramref name="seconds"/> of real time; false once nothing is left to play.</summary>
    internal bool Advance(float seconds)
    {
        if (Paused) return true;
        if (MainClip != null)
        {
            MainPosition += seconds * MainClip.frequency * (double)_pitch;
            if (MainPosition >= MainClip.samples)
            {
                if (loop && MainClip.samples > 0) MainPosition %= MainClip.samples;
                else { MainClip = null; MainPosition = 0; }
            }
        }
        int write = 0;
        for (int i = 0; i < ShotCount; i++)
        {
            ref var shot = ref Shots[i];
            shot.Position += seconds * shot.Clip.frequency * (double)_pitch;
            if (shot.Position >= shot.Clip.samples) continue;
            if (write != i) Shots[write] = shot;
            write++;
        }
        if (write != ShotCount)
        {
            Array.Clear(Shots, write, ShotCount - write);
            ShotCount = write;
        }
        return MainClip != null || ShotCount > 0;
    }
}
