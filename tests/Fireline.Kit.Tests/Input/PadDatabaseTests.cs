/*
 * Checks PadDatabase, which sorts a line of a controller mapping file into skipped, usable, meant
 * for another platform, or bad with a reason, and works out where that file lives. The tests pass
 * in strings, an environment lookup and a home folder, so they need neither a pad nor a real file.
 */
namespace Fireline.Kit.Tests.Input;

public class PadDatabaseTests
{
    /// <summary>
    /// 32 lower-case hexadecimal digits. It has to be a const because the InlineData attributes
    /// build their lines from it, and inside this class it hides System.Guid.
    /// </summary>
    private const string Guid = "030000005e0400008e02000010010000";

    /// <summary>
    /// A line without a platform still counts as a mapping, and unfamiliar elements such as paddle1
    /// or hint don't spoil it. The two broken GUIDs fail for different reasons: one has 31 digits,
    /// the other 32 characters ending in a g.
    /// </summary>
    [Theory]
    [InlineData("", PadDatabase.LineKind.Skip, null)]
    [InlineData("   ", PadDatabase.LineKind.Skip, null)]
    [InlineData("# Xbox pads", PadDatabase.LineKind.Skip, null)]
    [InlineData(Guid + ",X360 Controller,a:b0,b:b1,back:b6,dpdown:h0.4,leftx:a0,lefty:a1,lefttrigger:a2,righttrigger:+a5,rightx:a3~,start:b7,platform:Linux,", PadDatabase.LineKind.Mapping, null)]
    [InlineData(Guid + ",No platform,a:b0,b:b1,", PadDatabase.LineKind.Mapping, null)]
    [InlineData(Guid + ",SDL extras,a:b0,misc1:b15,paddle1:b16,touchpad:b17,crc:1a2b,hint:!SDL_X:=1,platform:Linux,", PadDatabase.LineKind.Mapping, null)]
    [InlineData(Guid + ",Windows pad,a:b0,b:b1,platform:Windows,", PadDatabase.LineKind.OtherPlatform, null)]
    [InlineData(Guid + ",Mac pad,a:b0,platform:Mac OS X,", PadDatabase.LineKind.OtherPlatform, null)]
    [InlineData("030000005e0400008e0200001001000,Short GUID,a:b0,", PadDatabase.LineKind.Bad, "the GUID must be 32 hexadecimal digits")]
    [InlineData("030000005e0400008e0200001001000g,Not hex,a:b0,", PadDatabase.LineKind.Bad, "the GUID must be 32 hexadecimal digits")]
    [InlineData("xinput,XInput Controller,a:b0,", PadDatabase.LineKind.Bad, "the GUID must be 32 hexadecimal digits")]
    [InlineData("just some words", PadDatabase.LineKind.Bad, "a mapping is GUID,name,element:control")]
    [InlineData(Guid + ", ,a:b0,", PadDatabase.LineKind.Bad, "the pad's name is empty")]
    [InlineData(Guid + ",Pad,a:button0,", PadDatabase.LineKind.Bad, "'a:button0' does not name a button")]
    [InlineData(Guid + ",Pad,dpup:h0,", PadDatabase.LineKind.Bad, "'dpup:h0' does not name a button")]
    [InlineData(Guid + ",Pad,leftx:a,", PadDatabase.LineKind.Bad, "'leftx:a' does not name a button")]
    [InlineData(Guid + ",Pad,a b0,", PadDatabase.LineKind.Bad, "'a b0' is not element:control")]
    [InlineData(Guid + ",Pad,platform:Linux,", PadDatabase.LineKind.Bad, "the line maps no button, axis or hat")]
    [InlineData(Guid + ",Pad", PadDatabase.LineKind.Bad, "the line maps no button, axis or hat")]
    public void EachLineIsAMappingAnotherSystemsOneSkippedOrBadWithItsReason(string line, PadDatabase.LineKind kind, string? problem)
    {
        Assert.Equal(kind, PadDatabase.Check(line, out string guid, out string? why));
        // Only the start of the reason is compared, so Check may add detail after it.
        if (problem == null) Assert.Null(why);
        else Assert.StartsWith(problem, why);
        // The GUID is handed out for a usable mapping only; the other kinds give an empty string.
        Assert.Equal(kind == PadDatabase.LineKind.Mapping ? Guid : "", guid);
    }

    [Fact]
    public void ALongLineOrNameIsBadAndItsReasonStaysShort()
    {
        string longName = Guid + "," + new string('n', 200) + ",a:b0,";
        Assert.Equal(PadDatabase.LineKind.Bad, PadDatabase.Check(longName, out _, out var why));
        Assert.Contains("longer than 127", why);

        // 100,000 repeats of five characters make a line of over 500,000. Each field is well
        // formed, so length is the one thing wrong with it.
        string huge = Guid + ",Pad," + string.Concat(Enumerable.Repeat("a:b0,", 100_000));
        Assert.Equal(PadDatabase.LineKind.Bad, PadDatabase.Check(huge, out _, out why));
        Assert.Contains("longer than 1023", why);

        // This line has 940 characters, which is within the limit of 1023, so it is refused for
        // its field. The reason quotes that field and must shorten it.
        string field = Guid + ",Pad,a:" + new string('x', 900) + ",";
        Assert.Equal(PadDatabase.LineKind.Bad, PadDatabase.Check(field, out _, out why));
        Assert.True(why!.Length < 400, $"{why.Length} characters");
    }

    [Fact]
    public void TheGuidIsKeptInLowerCaseSoTheSamePadMatchesAcrossFiles()
    {
        PadDatabase.Check(Guid.ToUpperInvariant() + ",Pad,a:b0,", out string guid, out _);
        Assert.Equal(Guid, guid);
    }

    [Theory]
    [InlineData(null, "/home/ann/.config/fireline/gamecontrollerdb.txt", "~/.config/fireline/gamecontrollerdb.txt")]
    [InlineData("", "/home/ann/.config/fireline/gamecontrollerdb.txt", "~/.config/fireline/gamecontrollerdb.txt")]
    [InlineData("relative/conf", "/home/ann/.config/fireline/gamecontrollerdb.txt", "~/.config/fireline/gamecontrollerdb.txt")]
    [InlineData("/etc/xdg-ann", "/etc/xdg-ann/fireline/gamecontrollerdb.txt", "/etc/xdg-ann/fireline/gamecontrollerdb.txt")]
    [InlineData("/home/ann/conf", "/home/ann/conf/fireline/gamecontrollerdb.txt", "~/conf/fireline/gamecontrollerdb.txt")]
    public void TheFileLivesInTheConfigFolder(string? xdg, string path, string shown)
    {
        // Only XDG_CONFIG_HOME is answered. When it is null, empty or a relative path, the file
        // falls back to .config under the home folder.
        Func<string, string?> env = name => name == "XDG_CONFIG_HOME" ? xdg : null;
        Assert.Equal(path, PadDatabase.FilePath(env, "/home/ann"));
        // The shown path replaces the home folder with ~, and a path outside it, such as
        // /etc/xdg-ann, stays whole.
        Assert.Equal(shown, PadDatabase.ShownPath(env, "/home/ann"));
    }
}
