namespace Fireline.Engine;

/// <summary>
/// A mono sound held in memory, as float samples (-1..1) or, made with <see cref="CreateCompact"/>, as 16-bit ones.
/// Clips are plain data shared by any number of sources; they belong to no scene and need no engine to be made.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;
    /// <summary>Full scale of a 16-bit sample.</summary>
    private const float Pcm16Scale = 32767f;

    /// <summary>Unique per clip in this process, so a backend can key its own copies by it.</summary>
    public int Id { get; }
    public string name { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }
    public int channels => 1;
    // One of the two holds the samples.
    private readonly float[]? _data;
    private readonly short[]? _pcm16;

    private AudioClip(string name, float[]? data, short[]? pcm16, int frequency)
    {
        Id = Interlocked.Increment(ref _nextId);
        this.name = name;
        this.frequency = frequency;
        _data = data;
        _pcm16 = pcm16;
    }

    /// <summary>Takes ownership of <paramref name="samples"/>; the caller must not change them afterwards.</summary>
    public static AudioClip Create(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckRate(frequency);
        return new AudioClip(name, samples, null, frequency);
    }

    /// <summary>
    /// A clip kept as 16-bit samples, half the memory of floats: the rounding (1/32767 of full scale, 96 dB down)
    /// is far below hearing, so it suits every finished sound; values beyond ±1 are clipped.
    /// </summary>
    public static AudioClip CreateCompact(string name, ReadOnlySpan<float> samples, int frequency)
    {
        CheckRate(frequency);
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * Pcm16Scale);
        return new AudioClip(name, null, pcm, frequency);
    }

    private static void CheckRate(int frequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rate must be positive");
    }

    /// <summary>Length in samples.</summary>
    public int samples => _data?.Length ?? _pcm16!.Length;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>Sample <paramref name="index"/> as -1..1.</summary>
    public float Sample(int index) => _data != null ? _data[index] : _pcm16![index] / Pcm16Scale;

    /// <summary>A copy of every sample as -1..1.</summary>
    public float[] ToArray()
    {
        if (_data != null) return (float[])_data.Clone();
        var copy = new float[_pcm16!.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = _pcm16[i] / Pcm16Scale;
        return copy;
    }

    public override string ToString() => name;
}
