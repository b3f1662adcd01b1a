using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Menus;
using Fireline.Game.Mission;
using Fireline.Game.Npc;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Mission;
using Fireline.Kit;
using Xunit.Abstractions;

namespace Fireline.Game.Tests.Scenes;

/// <summary>
/// The mix of a fight, measured: each layer of a mission's sound (the player's gun, a soldier's rifle near and far,
/// a soldier's footsteps and shout, the map's music and wind) is played alone through the engine and the software
/// mixer with the volumes and distances the scene gives it, and its peak and RMS are compared in dBFS. The ladder
/// they must keep is what makes the fight readable: the player's own gun on top, soldiers' shots under it and
/// duller with distance, voices and steps under those, the music and wind a bed well below everything.
/// </summary>
public sealed class MissionMixTests : MissionTest
{
    private readonly ITestOutputHelper _out;

    public MissionMixTests(ITestOutputHelper output) => _out = output;

    private readonly record struct Level(float PeakDb, float RmsDb);

    private MissionSceneParts Load(int mode)
    {
        var parts = LoadMissionScene(mode, 1);
        Step();
        // Only what a case plays is heard: the scene's own loops are muted and its soldiers held back.
        parts.Controller.AISpawner!.SetActive(false);
        parts.Music.mute = parts.Ambience.mute = true;
        return parts;
    }

    /// <summary>Plays what <paramref name="start"/> starts for <paramref name="seconds"/> and measures the mix.</summary>
    private Level Measure(Action start, float seconds)
    {
        var mixer = new SoftwareMixer(Sounds.SampleRate);
        int framesPerTick = Sounds.SampleRate / 60;
        var buffer = new float[framesPerTick * SoftwareMixer.Channels];
        start();
        double energy = 0;
        long samples = 0;
        float peak = 0f;
        for (int tick = 0; tick < (int)(seconds * 60); tick++)
        {
            mixer.Render(Engine.Audio.CollectVoices());
            mixer.Mix(buffer);
            foreach (float x in buffer)
            {
                energy += x * x;
                peak = MathF.Max(peak, MathF.Abs(x));
            }
            samples += buffer.Length;
            Step();
        }
        return new Level(Db(peak), Db((float)Math.Sqrt(energy / Math.Max(1, samples))));
    }

    private static float Db(float linear) => linear <= 1e-9f ? -180f : 20f * MathF.Log10(linear);

    private static Vector3 Ahead(MissionSceneParts parts, float metres)
    {
        var ears = parts.Rig.Camera.transform;
        return ears.position + ears.forward.Flat().NormalizedOrZero() * metres;
    }

    /// <summary>A soldier's rifle at a distance, through the kit's own sources and blend.</summary>
    private NPCAttack RifleAt(MissionSceneParts parts, float metres)
    {
        var template = parts.Soldiers.Templates[0].GetComponent<NPCAttack>()!;
        var go = new GameObject("rifle");
        go.transform.position = Ahead(parts, metres);
        var attack = go.AddComponent<NPCAttack>();
        attack.fireSnd = template.fireSnd;
        attack.fireSndFar = template.fireSndFar;
        attack.fireVol = template.fireVol;
        attack.soundMaxDistance = template.soundMaxDistance;
        Step();
        return attack;
    }

