/*
 * Times what sound and animation add to a frame, in two independent classes that each build an
 * engine in global setup and dispose it in cleanup. The audio class keeps 16 or 64 looping sources
 * playing and times the engine's voice work apart from the rendering and mixing of one buffer. The
 * animator class gives 100 animators one shared controller and evaluates them directly, without
 * ticking the engine. Benchmarks return a count, peak or sum, so the measured work has a result
 * that is used.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fireline.Engine;
using Fireline.Game.Content;

namespace Fireline.Bench;

/// <summary>The per-frame costs of sound: the engine's voice list and the host's software mix.</summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private Fireline.Engine.Engine _engine = null!;
    private SoftwareMixer _mixer = null!;
    /// <summary>
    /// 2048 sample frames at the mixer's 44100 Hz last about 46 ms; one array serves every call, so
    /// the benchmark itself allocates no buffer.
    /// </summary>
    private readonly float[] _buffer = new float[2048 * SoftwareMixer.Channels];

    [Params(16, 64)]
    public int Sources;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Fireline.Engine.Engine(1);
        _mixer = new SoftwareMixer(44100);
        _engine.Audio.Backend = _mixer;
        new GameObject("ears").AddComponent<AudioListener>();
        for (int i = 0; i < Sources; i++)
        {
            var go = new GameObject("speaker");
            // Eight to a row, so source 10 stands at (2, 0, 1). The farthest of 64, at (7, 0, 7),
            // is about 9.9 m from the origin, inside the 20 m maxDistance.
            go.transform.position = new Vector3(i % 8, 0, i / 8);
            var s = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.spatialBlend = 1f;
            s.rolloffMode = AudioRolloffMode.Linear;
            s.maxDistance = 20f;
            s.outputAudioMixerGroup = _engine.Audio.Mixer.Sound;
            s.clip = Sounds.MissionAmbience;
            s.loop = true;
            s.pitch = 0.9f + 0.01f * i;
            s.Play();
        }
        _engine.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>Advance, gains and pans for every source: what one engine frame spends on sound.</summary>
    [Benchmark]
    public int EngineFrame()
    {
        _engine.Audio.Advance(1f / 60f);
        return _engine.Audio.CollectVoices().Length;
    }

    /// <summary>One 46 ms stream buffer mixed from every voice (resampled, since the pitches differ).</summary>
    [Benchmark]
    public float MixOneBuffer()
    {
        _engine.Audio.Render();
        _mixer.Mix(_buffer);
        return _mixer.LastPeak;
    }
}

[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    private Fireline.Engine.Engine _engine = null!;
    private Animator[] _animators = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Fireline.Engine.Engine(1);
        var c = new AnimatorController("Soldier")
            .AddParameter("AnimState", AnimatorControllerParameterType.Int)
            .AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        var states = new[] { c.AddState("Idle", 2f), c.AddState("Walk", 1f), c.AddState("Run", 0.5f), c.AddState("Shoot", 0.5f, loop: false) };
        for (int v = 0; v < 3; v++) c.AddAnyStateTransition(states[v]).AddCondition(AnimatorConditionMode.Equals, v, "AnimState");
        // Shoot needs the trigger and AnimState 3 together, while the other three states follow
        // from the integer alone.
        c.AddAnyStateTransition(states[3]).AddCondition(AnimatorConditionMode.If, 0, "Attack").AddCondition(AnimatorConditionMode.Equals, 3, "AnimState").canTransitionToSelf = true;
        _animators = new Animator[100];
        for (int i = 0; i < _animators.Length; i++)
        {
            _animators[i] = new GameObject("soldier").AddComponent<Animator>();
            _animators[i].runtimeAnimatorController = c;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>A hundred soldiers' animators for one frame, with parameters changing as the routines set them.</summary>
    [Benchmark]
    public float HundredSoldiersOneFrame()
    {
        float sum = 0f;
        for (int i = 0; i < _animators.Length; i++)
        {
            var a = _animators[i];
            // Neighbours get different values: at frame count 0, animators 0 to 3 get 0, 1, 2 and
            // 0. The remainder stays below 3, so Shoot is not requested here.
            a.SetInteger("AnimState", (i + _engine.Clock.FrameCount) % 3);
            a.Evaluate(1f / 60f);
            sum += a.currentPhase;
        }
        return sum;
    }
}
