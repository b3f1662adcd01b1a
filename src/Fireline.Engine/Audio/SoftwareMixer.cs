namespace Fireline.Engine;

/// <summary>
/// A backend that sums the engine's voices into interleaved stereo float frames, for a host that owns one output
/// stream. It keeps its own cursor per voice so the stream plays on smoothly between frames; it follows the engine's
/// position again only when the two differ by more than <see cref="ResyncSeconds"/> (a seek, or a long stall).
/// Gains glide across each buffer, and a voice the engine drops fades out over a few milliseconds, so neither a
/// moving listener nor a stopped sound clicks.
/// </summary>
public sealed class SoftwareMixer : IAudioBackend
{
    public const int Channels = 2;
    /// <summary>Output level where the soft limiter starts to bend; below it the mix is exact.</summary>
    public const float LimiterKnee = 0.75f;

    public int OutputRate { get; }
    public float ResyncSeconds { get; set; } = 0.25f;
    /// <summary>Length of the fade given to a voice that stops or pauses, in output frames.</summary>
    public int FadeFrames { get; }

    /// <summary>Largest absolute sample of the last buffer (after the limiter).</summary>
    public float LastPeak { get; private set; }
    public long FramesMixed { get; private set; }
    public int TrackCount => _count;

    private struct Track
    {
        public long Id;
        public AudioClip Clip;
        public double Cursor;
        public float Pitch;
        public bool Loop;
        public float Left, Right;
        public float TargetLeft, TargetRight;
        public bool Seen;
        /// <summary>The engine no longer lists it: fading out, then removed.</summary>
        public bool Gone;
        /// <summary>Played to its end here; kept (silent) until the engine drops it too, so it is not started again.</summary>
        public bool Ended;
    }

    private Track[] _tracks = new Track[64];
    private int _count;

    public SoftwareMixer(int outputRate = 44100)
    {
        if (outputRate <= 0) throw new ArgumentOutOfRangeException(nameof(outputRate));
        OutputRate = outputRate;
        FadeFrames = Math.Max(1, outputRate / 200); // 5 ms
    }

    public void Render(ReadOnlySpan<AudioVoice> voices)
    {
        for (int i = 0; i < _count; i++) _tracks[i].Seen = false;
        foreach (ref readonly var v in voices)
        {
            float targetLeft = v.LeftGain, targetRight = v.RightGain;
            int index = Find(v.Id);
            if (index < 0)
            {
                if (_count == _tracks.Length) Array.Resize(ref _tracks, _count * 2);
                // A voice heard from its start needs no ramp (sounds begin at zero); one picked up mid-way fades in.
                bool fromStart = v.Position < 1.0;
                _tracks[_count++] = new Track
                {
                    Id = v.Id, Clip = v.Clip, Cursor = v.Position, Pitch = v.Pitch, Loop = v.Loop, Seen = true,
                    Left = fromStart ? targetLeft : 0f, Right = fromStart ? targetRight : 0f,
                    TargetLeft = targetLeft, TargetRight = targetRight,
                };
                continue;
            }
            ref var t = ref _tracks[index];
            t.Seen = true;
            t.Gone = false;
            t.Pitch = v.Pitch;
            t.Loop = v.Loop;
            t.TargetLeft = targetLeft;
            t.TargetRight = targetRight;
            if (!t.Ended) Resync(ref t, v.Position);
        }
        for (int i = 0; i < _count; i++)
        {
            ref var t = ref _tracks[i];
            if (t.Seen) continue;
            t.Gone = true;
            t.TargetLeft = t.TargetRight = 0f;
        }
        Sweep();
    }

    private void Resync(ref Track t, double enginePosition)
    {
        double length = t.Clip.samples;
        double diff = enginePosition - t.Cursor;
        if (t.Loop && length > 0)
        {
            diff %= length;
            if (diff > length / 2) diff -= length;
            else if (diff < -length / 2) diff += length;
        }
        if (Math.Abs(diff) > ResyncSeconds * t.Clip.frequency) t.Cursor = enginePosition;
    }

