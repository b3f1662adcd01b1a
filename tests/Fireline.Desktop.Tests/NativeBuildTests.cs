using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace Fireline.Desktop.Tests;

/// <summary>Runs only where a C compiler is present to link the native build (the CI script installs one).</summary>
public sealed class NativeBuildFactAttribute : FactAttribute
{
    public NativeBuildFactAttribute()
    {
        if (!NativeBuildTests.SupportedHere) Skip = "the native build is made for x64 and arm64 Linux only";
        else if (!NativeBuildTests.HasCompiler()) Skip = "no C compiler (clang or gcc) to link the native build";
    }
}

/// <summary>
/// The game compiled ahead of time, as the play script builds it, played beside the runtime-compiled build. That build
/// drops whatever it cannot see used and cannot make code at run time, so reflection or serialisation it does not
/// support shows up only when the program runs: here.
/// </summary>
[Collection(NativeReleaseCollection.Name)]
public sealed class NativeBuildTests
{
    private readonly NativeRelease _release;
    private readonly string _dir;
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");

    public NativeBuildTests(NativeRelease release)
    {
        _release = release;
        _dir = release.Scratch("native");
    }

    /// <summary>The platforms the play script builds natively for.</summary>
    internal static bool SupportedHere =>
        OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>Whether the play script finds a compiler to link with: clang by any of its names, or gcc.</summary>
    internal static bool HasCompiler() =>
        WindowTests.FindOnPath("clang") != null || WindowTests.FindOnPath("gcc") != null ||
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "clang-*"))
            .Any(file => Path.GetFileName(file)[6..] is { Length: > 0 } version && version.All(char.IsAsciiDigit));

    private static string DotnetHost => WindowTests.DotnetHost;

    private JsonObject Play(IEnumerable<string> program, string name, params string[] options)
    {
        string report = Path.Combine(_dir, name + ".json");
        var command = program.Concat(options).Concat(new[] { "--data-dir", Path.Combine(_dir, name), "--report", report }).ToList();
        var (exit, output) = NativeRelease.Run(command, TimeSpan.FromMinutes(3));
        Assert.True(exit == 0, $"{name} exited {exit}\n{output}");
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    private string[] LogLines(string name, string prefix) =>
        File.ReadAllLines(Path.Combine(_dir, name, "fireline.log")).Select(Fireline.Engine.LogFile.TextOf)
            .Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [NativeBuildFact]
    public void TheNativeBuildPlaysTheSameMissionAsTheRuntimeCompiledOne()
    {
        string native = _release.NativeProgram;
        // Cloned soldiers, the embedded live-ops server and its store, remote documents, analytics and saves all run.
        string[] mission = { "--headless", "--mode", "0", "--autoplay", "hunt", "--frames", "1800", "--seed", "7" };
        var compiled = Play(new[] { native }, "native", mission);
        var jit = Play(new[] { DotnetHost, ProgramDll }, "jit", mission);

        // Built for a portable x86-64 level, not this processor: the same mission all the same.
        InstructionSetTests.AssertSameMission(jit, compiled, "runtime-compiled", "native");
        Assert.True((int)compiled["kills"]! > 0);
        Assert.Equal(0, (int)compiled["logCounts"]!["exception"]!);
        Assert.Equal(0, (int)compiled["logCounts"]!["error"]!);
        // The mission's own warnings; a service call the run's end cuts off warns or not by the wall clock.
        Assert.Equal(LogLines("jit", "[Warning]").Where(l => !l.StartsWith("[Warning] Services:", StringComparison.Ordinal)),
            LogLines("native", "[Warning]").Where(l => !l.StartsWith("[Warning] Services:", StringComparison.Ordinal)));
        Assert.Contains("Remote data loaded and ready for use.", File.ReadAllText(Path.Combine(_dir, "native", "fireline.log")));

        if (WindowTests.FindOnPath("xvfb-run") == null) return;
        // The window: splash and menu walked by the autopilot into a mission, text, 3D and the screenshot.
        string shot = Path.Combine(_dir, "native.png");
        var window = Play(new[] { "xvfb-run", "-a", "-s", "-screen 0 1280x720x24", native }, "window",
            "--autoplay", "hunt", "--frames", "900", "--fixed-dt", "1/60", "--seed", "7", "--screenshot", shot);
        Assert.Equal(0, (int)window["logCounts"]!["exception"]!);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
