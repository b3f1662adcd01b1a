/*
 * Pins down what RemoteConfig accepts and refuses when it reads the monetization and review
 * documents from text. A parse gives either a document or a problem text, and the tests check both
 * sides of that split. They start from the sample texts in Documents, mostly swapping one fragment
 * for another so that a single value is wrong, and then read the result through EntryOf, which
 * finds a placement's entry. Random JSON, random text and cut-off documents then cover what the
 * hand-written cases leave out. The tests share only read-only data, so their order does not
 * matter.
 */
using System.Reflection;
using CsCheck;
using Fireline.Game.Ads;
using Fireline.Game.Cloud;

namespace Fireline.Game.Tests.Cloud;

/// <summary>
/// Needs no engine, server or frame stepping, unlike the cloud tests built on a game: parsing is
/// called directly as a static function of the text.
/// </summary>
public sealed class RemoteDocumentTests
{
    [Fact]
    public void TheExampleDocumentParsesToItsFieldsAndPlacements()
    {
        // The problem must be null on success, because callers can tell the two outcomes apart by
        // either value.
        var doc = RemoteConfig.ParseConfig(Documents.Monetization, out string? problem);
        Assert.Null(problem);
        Assert.NotNull(doc);
        var m = doc!.monetization;
        Assert.Equal("6", m.splash_loading_timer);
        Assert.True(m.admob.enabled);
        Assert.True(m.admob.mediation_enabled);
        var banners = m.admob.ads.Banner_Ads;
        // Comparing tuples checks the id and its flags together, so a failure prints the whole
        // entry. The flags differ within an entry, which would expose two fields being swapped.
        Assert.Equal(("UNIT-BANNER-HOME", false, true, false),
            (banners.Home.ad_unit_id, banners.Home.Banner_Normal_Enabled, banners.Home.Banner_Adaptive_Enabled, banners.Home.Banner_Collapsible_Enabled));
        Assert.Equal(("UNIT-BANNER-GAME", true, false), (banners.GamePlay.ad_unit_id, banners.GamePlay.Banner_Normal_Enabled, banners.GamePlay.Banner_Adaptive_Enabled));
        Assert.Equal(("UNIT-BANNER-RECT", true), (banners.Banner_React.ad_unit_id, banners.Banner_React.Banner_React_Enabled));
        var inter = m.admob.ads.Interstitial_Ads;
        Assert.Equal(2, inter.show_ads_from_level);

        // Each placement finds the entry of its own name: UNIT-INTER-1 .. -7 in enum order.
        foreach (var p in Enum.GetValues<InterstitialPlacements>())
            Assert.Equal("UNIT-INTER-" + ((int)p + 1), inter.Interstitial_Ads_Multiple_Id.EntryOf(p)!.ad_unit_id);
        // A switched-off placement still has an entry. Off and missing are different states: here
        // enabled is false, while a missing placement gives null from EntryOf.
        Assert.False(inter.Interstitial_Ads_Multiple_Id.EntryOf(InterstitialPlacements.Pause)!.enabled);
        // IsType demands the exact type, so the timed placement must come back as
        // InterstitialTimeBasedConfig with its two extra numbers filled, not as a plain
        // InterstitialConfig.
        var timed = Assert.IsType<InterstitialTimeBasedConfig>(inter.Interstitial_Ads_Multiple_Id.EntryOf(InterstitialPlacements.Infinty_Mode_Time_Base));
        Assert.Equal((30, 60), (timed.next_ad_request_seconds, timed.next_ad_impression_seconds));

        var rewarded = m.admob.ads.Rewarded_Ads;
        foreach (var p in Enum.GetValues<RewardedPlacements>())
        {
            // The enum value picks the expected unit number: Coins has the value 4, so its ids
            // must be UNIT-REW-5 and UNIT-RI-5. A new placement therefore needs its sample ids
            // numbered to match.
            var entry = rewarded.EntryOf(p)!;
            Assert.Equal(("UNIT-REW-" + ((int)p + 1), "UNIT-RI-" + ((int)p + 1)), (entry.R_ad_unit_id, entry.RI_ad_unit_id));
            // One placement alone has the rewarded interstitial switched on, so a flag read from a
            // neighbouring entry would show up here.
            Assert.Equal(p == RewardedPlacements.Unlock_Everything, entry.rewarded_interstitial_enabled);
        }
    }

    [Fact]
    public void TheReviewDocumentParses()
    {
        // The null-forgiving mark skips a separate null check; a refused document would fail on
        // the next line instead. Level 3 and stars 4 differ so that swapping them is caught.
        var doc = RemoteConfig.ParseReview(Documents.Review, out _)!;
        Assert.Equal((true, true, 3, 4), (doc.rateus.enabled, doc.rateus.ingame_review.enabled, doc.rateus.ingame_review.level_number, doc.rateus.ingame_review.stars_count));
    }

