using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Fireline.Bench;

/// <summary>
/// Another open-source shooter drawn on the same machine at the same size, for the render bench's optional rows:
/// OpenArena (Debian's <c>openarena</c>, the ioquake3 engine) playing its timed demo <c>demo088-test1</c> with the
/// fixed-function renderer, as fast as it can. Its processor time a frame is the whole run's (loading the map as well)
/// over the demo's frames, so it reads a little high.
/// </summary>
internal static partial class PeerGame
{
    public const string OpenArenaRow = "openarena demo088-test1 (opengl1)";
    private const string Demo = "demo088-test1";
    private static readonly string[] Places = { "/usr/games/openarena", "/usr/bin/openarena" };

    /// <summary>Set when a peer run failed, so its output is kept for reading.</summary>
    public static bool KeepFolder { get; private set; }

    /// <summary>The OpenArena launcher, or null when the package is not installed.</summary>
    public static string? OpenArena()
    {
        foreach (var place in Places) if (File.Exists(place)) return place;
        return null;
    }

    /// <summary>The demo's frames a second and processor milliseconds a frame, or null when it printed no figures.</summary>
    public static (double Fps, double CpuMs)? TimedDemo(string program, int width, int height, string folder)
    {
        Directory.CreateDirectory(folder);
        string home = Path.Combine(folder, "openarena-home"), output = Path.Combine(folder, "openarena.txt");
        string[] args =
        {
            "+set", "fs_homepath", home, "+set", "com_hunkmegs", "256", "+set", "r_mode", "-1",
            "+set", "r_customwidth", width.ToString(CultureInfo.InvariantCulture), "+set", "r_customheight", height.ToString(CultureInfo.InvariantCulture),
            "+set", "r_fullscreen", "0", "+set", "s_initsound", "0", "+set", "cl_renderer", "opengl1", "+set", "com_maxfps", "0",
            "+set", "nextdemo", "quit", "+timedemo", "1", "+demo", Demo,
        };
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Its settings and logs stay in the bench's own folder, never the user's.
        psi.Environment["HOME"] = home;
        double cpuBefore = ChildrenCpuMs();
        string text;
        using (var child = Process.Start(psi)!)
        {
            var errors = child.StandardError.ReadToEndAsync();
            string stdout = child.StandardOutput.ReadToEnd();
            if (!child.WaitForExit(TimeSpan.FromMinutes(5))) child.Kill(entireProcessTree: true);
            child.WaitForExit();
            text = stdout + errors.Result;
        }
        double cpuMs = ChildrenCpuMs() - cpuBefore;
        File.WriteAllText(output, text);
        var match = TimedemoLine().Match(text);
        if (!match.Success)
        {
            KeepFolder = true;
            return null;
        }
        int frames = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        double fps = double.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture);
        return (fps, frames > 0 ? cpuMs / frames : 0);
    }

    // "3398 frames 64.8 seconds 52.4 fps 5.0/19.1/530.0/9.1 ms"
    [GeneratedRegex(@"(\d+) frames ([\d.]+) seconds ([\d.]+) fps")]
    private static partial Regex TimedemoLine();

    /// <summary>
    /// Processor time of the children this process has waited for, milliseconds: cutime and cstime of
    /// /proc/self/stat, in the kernel's clock ticks (100 a second on Linux).
    /// </summary>
    private static double ChildrenCpuMs()
    {
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // Fields after the command's closing parenthesis, from the third (state); cutime and cstime are the 16th and 17th.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[13], CultureInfo.InvariantCulture) + long.Parse(fields[14], CultureInfo.InvariantCulture)) * 10.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }
}
