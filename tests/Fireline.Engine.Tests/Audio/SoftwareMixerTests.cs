/*
 * Feeds SoftwareMixer with voices and checks the samples it produces. A test passes the list of
 * voices that should sound to Render, then pulls interleaved frames with Mix, so the order of
 * these calls decides what each buffer contains. Most tests run at 1000 Hz with constant or ramp
 * clips, which makes one frame one millisecond and usually one clip sample, so expected values can
 * be worked out by hand. The last test lets the engine supply the voices through its audio
 * backend.
 */
namespace Fireline.Engine.Tests.Audio;

public class SoftwareMixerTests
{
    private static AudioClip Constant(float value, int samples, int rate = 1000)
    {
        var data = new float[samples];
        Array.Fill(data, value);
        return AudioClip.Create("dc", data, rate);
    }

    /// <summary>
    /// Positions count clip samples, not seconds. The parameter order differs from the AudioVoice
    /// constructor, where pitch and loop come before gain and pan, so callers use named arguments.
    /// </summary>
    private static AudioVoice Voice(long id, AudioClip clip, double position = 0, float gain = 1f, float pan = 0f, bool loop = false, float pitch = 1f) =>
        new(id, clip, position, pitch, loop, gain, pan);

    private static float[] Mix(SoftwareMixer mixer, int frames)
    {
        var buffer = new float[frames * SoftwareMixer.Channels];
        mixer.Mix(buffer);
        return buffer;
    }

    [Fact]
    public void VoiceIsScaledByItsGainAndPannedByTheBalanceLaw()
    {
        var mixer = new SoftwareMixer(1000);
        // A pan of 0.5 halves the left channel and leaves the right alone: 0.5 * 0.8 * 0.5 = 0.2
        // on the left, 0.4 on the right.
        mixer.Render(new[] { Voice(1, Constant(0.5f, 1000), gain: 0.8f, pan: 0.5f) });
        var out1 = Mix(mixer, 10);
        Assert.Equal(0.5f * 0.8f * 0.5f, out1[0], 5); // left turned down
        Assert.Equal(0.5f * 0.8f, out1[1], 5);
    }

    [Fact]
    public void ResamplesToTheOutputRateAndEndsAtTheClipEnd()
    {
        // 100 samples at 500 Hz = 0.2 s = 200 frames at 1 kHz; at pitch 2, 100 frames.
        var clip = Constant(0.5f, 100, 500);
        foreach (var (pitch, heard) in new[] { (1f, 200), (2f, 100) })
        {
            var mixer = new SoftwareMixer(1000);
            mixer.Render(new[] { Voice(1, clip, pitch: pitch) });
            var o = Mix(mixer, 400);
            int nonZero = 0;
            for (int f = 0; f < 400; f++) if (o[2 * f] != 0f) nonZero++;
            // The voice may fall one frame short of the computed length but may not run past it.
            Assert.InRange(nonZero, heard - 1, heard);
        }
    }

    [Fact]
    public void OverlappingVoicesSum()
    {
        var mixer = new SoftwareMixer(1000);
        var clip = Constant(0.2f, 1000);
        mixer.Render(new[] { Voice(1, clip), Voice(2, clip, gain: 0.5f) });
        Assert.Equal(0.3f, Mix(mixer, 4)[0], 5);
    }

    [Fact]
    public void DroppedVoiceFadesOutWithoutAClick()
    {
        var mixer = new SoftwareMixer(44100);
        var clip = Constant(0.6f, 44100, 44100);
        mixer.Render(new[] { Voice(1, clip) });
        var before = Mix(mixer, 256);
        // Leaving a voice out of the list is what drops it, so the mixer has to keep its own track
        // alive to fade it.
        mixer.Render(ReadOnlySpan<AudioVoice>.Empty);
        var after = Mix(mixer, 512);

        // Samples are interleaved, so before[^2] is the left sample of the last frame; this step
        // covers the seam between the two buffers.
        float largestStep = MathF.Abs(after[0] - before[^2]);
        for (int f = 1; f < 512; f++) largestStep = MathF.Max(largestStep, MathF.Abs(after[2 * f] - after[2 * (f - 1)]));
        // An even fade from 0.6 moves by 0.6 / FadeFrames per frame; the extra one percent absorbs
        // rounding.
        Assert.True(largestStep <= 0.6f / mixer.FadeFrames * 1.01f, $"step {largestStep}");
        Assert.Equal(0f, after[2 * mixer.FadeFrames + 2]);
        Assert.Equal(0, mixer.TrackCount);
    }

