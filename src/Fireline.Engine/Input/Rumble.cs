namespace Fireline.Engine;

/// <summary>
/// What the pad's motors should do, as the game asks for it: short pulses, each with a strength for the heavy
/// (low-frequency) and the light (high-frequency) motor and a length in real seconds. Overlapping pulses take the
/// stronger of each motor; a pulse fades over its last third so one ends softly. The host plays the levels of
/// <see cref="LowMotor"/> and <see cref="HighMotor"/> on the pad after each frame; headless, they are only read.
/// </summary>
public sealed class Rumble
{
    private const int Slots = 8;
    private readonly float[] _low = new float[Slots], _high = new float[Slots], _left = new float[Slots], _length = new float[Slots];

    /// <summary>The heavy motor's level now, 0..1.</summary>
    public float LowMotor { get; private set; }
    /// <summary>The light motor's level now, 0..1.</summary>
    public float HighMotor { get; private set; }
    public bool Active => LowMotor > 0f || HighMotor > 0f;

    /// <summary>Starts a pulse; with every slot taken, it replaces the one closest to its end.</summary>
    public void Play(float lowMotor, float highMotor, float seconds)
    {
        lowMotor = Clamp(lowMotor);
        highMotor = Clamp(highMotor);
        if (!(seconds > 0f) || (lowMotor <= 0f && highMotor <= 0f)) return;
        int slot = 0;
        for (int i = 0; i < Slots; i++)
        {
            if (_left[i] <= 0f) { slot = i; break; }
            if (_left[i] < _left[slot]) slot = i;
        }
        _low[slot] = lowMotor;
        _high[slot] = highMotor;
        _left[slot] = _length[slot] = MathF.Min(seconds, 5f);
        Sum();
    }

    public void Stop()
    {
        Array.Clear(_left);
        LowMotor = HighMotor = 0f;
    }

    /// <summary>Runs the pulses on by a frame of real time (the engine calls it at the start of each frame).</summary>
    internal void Advance(float realSeconds)
    {
        if (!Active) return;
        for (int i = 0; i < Slots; i++)
            if (_left[i] > 0f) _left[i] = MathF.Max(0f, _left[i] - realSeconds);
        Sum();
    }

    private void Sum()
    {
        float low = 0f, high = 0f;
        for (int i = 0; i < Slots; i++)
        {
            if (_left[i] <= 0f) continue;
            float fade = MathF.Min(1f, _left[i] / (_length[i] / 3f));
            low = MathF.Max(low, _low[i] * fade);
            high = MathF.Max(high, _high[i] * fade);
        }
        LowMotor = low;
        HighMotor = high;
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
