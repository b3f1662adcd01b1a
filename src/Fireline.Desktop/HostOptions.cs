using System.Globalization;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Scenes;

namespace Fireline.Desktop;

public enum AutoplayMode { None, Hunt, Idle }

/// <summary>The host's command line. <see cref="Parse"/> never throws: a bad line comes back as one error text.</summary>
public sealed class HostOptions
{
    public const float DefaultFixedDt = 1f / 60f;

    public bool Headless { get; private set; }
    /// <summary>Set by --fixed-dt; headless runs use <see cref="DefaultFixedDt"/> without it.</summary>
    public float? FixedDt { get; private set; }
    public int? Frames { get; private set; }
    public int? Scene { get; private set; }
    public int? Mode { get; private set; }
    public int? Level { get; private set; }
    public int? Weapon { get; private set; }
    public AutoplayMode Autoplay { get; private set; }
    public bool UntilEnd { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Report { get; private set; }
    public string? ExportLevel { get; private set; }
    /// <summary>Scripted input, one FRAME VERB ARGS a line (see <see cref="Input.InputScript"/>).</summary>
    public string? InputScript { get; private set; }
    /// <summary>Window size from --window WxH; null keeps the default 1280x720.</summary>
    public (int Width, int Height)? Window { get; private set; }
    /// <summary>Frame-rate cap from --fps-cap (0 uncapped); null keeps the game's own target frame rate.</summary>
    public int? FpsCap { get; private set; }
    /// <summary>Rendering quality from --quality (0 low, 1 medium, 2 high); null keeps the game's choice.</summary>
    public int? Quality { get; private set; }
    public bool Help { get; private set; }
    /// <summary>The sound probe's own output and the window library's information lines shown on the terminal too.</summary>
    public bool Verbose { get; private set; }

    /// <summary>
    /// The build index the run starts at: --scene when given; else the mission scene of --mode; else the splash.
    /// With --scene, --mode only sets the selection (the mode the menu walk picks, for one).
    /// </summary>
    public int StartScene => Scene ?? (Mode is int mode ? SceneCatalog.MissionScene(mode) : SceneCatalog.Splash);

    /// <summary>The mode the run selects: --mode, else that of a mission scene named by --scene; null for neither.</summary>
    public int? SelectedMode => Mode ?? (Scene is int scene && SceneCatalog.IsMissionScene(scene) ? SceneCatalog.ModeOfMission(scene) : null);

    /// <summary>The run starts straight in a mission, not through the menu.</summary>
    public bool StartsInMission => SceneCatalog.IsMissionScene(StartScene);

    /// <summary>The autopilot walks the menu before it plays: a run with --autoplay that starts at the splash or the menu.</summary>
    public bool WalksMenu => Autoplay != AutoplayMode.None && StartScene is SceneCatalog.Splash or SceneCatalog.MainMenu;

    /// <summary>The frame time of a run: the fixed one when headless or asked for, otherwise null (the window's).</summary>
    public float? FrameTime => FixedDt ?? (Headless ? DefaultFixedDt : null);

    public const string Usage =
        "usage: fireline [--headless] [--fixed-dt S] [--frames N] [--scene N] [--mode M] [--level L] [--weapon W]\n" +
        "                [--autoplay [hunt|idle]] [--until-end] [--seed N] [--data-dir DIR] [--screenshot FILE.png]\n" +
        "                [--report FILE] [--export-level FILE] [--verbose] [--window WxH] [--fps-cap N]\n" +
        "                [--quality low|medium|high] [--input-script FILE]";

    public static HostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        for (int i = 0; i < args.Count && error == null; i++)
        {
            string name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{name}' (options start with --)";
                break;
            }
            if (!seen.Add(name))
            {
                error = $"{name} is given more than once";
                break;
            }
            switch (name)
            {
                case "--headless": o.Headless = true; break;
                case "--until-end": o.UntilEnd = true; break;
                case "--help": o.Help = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--fixed-dt": o.FixedDt = Value(args, ref i, name, ParseFrameTime, "a frame time in seconds above 0 and at most 1 (for example 0.0166 or 1/60)", ref error); break;
                case "--frames": o.Frames = Value(args, ref i, name, s => ParseInt(s, 1, int.MaxValue), "a whole number of 1 or more", ref error); break;
                case "--scene": o.Scene = Value(args, ref i, name, s => ParseInt(s, 0, int.MaxValue), "a build index of 0 or more", ref error); break;
                case "--mode": o.Mode = Value(args, ref i, name, s => ParseInt(s, 0, 2), "a mode of 0, 1 or 2", ref error); break;
                case "--level": o.Level = Value(args, ref i, name, s => ParseInt(s, 1, int.MaxValue), "a level number of 1 or more", ref error); break;
                case "--weapon": o.Weapon = Value(args, ref i, name, s => ParseInt(s, 0, int.MaxValue), "a weapon index of 0 or more", ref error); break;
                case "--seed": o.Seed = Value(args, ref i, name, s => ParseInt(s, int.MinValue, int.MaxValue), "a whole number", ref error); break;
                case "--data-dir": o.DataDir = Value(args, ref i, name, NonEmpty, "a folder", ref error); break;
                case "--report": o.Report = Value(args, ref i, name, NonEmpty, "a file name", ref error); break;
                case "--export-level": o.ExportLevel = Value(args, ref i, name, NonEmpty, "a file name", ref error); break;
                case "--input-script": o.InputScript = Value(args, ref i, name, NonEmpty, "a file name", ref error); break;
                case "--window": o.Window = Value(args, ref i, name, ParseSize, "a size WxH between 320x180 and 7680x4320 (for example 1920x1080)", ref error); break;
                case "--fps-cap": o.FpsCap = Value(args, ref i, name, s => ParseInt(s, 0, 10000), "a frame rate from 0 (uncapped) to 10000", ref error); break;
                case "--quality": o.Quality = Value(args, ref i, name, ParseQuality, "low, medium or high", ref error); break;
                case "--screenshot":
                    o.Screenshot = Value(args, ref i, name,
                        s => NonEmpty(s) is { } f && f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? f : null,
                        "a file name ending in .png", ref error);
                    break;
                case "--autoplay":
                    o.Autoplay = AutoplayMode.Hunt;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        string how = args[++i];
                        if (how == "hunt") o.Autoplay = AutoplayMode.Hunt;
                        else if (how == "idle") o.Autoplay = AutoplayMode.Idle;
                        else error = $"--autoplay takes hunt or idle, not '{how}'";
                    }
                    break;
                default:
                    error = $"unknown option {name}";
                    break;
            }
        }
        if (error == null && o.Headless && o.Screenshot != null)
            error = "--screenshot needs the window; it cannot be used with --headless";
        if (error == null && o.Headless && o.Window != null)
            error = "--window needs the window; it cannot be used with --headless";
        // A mission has only the showroom's guns to hand out; the menu walk reports a gun it cannot find itself.
        if (error == null && o.Weapon is int weapon && weapon >= GunCatalog.Guns.Count && o.StartsInMission)
            error = $"--weapon needs a weapon index of 0 to {GunCatalog.Guns.Count - 1} for a mission, not '{weapon}'";
        // The splash and the menu have no level geometry: the file would come out empty.
        if (error == null && o.ExportLevel != null && !o.StartsInMission)
            error = "--export-level needs a mission scene: add --scene 2, 3 or 4, or --mode M";
        return o;
    }

    private static T? Value<T>(IReadOnlyList<string> args, ref int i, string name, Func<string, T?> parse, string expected, ref string? error)
        where T : struct
    {
        if (i + 1 >= args.Count) { error = $"{name} needs {expected}"; return null; }
        string raw = args[++i];
        var v = parse(raw);
        if (v == null) error = $"{name} needs {expected}, not '{raw}'";
        return v;
    }

    private static string? Value(IReadOnlyList<string> args, ref int i, string name, Func<string, string?> parse, string expected, ref string? error)
    {
        if (i + 1 >= args.Count) { error = $"{name} needs {expected}"; return null; }
        string raw = args[++i];
        var v = parse(raw);
        if (v == null) error = $"{name} needs {expected}, not '{raw}'";
        return v;
    }

    private static string? NonEmpty(string s) => string.IsNullOrWhiteSpace(s) || s.StartsWith("--", StringComparison.Ordinal) ? null : s;

    private static int? ParseInt(string s, int min, int max) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max ? v : null;

    private static (int, int)? ParseSize(string s)
    {
        int x = s.IndexOfAny(['x', 'X']);
        if (x <= 0) return null;
        if (ParseInt(s[..x], 320, 7680) is not int w || ParseInt(s[(x + 1)..], 180, 4320) is not int h) return null;
        return (w, h);
    }

    private static int? ParseQuality(string s) => s switch
    {
        "low" => RenderQuality.Low,
        "medium" => RenderQuality.Medium,
        "high" => RenderQuality.High,
        _ => null,
    };

    private static float? ParseFrameTime(string s)
    {
        float v;
        int slash = s.IndexOf('/');
        if (slash > 0)
        {
            if (!float.TryParse(s.AsSpan(0, slash), NumberStyles.Float, CultureInfo.InvariantCulture, out float num)
                || !float.TryParse(s.AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float den)
                || den == 0f)
                return null;
            v = num / den;
        }
        else if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v)) return null;
        return float.IsFinite(v) && v > 0f && v <= 1f ? v : null;
    }
}