    [Fact]
    public void GainChangesGlideAcrossTheBuffer()
    {
        var mixer = new SoftwareMixer(1000);
        var clip = Constant(1f, 1000);
        // Mixing once at gain 0 gives the glide a known start. The next voice reports position 10
        // to match the ten frames already played.
        mixer.Render(new[] { Voice(1, clip, gain: 0f) });
        Mix(mixer, 10);
        mixer.Render(new[] { Voice(1, clip, position: 10, gain: 0.5f) });
        var o = Mix(mixer, 100);
        Assert.InRange(o[0], 0f, 0.01f);
        Assert.Equal(0.5f, o[2 * 99], 4);
        for (int f = 1; f < 100; f++) Assert.True(o[2 * f] >= o[2 * (f - 1)]);
    }

    [Fact]
    public void LoopPlaysOnAcrossBuffersAndAPlayedOutVoiceIsNotRestarted()
    {
        var ramp = new float[10];
        for (int i = 0; i < 10; i++) ramp[i] = i / 20f;
        var clip = AudioClip.Create("ramp", ramp, 1000);
        var mixer = new SoftwareMixer(1000);
        // The loop wraps after 10 samples, in the second buffer, while the second voice plays out
        // after 5, inside the first.
        mixer.Render(new[] { Voice(1, clip, loop: true), Voice(2, Constant(0.2f, 5)) });
        var a = Mix(mixer, 8);
        // The engine is a little behind and still lists both voices.
        mixer.Render(new[] { Voice(1, clip, position: 4, loop: true), Voice(2, Constant(0.2f, 5), position: 4) });
        // The mixer has played 8 frames, so adopting position 4 would repeat part of the loop and
        // sound the short clip's last sample again.
        var b = Mix(mixer, 8);
        var left = new List<float>();
        for (int f = 0; f < 8; f++) left.Add(a[2 * f]);
        for (int f = 0; f < 8; f++) left.Add(b[2 * f]);
        for (int f = 0; f < 16; f++)
        {
            // Frame 3 expects 3/20 + 0.2 = 0.35; frame 12 has wrapped to ramp sample 2 and expects
            // 0.1 alone.
            float expected = (f % 10) / 20f + (f < 5 ? 0.2f : 0f);
            Assert.Equal(expected, left[f], 4);
        }
    }

    [Fact]
    public void FollowsTheEngineAfterASeek()
    {
        var ramp = new float[2000];
        // Each ramp sample encodes its own index as i / 4000, so one output value tells where the
        // mixer is reading.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 4000f;
        var clip = AudioClip.Create("ramp", ramp, 1000);
        var mixer = new SoftwareMixer(1000);
        mixer.Render(new[] { Voice(1, clip) });
        Mix(mixer, 10);
        mixer.Render(new[] { Voice(1, clip, position: 60) }); // 50 ms of drift: ours stands
        Assert.Equal(10 / 4000f, Mix(mixer, 1)[0], 5);
        mixer.Render(new[] { Voice(1, clip, position: 1500) }); // a seek
        Assert.Equal(1500 / 4000f, Mix(mixer, 1)[0], 5);
    }

    [Fact]
    public void LimiterIsExactBelowTheKneeAndNeverReachesFullScale()
    {
        Assert.Equal(0.5f, SoftwareMixer.Limit(0.5f));
        Assert.Equal(-0.75f, SoftwareMixer.Limit(-0.75f));
        float previous = 0f;
        // Inputs climb from just above 0.75 in ten percent steps. The output may level off but not
        // fall, and negative input must mirror positive.
        for (float x = 0.76f; x < 20f; x *= 1.1f)
        {
            float y = SoftwareMixer.Limit(x);
            Assert.True(y >= previous && y <= 1f);
            Assert.Equal(-y, SoftwareMixer.Limit(-x));
            previous = y;
        }
        Assert.True(SoftwareMixer.Limit(1.5f) < 1f);
    }

    [Fact]
    public void EngineVoicesReachTheMixThroughTheBackend()
    {
        using var engine = new Engine(1);
        var mixer = new SoftwareMixer(1000);
        engine.Audio.Backend = mixer;
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.clip = Constant(0.5f, 1000);
        s.volume = 0.5f;
        engine.Tick(1f / 60f);
        // Audio.Render hands the engine's voices to the backend, so it has to follow the tick and
        // precede Mix. Clip 0.5 times volume 0.5 gives 0.25.
        engine.Audio.Render();
        Assert.Equal(0.25f, Mix(mixer, 10)[0], 5);

        AudioListener.volume = 0f;
        engine.Tick(1f / 60f);
        engine.Audio.Render();
        var o = Mix(mixer, 100);
        // Only the last frame is checked, since the gain glides down to zero across the buffer.
        Assert.Equal(0f, o[2 * 99]);
    }
}