    [Fact]
    public void EveryPlacementNamesADocumentFieldAndEveryEntryFieldAPlacement()
    {
        // Both lists are sorted before comparison, so declaration order is free, but a name found
        // on one side only fails. Adding or renaming a placement means changing the enum and the
        // config class together.
        Assert.Equal(FieldNames<InterstitialAdsMultipleIdConfig, InterstitialConfig>(), Enum.GetNames<InterstitialPlacements>().Order());
        Assert.Equal(FieldNames<RewardedAdsConfig, RewardedAdConfig>(), Enum.GetNames<RewardedPlacements>().Order());
        // The values must run from 0 without gaps, because the tests above compute unit numbers as
        // value plus one.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, Enum.GetValues<InterstitialPlacements>().Select(p => (int)p));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enum.GetValues<RewardedPlacements>().Select(p => (int)p));

        // Collects the public instance fields whose type is the entry type or derives from it.
        // IsAssignableFrom is what lets the timed entry count as an interstitial one; an equality
        // test on the type would drop it. Properties are not looked at.
        static IEnumerable<string> FieldNames<TClass, TEntry>() =>
            typeof(TClass).GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => typeof(TEntry).IsAssignableFrom(f.FieldType)).Select(f => f.Name).Order();
    }

    [Fact]
    public void TheDefaultDocumentHasEveryPartPresentAndEverythingOff()
    {
        // The built default differs from a parsed empty document: here the placement entries exist
        // with an empty id and enabled off, whereas parsing leaves unnamed placements null.
        var d = RootConfig.CreateDefault();
        var ads = d.monetization.admob.ads;
        Assert.Equal("", d.monetization.splash_loading_timer);
        Assert.False(ads.Banner_Ads.Home.Banner_Normal_Enabled || ads.Banner_Ads.Banner_React.Banner_React_Enabled);
        foreach (var p in Enum.GetValues<InterstitialPlacements>())
            Assert.Equal(("", false), (ads.Interstitial_Ads.Interstitial_Ads_Multiple_Id.EntryOf(p)!.ad_unit_id, ads.Interstitial_Ads.Interstitial_Ads_Multiple_Id.EntryOf(p)!.enabled));
        foreach (var p in Enum.GetValues<RewardedPlacements>())
            Assert.False(ads.Rewarded_Ads.EntryOf(p)!.rewarded_normal_enabled);
    }

    /// <summary>
    /// Pairs of a label and a text that must be refused. They cover missing or broken JSON, a root
    /// that is not an object, values of the wrong kind, nulls, syntax beyond strict JSON, and
    /// numbers out of range. In the list case the added "x" key takes over the old body of
    /// Banner_React, so the JSON stays well formed and only the kind is wrong. 99999999999 is
    /// refused because an int ends at 2147483647.
    /// </summary>
    public static TheoryData<string, string> Rejected => new()
    {
        { "empty", "" },
        { "blank", "  \n " },
        { "not JSON", "Ads_Handler_01_Oct_2024" },
        { "truncated", Documents.Monetization[..(Documents.Monetization.Length / 2)] },
        { "null document", "null" },
        { "array", "[]" },
        { "number", "6" },
        { "timer as a number", Documents.MonetizationWith("\"splash_loading_timer\": \"6\"", "\"splash_loading_timer\": 6") },
        { "flag as text", Documents.MonetizationWith("\"mediation_enabled\": true", "\"mediation_enabled\": \"true\"") },
        { "level as text", Documents.MonetizationWith("\"show_ads_from_level\": 2", "\"show_ads_from_level\": \"2\"") },
        { "level as a fraction", Documents.MonetizationWith("\"show_ads_from_level\": 2", "\"show_ads_from_level\": 2.5") },
        { "level past int", Documents.MonetizationWith("\"show_ads_from_level\": 2", "\"show_ads_from_level\": 99999999999") },
        { "ad unit as a number", Documents.MonetizationWith("\"UNIT-INTER-2\"", "2") },
        { "sub-object as a list", Documents.MonetizationWith("\"Banner_React\": {", "\"Banner_React\": [], \"x\": {") },
        { "sub-object null", """{"monetization": {"admob": null}}""" },
        { "id null", """{"monetization": {"splash_loading_timer": null}}""" },
        { "comment", "// note\n" + Documents.Monetization },
        { "trailing comma", """{"monetization": {"splash_loading_timer": "6",}}""" },
        { "two documents", Documents.Monetization + Documents.Monetization },
        { "splash timer 1e30", Documents.MonetizationWith("\"splash_loading_timer\": \"6\"", "\"splash_loading_timer\": \"1e30\"") },
        { "splash timer 99999999", Documents.MonetizationWith("\"splash_loading_timer\": \"6\"", "\"splash_loading_timer\": \"99999999\"") },
        { "splash timer negative", Documents.MonetizationWith("\"splash_loading_timer\": \"6\"", "\"splash_loading_timer\": \"-1\"") },
        { "splash timer NaN", Documents.MonetizationWith("\"splash_loading_timer\": \"6\"", "\"splash_loading_timer\": \"NaN\"") },
        { "ads from level 5000", Documents.MonetizationWith("\"show_ads_from_level\": 2", "\"show_ads_from_level\": 5000") },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void ABadDocumentIsRefusedWithAReason(string what, string text)
    {
        var doc = RemoteConfig.ParseConfig(text, out string? problem);
        // Assert.True is used instead of Assert.Null so that the failure message can carry the
        // case's label.
        Assert.True(doc == null, what);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    /// <summary>
    /// The accepting side of the limits. A splash timer that is not a number, such as "soon",
    /// passes, while "NaN" and "-1" above are refused, so the range applies only to text that reads
    /// as a number. For show_ads_from_level, 1000 is the last accepted value, and the lowest int
    /// still passes.
    /// </summary>
    [Theory]
    [InlineData("\"splash_loading_timer\": \"6\"", "\"splash_loading_timer\": \"30\"")]
    [InlineData("\"splash_loading_timer\": \"6\"", "\"splash_loading_timer\": \"0\"")]
    [InlineData("\"splash_loading_timer\": \"6\"", "\"splash_loading_timer\": \"soon\"")] // no number: the splash keeps its own time
    [InlineData("\"show_ads_from_level\": 2", "\"show_ads_from_level\": 1000")]
    [InlineData("\"show_ads_from_level\": 2", "\"show_ads_from_level\": -1000")] // 0 or less: no gate
    [InlineData("\"show_ads_from_level\": 2", "\"show_ads_from_level\": -2147483648")]
    // Numbers nothing acts on are taken as they stand.
    [InlineData("\"next_ad_request_seconds\": 30", "\"next_ad_request_seconds\": 600")]
    [InlineData("\"next_ad_request_seconds\": 30", "\"next_ad_request_seconds\": 601")]
    [InlineData("\"next_ad_request_seconds\": 30", "\"next_ad_request_seconds\": -30")]
    [InlineData("\"next_ad_impression_seconds\": 60", "\"next_ad_impression_seconds\": 3600")]
    public void NumbersInTheirRangesAndNumbersNothingActsOnAreAccepted(string from, string to) =>
        Assert.NotNull(RemoteConfig.ParseConfig(Documents.MonetizationWith(from, to), out _));

    [Fact]
    public void AShowAdsFromLevelNoPlayerCouldReachIsRefusedNamingItsPath()
    {
        // 1001 is the first refused value, since 1000 is accepted above. The problem must give the
        // full dotted path and the offending number, so that whoever edits the document can find
        // it.
        Assert.Null(RemoteConfig.ParseConfig(Documents.MonetizationWith("\"show_ads_from_level\": 2", "\"show_ads_from_level\": 1001"), out string? problem));
        Assert.Contains("monetization.admob.ads.Interstitial_Ads.show_ads_from_level is 1001", problem);
    }

    // Nothing acts on the review document, so no number in it refuses it; only a wrong kind of value does.
    [Theory]
    [InlineData("""{"rateus": {"ingame_review": {"stars_count": 6}}}""", 6, 0)]
    [InlineData("""{"rateus": {"ingame_review": {"stars_count": -2, "level_number": -1}}}""", -2, -1)]
    [InlineData("""{"rateus": {"ingame_review": {"level_number": 100000}}}""", 0, 100000)]
    public void ReviewNumbersAreTakenAsTheyStand(string text, int stars, int level)
    {
        var doc = RemoteConfig.ParseReview(text, out string? problem);
        Assert.Null(problem);
        // A number the text leaves out stays 0: the first case names only stars_count, so
        // level_number is expected to be 0.
        Assert.Equal((stars, level), (doc!.rateus.ingame_review.stars_count, doc.rateus.ingame_review.level_number));
    }

    [Fact]
    public void UnknownKeysAreIgnoredAndAbsentKeysKeepTheirDefaults()
    {
        // The text names a few keys only, so the checks below separate three outcomes: unknown
        // keys skipped whatever their depth, absent containers still present with defaults, and
        // absent placements null.
        var doc = RemoteConfig.ParseConfig("""
            {"extra": {"deep": [1, {"x": null}]}, "monetization": {"admob": {"Mediation_Enabled": true, "ads": {"Interstitial_Ads": {"show_ads_from_level": -3}}}}}
            """, out _)!;
        var ads = doc.monetization.admob.ads;
        Assert.False(doc.monetization.admob.mediation_enabled); // keys are case-sensitive
        // The negative level is kept as -3, not raised to 0.
        Assert.Equal(-3, ads.Interstitial_Ads.show_ads_from_level);
        Assert.Equal("", doc.monetization.splash_loading_timer);
        Assert.Equal("", ads.Banner_Ads.Home.ad_unit_id);
        Assert.False(ads.Banner_Ads.Banner_React.Banner_React_Enabled);
        Assert.Null(ads.Interstitial_Ads.Interstitial_Ads_Multiple_Id.EntryOf(InterstitialPlacements.Splash));
        Assert.Null(ads.Rewarded_Ads.EntryOf(RewardedPlacements.Coins));

        // An empty object is a valid document with defaults throughout the path read here, unlike
        // the empty text and the bare null, which are refused.
        var empty = RemoteConfig.ParseConfig("{}", out _)!;
        Assert.Equal("", empty.monetization.admob.ads.Banner_Ads.GamePlay.ad_unit_id);
    }

    [Theory]
    [InlineData("Level_Complete", "Level_complete")]
    [InlineData("Infinty_Mode_Time_Base", "Infinity_Mode_Time_Base")]
    [InlineData("Start_Button", "Start Button")]
    public void AMisspelledPlacementHasNoEntryWhileTheOthersKeepTheirs(string name, string misspelled)
    {
        // The search text includes the colon and opening brace, so it matches the name only as a
        // key that opens an object. The renamed entry becomes an unknown key and is ignored.
        var doc = RemoteConfig.ParseConfig(Documents.MonetizationWith($"\"{name}\": {{", $"\"{misspelled}\": {{"), out _)!;
        var ids = doc.monetization.admob.ads.Interstitial_Ads.Interstitial_Ads_Multiple_Id;
        foreach (var p in Enum.GetValues<InterstitialPlacements>())
            Assert.Equal(p.ToString() != name, ids.EntryOf(p) != null);
        // Looking up by the misspelled name finds nothing either, even for "Level_complete", which
        // differs from the real name only in case.
        Assert.Null(Placements.InterstitialEntry(ids, misspelled));
    }

    [Fact]
    public void AMisspelledRewardedPlacementHasNoEntry()
    {
        var doc = RemoteConfig.ParseConfig(Documents.MonetizationWith("\"Remove_Ads\": {", "\"RemoveAds\": {"), out _)!;
        var rewarded = doc.monetization.admob.ads.Rewarded_Ads;
        // A rewarded placement behaves the same: RemoveAds is not matched to Remove_Ads, and the
        // entry for Coins is untouched.
        Assert.Null(rewarded.EntryOf(RewardedPlacements.Remove_Ads));
        Assert.Equal("UNIT-REW-5", rewarded.EntryOf(RewardedPlacements.Coins)!.R_ad_unit_id);
    }

    // ---------------- random documents ----------------

    private static readonly string[] Keys =
    {
        "monetization", "splash_loading_timer", "admob", "enabled", "mediation_enabled", "ads", "Banner_Ads", "Home", "GamePlay",
        "Banner_React", "ad_unit_id", "Banner_Normal_Enabled", "Banner_React_Enabled", "Interstitial_Ads", "show_ads_from_level",
        "Interstitial_Ads_Multiple_Id", "Splash", "Level_Complete", "Infinty_Mode_Time_Base", "next_ad_request_seconds",
        "Rewarded_Ads", "Coins", "R_ad_unit_id", "rewarded_interstitial_enabled", "rateus", "ingame_review", "stars_count", "x",
    };

    /// <summary>JSON texts built from the documents' own keys and every kind of value, nested a few levels.</summary>
    private static readonly Gen<string> JsonText = Gen.Recursive<string>((depth, inner) =>
    {
        // Infinity and NaN cannot be written in JSON, so they become 1e400, which is valid JSON
        // but beyond a double's range. The invariant culture keeps the decimal point a dot on
        // machines with other settings, and serializing the strings escapes quotes and control
        // characters.
        var scalar = Gen.OneOf(
            Gen.Const("null"), Gen.Const("true"), Gen.Const("false"),
            Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "1e400"),
            Gen.String.Select(s => System.Text.Json.JsonSerializer.Serialize(s)));
        // Ends the recursion: from this depth on only scalars come out, which keeps the texts
        // finite and small.
        if (depth >= 4) return scalar;
        // Keys are drawn independently, so an object can repeat one, and a known key often gets a
        // value of the wrong kind.
        var member = Gen.Select(Gen.OneOf(Keys), inner, (k, v) => "\"" + k + "\":" + v);
        var obj = member.Array[0, 5].Select(ms => "{" + string.Join(",", ms) + "}");
        var arr = inner.Array[0, 3].Select(vs => "[" + string.Join(",", vs) + "]");
        // Weights of 3, 1 and 2 make about half the values objects, a sixth arrays and a third
        // scalars, enough nesting for real key paths to form.
        return Gen.Frequency((3, obj), (1, arr), (2, scalar));
    });

    [Fact]
    public void RandomJsonNeverThrowsAndAlwaysGivesADocumentOrAReason()
    {
        JsonText.Sample(text =>
        {
            var config = RemoteConfig.ParseConfig(text, out string? p1);
            var review = RemoteConfig.ParseReview(text, out string? p2);
            // Exactly one of document and problem may be null; both or neither fails.
            Assert.True((config == null) != (p1 == null));
            Assert.True((review == null) != (p2 == null));
            // A document that parses is whole: every container is there to read.
            if (config != null) _ = config.monetization.admob.ads.Interstitial_Ads.Interstitial_Ads_Multiple_Id.EntryOf(InterstitialPlacements.Pause);
            // Reading through the chain is itself the check: a null container would throw here and
            // fail the sample.
            if (review != null) _ = review.rateus.ingame_review.stars_count;
        }, iter: 3000);
    }

    [Fact]
    public void RandomTextIsADocumentOrAReasonAndEveryCutDocumentIsRefused()
    {
        Gen.String.Sample(text =>
        {
            var doc = RemoteConfig.ParseConfig(text, out string? problem);
            Assert.True((doc == null) != (problem == null), text);
            // Text of nothing but whitespace must be reported as absent, other refused text as
            // invalid, so the two wordings are part of what is tested.
            if (doc == null) Assert.StartsWith(text.Trim().Length == 0 ? "is absent" : "is not a valid document", problem);
            else _ = doc.monetization.admob.ads.Rewarded_Ads.EntryOf(RewardedPlacements.Coins);
        }, iter: 2000);
        // The bounds are inclusive and stop one short of the full length, so the whole document is
        // not drawn, while a cut of 0 gives empty text. This relies on the sample ending with its
        // closing brace: with trailing whitespace, a late cut would still parse.
        Gen.Int[0, Documents.Monetization.Length - 1].Sample(cut =>
        {
            var doc = RemoteConfig.ParseConfig(Documents.Monetization[..cut], out string? problem);
            Assert.Null(doc); // every strict prefix of the document is cut off somewhere
            Assert.False(string.IsNullOrEmpty(problem));
        }, iter: 500);
    }

    // Text that is not clean Unicode: refused with a reason where the JSON itself is broken, and read with the
    // replacement character where only the text's own encoding is, as any decoder of the document would.
    public static TheoryData<string, string, string?> OddText => new()
    {
        { "escaped lone surrogate", "{\"monetization\":{\"splash_loading_timer\":\"6\\ud800\"}}", null },
        { "raw control character", "{\"monetization\":{\"splash_loading_timer\":\"6\u0001\"}}", null },
        { "raw lone surrogate", "{\"monetization\":{\"splash_loading_timer\":\"6\uD800\"}}", "6\uFFFD" },
        { "raw lone surrogate in a key", "{\"monetization\uDC00\":{\"splash_loading_timer\":\"6\"}}", "" },
    };

    /// <summary>
    /// A null timer means the text must be refused; otherwise it is the value expected after
    /// reading. In the last case the damaged key no longer matches monetization, so it is skipped
    /// as unknown and the timer keeps its empty default. In the one before, "6" plus the
    /// replacement character is no longer a number, so the timer's range does not refuse it.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddText))]
    public void TextThatIsNotCleanUnicodeIsRefusedOrReadWithTheReplacementCharacter(string what, string text, string? timer)
    {
        var doc = RemoteConfig.ParseConfig(text, out string? problem);
        if (timer == null)
        {
            Assert.True(doc == null, what);
            Assert.StartsWith("is not a valid document", problem);
        }
        else
        {
            Assert.True(problem == null, what + ": " + problem);
            Assert.Equal(timer, doc!.monetization.splash_loading_timer);
        }
    }
}