    /// <summary>A soldier's voice or footsteps at a distance: a linear-falloff source as the soldier makes them.</summary>
    private AudioSource SoldierSourceAt(MissionSceneParts parts, float metres, float volume, float maxDistance)
    {
        var go = new GameObject("voice");
        go.transform.position = Ahead(parts, metres);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.maxDistance = maxDistance;
        s.volume = volume;
        s.outputAudioMixerGroup = Engine.Audio.Mixer.Sound;
        return s;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void FightKeepsItsLadderFromGunToMusic(int mode)
    {
        var parts = Load(mode);
        var gun = parts.Rig.WeaponBehaviors[2];
        var soldier = parts.Soldiers.Templates[0].GetComponent<AI>()!;
        var weaponAudio = parts.Rig.Weapons.weaponAudio!;

        var own = Measure(() =>
        {
            weaponAudio.PlayOneShot(gun.fireSound, 1f);
            weaponAudio.PlayOneShot(gun.fireTailSound, gun.fireTailVolume);
        }, 1.5f);
        var near = RifleAt(parts, 10f);
        var nearShot = Measure(near.PlayShot, 1.5f);
        var far = RifleAt(parts, 45f);
        var farShot = Measure(far.PlayShot, 2.2f);
        var steps = SoldierSourceAt(parts, 4f, soldier.footStepVol, soldier.soundMaxDistance);
        var step = Measure(() => steps.PlayOneShot(soldier.footSteps[0]), 0.3f);
        var voice = SoldierSourceAt(parts, 12f, soldier.vocalVol, soldier.voiceMaxDistance);
        var shout = Measure(() => voice.PlayOneShot(soldier.alertSnds[0]), 0.6f);
        parts.Music.mute = false;
        var music = Measure(() => { }, 8f);
        parts.Music.mute = true;
        parts.Ambience.mute = false;
        var wind = Measure(() => { }, 6f);

        _out.WriteLine($"map {mode}        peak dBFS  rms dBFS");
        foreach (var (name, l) in new[] { ("own gun", own), ("rifle 10 m", nearShot), ("rifle 45 m", farShot), ("step 4 m", step), ("shout 12 m", shout), ("music", music), ("wind", wind) })
            _out.WriteLine($"{name,-12} {l.PeakDb,9:0.0} {l.RmsDb,9:0.0}");

        // The player's gun is loud but held by the limiter short of clipping.
        Assert.InRange(own.PeakDb, -4f, 0f);
        // Soldiers' rifles sit under the player's own, and further under with distance, yet stay audible.
        Assert.True(nearShot.PeakDb < own.PeakDb - 1f, "a soldier's rifle at 10 m outdoes the player's gun");
        Assert.True(farShot.PeakDb < nearShot.PeakDb - 4f, "a far rifle is as loud as a near one");
        Assert.True(farShot.PeakDb > -40f, "a rifle at 45 m is lost");
        // Steps and shouts are heard under the gunfire.
        Assert.InRange(step.PeakDb, -40f, nearShot.PeakDb - 3f);
        Assert.InRange(shout.PeakDb, -36f, nearShot.PeakDb);
        // Music and wind are a bed: audible, and far below a shot.
        Assert.InRange(music.RmsDb, -45f, -20f);
        Assert.InRange(wind.RmsDb, -48f, -20f);
        Assert.True(music.PeakDb < own.PeakDb - 12f, "the music peaks near the gunfire");
    }

    [Fact]
    public void MissionMusicFollowsTheMusicVolumeSetting()
    {
        PlayerPrefs.SetFloat(ProgressKeys.MusicVol, 0.5f);
        var parts = Load(1);
        Assert.Same(Engine.Audio.Mixer.Music, parts.Music.outputAudioMixerGroup);
        Assert.Same(Sounds.MissionMusic(1), parts.Music.clip);
        Assert.True(parts.Music.isPlaying && parts.Music.loop);
        parts.Music.mute = false;
        var half = Measure(() => { }, 4f);

        Settings.SetMixerVolume(Engine.Audio.Mixer, AudioMixer.MusicVolumeParameter, 1f);
        var full = Measure(() => { }, 4f);
        Settings.SetMixerVolume(Engine.Audio.Mixer, AudioMixer.MusicVolumeParameter, 0f);
        var off = Measure(() => { }, 1f);

        Assert.InRange(full.RmsDb - half.RmsDb, 5f, 7f);
        Assert.True(off.PeakDb < -100f, $"music at volume 0 peaks at {off.PeakDb} dBFS");
    }

    [Fact]
    public void EachMapHasItsOwnMusic()
    {
        var clips = new[] { Sounds.MissionMusic(0), Sounds.MissionMusic(1), Sounds.MissionMusic(2) };
        Assert.Equal(3, clips.Distinct().Count());
        foreach (var clip in clips) Assert.Equal(Sounds.MissionMusicSeconds, clip.length, 2);
    }
}