    /// <summary>Fills <paramref name="interleaved"/> (left, right, left, right…) with the next frames of the mix.</summary>
    public void Mix(Span<float> interleaved)
    {
        int frames = interleaved.Length / Channels;
        interleaved.Clear();
        for (int i = 0; i < _count; i++) MixTrack(ref _tracks[i], interleaved, frames);

        float peak = 0f;
        for (int i = 0; i < frames * Channels; i++)
        {
            float x = Limit(interleaved[i]);
            interleaved[i] = x;
            float a = MathF.Abs(x);
            if (a > peak) peak = a;
        }
        LastPeak = peak;
        FramesMixed += frames;
        Sweep();
    }

    private void MixTrack(ref Track t, Span<float> output, int frames)
    {
        if (t.Ended) return;
        var clip = t.Clip;
        int length = clip.samples;
        if (length == 0) { t.Ended = true; return; }
        double step = (double)t.Clip.frequency * t.Pitch / OutputRate;
        int rampFrames = t.Gone ? Math.Min(frames, FadeFrames) : frames;
        float dl = (t.TargetLeft - t.Left) / rampFrames;
        float dr = (t.TargetRight - t.Right) / rampFrames;
        bool silent = t.Left == 0f && t.Right == 0f && t.TargetLeft == 0f && t.TargetRight == 0f;
        int n = t.Gone ? rampFrames : frames;

        if (silent)
        {
            AdvanceCursor(ref t, step * n, length);
            return;
        }
        double cursor = t.Cursor;
        float startLeft = t.Left, startRight = t.Right;
        float left = t.TargetLeft, right = t.TargetRight;
        for (int f = 0; f < n; f++)
        {
            if (f + 1 < rampFrames)
            {
                left = startLeft + dl * (f + 1);
                right = startRight + dr * (f + 1);
            }
            else
            {
                left = t.TargetLeft;
                right = t.TargetRight;
            }
            int i0 = (int)cursor;
            float frac = (float)(cursor - i0);
            float s0 = clip.Sample(i0);
            float s1 = i0 + 1 < length ? clip.Sample(i0 + 1) : t.Loop ? clip.Sample(0) : 0f;
            float s = s0 + (s1 - s0) * frac;
            output[2 * f] += s * left;
            output[2 * f + 1] += s * right;
            cursor += step;
            if (cursor >= length)
            {
                if (!t.Loop) { t.Ended = true; break; }
                cursor %= length;
            }
        }
        t.Cursor = cursor;
        t.Left = t.Gone ? 0f : t.TargetLeft;
        t.Right = t.Gone ? 0f : t.TargetRight;
    }

    private static void AdvanceCursor(ref Track t, double by, int length)
    {
        t.Cursor += by;
        if (t.Cursor < length) return;
        if (t.Loop) t.Cursor %= length;
        else t.Ended = true;
        if (t.Gone) t.Left = t.Right = 0f;
    }

    /// <summary>Drops voices that have faded out, or ended here and been dropped by the engine.</summary>
    private void Sweep()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            ref var t = ref _tracks[read];
            bool done = t.Gone && (t.Ended || (t.Left == 0f && t.Right == 0f && t.TargetLeft == 0f && t.TargetRight == 0f));
            if (done) continue;
            if (write != read) _tracks[write] = t;
            write++;
        }
        if (write != _count) Array.Clear(_tracks, write, _count - write);
        _count = write;
    }

    private int Find(long id)
    {
        for (int i = 0; i < _count; i++)
            if (_tracks[i].Id == id) return i;
        return -1;
    }

    /// <summary>Exact below the knee; above it bends smoothly towards ±1 so a pile of gunshots does not clip hard.</summary>
    public static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        float room = 1f - LimiterKnee;
        float bent = LimiterKnee + room * MathF.Tanh((a - LimiterKnee) / room);
        return x < 0f ? -bent : bent;
    }
}
