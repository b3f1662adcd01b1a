using Fireline.Engine;
using Raylib_cs;

namespace Fireline.Desktop.Audio;

/// <summary>
/// Makes the engine's sound heard through Raylib: one stereo float stream, filled each frame by a
/// <see cref="SoftwareMixer"/> from the voices the engine worked out (gains, pans and positions are the engine's).
/// Headless runs make no Raylib call at all. A machine without a sound device gets one log line and silence.
/// </summary>
public static class AudioHost
{
    public const int SampleRate = 44100;
    /// <summary>Frames per stream sub-buffer: about 46 ms, so a slow frame does not run the device dry.</summary>
    public const int BufferFrames = 2048;
    /// <summary>Sub-buffers refilled per frame at most; a device that drains faster than real time cannot hold the frame up.</summary>
    private const int MaxRefillsPerFrame = 4;

    private static bool _deviceOpen;
    private static bool _streaming;
    private static AudioStream _stream;
    private static SoftwareMixer? _mixer;
    private static Fireline.Engine.Engine? _engine;
    private static float[] _buffer = Array.Empty<float>();

    /// <summary>True while the stream is running (a device was found and opened).</summary>
    public static bool IsRunning => _streaming;

    /// <summary>The mixer feeding the stream, or null when silent; diagnostics and the device test read it.</summary>
    internal static SoftwareMixer? Mixer => _mixer;

    /// <summary>Sub-buffers handed to the device since start.</summary>
    internal static long BuffersSubmitted { get; private set; }

    /// <summary>
    /// Opens the sound device. What the device probe prints by itself goes to the log file only, or to the
    /// terminal too when <paramref name="verbose"/>; a missing device is reported by one warning of ours.
    /// </summary>
    public static void Start(Fireline.Engine.Engine engine, bool headless, bool verbose = false)
    {
        if (headless || _deviceOpen) return;
        string probe = NativeOutput.Capture(Raylib.InitAudioDevice);
        _deviceOpen = true;
        foreach (var line in probe.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (verbose) Debug.Log(line);
            else Debug.LogToFileOnly(line);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Debug.LogWarning("Audio: no sound device could be opened; playing without sound");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, SoftwareMixer.Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Debug.LogWarning("Audio: the sound device refused an output stream; playing without sound");
            return;
        }
        _buffer = new float[BufferFrames * SoftwareMixer.Channels];
        _mixer = new SoftwareMixer(SampleRate);
        _engine = engine;
        engine.Audio.Backend = _mixer;
        Raylib.PlayAudioStream(_stream);
        _streaming = true;
        Refill();
    }

    /// <summary>Once per frame after the engine's tick: hand over this frame's voices and top the stream up.</summary>
    public static void Update(Fireline.Engine.Engine engine)
    {
        if (!_streaming) return;
        if (!ReferenceEquals(engine, _engine))
        {
            // The host made a new engine (a restart): follow it.
            if (_engine != null && ReferenceEquals(_engine.Audio.Backend, _mixer)) _engine.Audio.Backend = null;
            _engine = engine;
            engine.Audio.Backend = _mixer;
        }
        engine.Audio.Render();
        Refill();
    }

    public static void Stop()
    {
        if (_streaming)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streaming = false;
        }
        if (_engine != null && ReferenceEquals(_engine.Audio.Backend, _mixer)) _engine.Audio.Backend = null;
        _engine = null;
        _mixer = null;
        if (_deviceOpen)
        {
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    private static unsafe void Refill()
    {
        for (int i = 0; i < MaxRefillsPerFrame && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer!.Mix(_buffer);
            fixed (float* data = _buffer) Raylib.UpdateAudioStream(_stream, data, BufferFrames);
            BuffersSubmitted++;
        }
    }
}
