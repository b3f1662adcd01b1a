using BenchmarkDotNet.Running;
using Fireline.Bench;

// "--probe MODE" runs the mission frame outside BenchmarkDotNet and prints bytes and time per frame, for a quick look.
if (args.Length > 0 && args[0] == "--probe")
{
    MissionProbe.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0);
    return;
}
// "--render [options]" compares the window's frame rate with a bare Raylib loop (run it under xvfb-run).
if (args.Length > 0 && args[0] == "--render")
{
    RenderBench.Run(args[1..]);
    return;
}
// "--level-runs RUNS [FRAMES]" plays the headless level-1 run several times in one process and prints its frame times.
if (args.Length > 0 && args[0] == "--level-runs")
{
    HeadlessLevelProbe.Run(args[1..]);
    return;
}
// Not typeof(Program): the live-ops server's top-level Program is public and visible here too.
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
