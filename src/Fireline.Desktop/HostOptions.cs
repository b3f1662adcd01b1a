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
    public bool Version { get; private set; }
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

    /// <summary>
    /// Someone answers what the game asks: a window, or a headless run whose --input-script plays it from the splash
    /// or the menu, as a player would (the consent form and the notification question wait for the script's pad and
    /// keys). A headless run without one, or one started in a mission, has nobody there.
    /// </summary>
    public bool HasPlayer => Autoplay == AutoplayMode.None && (!Headless || (InputScript != null && !StartsInMission));

    /// <summary>The frame time of a run: the fixed one when headless or asked for, otherwise null (the window's).</summary>
    public float? FrameTime => FixedDt ?? (Headless ? DefaultFixedDt : null);

    /// <summary>One option of the command line as --help shows it: its name, what follows it, and its meaning.</summary>
    public readonly record struct OptionHelp(string Name, string Argument, string Text);

    /// <summary>
    /// Every option, in the order --help lists them. The parser below and the README's table are checked against
    /// this list, so a new option cannot be added to one and forgotten in the others.
    /// </summary>
    public static readonly OptionHelp[] Options =
    {
        new("--headless", "", "no window and no sound; frames use a fixed time (--fixed-dt)"),
        new("--fixed-dt", "S", "the frame time in seconds, such as 1/60 (the default when headless); in the window too"),
        new("--frames", "N", "quit after N frames"),
        new("--scene", "N", "start at build index N: 0 splash, 1 menu, 2-4 the missions of modes 0-2"),
        new("--mode", "M", "select mode M (0-2); alone, start that mode's mission"),
        new("--level", "L", "select level L (a level not yet unlocked is played once, with a warning)"),
        new("--weapon", "W", "select showroom gun W (0-6; one not owned is lent for the run, with a warning)"),
        new("--autoplay", "[hunt|idle]", "the autopilot plays (hunt seeks and shoots soldiers, idle stands still), walking the menu first when it starts there"),
        new("--until-end", "", "quit once the level has ended (results paid, or the failed panel shown)"),
        new("--seed", "N", "seed every random draw, so that a run can be repeated"),
        new("--data-dir", "DIR", "keep saves, the log and crash files in DIR"),
        new("--screenshot", "FILE.png", "write the last frame as a PNG (window only)"),
        new("--report", "FILE", "write a JSON report of the run at exit (figures, saved keys, frame times)"),
        new("--export-level", "FILE", "write the mission's static collision geometry as Wavefront OBJ"),
        new("--input-script", "FILE", "play scripted input, one FRAME VERB ARGS a line (down, up, tap, mouse, click, key, pad, stick)"),
        new("--verbose", "", "show every log line on the terminal, not only warnings and errors"),
        new("--window", "WxH", "window size (default 1280x720)"),
        new("--fps-cap", "N", "frame-rate cap, 0 for none (default: the game's own)"),
        new("--quality", "low|medium|high", "rendering quality for this run (default: the saved setting)"),
        new("--version", "", "print the version and the commit it was built from, and exit"),
        new("--help", "", "print this list and exit (also -h)"),
    };

    public const string Synopsis = "usage: fireline [options]";

    /// <summary>What --help prints: the synopsis, then every option with its meaning.</summary>
    public static string Usage
    {
        get
        {
            var text = new System.Text.StringBuilder();
            text.Append(Synopsis).Append("\n\nA first-person shooter: pick a mode, a level and a gun, then clear the mission.\n\noptions:\n");
            int width = 0;
            foreach (var o in Options) width = Math.Max(width, Shown(o).Length);
            foreach (var o in Options) text.Append("  ").Append(Shown(o).PadRight(width + 2)).Append(o.Text).Append('\n');
            text.Append("\nEnvironment: FIRELINE_SERVICES_URL, FIRELINE_PROBE_URL, FIRELINE_OPERATOR_TOKEN, FIRELINE_CONSENT_GEOGRAPHY (see the README).");
            return text.ToString();
        }
    }

    private static string Shown(OptionHelp o) => o.Argument.Length == 0 ? o.Name : o.Name + " " + o.Argument;

    public static HostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        for (int i = 0; i < args.Count && error == null; i++)
        {
            string name = args[i] == "-h" ? "--help" : args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{LogText.Bounded(name)}' (options start with --)";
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
                case "--version": o.Version = true; break;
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
                        else error = $"--autoplay takes hunt or idle, not '{LogText.Bounded(how)}'";
                    }
                    break;
                default:
                    error = $"unknown option {LogText.Bounded(name)}";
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
        if (v == null) error = $"{name} needs {expected}, not '{LogText.Bounded(raw)}'";
        return v;
    }

    private static string? Value(IReadOnlyList<string> args, ref int i, string name, Func<string, string?> parse, string expected, ref string? error)
    {
        if (i + 1 >= args.Count) { error = $"{name} needs {expected}"; return null; }
        string raw = args[++i];
        var v = parse(raw);
        if (v == null) error = $"{name} needs {expected}, not '{LogText.Bounded(raw)}'";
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
