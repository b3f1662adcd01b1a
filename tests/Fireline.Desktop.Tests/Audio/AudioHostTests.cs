using System.Diagnostics;
using System.Runtime.InteropServices;
using Fireline.Desktop.Audio;
using Fireline.Engine;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop.Tests.Audio;

[CollectionDefinition(nameof(AudioDeviceCollection), DisableParallelization = true)]
public sealed class AudioDeviceCollection { }

/// <summary>
/// Runs only where ALSA's library is present (the CI script installs it): its null device then always opens, so a
/// device that stays closed is a fault of the host, not of the machine.
/// </summary>
public sealed class AlsaFactAttribute : FactAttribute
{
    public AlsaFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the null sound device is ALSA's, and ALSA is Linux only";
        else if (!NativeLibrary.TryLoad("libasound.so.2", out var handle)) Skip = "libasound.so.2 is not installed; the sound tests need ALSA";
        else NativeLibrary.Free(handle);
    }
}

/// <summary>
/// The Raylib backend against a real (null, or missing) ALSA device: no sound card is needed, and no display either, since
/// Raylib's audio does not use the window. The process environment is changed through libc so the native sound
/// library sees it; that is why these cases run alone.
/// </summary>
[Collection(nameof(AudioDeviceCollection))]
public sealed class AudioHostTests : IDisposable
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    // A file per case: ALSA keeps the configuration it read until the file list or a file's time changes.
    private readonly string _alsaConfig = Path.Combine(Path.GetTempPath(), $"fireline-alsa-{Guid.NewGuid():N}.conf");

    private readonly List<string> _warnings = new();

    public AudioHostTests()
    {
        Debug.EchoToConsole = false;
        Debug.ClearHooks();
        Debug.MessageReceived += (m, _, t) => { if (t == LogType.Warning) _warnings.Add(m); };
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

    /// <summary>Points the native sound library at an ALSA configuration of our own, with no sound server to try first.</summary>
    private void UseAlsaConfiguration(string text)
    {
        File.WriteAllText(_alsaConfig, text);
        SetNativeEnvironment("ALSA_CONFIG_PATH", _alsaConfig, 1);
        SetNativeEnvironment("PULSE_SERVER", "unix:/nonexistent-fireline-test", 1);
    }

    [AlsaFact]
    public void NullDeviceStreamsTheEngineMix()
    {
        UseAlsaConfiguration("pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        using var engine = new Fireline.Engine.Engine(1);
        AudioHost.Start(engine, headless: false);
        Assert.True(AudioHost.IsRunning, "the null device did not open: " + string.Join(" | ", _warnings));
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
        Assert.Empty(_warnings);
    }

    [AlsaFact]
    public void ADeviceThatWillNotOpenIsOneLineThenSilence()
    {
        UseAlsaConfiguration("pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");

        using var engine = new Fireline.Engine.Engine(1);
        AudioHost.Start(engine, headless: false);
        Assert.False(AudioHost.IsRunning);
        Assert.Null(engine.Audio.Backend);
        Assert.Contains("no sound device", Assert.Single(_warnings));

        // The game goes on: frames tick and the host's per-frame call stays quiet.
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tone", new float[AudioHost.SampleRate], AudioHost.SampleRate);
        for (int i = 0; i < 10; i++)
        {
            engine.Tick(1f / 60f);
            AudioHost.Update(engine);
        }
        Assert.Null(AudioHost.Mixer);
        Assert.Single(_warnings);
    }
}
