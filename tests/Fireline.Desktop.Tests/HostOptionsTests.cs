/*
 * Pins down the command line: which property each option sets, which single error a bad line
 * gives, and that the option list, the help text and the README agree. The theories feed a line
 * through the local Parse helper and check one property or one part of the error. The later tests
 * walk HostOptions.Options, so a new option is drawn into them without a new row, though a new
 * kind of argument also needs an entry in SampleValues.
 */
using Fireline.Desktop;

namespace Fireline.Desktop.Tests;

/// <summary>
/// No test here starts the game or opens a file named on a command line; the paths in the rows are
/// plain text to the parser.
/// </summary>
public class HostOptionsTests
{
    /// <summary>
    /// Splits on spaces only and drops empty pieces, so "" becomes an empty argument list and
    /// stands for a start without options. Quoting is not understood, so a value with a space can't
    /// be written in a row.
    /// </summary>
    private static HostOptions Parse(string line, out string? error) =>
        HostOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out error);

    /// <summary>
    /// Several rows fix how options combine. A mode alone picks its mission scene (--mode 1 gives
    /// StartScene 3), and a scene alone implies its mode (--scene 3 gives SelectedMode 1). When
    /// both are given the scene wins in either order, so --scene 0 --mode 1 starts in scene 0 and
    /// keeps Mode 1 for later. WalksMenu needs autoplay and a start outside a mission. A bare
    /// --autoplay means hunt, and it must not swallow an option that follows it.
    /// </summary>
    [Theory]
    [InlineData("", "Headless", false)]
    [InlineData("", "FrameTime", null)]
    [InlineData("--headless", "Headless", true)]
    [InlineData("--headless", "FrameTime", 1f / 60f)]
    [InlineData("--headless --fixed-dt 0.02", "FrameTime", 0.02f)]
    [InlineData("--fixed-dt 1/30", "FrameTime", 1f / 30f)]
    [InlineData("--frames 600", "Frames", 600)]
    [InlineData("--scene 0", "Scene", 0)]
    [InlineData("--scene 4", "Scene", 4)]
    [InlineData("--mode 2 --level 4 --weapon 1", "Mode", 2)]
    [InlineData("--mode 2 --level 4 --weapon 1", "Level", 4)]
    [InlineData("--mode 2 --level 4 --weapon 1", "Weapon", 1)]
    [InlineData("--autoplay", "Autoplay", AutoplayMode.Hunt)]
    [InlineData("--autoplay idle", "Autoplay", AutoplayMode.Idle)]
    [InlineData("--autoplay hunt --headless", "Autoplay", AutoplayMode.Hunt)]
    [InlineData("--autoplay --headless", "Headless", true)]
    [InlineData("--until-end", "UntilEnd", true)]
    [InlineData("--seed -5", "Seed", -5)]
    [InlineData("--seed 2147483647", "Seed", int.MaxValue)]
    [InlineData("--data-dir /tmp/fl", "DataDir", "/tmp/fl")]
    [InlineData("--screenshot shots/a.PNG", "Screenshot", "shots/a.PNG")]
    [InlineData("--report r.json", "Report", "r.json")]
    [InlineData("--scene 2 --export-level map.obj", "ExportLevel", "map.obj")]
    [InlineData("--mode 2 --export-level map.obj", "ExportLevel", "map.obj")]
    [InlineData("--weapon 6", "Weapon", 6)]
    [InlineData("--scene 0 --weapon 9", "Weapon", 9)]
    [InlineData("--scene 3", "SelectedMode", 1)]
    [InlineData("--scene 3", "StartsInMission", true)]
    [InlineData("--scene 4 --mode 0", "SelectedMode", 0)]
    [InlineData("--scene 1", "SelectedMode", null)]
    [InlineData("--mode 2", "SelectedMode", 2)]
    [InlineData("--scene 0 --mode 1", "StartsInMission", false)]
    [InlineData("--help", "Help", true)]
    [InlineData("-h", "Help", true)]
    [InlineData("--version", "Version", true)]
    [InlineData("", "Window", null)]
    [InlineData("", "FpsCap", null)]
    [InlineData("", "Quality", null)]
    [InlineData("--fps-cap 0", "FpsCap", 0)]
    [InlineData("--fps-cap 144", "FpsCap", 144)]
    [InlineData("--quality low", "Quality", 0)]
    [InlineData("--quality medium", "Quality", 1)]
    [InlineData("--quality high --headless", "Quality", 2)]
    [InlineData("--verbose", "Verbose", true)]
    [InlineData("", "Verbose", false)]
    [InlineData("", "StartScene", 0)]
    [InlineData("--mode 1", "StartScene", 3)]
    [InlineData("--scene 0 --mode 1", "StartScene", 0)]
    [InlineData("--mode 1 --scene 0", "StartScene", 0)]
    [InlineData("--scene 0 --mode 1", "Mode", 1)]
    [InlineData("--scene 4 --mode 0", "StartScene", 4)]
    [InlineData("--autoplay", "WalksMenu", true)]
    [InlineData("--scene 0 --mode 1 --level 1 --autoplay hunt", "WalksMenu", true)]
    [InlineData("--scene 1 --autoplay idle", "WalksMenu", true)]
    [InlineData("--mode 1 --autoplay", "WalksMenu", false)]
    [InlineData("--scene 3 --autoplay", "WalksMenu", false)]
    [InlineData("--scene 0 --mode 1", "WalksMenu", false)]
    public void GoodCommandLinesSetTheirOption(string line, string property, object? expected)
    {
        var options = Parse(line, out var error);
        Assert.Null(error);
        // The property is looked up by its name in the row, so renaming one in HostOptions still
        // compiles and fails only here. A nullable property comes back boxed as its plain value or
        // as null, which is how the null rows assert "not set".
        var value = typeof(HostOptions).GetProperty(property)!.GetValue(options);
        // Frame times are compared to 6 decimals because they may come from a fraction such as
        // 1/30; everything else must match exactly, enum values included.
        if (expected is float f) Assert.Equal(f, (float)value!, 6);
        else Assert.Equal(expected, value);
    }

    /// <summary>
    /// Some rows are bad only in combination. Weapon 7 is refused for a mission, while the good
    /// lines accept weapon 9 with --scene 0. A screenshot or a window size is refused together with
    /// --headless, and a level export without a mission scene. Others probe the number parser:
    /// 99999999999 does not fit an int, and 1/0 and NaN must not pass as a frame time.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a whole number")]
    [InlineData("--frames 0", "--frames needs a whole number of 1 or more, not '0'")]
    [InlineData("--frames ten", "not 'ten'")]
    [InlineData("--frames 99999999999", "--frames")]
    [InlineData("--fixed-dt 0", "--fixed-dt")]
    [InlineData("--fixed-dt 2", "--fixed-dt")]
    [InlineData("--fixed-dt 1/0", "--fixed-dt")]
    [InlineData("--fixed-dt NaN", "--fixed-dt")]
    [InlineData("--scene -1", "--scene")]
    [InlineData("--mode 3", "--mode needs a mode of 0, 1 or 2")]
    [InlineData("--level 0", "--level")]
    [InlineData("--weapon -1", "--weapon")]
    [InlineData("--mode 0 --weapon 7", "--weapon needs a weapon index of 0 to 6 for a mission, not '7'")]
    [InlineData("--scene 4 --weapon 99", "--weapon needs a weapon index of 0 to 6 for a mission")]
    [InlineData("--export-level map.obj", "--export-level needs a mission scene")]
    [InlineData("--scene 1 --export-level map.obj", "--export-level needs a mission scene")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--autoplay fly", "--autoplay takes hunt or idle, not 'fly'")]
    [InlineData("--screenshot shot.jpg", "ending in .png")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--report --headless", "--report needs a file name, not '--headless'")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--frames 5 --frames 6", "--frames is given more than once")]
    [InlineData("--fullscreen", "unknown option --fullscreen")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--window 1280", "--window needs a size WxH")]
    [InlineData("--window x720", "--window needs a size WxH")]
    [InlineData("--window 100x100", "--window needs a size WxH")]
    [InlineData("--window 1920x1080x2", "--window needs a size WxH")]
    [InlineData("--headless --window 1920x1080", "--window needs the window")]
    [InlineData("--fps-cap -1", "--fps-cap needs a frame rate from 0")]
    [InlineData("--fps-cap fast", "--fps-cap")]
    [InlineData("--quality ultra", "--quality needs low, medium or high, not 'ultra'")]
    public void BadCommandLinesGiveOneClearError(string line, string expectedPart)
    {
        // The options returned with an error are ignored; the error text is the whole result here.
        Parse(line, out var error);
        Assert.NotNull(error);
        Assert.Contains(expectedPart, error);
        // The error has to fit on one line.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// The separator is accepted as x or X. These rows show 320x180 and 7680x4320 to be allowed
    /// sizes, while 100x100 is among the bad lines.
    /// </summary>
    [Theory]
    [InlineData("--window 1920x1080", 1920, 1080)]
    [InlineData("--window 320X180", 320, 180)]
    [InlineData("--window 7680x4320 --fps-cap 0", 7680, 4320)]
    public void WindowSizeReadsWidthByHeight(string line, int width, int height)
    {
        var options = Parse(line, out var error);
        Assert.Null(error);
        Assert.Equal((width, height), options.Window);
    }

    /// <summary>A sample value for each option that takes one, so that the whole list can be fed to the parser.</summary>
    private static readonly Dictionary<string, string> SampleValues = new()
    {
        ["S"] = "1/60", ["N"] = "3", ["M"] = "1", ["L"] = "2", ["W"] = "0", ["[hunt|idle]"] = "idle", ["DIR"] = "/tmp/fl",
        ["FILE.png"] = "s.png", ["FILE"] = "f.txt", ["WxH"] = "800x600", ["low|medium|high"] = "low",
    };

    [Fact]
    public void EveryListedOptionIsOneTheParserTakes()
    {
        foreach (var option in HostOptions.Options)
        {
            var args = new List<string> { option.Name };
            // A switch has an empty Argument and is passed alone. An option with a placeholder
            // that SampleValues lacks stops the test with a missing key, so a new placeholder
            // needs a sample there.
            if (option.Argument.Length > 0) args.Add(SampleValues[option.Argument]);
            // --export-level needs a mission to export.
            if (option.Name == "--export-level") args.AddRange(new[] { "--mode", "0" });
            // Each option is parsed in a list of its own, since options such as --headless and
            // --screenshot exclude each other.
            HostOptions.Parse(args, out string? error);
            Assert.True(error == null, $"{option.Name}: {error}");
            Assert.False(string.IsNullOrWhiteSpace(option.Text), option.Name + " has no text");
        }
    }

    [Fact]
    public void HelpShowsEveryOptionWithItsMeaning()
    {
        string help = HostOptions.Usage;
        foreach (var option in HostOptions.Options)
        {
            // Single demands exactly one help line per option, so both a missing and a doubled
            // entry fail. The space after the name keeps an option from matching the line of a
            // longer one that begins with the same letters.
            string line = help.Split('\n').Single(l => l.TrimStart().StartsWith(option.Name + " ", StringComparison.Ordinal));
            Assert.Contains(option.Text, line);
            if (option.Argument.Length > 0) Assert.Contains(option.Name + " " + option.Argument, line);
        }
    }

    [Fact]
    public void TheReadmeTableListsTheSameOptionsAsHelp()
    {
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // The option table is the one headed "| option | meaning |"; its first column names one or more options.
        var rows = readme[readme.IndexOf("| option | meaning |", StringComparison.Ordinal)..]
            .Split('\n').Skip(2).TakeWhile(l => l.StartsWith('|'));
        // Sets make the comparison blind to order and to repeats, so the README may group its rows
        // as it likes; only a name missing on one side or the other fails.
        var inReadme = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string row in rows)
        {
            // Only the first cell counts, so an option mentioned in another's meaning is not taken
            // for a listed one. The cell ends at a bar with a space on both sides, so a bar inside
            // low|medium|high does not cut it short.
            string first = row.Split(" | ")[0];
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(first, @"--[a-z-]+"))
                inReadme.Add(m.Value);
        }
        var listed = new SortedSet<string>(HostOptions.Options.Select(o => o.Name), StringComparer.Ordinal);
        Assert.Equal(listed, inReadme);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the build output folder towards the root until a folder holds the solution
        // file, so the test does not depend on the working directory or the depth of the output
        // path.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fireline.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Fireline.slnx above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--autoplay")]
    [InlineData(null)]
    public void AHugeArgumentIsQuotedOnlyInPart(string? option)
    {
        // 100,001 characters, with a final x so that it can't be read as a number. The null row
        // passes it with no option before it, which takes the path for a stray argument.
        string huge = new string('9', 100_000) + "x";
        var args = option == null ? new[] { huge } : new[] { option, huge };
        HostOptions.Parse(args, out string? error);
        Assert.NotNull(error);
        // The limit leaves room for the message and an excerpt, but not for the argument itself.
        Assert.True(error!.Length < 400, $"{error.Length} characters");
    }
}
