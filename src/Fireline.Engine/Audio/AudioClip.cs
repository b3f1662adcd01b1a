namespace Fireline.Engine;

/// <summary>
/// A mono sound held in memory as float samples (-1..1). Clips are plain data shared by any number of sources;
/// they belong to no scene and need no engine to be made.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;

    /// <summary>Unique per clip in this process, so a backend can key its own copies by it.</summary>
    public int Id { get; }
    public string name { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }
    public int channels => 1;
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int frequency)
    {
        Id = Interlocked.Increment(ref _nextId);
        this.name = name;
        this.frequency = frequency;
        _data = data;
    }

    /// <summary>Takes ownership of <paramref name="samples"/>; the caller must not change them afterwards.</summary>
    public static AudioClip Create(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Sample rate must be positive");
        return new AudioClip(name, samples, frequency);
    }

    /// <summary>Length in samples.</summary>
    public int samples => _data.Length;

    /// <summary>Length in seconds.</summary>
    public float length => (float)_data.Length / frequency;

    public ReadOnlySpan<float> Data => _data;

    public override string ToString() => name;
}
