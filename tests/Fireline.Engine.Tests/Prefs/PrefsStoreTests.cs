/*
 * Checks PrefsStore and the static PlayerPrefs against real files in a temporary folder. The usual
 * path is to write through one store, or to plant raw content as the prefs file, and then open the
 * folder again and read the values back. No save or close call stands between the two, so a Set
 * must have reached the disk by the time it returns. Tests of damaged input also check log lines
 * and file names, because the warning and the set-aside copy belong to the expected behaviour.
 * xUnit builds a new instance for each test, which gives every test its own folder, while
 * PlayerPrefs is shared and has to be put back.
 */
using System.Text;
using Fireline.Engine.Tests.Core;

namespace Fireline.Engine.Tests.Prefs;

public class PrefsStoreTests : EngineTest
{
    private readonly TempFolder _dir = new();

    public override void Dispose()
    {
        // PlayerPrefs is static and may still point into this folder, so it is moved to memory
        // before the folder goes; otherwise a later test could write to a deleted path.
        PlayerPrefs.UseMemory();
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Earlier stores on the folder are not closed first, so a value read through the result shows
    /// that the Set before it was already written.
    /// </summary>
    private PrefsStore Reopen() => PrefsStore.Open(_dir.Path);

    [Fact]
    public void ValuesOfEachKindSurviveAReopenAndAbsentKeysReadTheirDefaults()
    {
        var store = Reopen();
        // An absent key gives the zero value of its kind when the caller passes no default; the
        // next line shows that a passed default wins.
        Assert.Equal((0, 0f, ""), (store.GetInt("x"), store.GetFloat("x"), store.GetString("x")));
        Assert.Equal((5, 1f, "d"), (store.GetInt("x", 5), store.GetFloat("x", 1f), store.GetString("x", "d")));
        Assert.False(store.HasKey("x"));

        store.SetInt("GameCoins", 3000);
        store.SetInt("MaxLevelCleared_Mode_0", -1);
        store.SetFloat("musicVol", 0.35f);
        store.SetString("Gun 1", "SOLD");
        // Quotes, a line break and non-ASCII letters appear in both key and value, so the escaping
        // and the encoding must survive the round trip on both sides.
        store.SetString("unicode \"quoted\" ключ", "värde\n\u2603");
        store.SetString("empty", "");
        store.SetInt("GameCoins", 4000); // overwrite

        var again = Reopen();
        Assert.Equal(4000, again.GetInt("GameCoins"));
        // The default of 7 tells a stored -1 apart from a key that was lost.
        Assert.Equal(-1, again.GetInt("MaxLevelCleared_Mode_0", 7));
        Assert.Equal(0.35f, again.GetFloat("musicVol"));
        Assert.Equal("SOLD", again.GetString("Gun 1"));
        Assert.Equal("värde\n\u2603", again.GetString("unicode \"quoted\" ключ"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.False(again.HasKey("gun 1")); // keys are case-sensitive
        // The two sides are compared element by element, so Snapshot must also yield its keys in
        // ordinal order: capitals come before small letters, which puts MaxLevelCleared_Mode_0
        // ahead of empty.
        Assert.Equal(new Dictionary<string, object>
        {
            ["Gun 1"] = "SOLD", ["GameCoins"] = 4000, ["MaxLevelCleared_Mode_0"] = -1, ["empty"] = "",
            ["musicVol"] = 0.35f, ["unicode \"quoted\" ключ"] = "värde\n\u2603",
        }.OrderBy(p => p.Key, StringComparer.Ordinal), again.Snapshot());
        // After seven writes only the prefs file remains; a temporary file left behind would show
        // up here.
        Assert.Equal(new[] { PrefsStore.FileName }, _dir.Names());
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(123456.79f)]
    public void FloatsReadBackBitForBit(float value)
    {
        Reopen().SetFloat("f", value);
        // The bits are compared because -0f == 0f holds for floats, so a lost sign would pass an
        // ordinary equality check.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Reopen().GetFloat("f")));
    }

    [Fact]
    public void AHugeKeyOfTheWrongKindIsNamedOnlyInPart()
    {
        var warnings = new List<string>();
        Debug.MessageReceived += (line, _, type) => { if (type == LogType.Warning) lock (warnings) warnings.Add(line); };
        // The key sits in the int section with a text value, so it is dropped with a warning. That
        // warning must stay under 1000 characters, yet give the full length of 900000.
        string key = new string('k', 900_000);
        File.WriteAllText(Path.Combine(_dir.Path, PrefsStore.FileName), "{\"int\":{\"" + key + "\":\"text\",\"GameCoins\":5},\"float\":{},\"string\":{}}");
        Assert.Equal(5, Reopen().GetInt("GameCoins"));
        string line = Assert.Single(warnings);
        Assert.True(line.Length < 1000, $"{line.Length} characters");
        Assert.Contains("900000 characters in all", line);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANonFiniteFloatIsNeverStoredAndTheKeyKeepsWhatItHeld(float value)
    {
        var warnings = new List<string>();
        Debug.MessageReceived += (text, _, type) => { if (type == LogType.Warning) lock (warnings) warnings.Add(text); };
        var store = Reopen();
        store.SetFloat("FieldOfView", 70f);
        // A refused value must leave the earlier 70 in place, and MasterVol, which had no earlier
        // value, must stay absent. Each refusal warns, which makes two warnings.
        store.SetFloat("FieldOfView", value);
        store.SetFloat("MasterVol", value);
        Assert.Equal(70f, Reopen().GetFloat("FieldOfView"));
        Assert.False(Reopen().HasKey("MasterVol"));
        Assert.Equal(2, warnings.Count);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    public void ANonFiniteFloatInTheFileReadsAsTheDefaultWithOneWarningAndIsNotWrittenBack(string text)
    {
        var warnings = new List<string>();
        Debug.MessageReceived += (line, _, type) => { if (type == LogType.Warning) lock (warnings) warnings.Add(line); };
        // JSON has no number literal for these values, so the file carries them as quoted text in
        // the float section. The good keys, both beside it and in the int section, must still
        // load.
        File.WriteAllText(Path.Combine(_dir.Path, PrefsStore.FileName),
            "{\"int\":{\"GameCoins\":500},\"float\":{\"FieldOfView\":\"" + text + "\",\"SenstivityPref\":0.5},\"string\":{}}");
        var store = Reopen();
        Assert.Equal(60f, store.GetFloat("FieldOfView", 60f));
        Assert.Equal(0.5f, store.GetFloat("SenstivityPref"));
        Assert.Equal(500, store.GetInt("GameCoins"));
        Assert.Contains(warnings, w => w.Contains("\"FieldOfView\"", StringComparison.Ordinal) && w.Contains(text, StringComparison.Ordinal));
        // Setting another key rewrites the file from what the store holds, so the rejected text
        // must disappear with this write.
        store.SetInt("GameCoins", 600);
        Assert.DoesNotContain(text, File.ReadAllText(Path.Combine(_dir.Path, PrefsStore.FileName)));
    }

    [Fact]
    public void RankBarStepsSummedInFloatReadBackExactly()
    {
        float r = 0f;
        for (int i = 0; i < 5; i++)
        {
            // Each of the five additions starts from a value read back from disk, so any rounding
            // in the file would be carried into the next sum. Exact round trips end at 1.0f.
            r = Reopen().GetFloat("PlayerRankFillBar") + 0.2f;
            Reopen().SetFloat("PlayerRankFillBar", r);
        }
        Assert.Equal(1.0f, Reopen().GetFloat("PlayerRankFillBar"));
        Assert.Equal(r, Reopen().GetFloat("PlayerRankFillBar"));
    }

    [Fact]
    public void AKeyReadAsAnotherKindReadsAsAbsent()
    {
        var store = Reopen();
        store.SetInt("RemoveAds", 0);
        Assert.True(store.HasKey("RemoveAds"));
        // A read as another kind does not convert the value but gives the caller's default, as "x"
        // on the next line shows. HasKey is still true, since it does not ask about the kind.
        Assert.Equal(0f, store.GetFloat("RemoveAds", 0f));
        Assert.Equal("x", store.GetString("RemoveAds", "x"));
        // The default of 9 would show if the mismatched reads had removed or changed the stored 0.
        Assert.Equal(0, Reopen().GetInt("RemoveAds", 9));
    }

    /// <summary>
    /// Contents that cost the whole file rather than one key: bytes that do not parse as JSON, and
    /// well-formed JSON of the wrong shape, such as an array or a section with an unknown name.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "whitespace", Encoding.UTF8.GetBytes("  \n") },
        { "torn", Encoding.UTF8.GetBytes("{\"int\": {\"GameCoins\": 30") },
        { "binary", new byte[] { 0xFF, 0xFE, 0x00, 0x12, 0x80 } },
        { "bad utf-8 in a key", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'{', (byte)'}', (byte)'}' } },
        { "array", Encoding.UTF8.GetBytes("[1, 2]") },
        { "unknown section", Encoding.UTF8.GetBytes("{\"bool\": {}}") },
        { "text after the object", Encoding.UTF8.GetBytes("{\"int\": {}} {\"int\": {}}") },
        { "byte-order mark alone", new byte[] { 0xEF, 0xBB, 0xBF } },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatCannotBeParsedIsSetAsideWithOneWarningAndPlayStartsFromDefaults(string label, byte[] content)
    {
        var log = new LogCapture();
        File.WriteAllBytes(_dir.File(PrefsStore.FileName), content);
        var store = Reopen();
        // Nothing is salvaged from such a file, so the store opens with no keys at all.
        Assert.Equal(0, store.Count);
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogType.Warning, warning.type);
        Assert.Contains("set aside", warning.text);

        var names = _dir.Names();
        // The only entry is the set-aside file, so the bad file was moved rather than copied, and
        // no new prefs file exists until the first Set.
        var aside = Assert.Single(names);
        Assert.StartsWith(PrefsStore.FileName + ".corrupt-", aside);
        // The copy is compared byte for byte because it is the only remaining record of what the
        // file held. The label serves only to name the failing case.
        Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(_dir.File(aside))), $"{label}: the set-aside copy is not the original");
        Assert.Contains(aside, warning.text);

        // This write creates a new prefs file beside the set-aside one, which makes two entries,
        // and the reopen must read it without a second warning.
        store.SetInt("GameCoins", 5);
        Assert.Equal(5, Reopen().GetInt("GameCoins"));
        Assert.Single(log.Lines);
        Assert.Equal(2, _dir.Names().Length);
    }

    // Each file holds 500 coins and cleared levels beside one bad value; only the bad key may go.
    [Theory]
    [InlineData("wrong kind", "{\"int\": {\"GameCoins\": 500, \"MaxLevelCleared_Mode_0\": 3, \"bad\": \"lots\"}}")]
    [InlineData("int too big", "{\"int\": {\"GameCoins\": 500, \"MaxLevelCleared_Mode_0\": 3, \"bad\": 4294967296}}")]
    [InlineData("fraction as int", "{\"int\": {\"GameCoins\": 500, \"bad\": 1.5, \"MaxLevelCleared_Mode_0\": 3}}")]
    [InlineData("float out of range", "{\"int\": {\"GameCoins\": 500, \"MaxLevelCleared_Mode_0\": 3}, \"float\": {\"bad\": 1e60}}")]
    [InlineData("object as string", "{\"int\": {\"GameCoins\": 500, \"MaxLevelCleared_Mode_0\": 3}, \"string\": {\"bad\": {\"a\": 1}}}")]
    [InlineData("key in two kinds", "{\"int\": {\"GameCoins\": 500, \"MaxLevelCleared_Mode_0\": 3, \"bad\": 1}, \"string\": {\"bad\": \"a\"}}")]
    public void AKeyOfTheWrongKindIsDroppedAloneAndTheOriginalIsKeptAsideOnce(string label, string json)
    {
        var log = new LogCapture();
        File.WriteAllText(_dir.File(PrefsStore.FileName), json);
        var store = Reopen();
        Assert.Equal(500, store.GetInt("GameCoins"));
        Assert.Equal(3, store.GetInt("MaxLevelCleared_Mode_0"));
        // With a key in two sections the int read first is kept and the later string is dropped,
        // so the result is 1. In the other cases the key is gone and reads as 0.
        Assert.Equal(label == "key in two kinds" ? 1 : 0, store.GetInt("bad"));
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogType.Warning, warning.type);
        Assert.Contains("\"bad\"", warning.text);

        string aside = Assert.Single(_dir.Names(), n => n != PrefsStore.FileName);
        Assert.StartsWith(PrefsStore.FileName + ".corrupt-", aside);
        Assert.Contains(aside, warning.text);
        // The copy keeps the file as it was found, bad value included, although the store has
        // already loaded the good keys.
        Assert.Equal(json, File.ReadAllText(_dir.File(aside)));

        // The next write leaves the bad key behind, so later opens are clean and make no further copy.
        store.SetInt("GameCoins", 600);
        var again = Reopen();
        Assert.Equal((600, 3), (again.GetInt("GameCoins"), again.GetInt("MaxLevelCleared_Mode_0")));
        Assert.Single(log.Lines);
        Assert.Equal(2, _dir.Names().Length);
    }

