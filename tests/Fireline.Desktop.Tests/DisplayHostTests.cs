/*
 * Checks two choices of the display host: which window sizes to offer for a monitor, and which
 * frame cap wins when the command line, the stored option and the game disagree.
 */
using Fireline.Engine;
using Fireline.Game.Menus;

namespace Fireline.Desktop.Tests;

public class DisplayHostTests
{
    [Theory]
    [InlineData(1920, 1080, "1280x720 1366x768 1600x900 1920x1080")]
    [InlineData(1280, 1024, "1280x720 1280x1024")]
    [InlineData(3840, 2160, "1280x720 1366x768 1600x900 1920x1080 2560x1440 3840x2160")]
    [InlineData(800, 600, "800x600")]
    public void TheResolutionsAreTheCommonSizesTheMonitorHoldsAndItsOwn(int width, int height, string expected)
    {
        // A common size must fit in both directions. On 1280x1024, 1366x768 is too wide, so only
        // 1280x720 stays and the monitor's own size is added. On 800x600 none fits, and a size
        // equal to the monitor's is listed once.
        var list = DisplayHost.Resolutions(width, height);
        Assert.Equal(expected, string.Join(" ", list.Select(r => r.Width + "x" + r.Height)));
    }

    [Theory]
    [InlineData(null, null, 300, 300)]    // nothing chosen: the mission's own 300
    [InlineData(null, null, -1, 60)]      // nor a game target: the host's 60
    [InlineData(null, 144, 300, 144)]     // the stored option over the game's
    [InlineData(null, 0, 300, 0)]         // unlimited
    [InlineData(90, 144, 300, 90)]        // --fps-cap over everything
    public void TheFrameCapIsTheCommandLinesThenTheStoredOptionThenTheGames(int? commandLine, int? stored, int gameTarget, int expected)
    {
        PlayerPrefs.UseMemory();
        // Null leaves the option unset, which differs from 0: a stored 0 means unlimited and beats
        // the game's 300.
        if (stored is int s) GameOptions.FrameCap = s;
        var args = commandLine is int c ? new[] { "--fps-cap", c.ToString() } : Array.Empty<string>();
        var options = HostOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(expected, new DisplayHost(options).FrameCap(gameTarget, 60));
    }
}
