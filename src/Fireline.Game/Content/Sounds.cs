using Fireline.Engine;
using static Fireline.Game.Content.SoundSynth;

namespace Fireline.Game.Content;

public enum FootstepSurface { Dirt, Concrete, Snow, Metal, Wood }

/// <summary>
/// Every sound of the game, synthesized in code (no sound files ship). Each is made on first use and cached, comes
/// out the same on every run, and is normalised to <see cref="PeakLevel"/>; how loud it plays is the source's
/// volume. Shots and effects are short and start on their attack; the two beds loop without a seam.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 44100;
    /// <summary>Peak of every clip: -1 dBFS, a little headroom for the resampler.</summary>
    public const float PeakLevel = 0.891f;

    public const int FootstepVariants = 4;
    public const float MenuMusicSeconds = 8f;
    public const float AmbienceSeconds = 6f;
    public const float MissionMusicSeconds = 16f;
    /// <summary>The loops of the catalogue: play them with loop on.</summary>
    public static readonly string[] LoopNames = { "MenuMusic", "MissionAmbience", "MissionMusic0", "MissionMusic1", "MissionMusic2" };

    private static readonly Dictionary<string, Func<float[]>> Recipes = new()
    {
        ["RifleShot"] = () => Shot(seed: 11, crackTau: 0.010f, bodyTau: 0.045f, boomStart: 120f, boomEnd: 42f, boomTau: 0.09f, tailTau: 0.17f, length: 0.5f),
        ["PistolShot"] = () => Shot(seed: 12, crackTau: 0.007f, bodyTau: 0.028f, boomStart: 170f, boomEnd: 65f, boomTau: 0.05f, tailTau: 0.10f, length: 0.32f),
        ["ShotgunShot"] = () => Shot(seed: 17, crackTau: 0.008f, bodyTau: 0.07f, boomStart: 100f, boomEnd: 36f, boomTau: 0.12f, tailTau: 0.22f, length: 0.6f),
        ["SniperShot"] = () => Shot(seed: 18, crackTau: 0.014f, bodyTau: 0.05f, boomStart: 95f, boomEnd: 34f, boomTau: 0.14f, tailTau: 0.33f, length: 0.85f),
        ["SilencedShot"] = MakeSilencedShot,
        ["ReloadClick"] = MakeReloadClick,
        ["EmptyClick"] = MakeEmptyClick,
        ["FleshImpact"] = MakeFleshImpact,
        ["UiClick"] = MakeUiClick,
        ["CoinChime"] = MakeCoinChime,
        ["LevelComplete"] = MakeLevelComplete,
        ["MenuMusic"] = MenuMusicLoop,
        ["MissionAmbience"] = AmbienceLoop,
        ["AlertHey"] = () => Shout(21, 0.42f, 175f, 230f, 150f, E, I, 0.05f),
        ["AlertHo"] = () => Shout(22, 0.40f, 150f, 205f, 130f, A, O, 0.06f),
        ["AlertThere"] = () => Shout(23, 0.50f, 165f, 215f, 140f, E, A, 0.03f),
        ["TauntLaugh"] = TauntLaugh,
        ["TauntYah"] = () => Shout(32, 0.62f, 140f, 190f, 105f, A, A, 0.07f),
        ["TauntOy"] = TauntOy,
        ["RifleShotFar"] = () => Distant("RifleShot", seed: 61, cutoffHz: 900f, tailTau: 0.55f, length: 1.6f),
        ["PistolShotFar"] = () => Distant("PistolShot", seed: 62, cutoffHz: 1100f, tailTau: 0.4f, length: 1.2f),
        ["ShotgunShotFar"] = () => Distant("ShotgunShot", seed: 63, cutoffHz: 800f, tailTau: 0.6f, length: 1.7f),
        ["SniperShotFar"] = () => Distant("SniperShot", seed: 64, cutoffHz: 750f, tailTau: 0.75f, length: 2.1f),
        ["SilencedShotFar"] = () => Distant("SilencedShot", seed: 65, cutoffHz: 1400f, tailTau: 0.18f, length: 0.6f),
        ["ImpactSand"] = () => MakeImpact(SurfaceKind.Sand),
        ["ImpactConcrete"] = () => MakeImpact(SurfaceKind.Concrete),
        ["ImpactMetal"] = () => MakeImpact(SurfaceKind.Metal),
        ["ImpactWood"] = () => MakeImpact(SurfaceKind.Wood),
        ["ImpactSnow"] = () => MakeImpact(SurfaceKind.Snow),
        ["MissionMusic0"] = () => MissionMusicLoop(0),
        ["MissionMusic1"] = () => MissionMusicLoop(1),
        ["MissionMusic2"] = () => MissionMusicLoop(2),
    };

    private static readonly Dictionary<string, AudioClip> Cache = new();
    private static readonly object Gate = new();

    public static AudioClip RifleShot => Get("RifleShot");
    public static AudioClip PistolShot => Get("PistolShot");
    public static AudioClip SilencedShot => Get("SilencedShot");
    public static AudioClip ShotgunShot => Get("ShotgunShot");
    public static AudioClip SniperShot => Get("SniperShot");
    public static AudioClip ReloadClick => Get("ReloadClick");
    public static AudioClip EmptyClick => Get("EmptyClick");
    public static AudioClip FleshImpact => Get("FleshImpact");
    public static AudioClip UiClick => Get("UiClick");
    public static AudioClip CoinChime => Get("CoinChime");
    public static AudioClip LevelComplete => Get("LevelComplete");
    /// <summary>Chords and a beat, <see cref="MenuMusicSeconds"/> long; play it with loop on.</summary>
    public static AudioClip MenuMusic => Get("MenuMusic");
    /// <summary>Wind and distant rumble, <see cref="AmbienceSeconds"/> long; play it with loop on.</summary>
    public static AudioClip MissionAmbience => Get("MissionAmbience");

    /// <summary>
    /// A map's music: a slow, quiet bed of low strings and a pulse in the map's own key and colour,
    /// <see cref="MissionMusicSeconds"/> long; play it with loop on, under the fight rather than over it.
    /// </summary>
    public static AudioClip MissionMusic(int mode) => Get("MissionMusic" + Math.Clamp(mode, 0, 2));

    /// <summary>
    /// A gun heard from afar: the crack gone, the boom dull, and the echoes off the surroundings rolling on.
    /// Played together with the near shot, the two weighted by distance, and softly under the player's own shots.
    /// </summary>
    public static AudioClip DistantForGun(string gunSound) => Get(ForGun(gunSound).name + "Far");

    /// <summary>A bullet striking a surface; flesh is <see cref="FleshImpact"/>.</summary>
    public static AudioClip Impact(SurfaceKind surface)
    {
        // Looked up per strike in a fight: held in a table rather than found by name each time.
        int i = (int)surface;
        if ((uint)i >= (uint)ImpactClips.Length) i = (int)SurfaceKind.Concrete;
        return ImpactClips[i] ??= surface == SurfaceKind.Flesh ? FleshImpact : Get("Impact" + (SurfaceKind)i);
    }

    private static readonly AudioClip?[] ImpactClips = new AudioClip?[Enum.GetValues<SurfaceKind>().Length];

    /// <summary>The footstep set of a surface (the same array every call).</summary>
    public static AudioClip[] Footsteps(SurfaceKind surface) => Footsteps(StepOf(surface));

    public static FootstepSurface StepOf(SurfaceKind surface) => surface switch
    {
        SurfaceKind.Sand => FootstepSurface.Dirt,
        SurfaceKind.Snow => FootstepSurface.Snow,
        SurfaceKind.Metal => FootstepSurface.Metal,
        SurfaceKind.Wood => FootstepSurface.Wood,
        SurfaceKind.Flesh => FootstepSurface.Dirt,
        _ => FootstepSurface.Concrete,
    };

    /// <summary>Shouts at the start of an attack (vowel bursts, not words).</summary>
    public static AudioClip[] AlertShouts => new[] { Get("AlertHey"), Get("AlertHo"), Get("AlertThere") };
    public static AudioClip[] Taunts => new[] { Get("TauntLaugh"), Get("TauntYah"), Get("TauntOy") };

    public static AudioClip[] Footsteps(FootstepSurface surface)
    {
        lock (Gate)
        {
            if (StepSets.TryGetValue(surface, out var set)) return set;
        }
        var clips = new AudioClip[FootstepVariants];
        for (int v = 0; v < clips.Length; v++) clips[v] = Get(FootstepName(surface, v));
        lock (Gate) return StepSets.TryAdd(surface, clips) ? clips : StepSets[surface];
    }

    private static readonly Dictionary<FootstepSurface, AudioClip[]> StepSets = new();

    /// <summary>The shot of a gun by its sound name (<see cref="GunSounds"/>); an unknown name logs once and plays the rifle.</summary>
    public static AudioClip ForGun(string gunSound)
    {
        switch (gunSound)
        {
            case GunSounds.Pistol: return PistolShot;
            case GunSounds.Rifle: return RifleShot;
            case GunSounds.Shotgun: return ShotgunShot;
            case GunSounds.Silenced: return SilencedShot;
            case GunSounds.Sniper: return SniperShot;
        }
        lock (Gate)
            if (WarnedGunSounds.Add(gunSound)) Debug.LogWarning($"Sounds: no shot named '{gunSound}'; using the rifle");
        return RifleShot;
    }

    private static readonly HashSet<string> WarnedGunSounds = new();

    /// <summary>Every clip name the catalogue can make.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var name in Recipes.Keys) yield return name;
            foreach (var surface in Enum.GetValues<FootstepSurface>())
                for (int v = 0; v < FootstepVariants; v++) yield return FootstepName(surface, v);
        }
    }

    public static AudioClip Get(string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
            // A mission holds about 6 MB of float samples; kept as 16-bit, half that.
            clip = AudioClip.CreateCompact(name, Synthesize(name), SampleRate);
            Cache[name] = clip;
            return clip;
        }
    }

    /// <summary>Makes a clip's samples afresh, bypassing the cache.</summary>
    internal static float[] Synthesize(string name)
    {
        if (Recipes.TryGetValue(name, out var recipe)) return Normalize(recipe(), PeakLevel);
        if (name.StartsWith("Footstep", StringComparison.Ordinal))
        {
            foreach (var surface in Enum.GetValues<FootstepSurface>())
                for (int v = 0; v < FootstepVariants; v++)
                    if (name == FootstepName(surface, v)) return Normalize(Footstep(surface, v), PeakLevel);
        }
        throw new ArgumentException($"No sound named '{name}'", nameof(name));
    }

    private static string FootstepName(FootstepSurface surface, int variant) => $"Footstep{surface}{variant + 1}";

    // ---- weapons ----

    private static float[] Shot(uint seed, float crackTau, float bodyTau, float boomStart, float boomEnd, float boomTau, float tailTau, float length)
    {
        var b = Seconds(length);
        var noise = new Noise(seed);
        // Crack: the supersonic snap, bright and very short.
        var hp = new HighPass(1800f);
        for (int i = 0; i < b.Length; i++) b[i] += hp.Process(noise.Next()) * Hit(Time(i), 0.0002f, crackTau) * 1.1f;
        AddRumble(b, 0, ref noise, 2600f, 0.0004f, bodyTau, 1.6f, length);     // body of the blast
        AddThump(b, 0, boomStart, boomEnd, 0.03f, 0.001f, boomTau, 0.9f, length); // low boom
        AddRumble(b, (int)(0.012f * Rate), ref noise, 700f, 0.01f, tailTau, 0.9f, length - 0.012f); // room tail
        Saturate(b, 1.8f);
        return Edges(b, 0.0002f, 0.03f);
    }

    /// <summary>
    /// The far version of a shot: the near one low-passed (air takes the highs), with a slow swell of echoes off
    /// walls and hills behind it and a long diffuse roll that dies away.
    /// </summary>
    private static float[] Distant(string nearName, uint seed, float cutoffHz, float tailTau, float length)
    {
        var near = Synthesize(nearName);
        var b = Seconds(length);
        var lp = new LowPass(cutoffHz);
        var lp2 = new LowPass(cutoffHz);
        for (int i = 0; i < near.Length && i < b.Length; i++) b[i] = lp2.Process(lp.Process(near[i])) * 1.4f;
        // Echoes: later ones darker and softer, as the sound travels further.
        ReadOnlySpan<float> delay = [0.13f, 0.29f, 0.47f, 0.72f];
        ReadOnlySpan<float> level = [0.5f, 0.36f, 0.24f, 0.14f];
        for (int e = 0; e < delay.Length; e++)
        {
            var dark = new LowPass(cutoffHz * (0.7f - e * 0.1f));
            int at = (int)(delay[e] * Rate);
            for (int i = 0; i < near.Length && at + i < b.Length; i++) b[at + i] += dark.Process(near[i]) * level[e];
        }
        var noise = new Noise(seed);
        AddRumble(b, (int)(0.02f * Rate), ref noise, cutoffHz * 0.4f, 0.08f, tailTau, 0.9f, length - 0.02f);
        return Edges(b, 0.002f, 0.1f);
    }

    private static float[] MakeSilencedShot()
    {
        var b = Seconds(0.22f);
        var noise = new Noise(13);
        AddKnock(b, 0, ref noise, 900f, 1.2f, 0.0005f, 0.012f, 2.2f, 0.12f);   // the "thup"
        AddThump(b, 0, 230f, 90f, 0.015f, 0.001f, 0.025f, 0.8f, 0.15f);
        AddKnock(b, (int)(0.028f * Rate), ref noise, 3600f, 4f, 0.0003f, 0.004f, 1.4f, 0.04f); // the action cycling
        AddKnock(b, (int)(0.060f * Rate), ref noise, 2400f, 4f, 0.0003f, 0.006f, 0.9f, 0.05f);
        return Edges(b);
    }

    private static float[] MakeReloadClick()
    {
        var b = Seconds(0.5f);
        var noise = new Noise(14);
        AddKnock(b, 0, ref noise, 1800f, 5f, 0.0003f, 0.005f, 1.3f, 0.05f);              // magazine out
        var slide = new BandPass(3000f, 2f);
        for (int i = (int)(0.05f * Rate); i < (int)(0.15f * Rate); i++)                   // metal on metal slide
            b[i] += slide.Process(noise.Next()) * Gate(Time(i) - 0.05f, 0.02f, 0.1f, 0.04f) * 0.25f;
        AddKnock(b, (int)(0.19f * Rate), ref noise, 1400f, 6f, 0.0003f, 0.007f, 1.5f, 0.06f); // magazine in
        AddKnock(b, (int)(0.19f * Rate), ref noise, 2700f, 8f, 0.0003f, 0.004f, 0.8f, 0.04f);
        AddKnock(b, (int)(0.33f * Rate), ref noise, 4200f, 8f, 0.0002f, 0.003f, 1.2f, 0.03f); // bolt back
        AddKnock(b, (int)(0.38f * Rate), ref noise, 3300f, 8f, 0.0002f, 0.004f, 1.4f, 0.04f); // bolt home
        return Edges(b);
    }

    private static float[] MakeEmptyClick()
    {
        var b = Seconds(0.08f);
        var noise = new Noise(15);
        AddKnock(b, 0, ref noise, 3200f, 7f, 0.0002f, 0.0028f, 1.2f, 0.05f);
        AddThump(b, 0, 700f, 500f, 0.01f, 0.0005f, 0.006f, 0.25f, 0.04f);
        return Edges(b);
    }

    // ---- bodies and feet ----

    private static float[] MakeFleshImpact()
    {
        var b = Seconds(0.24f);
        var noise = new Noise(16);
        AddThump(b, 0, 110f, 60f, 0.02f, 0.001f, 0.04f, 1f, 0.2f);
        AddRumble(b, 0, ref noise, 1300f, 0.001f, 0.03f, 1.4f, 0.18f);   // the wet part
        AddKnock(b, 0, ref noise, 2500f, 2f, 0.0003f, 0.004f, 0.6f, 0.03f); // the smack
        return Edges(b);
    }

    /// <summary>
    /// A round striking a surface: a sharp tick for the hit, then what the surface does with it. Sand and snow
    /// swallow it in a soft puff; concrete chips with a hard crack; metal rings; wood knocks hollow.
    /// </summary>
    private static float[] MakeImpact(SurfaceKind surface)
    {
        var noise = new Noise((uint)(81 + (int)surface * 13));
        switch (surface)
        {
            case SurfaceKind.Sand:
            {
                var b = Seconds(0.22f);
                AddRumble(b, 0, ref noise, 900f, 0.001f, 0.03f, 2f, 0.2f);
                AddKnock(b, 0, ref noise, 2400f, 1.2f, 0.0003f, 0.006f, 0.7f, 0.05f);
                Grains(b, ref noise, 2600f, 0.08f, 0.05f, 0.4f);
                return Edges(b, 0.0005f, 0.02f);
            }
            case SurfaceKind.Snow:
            {
                var b = Seconds(0.2f);
                AddRumble(b, 0, ref noise, 600f, 0.002f, 0.035f, 2f, 0.18f);
                AddKnock(b, 0, ref noise, 1500f, 0.8f, 0.001f, 0.012f, 0.5f, 0.08f);
                return Edges(b, 0.0005f, 0.02f);
            }
            case SurfaceKind.Metal:
            {
                var b = Seconds(0.6f);
                AddKnock(b, 0, ref noise, 4200f, 3f, 0.0002f, 0.004f, 1.4f, 0.04f);
                // A few inharmonic modes of a steel sheet, each with its own decay.
                AddThump(b, 0, 1730f, 1700f, 0.02f, 0.0005f, 0.16f, 0.45f, 0.55f);
                AddThump(b, 0, 2890f, 2850f, 0.02f, 0.0005f, 0.09f, 0.35f, 0.4f);
                AddThump(b, 0, 4710f, 4690f, 0.02f, 0.0005f, 0.05f, 0.25f, 0.3f);
                AddThump(b, 0, 610f, 590f, 0.02f, 0.0005f, 0.12f, 0.4f, 0.5f);
                return Edges(b, 0.0005f, 0.03f);
            }
            case SurfaceKind.Wood:
            {
                var b = Seconds(0.25f);
                AddKnock(b, 0, ref noise, 3000f, 2f, 0.0002f, 0.004f, 1.1f, 0.04f);
                AddKnock(b, 0, ref noise, 520f, 6f, 0.0005f, 0.03f, 1.6f, 0.2f);   // the hollow body
                AddThump(b, 0, 260f, 180f, 0.02f, 0.001f, 0.03f, 0.6f, 0.15f);
                return Edges(b, 0.0005f, 0.02f);
            }
            default:
            {
                var b = Seconds(0.3f);
                AddKnock(b, 0, ref noise, 3600f, 1.5f, 0.0002f, 0.005f, 1.5f, 0.05f); // the crack
                AddRumble(b, 0, ref noise, 2200f, 0.001f, 0.02f, 1f, 0.1f);
                Grains(b, ref noise, 5200f, 0.18f, 0.06f, 0.35f);                    // chips falling
                return Edges(b, 0.0005f, 0.02f);
            }
        }
    }

    /// <summary>Sparse grains of band-passed noise that thin out over <paramref name="tau"/>: grit, chips, crunch.</summary>
    private static void Grains(float[] b, ref Noise noise, float centreHz, float seconds, float tau, float gain)
    {
        var bp = new BandPass(centreHz, 1.5f);
        int from = (int)(0.005f * Rate), n = (int)(seconds * Rate);
        for (int i = 0; i < n && from + i < b.Length; i++)
        {
            float grain = noise.Unit() < 0.08f * MathF.Exp(-Time(i) / tau) ? noise.Next() * 3f : 0f;
            b[from + i] += bp.Process(grain) * gain;
        }
    }

    private static float[] Footstep(FootstepSurface surface, int variant)
    {
        var noise = new Noise((uint)(101 + variant * 7 + (int)surface * 31));
        // Each variant is a slightly different foot: its tone and timing shift by a few percent.
        float shift = 1f + (noise.Unit() - 0.5f) * 0.16f;
        if (surface == FootstepSurface.Snow)
        {
            // Packed snow squeaks and crunches: dense high grains over a soft, muffled press.
            var b = Seconds(0.24f);
            AddRumble(b, 0, ref noise, 300f * shift, 0.012f, 0.04f, 1.6f, 0.2f);
            var crunch = new BandPass(3200f * shift, 1.2f);
            for (int i = 0; i < (int)(0.16f * Rate); i++)
            {
                float t = Time(i);
                float grain = noise.Unit() < 0.22f * MathF.Exp(-t / 0.07f) ? noise.Next() * 2.5f : 0f;
                b[(int)(0.008f * Rate) + i] += crunch.Process(grain) * 0.45f * Gate(t, 0.01f, 0.16f, 0.06f);
            }
            return Edges(b, 0.001f, 0.02f);
        }
        if (surface == FootstepSurface.Metal)
        {
            // A boot on steel plate or a container roof: a dull clank with a short ring.
            var b = Seconds(0.3f);
            AddKnock(b, 0, ref noise, 1400f * shift, 4f, 0.0005f, 0.01f, 1.2f, 0.08f);
            AddThump(b, 0, 820f * shift, 800f * shift, 0.02f, 0.001f, 0.07f, 0.35f, 0.25f);
            AddThump(b, 0, 1370f * shift, 1350f * shift, 0.02f, 0.001f, 0.05f, 0.22f, 0.2f);
            AddThump(b, 0, 130f * shift, 90f, 0.01f, 0.001f, 0.025f, 0.6f, 0.1f);
            return Edges(b, 0.0005f, 0.02f);
        }
        if (surface == FootstepSurface.Wood)
        {
            // Planks: a hollow knock and a little creak.
            var b = Seconds(0.22f);
            AddKnock(b, 0, ref noise, 420f * shift, 5f, 0.001f, 0.025f, 1.8f, 0.15f);
            AddKnock(b, 0, ref noise, 2200f * shift, 2f, 0.0005f, 0.006f, 0.5f, 0.05f);
            AddThump(b, 0, 180f * shift, 120f, 0.01f, 0.001f, 0.03f, 0.5f, 0.12f);
            return Edges(b, 0.0005f, 0.02f);
        }
        if (surface == FootstepSurface.Dirt)
        {
            var b = Seconds(0.2f);
            AddRumble(b, 0, ref noise, 380f * shift, 0.006f, 0.03f, 2.2f, 0.16f);     // heel into soft ground
            var crunch = new BandPass(1900f * shift, 1.5f);
            for (int i = 0; i < (int)(0.11f * Rate); i++)                             // grit: sparse grains
            {
                float grain = noise.Unit() < 0.06f * MathF.Exp(-Time(i) / 0.05f) ? noise.Next() * 3f : 0f;
                b[(int)(0.01f * Rate) + i] += crunch.Process(grain) * 0.5f;
            }
            return Edges(b, 0.001f, 0.02f);
        }
        var c = Seconds(0.16f);
        AddKnock(c, 0, ref noise, 1150f * shift, 3f, 0.0005f, 0.007f, 1.3f, 0.06f);  // heel click
        AddThump(c, 0, 150f * shift, 95f, 0.01f, 0.001f, 0.02f, 0.6f, 0.1f);
        AddKnock(c, (int)(0.02f * Rate), ref noise, 3600f * shift, 1.2f, 0.004f, 0.025f, 0.35f, 0.12f); // sole scuff
        return Edges(c, 0.0005f, 0.02f);
    }

    // ---- voices ----

    private static float[] Shout(uint seed, float length, float pitchStart, float pitchPeak, float pitchEnd, Vowel from, Vowel to, float aspiration)
    {
        var b = Seconds(length + 0.02f);
        var noise = new Noise(seed);
        AddVoice(b, 0, ref noise, length, pitchStart, pitchPeak, pitchEnd, from, to, 0.08f, aspiration, 1f);
        // A little growl: soldiers shout from the chest.
        for (int i = 0; i < b.Length; i++) b[i] *= 1f + 0.18f * MathF.Sin(2f * MathF.PI * 32f * Time(i));
        Saturate(b, 1.5f);
        return Edges(b, 0.002f, 0.02f);
    }

    private static float[] TauntLaugh()
    {
        var b = Seconds(0.78f);
        var noise = new Noise(31);
        for (int k = 0; k < 3; k++)
        {
            float pitch = 165f - k * 12f;
            AddVoice(b, (int)(k * 0.24f * Rate), ref noise, 0.2f, pitch, pitch * 1.12f, pitch * 0.9f, A, A, 0.1f, 0.05f, 1f - k * 0.12f);
        }
        Saturate(b, 1.3f);
        return Edges(b, 0.002f, 0.02f);
    }

    private static float[] TauntOy()
    {
        var b = Seconds(0.66f);
        var noise = new Noise(33);
        AddVoice(b, 0, ref noise, 0.28f, 170f, 215f, 160f, O, I, 0.06f, 0.0f, 1f);
        AddVoice(b, (int)(0.34f * Rate), ref noise, 0.3f, 160f, 200f, 130f, O, I, 0.06f, 0.0f, 0.9f);
        Saturate(b, 1.4f);
        return Edges(b, 0.002f, 0.02f);
    }

    // ---- interface ----

    private static float[] MakeUiClick()
    {
        var b = Seconds(0.05f);
        var noise = new Noise(41);
        AddThump(b, 0, 1700f, 1500f, 0.01f, 0.0005f, 0.006f, 1f, 0.045f);
        AddThump(b, 0, 3200f, 3000f, 0.01f, 0.0003f, 0.003f, 0.4f, 0.03f);
        AddKnock(b, 0, ref noise, 5000f, 2f, 0.0002f, 0.0015f, 0.3f, 0.01f);
        return Edges(b, 0.0005f, 0.005f);
    }

    private static float[] MakeCoinChime()
    {
        var b = Seconds(0.75f);
        AddBell(b, 0, 987.8f, 0.8f, 0.6f);                    // B5
        AddBell(b, (int)(0.085f * Rate), 1318.5f, 1f, 0.66f); // E6
        return Edges(b, 0.0005f, 0.03f);
    }

    private static float[] MakeLevelComplete()
    {
        var b = Seconds(2.3f);
        var noise = new Noise(51);
        float[] run = [523.25f, 659.25f, 783.99f]; // C5 E5 G5, then the chord
        for (int k = 0; k < run.Length; k++)
            AddTone(b, (int)(k * 0.13f * Rate), run[k], 0.55f, 0.01f, 0.16f, 0.05f, 4200f, 900f, 6f, wrap: false);
        int chordAt = (int)(0.42f * Rate);
        float[] chord = [261.63f, 523.25f, 659.25f, 783.99f, 1046.5f];
        foreach (float hz in chord)
            AddTone(b, chordAt, hz, 0.32f, 0.03f, 1.8f, 0.9f, 3800f, 700f, 8f, wrap: false, vibratoHz: 5.2f, vibratoDepth: 0.004f);
        AddThump(b, chordAt, 110f, 70f, 0.05f, 0.002f, 0.25f, 0.8f, 1.2f);           // timpani
        AddKnock(b, chordAt, ref noise, 6000f, 0.8f, 0.002f, 0.35f, 0.15f, 1.4f);      // cymbal wash
        return Edges(b, 0.001f, 0.05f);
    }

    // ---- loops ----

    /// <summary>
    /// Four bars at 120 beats a minute: Am, F, C, G pads, a bass line, kick, snare and hats. Every note is written
    /// into the loop circularly, so a tail that runs past the end sounds at the start and the seam is invisible.
    /// </summary>
    private static float[] MenuMusicLoop()
    {
        const float beat = 0.5f;
        var loop = Seconds(MenuMusicSeconds);
        float[][] chords =
        [
            [220.00f, 261.63f, 329.63f], // Am
            [174.61f, 220.00f, 261.63f], // F
            [196.00f, 261.63f, 329.63f], // C (G3 under it)
            [196.00f, 246.94f, 293.66f], // G
        ];
        float[] roots = [110.00f, 87.31f, 130.81f, 98.00f];
        for (int bar = 0; bar < 4; bar++)
        {
            int at = (int)(bar * 4 * beat * Rate);
            foreach (float hz in chords[bar])
                AddTone(loop, at, hz, 0.16f, 0.25f, 4 * beat + 0.35f, 0.5f, 1600f, 500f, 9f, wrap: true);
            for (int eighth = 0; eighth < 8; eighth++)
            {
                float hz = eighth % 4 == 3 ? roots[bar] * 1.5f : roots[bar];
                AddTone(loop, at + (int)(eighth * beat / 2 * Rate), hz, eighth % 2 == 0 ? 0.5f : 0.32f, 0.005f, 0.2f, 0.08f, 900f, 250f, 3f, wrap: true);
            }
        }
        for (int k = 0; k < 16; k++)
        {
            int at = (int)(k * beat * Rate);
            Wrapped(loop, at, b => AddThump(b, 0, 140f, 48f, 0.025f, 0.001f, 0.14f, 1.1f, 0.4f), 0.4f);
            if (k % 2 == 1)
            {
                var n2 = new Noise((uint)(700 + k));
                Wrapped(loop, at, b =>
                {
                    AddKnock(b, 0, ref n2, 1900f, 0.9f, 0.001f, 0.07f, 0.7f, 0.25f);
                    AddThump(b, 0, 230f, 180f, 0.02f, 0.001f, 0.05f, 0.35f, 0.2f);
                }, 0.25f);
            }
            var n3 = new Noise((uint)(900 + k));
            Wrapped(loop, at + (int)(beat / 2 * Rate), b => AddKnock(b, 0, ref n3, 8000f, 1.5f, 0.0005f, 0.018f, 0.3f, 0.08f), 0.08f);
        }
        return loop;
    }

    /// <summary>Wind with slow gusts and a low far-off rumble; the noise bed is cross-faded into its own head.</summary>
    private static float[] AmbienceLoop()
    {
        int n = (int)(AmbienceSeconds * Rate);
        int fade = Rate / 2;
        var bed = new float[n + fade];
        var noise = new Noise(71);
        var windLow = new LowPass(500f);
        var windLow2 = new LowPass(500f);
        var whistle = new BandPass(900f, 3f);
        var rumble = new LowPass(90f);
        var rumble2 = new LowPass(90f);
        for (int i = 0; i < bed.Length; i++)
        {
            float t = Time(i);
            // Gust periods divide the loop length, so the swell lines up at the seam.
            float gust = 0.55f + 0.3f * MathF.Sin(2f * MathF.PI * t / AmbienceSeconds) + 0.15f * MathF.Sin(2f * MathF.PI * t * 3f / AmbienceSeconds + 1f);
            whistle.Set(700f + 500f * gust, 3f);
            float x = noise.Next();
            float wind = windLow2.Process(windLow.Process(x)) * 2.5f + whistle.Process(x) * 0.25f * gust;
            float low = rumble2.Process(rumble.Process(noise.Next())) * 6f;
            bed[i] = wind * gust + low;
        }
        var loop = CrossfadeLoop(bed, fade);
        // Two distant booms, written circularly.
        var bn = new Noise(72);
        Wrapped(loop, (int)(1.7f * Rate), b => AddRumble(b, 0, ref bn, 160f, 0.03f, 0.5f, 2.2f, 2.2f), 2.2f);
        Wrapped(loop, (int)(4.9f * Rate), b => AddThump(b, 0, 70f, 40f, 0.2f, 0.02f, 0.6f, 0.12f, 2.0f), 2.0f);
        return loop;
    }

    /// <summary>
    /// A map's music: two bars of a slow minor chord pair under a soft heartbeat pulse and a high held note, every
    /// note written circularly. Desert: D minor with an open fifth drone; harbour: C minor, darker and lower;
    /// snow: E minor, thin and high, with a glassy bell.
    /// </summary>
    private static float[] MissionMusicLoop(int mode)
    {
        var loop = Seconds(MissionMusicSeconds);
        float root = mode switch { 1 => 65.41f, 2 => 82.41f, _ => 73.42f }; // C2, E2, D2
        float bright = mode switch { 1 => 700f, 2 => 1500f, _ => 1100f };
        float Semi(int n) => root * MathF.Pow(2f, n / 12f);
        // Four chords of four seconds: i, VI, iv, v (minor throughout, so nothing resolves).
        int[][] chords = [[12, 15, 19], [8, 12, 15], [5, 8, 12], [7, 10, 14]];
        for (int c = 0; c < chords.Length; c++)
        {
            int at = (int)(c * 4f * Rate);
            foreach (int n in chords[c])
                AddTone(loop, at, Semi(n), 0.12f, 1.2f, 4.8f, 1.6f, bright, 260f, 11f, wrap: true, vibratoHz: 4.6f, vibratoDepth: 0.003f);
            AddTone(loop, at, Semi(0), 0.22f, 0.6f, 4.4f, 1.2f, 400f, 120f, 4f, wrap: true); // the drone
        }
        // A heartbeat pulse, two soft thumps a second.
        for (int k = 0; k < 16; k++)
        {
            int at = (int)(k * 1f * Rate);
            Wrapped(loop, at, b => AddThump(b, 0, 90f, 45f, 0.04f, 0.004f, 0.12f, 0.5f, 0.45f), 0.45f);
            Wrapped(loop, at + (int)(0.24f * Rate), b => AddThump(b, 0, 80f, 42f, 0.04f, 0.004f, 0.09f, 0.3f, 0.35f), 0.35f);
        }
        if (mode == 2)
        {
            // Glassy bell notes over the snow.
            float[] bells = [Semi(36), Semi(43), Semi(39), Semi(41)];
            for (int k = 0; k < bells.Length; k++)
                Wrapped(loop, (int)((k * 4f + 1f) * Rate), b => AddBell(b, 0, bells[k], 0.2f, 1.6f), 1.6f);
        }
        else
        {
            // A high held note that swells in the second half of the loop.
            AddTone(loop, (int)(8f * Rate), Semi(mode == 1 ? 31 : 33), 0.06f, 2.5f, 7.5f, 2.5f, 2400f, 800f, 6f, wrap: true, vibratoHz: 5f, vibratoDepth: 0.004f);
        }
        return loop;
    }

    private delegate void Writer(float[] buffer);

    private static void Wrapped(float[] loop, int at, Writer write, float seconds)
    {
        var piece = Seconds(seconds);
        write(piece);
        AddWrapped(loop, piece, at);
    }
}