    // A presence flag counts by being there; the value a hand-edited or foreign file left under it must not take
    // back what it grants. Keys that are not flags still lose a value of the wrong kind.
    [Theory]
    [InlineData("{\"int\": {\"GameCoins\": 500, \"RemoveAds\": true, \"bad\": true}}")]
    [InlineData("{\"int\": {\"GameCoins\": 500, \"RemoveAds\": \"1\", \"bad\": \"1\"}}")]
    [InlineData("{\"int\": {\"GameCoins\": 500, \"RemoveAds\": 1.5, \"bad\": 1.5}}")]
    [InlineData("{\"int\": {\"GameCoins\": 500, \"RemoveAds\": null, \"bad\": null}}")]
    [InlineData("{\"int\": {\"GameCoins\": 500, \"bad\": {}}, \"float\": {\"RemoveAds\": {\"on\": 1}}}")]
    public void APresenceFlagOfTheWrongKindIsKeptAsSetAndOtherKeysAreStillDropped(string json)
    {
        var log = new LogCapture();
        File.WriteAllText(_dir.File(PrefsStore.FileName), json);
        // The names passed here are the keys that count as presence flags. UnlockAllGuns is listed
        // but not in the file, and listing alone must not set it.
        var store = PrefsStore.Open(_dir.Path, new[] { "RemoveAds", "UnlockAllGuns" });
        Assert.True(store.HasKey("RemoveAds"));
        // Whatever value was found, a kept flag becomes the int 1, even in the last case, where it
        // stood as an object in the float section.
        Assert.Equal(1, store.GetInt("RemoveAds"));
        Assert.False(store.HasKey("bad"));
        Assert.False(store.HasKey("UnlockAllGuns"));
        Assert.Equal(500, store.GetInt("GameCoins"));
        // Assert.Collection checks the order too: the line on the kept flag comes before the one
        // on the dropped key, even in the last case, where the dropped key stands first in the
        // file.
        Assert.Collection(log.Lines,
            kept => Assert.Contains("\"RemoveAds\" does not hold a", kept.text),
            dropped => Assert.Contains("\"bad\" does not hold a", dropped.text));
        Assert.All(log.Lines, l => Assert.Equal(LogType.Warning, l.type));

        // Written back as the 1 the game writes flags with; the next open is clean.
        store.SetInt("GameCoins", 600);
        var again = PrefsStore.Open(_dir.Path, new[] { "RemoveAds" });
        Assert.Equal((1, 600), (again.GetInt("RemoveAds"), again.GetInt("GameCoins")));
        // The count is still the two lines of the first open, so neither the write nor the second
        // open warned again.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void AByteOrderMarkBeforeTheJsonIsAccepted()
    {
        var log = new LogCapture();
        byte[] json = Encoding.UTF8.GetBytes("{\"int\": {\"GameCoins\": 500}, \"string\": {\"Gun\": \"SOLD\"}}");
        // The three bytes of the UTF-8 byte-order mark are put in front of JSON that is otherwise
        // valid, so the mark is the only thing that could trouble the parser.
        File.WriteAllBytes(_dir.File(PrefsStore.FileName), [0xEF, 0xBB, 0xBF, .. json]);
        var store = Reopen();
        Assert.Equal((500, "SOLD"), (store.GetInt("GameCoins"), store.GetString("Gun")));
        Assert.Empty(log.Lines);
        Assert.Equal(new[] { PrefsStore.FileName }, _dir.Names());
    }

    [Fact]
    public void AFileLargerThanTheLimitIsSetAsideUnread()
    {
        // Valid JSON padded with spaces: its size alone makes it suspect.
        var content = new byte[PrefsStore.MaxFileBytes + 1];
        // The array is filled with spaces first and the JSON is then copied over its start.
        // Trailing spaces are legal in JSON, so only the one byte over the limit can cause the
        // rejection.
        Array.Fill(content, (byte)' ');
        Encoding.UTF8.GetBytes("{\"int\": {\"GameCoins\": 500}}").CopyTo(content, 0);
        File.WriteAllBytes(_dir.File(PrefsStore.FileName), content);
        var log = new LogCapture();
        var store = Reopen();
        Assert.Equal(0, store.Count);
        Assert.Contains("larger than", Assert.Single(log.Lines).text);
        Assert.StartsWith(PrefsStore.FileName + ".corrupt-", Assert.Single(_dir.Names()));

        // A file of exactly the limit is still read.
        File.Delete(_dir.File(Assert.Single(_dir.Names())));
        // Cutting off the last space leaves exactly MaxFileBytes, which pins the limit as
        // inclusive.
        File.WriteAllBytes(_dir.File(PrefsStore.FileName), content[..^1]);
        Assert.Equal(500, Reopen().GetInt("GameCoins"));
    }

    [Fact]
    public void RepeatedCorruptionKeepsEveryEarlierCopy()
    {
        // Three bad files set aside within one second, then one a second later.
        var now = new DateTime(2026, 3, 14, 15, 9, 26, DateTimeKind.Utc);
        string[] contents = { "not json", "still not json", "{\"int\": [", "[]" };
        for (int i = 0; i < contents.Length; i++)
        {
            if (i == 3) now = now.AddSeconds(1);
            File.WriteAllText(_dir.File(PrefsStore.FileName), contents[i]);
            // The clock is passed as a lambda over now, so the step of one second reaches the last
            // open. Each open moves the planted file away, which frees the name for the next one.
            PrefsStore.Open(_dir.Path, () => now);
        }
        string name = PrefsStore.FileName + ".corrupt-";
        // The first three copies share the second 15:09:26 and so get no suffix, -2 and -3; the
        // fourth falls in the next second and starts without a suffix again. Names sorts
        // ordinally, which here is also the order of creation, so the next line can compare the
        // contents pairwise.
        Assert.Equal(new[] { name + "20260314T150926Z", name + "20260314T150926Z-2", name + "20260314T150926Z-3", name + "20260314T150927Z" }, _dir.Names());
        Assert.Equal(contents, _dir.Names().Select(n => File.ReadAllText(_dir.File(n))));
    }

    [Fact]
    public void ALeftoverTemporaryFileDoesNotDisturbTheNextOpen()
    {
        Reopen().SetInt("Level", 3);
        // The leftover holds a cut-off write of level 9. The open must keep the 3 from the real
        // file, delete the leftover and log nothing.
        File.WriteAllText(_dir.File(PrefsStore.FileName + ".tmp"), "{\"int\": {\"Level\": 9");
        var log = new LogCapture();
        var store = Reopen();
        Assert.Equal(3, store.GetInt("Level"));
        Assert.Empty(log.Lines);
        Assert.Equal(new[] { PrefsStore.FileName }, _dir.Names());
        store.SetInt("Level", 4);
        Assert.Equal(4, Reopen().GetInt("Level"));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedLeavesTheStoreInMemory()
    {
        // A plain file stands where a parent folder is needed, so creating the folder beneath it
        // fails whatever rights the test runs with.
        File.WriteAllText(_dir.File("blocker"), "a file where the folder should be");
        var log = new LogCapture();
        var store = PrefsStore.Open(Path.Combine(_dir.File("blocker"), "fireline"));
        store.SetInt("GameCoins", 10);
        Assert.Equal(10, store.GetInt("GameCoins"));
        // A null FilePath marks a store that lives in memory only.
        Assert.Null(store.FilePath);
        Assert.Equal(1, log.Count(LogType.Warning));
    }

    [Fact]
    public void AWriteThatFailsIsReportedOnceAndRetriedByTheNextSet()
    {
        var store = Reopen();
        store.SetInt("a", 1);
        var log = new LogCapture();
        // A folder in the way of the temporary file makes every write fail until it goes.
        Directory.CreateDirectory(_dir.File(PrefsStore.FileName + ".tmp"));
        store.SetInt("a", 2);
        store.SetInt("a", 3);
        Assert.Equal(3, store.GetInt("a"));
        // Two writes failed, but only the first is reported. Memory already holds 3.
        Assert.Equal(1, log.Count(LogType.Warning));
        // The file still holds the last value written successfully, so a failed write leaves it
        // intact.
        Assert.Equal(1, Reopen().GetInt("a"));

        Directory.Delete(_dir.File(PrefsStore.FileName + ".tmp"));
        store.SetInt("a", 3); // same value, but the disk is behind: written now
        Assert.Equal(3, Reopen().GetInt("a"));
    }

    [Fact]
    public void PlayerPrefsUsesMemoryUntilConfiguredThenTheFolder()
    {
        // Starts from an empty memory store, whatever an earlier test did to the static state.
        PlayerPrefs.UseMemory();
        PlayerPrefs.SetInt("GameCoins", 7);
        Assert.Null(PlayerPrefs.Store.FilePath);
        Assert.Equal(7, PlayerPrefs.GetInt("GameCoins"));

        // Neither data nor fireline exists yet, so Configure has to create both levels.
        var folder = _dir.File("data/fireline");
        PlayerPrefs.Configure(folder);
        // Values set in memory are not carried over: the 7 is gone once the folder's store takes
        // its place.
        Assert.False(PlayerPrefs.HasKey("GameCoins"));
        PlayerPrefs.SetInt("GameCoins", 8);
        PlayerPrefs.SetFloat("sensitivity", 0.5f);
        PlayerPrefs.SetString("Gun", "SOLD");
        Assert.Equal((8, 8, 0.5f, 0.5f, "SOLD", "SOLD"), (PlayerPrefs.GetInt("GameCoins"), PlayerPrefs.GetInt("GameCoins", 1),
            PlayerPrefs.GetFloat("sensitivity"), PlayerPrefs.GetFloat("sensitivity", 1f), PlayerPrefs.GetString("Gun"), PlayerPrefs.GetString("Gun", "")));
        Assert.Equal(1f, PlayerPrefs.GetFloat("musicVol", 1f));
        Assert.Equal(8, PrefsStore.Open(folder).GetInt("GameCoins"));
        // GetFullPath evens out the forward slash in data/fireline on Windows, so the comparison
        // does not depend on the platform's separator.
        Assert.Equal(Path.Combine(Path.GetFullPath(folder), "prefs.json"), PlayerPrefs.Store.FilePath);
    }

    [Fact]
    public void TheFileIsPlainJsonByKind()
    {
        var store = Reopen();
        store.SetString("Gun", "SOLD");
        store.SetInt("Level", 2);
        store.SetFloat("musicVol", 0.5f);
        // A general JSON parser reads the file here instead of PrefsStore, which pins the format
        // itself. Renaming a section in both the writer and the reader would pass the round-trip
        // tests but fail here.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(_dir.File(PrefsStore.FileName)));
        Assert.Equal(2, doc.RootElement.GetProperty("int").GetProperty("Level").GetInt32());
        Assert.Equal(0.5f, doc.RootElement.GetProperty("float").GetProperty("musicVol").GetSingle());
        Assert.Equal("SOLD", doc.RootElement.GetProperty("string").GetProperty("Gun").GetString());
    }
}
