/*
 * Checks the synthesised sound catalogue by measuring its samples. Most tests fetch a clip through
 * Sounds, copy the samples out with ToArray and judge them by peak, energy, sample-to-sample steps
 * or self-similarity, using the Rms and Correlate helpers at the end. Looping clips and one-shot
 * clips follow different rules: a loop has to join its own end, while a one-shot has to begin and
 * end near zero. The last test plays the menu music through a real engine and mixer. Clips are
 * cached inside Sounds, so tests receive the same instances and must not alter them.
 */
using Fireline.Engine;
using Fireline.Game.Content;

namespace Fireline.Game.Tests.Content;

public class SoundsTests
{
    /// <summary>
    /// Yields one case per catalogue name, so a sound added to Sounds.Names is tested without any
    /// change here.
    /// </summary>
    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Sounds.Names) data.Add(name);
        return data;
    }

    /// <summary>
    /// Names in this list take the loop branch below, which has its own length range and skips the
    /// checks for a quiet start and end.
    /// </summary>
    private static readonly string[] Loops = Sounds.LoopNames;

    [Theory]
    [MemberData(nameof(AllNames))]
    public void EverySoundIsAudiblePeakNormalisedAndStartsAndEndsAtRest(string name)
    {
        var clip = Sounds.Get(name);
        ReadOnlySpan<float> data = clip.ToArray();
        Assert.Equal(44100, clip.frequency); // the rate the desktop's sound stream runs at
        Assert.Equal(name, clip.name);

        float peak = 0f;
        // Kept in double because a loop of 20 s adds up 882,000 squares, where a float sum would
        // lose the small ones.
        double energy = 0;
        foreach (float x in data)
        {
            Assert.True(float.IsFinite(x));
            peak = MathF.Max(peak, MathF.Abs(x));
            energy += x * x;
        }
        Assert.Equal(Sounds.PeakLevel, peak, 4);
        double rms = Math.Sqrt(energy / data.Length);
        // The peak is already fixed, so this floor catches a clip that is nearly silent apart from
        // one spike.
        Assert.True(rms > 0.02, $"{name} rms {rms}");

        if (Array.IndexOf(Loops, name) >= 0)
        {
            Assert.InRange(clip.length, 3f, 20f);
            // A loop may start and end away from zero, as its last sample runs straight into its
            // first; LoopsJoinWithoutAClick covers that join for the named loops.
            return;
        }
        Assert.InRange(clip.length, 0.03f, 2.5f);
        // Playback starts from silence, so a first sample far from zero would be a jump heard as a
        // click. The same goes for the last sample.
        Assert.True(MathF.Abs(data[0]) < 1e-3f, $"{name} starts on a step");
        Assert.True(MathF.Abs(data[^1]) < 1e-3f, $"{name} ends on a step");
    }

    [Theory]
    [InlineData("RifleShot")]
    [InlineData("AlertHey")]
    [InlineData("MenuMusic")]
    [InlineData("FootstepDirt2")]
    public void SynthesisIsDeterministic(string name)
    {
        // Arrays are compared sample by sample, so any random state carried over from the first
        // call to the second would show up here.
        Assert.Equal(Sounds.Synthesize(name), Sounds.Synthesize(name));
        // The cached clip holds a fresh synthesis's samples, as the catalogue keeps them.
        Assert.Equal(AudioClip.CreateCompact(name, Sounds.Synthesize(name), Sounds.SampleRate).ToArray(), Sounds.Get(name).ToArray());
    }

    [Fact]
    public void ClipsAreMadeOnceAndCached()
    {
        Assert.Same(Sounds.RifleShot, Sounds.RifleShot);
        Assert.Same(Sounds.Footsteps(FootstepSurface.Concrete)[1], Sounds.Footsteps(FootstepSurface.Concrete)[1]);
        // Get is strict about unknown names, whereas ForGun falls back to the rifle shot with a
        // warning.
        Assert.Throws<ArgumentException>(() => Sounds.Get("Kazoo"));
    }

    [Fact]
    public void EveryGunHasItsOwnShot()
    {
        var clips = GunSounds.All.Select(Sounds.ForGun).ToArray();
        Assert.Equal(clips.Length, clips.Distinct().Count());
        foreach (var gun in GunCatalog.Guns) Assert.Contains(Sounds.ForGun(gun.SoundName), clips);

        Debug.EchoToConsole = false;
        int warnings = 0;
        LogCallback hook = (_, _, t) => { if (t == LogType.Warning) warnings++; };
        // The event is static, so the hook has to come off in the finally block or it would go on
        // counting after this test.
        Debug.MessageReceived += hook;
        try
        {
            Assert.Same(Sounds.RifleShot, Sounds.ForGun("kazoo"));
            // The same unknown name is asked for twice on purpose: the fallback is returned both
            // times but the warning is logged once, so a firing gun does not flood the log.
            Assert.Same(Sounds.RifleShot, Sounds.ForGun("kazoo"));
            Assert.Equal(1, warnings);
        }
        finally { Debug.MessageReceived -= hook; }
    }

    [Fact]
    public void VariantsDifferFromEachOther()
    {
        var sets = new List<AudioClip[]> { Sounds.AlertShouts, Sounds.Taunts };
        foreach (var surface in Enum.GetValues<FootstepSurface>()) sets.Add(Sounds.Footsteps(surface));
        // Compares each pair within a set once, by starting b after a. Clips from different sets
        // are not compared.
        foreach (var set in sets)
            for (int a = 0; a < set.Length; a++)
                for (int b = a + 1; b < set.Length; b++)
                    Assert.False(set[a].ToArray().SequenceEqual(set[b].ToArray()), $"{set[a].name} equals {set[b].name}");
    }

    [Fact]
    public void PunchySoundsAreShortAndFrontLoaded()
    {
        foreach (var clip in new[] { Sounds.RifleShot, Sounds.PistolShot, Sounds.SilencedShot, Sounds.FleshImpact, Sounds.UiClick, Sounds.EmptyClick })
        {
            Assert.True(clip.length <= 0.5f, clip.name);
            // Most of the energy in the first fifth: an attack, not a swell.
            ReadOnlySpan<float> d = clip.ToArray();
            double head = 0, all = 0;
            for (int i = 0; i < d.Length; i++)
            {
                all += d[i] * d[i];
                // In a 0.5 s clip of 22,050 samples this covers the first 4,410, or 0.1 s. An
                // evenly loud clip would score 0.2, well under the 0.6 required.
                if (i < d.Length / 5) head += d[i] * d[i];
            }
            Assert.True(head / all > 0.6, $"{clip.name} head share {head / all:0.00}");
        }
    }

    [Theory]
    [InlineData("MenuMusic")]
    [InlineData("MissionAmbience")]
    [InlineData("MissionMusic0")]
    [InlineData("MissionMusic1")]
    [InlineData("MissionMusic2")]
    public void LoopsJoinWithoutAClick(string name)
    {
        ReadOnlySpan<float> d = Sounds.Get(name).ToArray();
        var steps = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) steps[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        Array.Sort(steps);
        // The limit comes from the clip itself, so a bright sound may have a larger seam than a
        // soft one. In a 10 s loop there are 440,999 steps, and about 440 of them lie above this
        // one.
        float typical = steps[(int)(steps.Length * 0.999)];
        // The step playback makes when it wraps from the last sample to the first.
        float seam = MathF.Abs(d[0] - d[^1]);
        Assert.True(seam <= typical, $"{name}: seam step {seam} against 99.9th percentile {typical}");
    }

    [Fact]
    public void AmbienceKeepsItsLevelAcrossTheSeam()
    {
        // A bed without beats: the 50 ms either side of the seam are equally loud (no drop-out, no swell).
        ReadOnlySpan<float> d = Sounds.MissionAmbience.ToArray();
        // 2,205 samples are 50 ms at 44,100 Hz.
        float before = Rms(d[^2205..]), after = Rms(d[..2205]);
        Assert.InRange(after / before, 0.6f, 1.6f);
    }

    [Theory]
    [InlineData("AlertHey")]
    [InlineData("AlertHo")]
    [InlineData("AlertThere")]
    [InlineData("TauntLaugh")]
    [InlineData("TauntYah")]
    [InlineData("TauntOy")]
    public void ShoutsAreVoicedAtAHumanPitch(string name)
    {
        ReadOnlySpan<float> d = Sounds.Get(name).ToArray();
        // The loudest 40 ms window repeats itself at a lag of one voice period (100..300 Hz).
        int window = Sounds.SampleRate / 25;
        int best = 0;
        float bestEnergy = 0f;
        // Windows of 1,764 samples advance by 441, so they overlap by three quarters and a short
        // loud vowel is not split between two of them.
        for (int start = 0; start + window < d.Length; start += window / 4)
        {
            float e = Rms(d.Slice(start, window));
            if (e > bestEnergy) { bestEnergy = e; best = start; }
        }
        var w = d.Slice(best, window);
        // At lag 0 the correlation is the energy of the window, so dividing by it makes the result
        // independent of loudness.
        float r0 = Correlate(w, 0);
        float peak = 0f;
        // The lags run from 147 samples (300 Hz) to 441 (100 Hz). Longer lags leave fewer
        // overlapping samples, so even a perfectly steady 100 Hz tone reaches only about 0.75,
        // which is why the bar is 0.5.
        for (int lag = Sounds.SampleRate / 300; lag <= Sounds.SampleRate / 100; lag++) peak = MathF.Max(peak, Correlate(w, lag) / r0);
        Assert.True(peak > 0.5f, $"{name} periodicity {peak:0.00}");
    }

    [Fact]
    public void MusicPlaysThroughTheEngineOnTheMusicGroup()
    {
        using var engine = new Fireline.Engine.Engine(3);
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        source.clip = Sounds.MenuMusic;
        source.loop = true;
        source.outputAudioMixerGroup = engine.Audio.Mixer.Music;
        // The mixer parameter is set in decibels, so the linear gain of 0.5 is converted first;
        // the voice should report 0.5 again at the end.
        engine.Audio.Mixer.SetFloat("MusicVolume", AudioMixer.LinearToDecibels(0.5f));
        for (int i = 0; i < 60 * 9; i++) engine.Tick(1f / 60f);
        Assert.True(source.isPlaying);
        // The engine has run for 9 s, so a position near 1 s shows that the clip wrapped round and
        // kept its timing.
        Assert.InRange(source.time, 0.9f, 1.1f);
        var voice = engine.Audio.CollectVoices()[0];
        Assert.Equal(0.5f, voice.Gain, 4);
    }

    /// <summary>
    /// Root of the mean square, summed in double. An empty span gives NaN, so callers pass at least
    /// one sample.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double e = 0;
        foreach (float x in s) e += x * x;
        return (float)Math.Sqrt(e / s.Length);
    }

    /// <summary>
    /// Sums the products of the window with itself shifted by lag samples. The result is not
    /// normalised, and a lag as long as the window or longer gives 0.
    /// </summary>
    private static float Correlate(ReadOnlySpan<float> w, int lag)
    {
        double sum = 0;
        for (int i = 0; i + lag < w.Length; i++) sum += w[i] * w[i + lag];
        return (float)sum;
    }
}
