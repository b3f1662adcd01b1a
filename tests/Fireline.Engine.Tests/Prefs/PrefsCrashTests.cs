using System.Diagnostics;
using Fireline.Engine.Tests.Core;

namespace Fireline.Engine.Tests.Prefs;

/// <summary>
/// A child process raises a saved counter in a loop and is killed at random points of its write loop. Whatever
/// the moment, the file must parse and hold the last value the child acknowledged, or the one after it.
/// </summary>
public class PrefsCrashTests : EngineTest
{
    private const int Kills = 25;

    [Fact]
    public void KilledWriterNeverLeavesATornOrStaleFile()
    {
        using var dir = new TempFolder();
        var log = new LogCapture();
        var rng = new SeededRandom(20240611);
        int lastAcknowledged = 0;
        var survivors = new List<int>();

        for (int round = 0; round < Kills; round++)
        {
            using var child = StartWriter(dir.Path);
            // The first line proves the store opened (and continued from the previous survivor).
            string? first = child.StandardOutput.ReadLine();
            if (first == null) Assert.Fail("writer ended early: " + child.StandardError.ReadToEnd());
            Assert.Equal(lastAcknowledged + 1, int.Parse(first!));
            // Let it run a random number of further saves; it keeps writing while we kill it.
            int extra = rng.Range(0, 200);
            for (int i = 0; i < extra; i++) child.StandardOutput.ReadLine();
            child.Kill();
            child.WaitForExit();

            // Lines already in the pipe were acknowledged too; a last line cut off by the kill was not.
            string rest = child.StandardOutput.ReadToEnd();
            int printed = int.Parse(first!) + extra;
            var complete = rest.Split('\n');
            for (int i = 0; i < complete.Length - 1; i++) printed = int.Parse(complete[i]);

            var store = PrefsStore.Open(dir.Path);
            int saved = store.GetInt("counter");
            Assert.InRange(saved, printed, printed + 1);
            survivors.Add(saved);
            lastAcknowledged = saved;
        }

        Assert.Empty(log.Lines);
        Assert.DoesNotContain(dir.Names(), n => n.Contains(".corrupt-"));
        Assert.True(survivors.Distinct().Count() > Kills / 2, "kills should land at many different points");
    }

    private static Process StartWriter(string folder)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Fireline.PrefsWriter.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(folder);
        return Process.Start(info)!;
    }
}
