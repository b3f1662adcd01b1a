/*
 * Checks how sources, listener and mixer turn playing clips into voices, each with a gain, a pan
 * and a position in samples. A test builds its objects with Clip, Source and Listener, moves time
 * on with Step or StepSeconds, and reads the outcome through Voices. The expected numbers rest on
 * two rates: 1000 samples a second in a clip and 60 steps a second, so 3 steps are 50 samples and
 * 6 steps are 100. Settings such as AudioListener.volume and Time.timeScale are static, so these
 * cases share them and cannot run side by side.
 */
using System.Numerics;

namespace Fireline.Engine.Tests.Audio;

public class AudioSourceTests : EngineTest
{
    /// <summary>A clip of <paramref name="seconds"/> at 1 kHz, so positions read directly in milliseconds.</summary>
    private static AudioClip Clip(float seconds, string name = "clip")
    {
        // Rounds before the cast, because a product a hair below a whole number would otherwise
        // lose its last sample.
        var data = new float[(int)MathF.Round(seconds * 1000)];
        // The level of the samples plays no part in the expected gains: a voice at full volume
        // reports 1, not 0.5.
        Array.Fill(data, 0.5f);
        return AudioClip.Create(name, data, 1000);
    }

    private AudioSource Source(AudioClip? clip = null, Vector3 position = default)
    {
        var go = new GameObject("speaker");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        // Must be off before the first Step, which would otherwise start the clip by itself and
        // spoil the tests that count voices or call Play themselves.
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    private AudioListener Listener(Vector3 position = default)
    {
        var go = new GameObject("ears");
        go.transform.position = position;
        return go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Gathers the voices afresh on each call, so a change to a source or the listener shows
    /// without a Step in between.
    /// </summary>
    private AudioVoice[] Voices() => Engine.Audio.CollectVoices().ToArray();

    [Fact]
    public void VoiceGainIsVolumeTimesGroupTimesListener()
    {
        var s = Source(Clip(1f));
        s.volume = 0.5f;
        s.outputAudioMixerGroup = Engine.Audio.Mixer.Sound;
        // The mixer takes decibels, so a linear 0.5 goes in as about -6 dB and must come back out
        // as a factor of 0.5. The product below is then 0.5 * 0.5 * 0.8 = 0.2.
        Engine.Audio.Mixer.SetFloat("SoundVolume", AudioMixer.LinearToDecibels(0.5f));
        AudioListener.volume = 0.8f;
        s.Play();

        var v = Assert.Single(Voices());
        Assert.Equal(0.5f * 0.5f * 0.8f, v.Gain, 5);
        Assert.Equal(0f, v.Pan);
        // A centred voice has its full gain on both sides; centring takes nothing off either.
        Assert.Equal(v.Gain, v.LeftGain);
        Assert.Equal(v.Gain, v.RightGain);
    }

    [Fact]
    public void ListenerVolumeZeroSilencesEverySourceUnlessTheSourceIgnoresIt()
    {
        Listener();
        var flat = Source(Clip(1f));
        var placed = Source(Clip(1f), new Vector3(0, 0, 2));
        placed.spatialBlend = 1f;
        var ui = Source(Clip(1f));
        ui.ignoreListenerVolume = true;
        flat.Play();
        placed.Play();
        placed.PlayOneShot(Clip(0.2f));
        ui.Play();

        AudioListener.volume = 0f;
        var voices = Voices();
        // One main voice for each of the three sources, plus the one-shot on the placed source.
        // Silent voices are still collected, so the count stays at 4 with the volume at 0.
        Assert.Equal(4, voices.Length);
        Assert.Equal(3, voices.Count(v => v.Gain == 0f));
        // Single also fails if a second voice is audible, so this proves that the ui source alone
        // escapes the listener volume.
        Assert.Equal(1f, voices.Single(v => v.Gain != 0f).Gain);
        Assert.True(flat.isPlaying); // silenced, not stopped

        AudioListener.volume = 1f;
        Assert.All(Voices(), v => Assert.True(v.Gain > 0f));
    }

    [Fact]
    public void OutputMuteSilencesEveryVoiceAndLeavesTheListenerVolumeAlone()
    {
        var flat = Source(Clip(1f));
        var ui = Source(Clip(1f));
        ui.ignoreListenerVolume = true;
        flat.Play();
        ui.Play();
        AudioListener.volume = 0.6f;

        // Unlike a listener volume of 0, this also silences the source that ignores the listener
        // volume.
        Engine.Audio.OutputMuted = true;
        // The game's own writes while muted neither lift the mute nor are lost by it.
        AudioListener.volume = 1f;
        Step(30);
        var muted = Voices();
        Assert.Equal(2, muted.Length);
        Assert.All(muted, v => Assert.Equal(0f, v.Gain));
        Assert.True(flat.isPlaying);
        Assert.Equal(1f, AudioListener.volume);

        Engine.Audio.OutputMuted = false;
        var back = Voices();
        Assert.All(back, v => Assert.Equal(1f, v.Gain));
        Assert.All(back, v => Assert.Equal(500.0, v.Position, 0)); // played on silently: half a second at 1 kHz
    }

    /// <summary>
    /// With min 1 and max 10, linear falls evenly between the two: (10 - 5.5) / (10 - 1) = 0.5, and
    /// 0 from max onwards. Logarithmic is min / distance, so 1 / 2 = 0.5, and it stops falling at
    /// max: at 40 it is still 1 / 10, never reaching silence.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 40f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.1f)]
    public void DistanceAttenuationBetweenMinAndMax(AudioRolloffMode mode, float distance, float expected)
    {
        Assert.Equal(expected, AudioSystem.DistanceAttenuation(mode, 1f, 10f, distance), 5);
    }

    [Fact]
    public void PositionedSoundIsAttenuatedAndPannedFromTheListener()
    {
        var ears = Listener(new Vector3(10, 0, 0));
        ears.transform.rotation = VectorMath.Euler(0, 90, 0); // facing +X: its right is -Z
        // Four units straight to the listener's right. Linear rolloff from 1 to 7 gives (7 - 4) /
        // (7 - 1) = 0.5, and the pan reaches its full positive width.
        var s = Source(Clip(1f), new Vector3(10, 0, -4));
        s.spatialBlend = 1f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.minDistance = 1f;
        s.maxDistance = 7f;
        s.Play();
        Step();

        var v = Assert.Single(Voices());
        Assert.Equal(0.5f, v.Gain, 4);
        Assert.Equal(AudioSystem.SpatialPanWidth, v.Pan, 4);
        Assert.True(v.LeftGain < v.RightGain);

        // The same distance on the other side flips the sign of the pan. No Step follows, since
        // the place is read when the voices are collected.
        s.transform.position = new Vector3(10, 0, 4);
        Assert.Equal(-AudioSystem.SpatialPanWidth, Assert.Single(Voices()).Pan, 4);

        // Half 3D: half the distance loss, and the pan half-way to the flat pan.
        s.spatialBlend = 0.5f;
        s.panStereo = 0f;
        v = Assert.Single(Voices());
        // Half-way between the flat gain of 1 and the attenuated 0.5.
        Assert.Equal(0.75f, v.Gain, 4);
        Assert.Equal(-AudioSystem.SpatialPanWidth / 2, v.Pan, 4);

        // Thirty units is past maxDistance, so the gain is 0, yet the voice is still there to be
        // collected.
        s.transform.position = new Vector3(10, 0, 30);
        s.spatialBlend = 1f;
        Assert.Equal(0f, Assert.Single(Voices()).Gain);
    }

    [Fact]
    public void MostRecentlyEnabledListenerIsTheEars()
    {
        var a = Listener(Vector3.Zero);
        var b = Listener(new Vector3(0, 0, 100));
        Step();
        Assert.Same(b, Engine.Audio.ActiveListener);
        // Turning the newest listener off hands over to the one enabled before it, and turning it
        // on again makes it the newest once more. Both take effect without a Step; the destroyed
        // object below is checked after one.
        b.enabled = false;
        Assert.Same(a, Engine.Audio.ActiveListener);
        b.enabled = true;
        Assert.Same(b, Engine.Audio.ActiveListener);
        GameObject.Destroy(b.gameObject);
        Step();
        Assert.Same(a, Engine.Audio.ActiveListener);
    }

    [Fact]
    public void OneShotsOverlapAndEachEndsOnItsOwn()
    {
        // No main clip, so isPlaying here depends on the one-shots alone.
        var s = Source();
        var shot = Clip(0.1f, "shot");
        s.PlayOneShot(shot, 0.5f);
        Step(3);
        s.PlayOneShot(shot);

        var voices = Voices();
        Assert.Equal(2, voices.Length);
        Assert.NotEqual(voices[0].Id, voices[1].Id);
        Assert.Equal(50f, (float)voices[0].Position, 1);
        Assert.Equal(0f, (float)voices[1].Position, 1);
        // The second argument of PlayOneShot scales that shot only; the later shot has the
        // source's full volume.
        Assert.Equal(0.5f, voices[0].Gain, 5);
        Assert.Equal(1f, voices[1].Gain, 5);
        Assert.True(s.isPlaying);

        Step(4); // first is 116 ms in: done; second 66 ms in
        Assert.Single(Voices());
        // Now the second shot is 7 steps in, about 117 ms of a 100 ms clip, so it ends too and the
        // source no longer counts as playing.
        Step(3);
        Assert.Empty(Voices());
        Assert.False(s.isPlaying);
        Assert.Equal(0, Engine.Audio.PlayingSourceCount);
    }

    [Fact]
    public void OneShotsPastTheCapStealTheOldest()
    {
        var s = Source();
        // Nineteen shots, one a step, for a cap of sixteen: the first three give up their places.
        // Clips of a second outlast the 19 steps, so none drops out by ending.
        for (int i = 0; i < AudioSource.MaxOneShots + 3; i++)
        {
            s.PlayOneShot(Clip(1f));
            Step();
        }
        var voices = Voices();
        Assert.Equal(AudioSource.MaxOneShots, voices.Length);
        // The newest sixteen remain: the newest one frame in, the oldest of them sixteen frames in.
        Assert.Equal(1000f / 60f, (float)voices[^1].Position, 2);
        Assert.Equal(16 * 1000f / 60f, (float)voices[0].Position, 2);
    }

    [Fact]
    public void LoopingMainVoiceWrapsWhileAOneShotClipEnds()
    {
        var looped = Source(Clip(0.1f));
        looped.loop = true;
        var once = Source(Clip(0.1f));
        looped.Play();
        once.Play();
        StepSeconds(0.15f);

        Assert.True(looped.isPlaying);
        // 0.15 s into a 0.1 s clip leaves 0.05 s after the wrap; the range gives some slack
        // because time moves in whole steps.
        Assert.InRange(looped.time, 0.04f, 0.07f);
        Assert.False(once.isPlaying);
        // A clip that ran out is back at 0 rather than resting at its end.
        Assert.Equal(0f, once.time);
        Assert.Single(Voices());

        looped.loop = false; // lets the current pass finish
        // About 0.05 s of the pass is left, so 0.1 s is enough to reach the end, where it now
        // stops instead of wrapping.
        StepSeconds(0.1f);
        Assert.False(looped.isPlaying);
    }

    [Fact]
    public void PlaybackRunsOnRealTimeAndPitchChangesTheRate()
    {
        var s = Source(Clip(1f));
        s.pitch = 2f;
        s.Play();
        // Stops game time; the clip must move on all the same.
        Time.timeScale = 0f;
        Step(15); // a quarter of a real second at double rate
        Assert.Equal(0.5f, s.time, 3);
        Assert.True(s.isPlaying);
        // 31 steps at double rate come to 1.033 s, just past the end. With 15 more instead of 16
        // the position would land exactly on the end, where rounding could decide the result.
        Step(16);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PauseHoldsThePositionAndPlayResumes()
    {
        var s = Source(Clip(1f));
        s.Play();
        s.PlayOneShot(Clip(1f));
        Step(6);
        float at = s.time;
        s.Pause();
        Step(30);
        Assert.False(s.isPlaying);
        Assert.Equal(at, s.time);
        // Pause holds the one-shots as well as the main clip, and a held voice is not collected.
        Assert.Empty(Voices());

        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(at, s.time);
        // Play after Pause resumes both the main clip and the one-shot from where they were held;
        // after Stop, further down, it starts again from 0.
        Assert.Equal(2, Voices().Length);
        Step(6);
        Assert.Equal(at + 0.1f, s.time, 3);

        s.Stop();
        Assert.False(s.isPlaying);
        s.Play();
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void ListenerPauseHoldsEverySourceExceptThoseThatIgnoreIt()
    {
        var world = Source(Clip(1f));
        var menu = Source(Clip(1f));
        menu.ignoreListenerPause = true;
        world.Play();
        menu.Play();
        AudioListener.pause = true;
        Step(6);

        Assert.Equal(0f, world.time);
        // A source held by the listener still says it is playing, unlike one paused by its own
        // Pause, though it yields no voice meanwhile.
        Assert.True(world.isPlaying);
        Assert.Equal(0.1f, menu.time, 3);
        Assert.Single(Voices());

        AudioListener.pause = false;
        Step(6);
        Assert.Equal(0.1f, world.time, 3);
        Assert.Equal(2, Voices().Length);
    }

    [Fact]
    public void SeekingSetsThePositionOfTheMainVoice()
    {
        var s = Source(Clip(1f));
        s.Play();
        s.time = 0.25f;
        // Seconds times the clip's rate: 0.25 * 1000 = 250. The voice has the new position at
        // once, without a Step.
        Assert.Equal(250, s.timeSamples);
        Assert.Equal(250.0, Voices()[0].Position, 3);
        s.timeSamples = 900;
        Assert.Equal(0.9f, s.time, 4);
    }

    [Fact]
    public void SourcesEndWithTheirComponentObjectOrScene()
    {
        var destroyed = Source(Clip(1f));
        var deactivated = Source(Clip(1f));
        var removed = Source(Clip(1f));
        // Each source gets a main voice and a one-shot, 6 voices in all, so the endings below must
        // clear both kinds.
        foreach (var s in new[] { destroyed, deactivated, removed }) { s.Play(); s.PlayOneShot(Clip(1f)); }
        Step();
        Assert.Equal(6, Voices().Length);

        GameObject.Destroy(destroyed.gameObject);
        deactivated.gameObject.SetActive(false);
        Component.Destroy(removed);
        // Destroyed objects and components are gone only after a step, so the count is taken after
        // it.
        Step();
        Assert.Empty(Voices());
        Assert.Equal(0, Engine.Audio.PlayingSourceCount);

        deactivated.Play(); // an inactive source stays silent
        Assert.False(deactivated.isPlaying);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenTheObjectIsTakenIn()
    {
        var go = new GameObject("music");
        // Built by hand because Source turns playOnAwake off, and its default is what counts here.
        // The start waits for the Step, which leaves time to set the clip first.
        var s = go.AddComponent<AudioSource>();
        s.clip = Clip(1f);
        s.loop = true;
        Assert.False(s.isPlaying);
        Step();
        Assert.True(s.isPlaying);
        go.SetActive(false);
        Assert.False(s.isPlaying);
        // Switching the object back on starts the clip at once and from the beginning; the
        // position before the switch-off is not resumed.
        go.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void ClonedSourceCopiesSettingsButNotPlayback()
    {
        var s = Source(Clip(1f));
        s.volume = 0.3f;
        s.spatialBlend = 1f;
        s.Play();
        Step(3);
        var copy = GameObject.Instantiate(s.gameObject).GetComponent<AudioSource>()!;
        Assert.Equal(0.3f, copy.volume);
        Assert.Equal(1f, copy.spatialBlend);
        // The clip is shared with the copy, not duplicated.
        Assert.Same(s.clip, copy.clip);
        Assert.False(copy.isPlaying);
        Assert.Single(Voices());
    }

    [Fact]
    public void ClipPlayedAtAPointRemovesItsObjectWhenDone()
    {
        var source = AudioSource.PlayClipAtPoint(Clip(0.1f), new Vector3(1, 2, 3), 0.5f);
        Assert.NotNull(source);
        Assert.True(source.isPlaying);
        Assert.Equal(1f, source.spatialBlend);
        StepSeconds(0.15f);
        // One more step lets the removal of the finished object take effect before it is checked.
        Step();
        Assert.True(source.gameObject.IsDestroyed);
        // Without a clip there is nothing to play, and the caller gets null instead of a source.
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void MutedSourceKeepsItsPlaceSilently()
    {
        var s = Source(Clip(1f));
        s.mute = true;
        s.Play();
        Step(6);
        // Muting brings the gain to 0 but keeps the voice, and its position runs on, so unmuting
        // would pick up in the right place.
        Assert.Equal(0f, Assert.Single(Voices()).Gain);
        Assert.Equal(0.1f, s.time, 3);
    }

    [Fact]
    public void OneShotWithoutAClipLogsOnceAndPlaysNothing()
    {
        var lines = new List<string>();
        Debug.MessageReceived += (m, _, t) => { if (t == LogType.Warning) lines.Add(m); };
        var s = Source();
        s.PlayOneShot(null);
        Assert.Single(lines);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void BackendReceivesTheVoicesOnRender()
    {
        var backend = new Recorder();
        Engine.Audio.Backend = backend;
        var s = Source(Clip(1f));
        s.Play();
        Step();
        // Step does not call the backend itself: with both calls made, the recorder has been
        // called just once.
        Engine.Audio.Render();
        Assert.Equal(1, backend.Calls);
        Assert.Single(backend.Last);
        Assert.Same(s.clip, backend.Last[0].Clip);
    }

    /// <summary>
    /// Counts the calls and keeps the voices of the latest one.
    /// </summary>
    private sealed class Recorder : IAudioBackend
    {
        public int Calls;
        public AudioVoice[] Last = Array.Empty<AudioVoice>();
        /// <summary>
        /// The span is valid only during the call and cannot be kept in a field, hence the copy.
        /// </summary>
        public void Render(ReadOnlySpan<AudioVoice> voices) { Calls++; Last = voices.ToArray(); }
    }
}
