using System.Diagnostics;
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
public sealed class NativeBuildTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-native-" + Guid.NewGuid().ToString("N"));
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");

    public NativeBuildTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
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

    private static (int exit, string output) Run(IReadOnlyList<string> command, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other";   // no consent form holding the game
        // The play script calls dotnet by name: the one running the tests comes first.
        if (Path.GetDirectoryName(DotnetHost) is { Length: > 0 } host)
            psi.Environment["PATH"] = host + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(command[0])} did not finish within {limit}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fireline.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Fireline.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Builds with the play script in a copy of the sources: the native build restores for a runtime of its own, which
    /// rewrites the projects' restore files, and other test assemblies are reading the repository's build outputs
    /// meanwhile.
    /// </summary>
    private string BuildNative()
    {
        string root = RepositoryRoot(), copy = Path.Combine(_dir, "source");
        foreach (var folder in new[] { "src", "assets" }) CopyTree(Path.Combine(root, folder), Path.Combine(copy, folder));
        foreach (var file in new[] { "Directory.Build.props", "VERSION", "nuget.config", "play" })
            File.Copy(Path.Combine(root, file), Path.Combine(copy, file));

        var (exit, log) = Run(new[] { "bash", Path.Combine(copy, "play"), "--build-only" }, TimeSpan.FromMinutes(10));
        Assert.True(exit == 0, $"play --build-only exited {exit}\n{log}");
        string program = Path.Combine(copy, "out", "native", "fireline");
        Assert.True(File.Exists(program), "no native program at " + program);
        return program;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            string name = Path.GetFileName(folder);
            if (name is "bin" or "obj") continue;
            CopyTree(folder, Path.Combine(to, name));
        }
    }

    private JsonObject Play(IEnumerable<string> program, string name, params string[] options)
    {
        string report = Path.Combine(_dir, name + ".json");
        var command = program.Concat(options).Concat(new[] { "--data-dir", Path.Combine(_dir, name), "--report", report }).ToList();
        var (exit, output) = Run(command, TimeSpan.FromMinutes(3));
        Assert.True(exit == 0, $"{name} exited {exit}\n{output}");
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    private string[] LogLines(string name, string prefix) =>
        File.ReadAllLines(Path.Combine(_dir, name, "fireline.log")).Select(Fireline.Engine.LogFile.TextOf)
            .Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    [NativeBuildFact]
    public void TheNativeBuildPlaysTheSameMissionAsTheRuntimeCompiledOne()
    {
        string native = BuildNative();
        // Cloned soldiers, the embedded live-ops server and its store, remote documents, analytics and saves all run.
        string[] mission = { "--headless", "--mode", "0", "--autoplay", "hunt", "--frames", "1800", "--seed", "7" };
        var compiled = Play(new[] { native }, "native", mission);
        var jit = Play(new[] { DotnetHost, ProgramDll }, "jit", mission);

        // Built for a portable x86-64 level, not this processor: the same mission all the same.
        InstructionSetTests.AssertSameMission(jit, compiled, "runtime-compiled", "native");
        Assert.True((int)compiled["kills"]! > 0);
        Assert.Equal(0, (int)compiled["logCounts"]!["exception"]!);
        Assert.Equal(0, (int)compiled["logCounts"]!["error"]!);
        Assert.Equal(LogLines("jit", "[Warning]"), LogLines("native", "[Warning]"));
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
