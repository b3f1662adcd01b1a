using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Fireline.Desktop.Tests;

/// <summary>Runs where the runtime can be held to narrower x86-64 levels than the processor has.</summary>
public sealed class X64TheoryAttribute : TheoryAttribute
{
    public X64TheoryAttribute()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64) Skip = "the instruction-set levels are x86-64's";
    }
}

/// <summary>
/// One mission played by the runtime-compiled build at the processor's own level and again with the runtime held to
/// narrower ones. The native program handed to players is built for x86-64-v2 and the runtime compiler uses whatever
/// the player's processor has; neither may change what happens in a mission (fused multiply-add, vector widths).
/// </summary>
public sealed class InstructionSetTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-isa-" + Guid.NewGuid().ToString("N"));
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");

    /// <summary>The report's figures that the mission decides; the wall clock's (times, memory) are left out.</summary>
    internal static readonly string[] GameFigures =
    {
        "frames", "gameSeconds", "result", "kills", "quota", "soldiersMade", "shotsFired", "playerHitPoints", "hitsOnSoldiers",
        "camera", "prefs",
    };

    /// <summary>
    /// From the widest to the narrowest, with the runtime setting that holds it there. The runtime can go lower
    /// still (DOTNET_EnableHWIntrinsic=0 turns the vector types into plain loops, whose quaternion functions round
    /// differently), but no build of the game runs like that: x86-64 always has SSE2, which the runtime uses.
    /// </summary>
    private static readonly (string Level, string? Setting)[] Levels =
    {
        ("x86-64-v4", null),
        ("x86-64-v3", "DOTNET_EnableAVX512"),
        ("x86-64-v2", "DOTNET_EnableAVX"),   // what the native build is compiled for
        ("x86-64", "DOTNET_EnableSSE42"),
    };

    public InstructionSetTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    internal static void AssertSameMission(JsonObject expected, JsonObject actual, string expectedName, string actualName)
    {
        foreach (var key in GameFigures)
            Assert.True(JsonNode.DeepEquals(expected[key], actual[key]),
                $"{key}: {expectedName} {expected[key]?.ToJsonString()}, {actualName} {actual[key]?.ToJsonString()}");
        // Whether the ad SDK was up when the first interstitial was asked for depends on the wall clock (one line of
        // the plain log more or less), and so does a service call cut off by the run's end (one warning more or
        // less), so of the log counts only errors and exceptions belong to the mission.
        foreach (var type in new[] { "error", "exception" })
            Assert.True((int)expected["logCounts"]![type]! == (int)actual["logCounts"]![type]!,
                $"{type} lines: {expectedName} {expected["logCounts"]![type]}, {actualName} {actual["logCounts"]![type]}");
    }

    private JsonObject Play(string name, string? setting, string[] mission)
    {
        string report = Path.Combine(_dir, name + ".json");
        var psi = new ProcessStartInfo(WindowTests.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ProgramDll }.Concat(mission).Concat(new[] { "--data-dir", Path.Combine(_dir, name), "--report", report }))
            psi.ArgumentList.Add(a);
        psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other";   // no consent form holding the game
        if (setting != null) psi.Environment[setting] = "0";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the {name} mission did not finish within two minutes");
        }
        Assert.True(p.ExitCode == 0, $"{name} exited {p.ExitCode}\n{stdout.Result}{stderr.Result}");
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    [X64Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void EveryInstructionSetLevelPlaysTheSameMission(int mode, int seed)
    {
        string[] mission = { "--headless", "--mode", mode.ToString(), "--level", "1", "--seed", seed.ToString(), "--autoplay", "hunt", "--until-end" };
        var own = RunReport.ProcessorLevel();
        int ownRank = Array.FindIndex(Levels, l => l.Level == own);
        var runs = Levels.Where((_, i) => i >= ownRank).ToArray();
        var reports = runs.AsParallel().AsOrdered().WithDegreeOfParallelism(runs.Length)
            .Select(l => Play($"mode{mode}-{l.Level}", l.Level == own ? null : l.Setting, mission)).ToArray();

        var widest = reports[0];
        Assert.True((int)widest["kills"]! > 0, "the autopilot killed nobody: the mission did not really play");
        Assert.Equal("complete", (string)widest["result"]!);
        for (int i = 0; i < runs.Length; i++)
        {
            // A runtime that ignored its setting would compare a level with itself.
            Assert.Equal(runs[i].Level, (string)reports[i]["processorLevel"]!);
            if (i > 0) AssertSameMission(widest, reports[i], runs[0].Level, runs[i].Level);
        }
    }
}
