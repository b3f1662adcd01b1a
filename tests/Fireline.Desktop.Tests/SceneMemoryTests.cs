using System.Runtime.CompilerServices;

namespace Fireline.Desktop.Tests;

public class SceneMemoryTests
{
    [Fact]
    public void HandsBackOnceAfterTheFirstFrameOfEachNewScene()
    {
        int releases = 0;
        var memory = new SceneMemory(() => releases++);
        object menu = new(), mission = new(), missionAgain = new();
        var frames = new[] { menu, menu, menu, mission, mission, missionAgain, missionAgain, menu };
        var firsts = frames.Select(memory.AfterFrame).ToArray();
        // A reloaded scene is a new scene (its loading made new garbage); playing frames never release.
        Assert.Equal(new[] { true, false, false, true, false, true, false, true }, firsts);
        Assert.Equal(4, releases);
    }

    [Fact]
    public void ReleaseGivesACollectedHeapsSpaceBackToTheSystem()
    {
        const int size = 48 << 20;
        LeaveGarbage(size);
        // The resident set, as the peak is counted: the block's pages are touched and now garbage.
        long before = Environment.WorkingSet;
        SceneMemory.Release();
        long after = Environment.WorkingSet;
        Assert.True(before - after > size / 2, $"resident {before >> 20} MB before, {after >> 20} MB after");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveGarbage(int size)
    {
        var block = new byte[size];
        Array.Fill(block, (byte)1);
        GC.KeepAlive(block);
    }
}
