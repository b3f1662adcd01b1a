using System.Globalization;
using System.Text.Json;
using Fireline.Desktop;

namespace Fireline.Bench;

/// <summary>
/// The headless level run of the host (<c>--headless --mode 0 --level 1 --autoplay hunt --seed 1</c>), several times
/// in one process (<c>--level-runs RUNS [FRAMES]</c>): the first run pays for compiling the game's code, the later
/// ones show the frame as a long session plays it. Prints each run's frameMs from its report.
/// </summary>
public static class HeadlessLevelProbe
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        string frames = args.Length > 1 ? args[1] : "3000";
        string folder = Path.Combine(Path.GetTempPath(), "fireline-level-probe-" + Environment.ProcessId);
        for (int run = 1; run <= runs; run++)
        {
            string data = Path.Combine(folder, "run" + run);
            string report = Path.Combine(folder, "report" + run + ".json");
            var options = HostOptions.Parse(new[]
            {
                "--headless", "--mode", "0", "--level", "1", "--autoplay", "hunt", "--seed", "1",
                "--frames", frames, "--data-dir", data, "--report", report,
            }, out _);
            Fireline.Desktop.Program.Run(options);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var ms = doc.RootElement.GetProperty("frameMs");
            Console.WriteLine($"run {run}: frameMs p50 {ms.GetProperty("p50").GetDouble():F4}, p95 {ms.GetProperty("p95").GetDouble():F4}, " +
                              $"p99 {ms.GetProperty("p99").GetDouble():F4}, result {doc.RootElement.GetProperty("result").GetString()}, " +
                              $"kills {doc.RootElement.GetProperty("kills").GetInt32()}");
        }
        Directory.Delete(folder, recursive: true);
    }
}
