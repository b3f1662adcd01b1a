/*
 * Runs PadMappings.Gather against a pad database file in a fresh temp folder and a made-up set of
 * environment variables, then checks the mapping text, the count, the source summary and the
 * warnings. The constructor hooks the engine's static Debug so that each message lands in a list,
 * and the tests read their warnings from that list. A test puts its file and variable in place
 * before it calls Gather, since Gather takes both through its arguments.
 */
using Fireline.Desktop.Input;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Desktop.Tests.Input;

public sealed class PadMappingsTests : IDisposable
{
    private const string PadA = "030000005e0400008e02000010010000";
    private const string PadB = "050000004c050000cc09000000810000";
    private readonly string _home = Path.Combine(Path.GetTempPath(), "fireline-pads-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType Type, string Text)> _log = new();
    private readonly Dictionary<string, string> _env = new();

    public PadMappingsTests()
    {
        Directory.CreateDirectory(_home);
        Debug.EchoToConsole = false;
        Debug.ClearHooks();
        Debug.MessageReceived += (text, _, type) => _log.Add((type, text));
    }

    /// <summary>
    /// Debug is static and outlives the test, so the handler that feeds this instance's list has to
    /// be dropped here.
    /// </summary>
    public void Dispose()
    {
        Debug.ClearHooks();
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gather looks variables up through this, so a variable set on the developer's machine can't
    /// change a result; a name not in the dictionary reads as null, meaning unset.
    /// </summary>
    private string? Env(string name) => _env.TryGetValue(name, out var v) ? v : null;

    private string WriteFile(params string[] lines)
    {
        string path = PadDatabase.FilePath(Env, _home);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Filtered afresh from the log at each read, so clearing the log also empties this.
    /// </summary>
    private string[] Warnings => _log.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToArray();

    [Fact]
    public void TheFileThenTheVariableInOrderSoTheLaterLineForAPadWins()
    {
        string path = WriteFile(
            "# my pads",
            PadA + ",Old name,a:b0,b:b1,platform:Linux,",
            PadB + ",Other,a:b1,b:b2,platform:Linux,",
            PadB + ",Windows only,a:b0,platform:Windows,");
        // The two trailing line breaks leave empty lines, which must neither count as mappings nor
        // warn.
        _env[PadDatabase.EnvironmentVariable] = PadA + ",New name,a:b1,b:b0,platform:Linux,\n\n";
        var gathered = PadMappings.Gather(Env, _home);
        var lines = gathered.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[] { "Old name", "Other", "New name" }, lines.Select(l => l.Split(',')[1]));
        // Three lines are kept but they name only two pads: PadA comes once from the file and once
        // from the variable. The Windows line is dropped silently.
        Assert.Equal(2, gathered.Mappings);
        Assert.Equal($"2 from {path}, 1 from SDL_GAMECONTROLLERCONFIG", gathered.Sources);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void ABadLineGetsOneWarningWithItsNumberAndTheRestLoad()
    {
        string path = WriteFile(PadA + ",Good,a:b0,", "nonsense here", PadB + ",Bad control,a:q9,", PadB + ",Good too,a:b0,");
        var gathered = PadMappings.Gather(Env, _home);
        Assert.Equal(2, gathered.Mappings);
        Assert.Equal(2, Warnings.Length);
        Assert.Equal($"Pad mappings: {path} line 2: a mapping is GUID,name,element:control,...; that line is left out", Warnings[0]);
        Assert.StartsWith($"Pad mappings: {path} line 3: 'a:q9' does not name a button", Warnings[1]);
    }

    [Fact]
    public void AFileOfNothingButBadLinesSaysSoABoundedNumberOfTimes()
    {
        WriteFile(Enumerable.Repeat(new string('z', 5000), 500).ToArray());
        var gathered = PadMappings.Gather(Env, _home);
        Assert.Equal(0, gathered.Mappings);
        // Of 500 bad lines, 10 get their own warning and one last warning counts the other 490,
        // which makes 11.
        Assert.Equal(PadMappings.MaxWarningsPerSource + 1, Warnings.Length);
        Assert.Contains("490 more bad lines", Warnings[^1]);
        // Each bad line is 5000 characters long, so a warning under 600 can't be quoting it whole.
        Assert.All(Warnings, w => Assert.True(w.Length < 600, $"{w.Length} characters"));
    }

    [Fact]
    public void NoFileAndNoVariableAddNothingWithoutAWarning()
    {
        var gathered = PadMappings.Gather(Env, _home);
        Assert.Equal(("", 0, ""), (gathered.Text, gathered.Mappings, gathered.Sources));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void AFileThatCannotBeReadOrIsTooLargeIsLeftOutWithOneWarning()
    {
        string path = PadDatabase.FilePath(Env, _home);
        Directory.CreateDirectory(path); // a folder where the file should be
        _env[PadDatabase.EnvironmentVariable] = PadA + ",Pad,a:b0,";
        var gathered = PadMappings.Gather(Env, _home);
        Assert.Equal(1, gathered.Mappings);
        Assert.Single(Warnings);
        Assert.Contains("cannot be read", Warnings[0]);

        // The folder has to go before a file can be created at the same path.
        Directory.Delete(path);
        // Setting the length makes a file one byte over the limit without writing content, and the
        // using closes it before Gather opens it.
        using (var f = File.Create(path)) f.SetLength(PadDatabase.MaxFileBytes + 1);
        _log.Clear();
        Assert.Equal(1, PadMappings.Gather(Env, _home).Mappings);
        Assert.Single(Warnings);
        Assert.Contains("larger than 4 MB", Warnings[0]);
    }
}
