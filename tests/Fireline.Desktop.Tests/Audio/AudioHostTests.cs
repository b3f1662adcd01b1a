using System.Diagnostics;
using System.Runtime.InteropServices;
using Fireline.Desktop.Audio;
using Fireline.Engine;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop.Tests.Audio;

[CollectionDefinition(nameof(AudioDeviceCollection), DisableParallelization = true)]
public sealed class AudioDeviceCollection { }

/// <summary>
/// The Raylib backend against a real (null) ALSA device: no sound card is needed, and no display either, since
/// Raylib's audio does not use the window. The process environment is changed through libc so the native sound
/// library sees it; that is why these cases run alone.
/// </summary>
[Collection(nameof(AudioDeviceCollection))]
public sealed class AudioHostTests : IDisposable
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    private readonly string _alsaConfig = Path.Combine(Path.GetTempPath(), $"fireline-alsa-null-{Environment.ProcessId}.conf");

    public AudioHostTests()
    {
        Debug.EchoToConsole = false;
        Debug.ClearHooks();
    }

    public void Dispose()
    {
        AudioHost.Stop();
        Debug.ClearHooks();
        File.Delete(_alsaConfig);
    }

    [Fact]
    public void HeadlessStartLeavesTheEngineWithoutABackend()
    {
        using var engine = new Fireline.Engine.Engine(1);
        AudioHost.Start(engine, headless: true);
        AudioHost.Update(engine);
        Assert.False(AudioHost.IsRunning);
        Assert.Null(engine.Audio.Backend);
        AudioHost.Stop();
    }

    [Fact]
    public void NullDeviceStreamsTheEngineMixOrFailsSoftly()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(_alsaConfig, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        SetNativeEnvironment("ALSA_CONFIG_PATH", _alsaConfig, 1);
        // No sound server here: make the first backend give up at once instead of looking for one.
        SetNativeEnvironment("PULSE_SERVER", "unix:/nonexistent-fireline-test", 1);
        var warnings = new List<string>();
        Debug.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };

        using var engine = new Fireline.Engine.Engine(1);
        AudioHost.Start(engine, headless: false);
        if (!AudioHost.IsRunning)
        {
            // Soft failure is the contract on a machine without ALSA: one line, then silence.
            Assert.Single(warnings);
            Assert.Null(engine.Audio.Backend);
            return;
        }
        Assert.IsType<SoftwareMixer>(engine.Audio.Backend);

        var tone = new float[AudioHost.SampleRate];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2f * MathF.PI * 440f * i / AudioHost.SampleRate);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tone", tone, AudioHost.SampleRate);
        source.loop = true;

        float loudest = 0f;
        long start = AudioHost.BuffersSubmitted;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(3) && AudioHost.BuffersSubmitted - start < 6)
        {
            engine.Tick(1f / 60f);
            AudioHost.Update(engine);
            loudest = MathF.Max(loudest, AudioHost.Mixer!.LastPeak);
            Thread.Sleep(5); // the device drains in real time
        }
        Assert.True(AudioHost.BuffersSubmitted - start >= 2, $"only {AudioHost.BuffersSubmitted - start} buffers taken");
        Assert.Equal(0.5f, loudest, 2);

        AudioHost.Stop();
        Assert.False(AudioHost.IsRunning);
        Assert.Null(engine.Audio.Backend);
        Assert.Empty(warnings);
    }
}
