namespace Fireline.Game.Content;

/// <summary>
/// The few signal blocks the game's sounds are built from: a seeded noise source, envelopes, simple filters and a
/// circular buffer for loops. Everything is plain float maths with its own random generator, so a sound comes out
/// bit for bit the same on every run.
/// </summary>
internal static class SoundSynth
{
    public const int Rate = Sounds.SampleRate;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>xorshift32: small, fast and the same everywhere.</summary>
    public struct Noise
    {
        private uint _state;

        public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>Uniform in [0, 1).</summary>
        public float Unit()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) * (1f / 16777216f);
        }

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next() => Unit() * 2f - 1f;
    }

    /// <summary>One-pole low-pass; cheap and free of ringing.</summary>
    public struct LowPass
    {
        private float _a, _y;

        public LowPass(float cutoffHz) { _a = Coefficient(cutoffHz); _y = 0f; }

        public void SetCutoff(float cutoffHz) => _a = Coefficient(cutoffHz);

        public float Process(float x) => _y += _a * (x - _y);

        private static float Coefficient(float hz) => 1f - MathF.Exp(-TwoPi * MathF.Max(hz, 1f) / Rate);
    }

    /// <summary>One-pole high-pass (the input minus its low-passed self).</summary>
    public struct HighPass
    {
        private LowPass _low;

        public HighPass(float cutoffHz) => _low = new LowPass(cutoffHz);

        public float Process(float x) => x - _low.Process(x);
    }

    /// <summary>Resonant band-pass (constant 0 dB peak), for knocks, rings and vowel formants.</summary>
    public struct BandPass
    {
        private float _b0, _b2, _a1, _a2;
        private float _x1, _x2, _y1, _y2;

        public BandPass(float centreHz, float q) : this() => Set(centreHz, q);

        public void Set(float centreHz, float q)
        {
            float w = TwoPi * Math.Clamp(centreHz, 20f, Rate * 0.45f) / Rate;
            float alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.1f));
            float a0 = 1f + alpha;
            _b0 = alpha / a0;
            _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w) / a0;
            _a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }
    }

    public static float[] Seconds(float seconds) => new float[(int)MathF.Ceiling(seconds * Rate)];

    public static float Time(int i) => (float)i / Rate;

    /// <summary>Exponential decay with time constant <paramref name="tau"/>, after a short linear attack.</summary>
    public static float Hit(float t, float attack, float tau) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>Attack, hold at 1, then a linear release to 0 at <paramref name="length"/>.</summary>
    public static float Gate(float t, float attack, float length, float release)
    {
        if (t < 0f || t >= length) return 0f;
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float r = release > 0f ? MathF.Min(1f, (length - t) / release) : 1f;
        return MathF.Min(a, r);
    }

    /// <summary>A sine whose frequency falls from <paramref name="startHz"/> towards <paramref name="endHz"/>: kicks, thumps, booms.</summary>
    public static void AddThump(float[] buffer, int at, float startHz, float endHz, float sweepTau, float attack, float tau, float gain, float length)
    {
        float phase = 0f;
        int n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            float f = endHz + (startHz - endHz) * MathF.Exp(-t / sweepTau);
            phase += TwoPi * f / Rate;
            float fade = FadeOut(i, n);
            Add(buffer, at + i, MathF.Sin(phase) * Hit(t, attack, tau) * gain * fade);
        }
    }

    /// <summary>A burst of band-passed noise (clicks, clacks, snares, scuffs).</summary>
    public static void AddKnock(float[] buffer, int at, ref Noise noise, float centreHz, float q, float attack, float tau, float gain, float length)
    {
        var bp = new BandPass(centreHz, q);
        int n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            Add(buffer, at + i, bp.Process(noise.Next()) * Hit(t, attack, tau) * gain * FadeOut(i, n));
        }
    }

    /// <summary>A burst of low-passed noise (bodies of shots, thuds, wind).</summary>
    public static void AddRumble(float[] buffer, int at, ref Noise noise, float cutoffHz, float attack, float tau, float gain, float length)
    {
        var lp = new LowPass(cutoffHz);
        var lp2 = new LowPass(cutoffHz);
        int n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            Add(buffer, at + i, lp2.Process(lp.Process(noise.Next())) * Hit(t, attack, tau) * gain * FadeOut(i, n));
        }
    }

    /// <summary>A bell partial set (coins, chimes): inharmonic partials with their own decays.</summary>
    public static void AddBell(float[] buffer, int at, float hz, float gain, float length)
    {
        ReadOnlySpan<float> ratio = [1f, 2.0f, 2.76f, 5.4f];
        ReadOnlySpan<float> level = [1f, 0.35f, 0.45f, 0.18f];
        ReadOnlySpan<float> decay = [0.32f, 0.18f, 0.12f, 0.05f];
        int n = (int)(length * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            float s = 0f;
            for (int p = 0; p < ratio.Length; p++) s += MathF.Sin(TwoPi * hz * ratio[p] * t) * level[p] * Hit(t, 0.002f, decay[p]);
            Add(buffer, at + i, s * gain * FadeOut(i, n));
        }
    }

    /// <summary>
    /// A brass-like or pad-like tone: a few detuned band-limited saws through a low-pass whose cutoff follows the
    /// note's envelope. <paramref name="wrap"/> folds the note into the buffer circularly (for loops).
    /// </summary>
    public static void AddTone(float[] buffer, int at, float hz, float gain, float attack, float length, float release,
        float brightHz, float darkHz, float detuneCents, bool wrap, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int n = (int)(length * Rate);
        Span<float> detune = [1f, MathF.Pow(2f, detuneCents / 1200f), MathF.Pow(2f, -detuneCents / 1200f)];
        Span<float> phase = [0f, 0.31f, 0.67f];
        var lp = new LowPass(darkHz);
        var lp2 = new LowPass(darkHz);
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            float env = Gate(t, attack, length, release);
            float vib = vibratoDepth > 0f ? 1f + vibratoDepth * MathF.Sin(TwoPi * vibratoHz * t) * MathF.Min(1f, t / 0.25f) : 1f;
            float s = 0f;
            for (int v = 0; v < 3; v++)
            {
                float step = hz * detune[v] * vib / Rate;
                phase[v] += step;
                phase[v] -= MathF.Floor(phase[v]);
                s += PolyBlepSaw(phase[v], step);
            }
            float cutoff = darkHz + (brightHz - darkHz) * env;
            lp.SetCutoff(cutoff);
            lp2.SetCutoff(cutoff);
            float y = lp2.Process(lp.Process(s / 3f)) * env * gain;
            int index = at + i;
            if (wrap) index %= buffer.Length;
            Add(buffer, index, y);
        }
    }

    /// <summary>A saw wave with its jump smoothed over one sample each side (polyBLEP), so high notes do not alias.</summary>
    private static float PolyBlepSaw(float phase, float step)
    {
        float saw = 2f * phase - 1f;
        if (phase < step)
        {
            float x = phase / step;
            saw -= x + x - x * x - 1f;
        }
        else if (phase > 1f - step)
        {
            float x = (phase - 1f) / step;
            saw -= x * x + x + x + 1f;
        }
        return saw * 0.5f;
    }

    /// <summary>
    /// A voiced sound through three moving formants: the glottal buzz (a softened pulse train with a little jitter)
    /// and breath noise, shaped by vowel targets that glide from <paramref name="from"/> to <paramref name="to"/>.
    /// </summary>
    public static void AddVoice(float[] buffer, int at, ref Noise noise, float length, float pitchStart, float pitchPeak, float pitchEnd,
        Vowel from, Vowel to, float breathiness, float aspiration, float gain)
    {
        int n = (int)(length * Rate);
        var f1 = new BandPass(from.F1, 6f);
        var f2 = new BandPass(from.F2, 9f);
        var f3 = new BandPass(from.F3, 12f);
        var soften = new LowPass(3500f);
        float phase = 0f;
        float aspirationEnd = aspiration;
        for (int i = 0; i < n; i++)
        {
            float t = Time(i);
            float u = t / length;
            // Pitch rises to its peak a third of the way in, then falls: the shape of a shout.
            float pitch = u < 0.33f
                ? pitchStart + (pitchPeak - pitchStart) * (u / 0.33f)
                : pitchPeak + (pitchEnd - pitchPeak) * ((u - 0.33f) / 0.67f);
            pitch *= 1f + 0.012f * noise.Next();
            phase += pitch / Rate;
            float buzz = 0f;
            if (phase >= 1f) { phase -= 1f; buzz = 1f; }
            float glottal = soften.Process(buzz * 40f) + breathiness * noise.Next();

            float k = Smooth(u);
            f1.Set(Lerp(from.F1, to.F1, k), 6f);
            f2.Set(Lerp(from.F2, to.F2, k), 9f);
            f3.Set(Lerp(from.F3, to.F3, k), 12f);

            // An "h" onset is breath alone through the same mouth shape.
            float voiced = t < aspirationEnd ? 0f : MathF.Min(1f, (t - aspirationEnd) / 0.02f);
            float source = glottal * voiced + noise.Next() * (t < aspirationEnd + 0.03f ? 0.6f : 0.05f);
            float s = f1.Process(source) + 0.7f * f2.Process(source) + 0.35f * f3.Process(source);
            float env = Gate(t, 0.015f, length, length * 0.3f);
            Add(buffer, at + i, s * env * gain);
        }
    }

    public readonly record struct Vowel(float F1, float F2, float F3);

    public static readonly Vowel A = new(750f, 1200f, 2600f);
    public static readonly Vowel E = new(530f, 1850f, 2500f);
    public static readonly Vowel I = new(300f, 2250f, 3000f);
    public static readonly Vowel O = new(560f, 870f, 2400f);
    public static readonly Vowel U = new(330f, 800f, 2300f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float t) => t <= 0f ? 0f : t >= 1f ? 1f : t * t * (3f - 2f * t);

    /// <summary>A short fade at the very end of every event, so none ends on a step.</summary>
    private static float FadeOut(int i, int n)
    {
        const int fade = Rate / 200; // 5 ms
        int left = n - i;
        return left >= fade ? 1f : (float)left / fade;
    }

    private static void Add(float[] buffer, int index, float value)
    {
        if ((uint)index < (uint)buffer.Length) buffer[index] += value;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="loop"/> circularly from <paramref name="at"/>.</summary>
    public static void AddWrapped(float[] loop, float[] source, int at)
    {
        for (int i = 0; i < source.Length; i++) loop[(at + i) % loop.Length] += source[i];
    }

    /// <summary>Soft saturation: rounds the peaks of a shot the way a recording's limiter would.</summary>
    public static void Saturate(float[] buffer, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive) * norm;
    }

    /// <summary>Scales so the largest sample is exactly <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float x in buffer) max = MathF.Max(max, MathF.Abs(x));
        if (max <= 0f) return buffer;
        float scale = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= scale;
        return buffer;
    }

    /// <summary>Lets the first and last few milliseconds start and end at exactly zero.</summary>
    public static float[] Edges(float[] buffer, float fadeInSeconds = 0.0005f, float fadeOutSeconds = 0.01f)
    {
        int fadeIn = Math.Max(1, (int)(fadeInSeconds * Rate));
        int fadeOut = Math.Max(1, (int)(fadeOutSeconds * Rate));
        for (int i = 0; i < fadeIn && i < buffer.Length; i++) buffer[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut && i < buffer.Length; i++) buffer[buffer.Length - 1 - i] *= (float)i / fadeOut;
        return buffer;
    }

    /// <summary>
    /// Makes a loop out of <paramref name="longer"/> (which runs <paramref name="crossfade"/> samples past the loop
    /// length): its overhang is blended into the head with an equal-power fade, so the last sample leads into the first.
    /// </summary>
    public static float[] CrossfadeLoop(float[] longer, int crossfade)
    {
        int n = longer.Length - crossfade;
        var loop = new float[n];
        Array.Copy(longer, loop, n);
        for (int i = 0; i < crossfade; i++)
        {
            float w = (float)i / crossfade * (MathF.PI / 2f);
            loop[i] = longer[i] * MathF.Sin(w) + longer[n + i] * MathF.Cos(w);
        }
        return loop;
    }
}
