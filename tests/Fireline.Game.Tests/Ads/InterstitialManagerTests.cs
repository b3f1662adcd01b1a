using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Progress;
using Fireline.Game.Tests.Cloud;

namespace Fireline.Game.Tests.Ads;

/// <summary>Interstitial gates, the lead-in at time scale 0 and the veto after a resume, against the real SDK and server.</summary>
public sealed class InterstitialManagerTests : AdsTest
{
    private InterstitialManager.InterstitialBase Entry(InterstitialPlacements p) => Inter.myInterstitials.Single(e => e.myPlacement == p);

    private void LoadLevelComplete()
    {
        Inter.RequestInterstitialAd(InterstitialPlacements.Level_Complete, false);
        Assert.True(FramesUntilReal(() => Entry(InterstitialPlacements.Level_Complete).interstitialAd != null), "the interstitial never loaded");
    }

    private void ClearLevelGate() => PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(0), 2);

    [Fact]
    public void AShowFreezesTheGameForTwoRealSecondsBehindTheCoverThenPutsTheAdUp()
    {
        ClearLevelGate();
        Boot();
        Step(2); // the root's start refreshes the level total
        LoadLevelComplete();
        Assert.Single(Lines("Ads_Logs Level_Complete Requested"));
        Assert.Single(Lines("Ads_Logs Level_Complete Loaded"));

        Inter.ShowInterstitialAd(InterstitialPlacements.Level_Complete);
        var leadIn = Ads.interstitialScreen!.transform.GetChild(0).gameObject;
        Assert.True(Ads.interstitialScreen.activeSelf);
        Assert.Equal(1f, Ads.interstitialScreen.GetComponent<CanvasGroup>()!.alpha);
        double start = Engine.Clock.UnscaledTime, gameStart = Engine.Clock.Time;
        int frames = 0;
        while (Engine.Clock.UnscaledTime - start < 2.0 - 1e-6)
        {
            Assert.Equal(0f, Time.timeScale);
            Assert.True(leadIn.activeSelf);
            Assert.False(Inter.isPlayingInterstitial);
            Frame();
            frames++;
        }
        Assert.InRange(frames, 119, 121);
        Assert.Equal(gameStart, Engine.Clock.Time, 6); // no game time passed during the lead-in
        Frame();
        Assert.True(Inter.isPlayingInterstitial);
        Assert.False(leadIn.activeSelf);
        Assert.True(Ads.appShowingAd);
        Assert.Equal(1f, Time.timeScale);

        // The ad closes itself (autopilot), the cover fades and closes, and time runs.
        Assert.True(FramesUntilReal(() => !Ads.interstitialScreen.activeSelf), "the cover never closed");
        Assert.False(Inter.isPlayingInterstitial);
        Assert.Single(Lines("hcal"));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Entry(InterstitialPlacements.Level_Complete).interstitialAd!.IsDestroyed);
    }

    [Fact]
    public void AShowStartedFromAPausedGameLeavesTimeRunning()
    {
        ClearLevelGate();
        Boot();
        Step(2);
        LoadLevelComplete();
        Time.timeScale = 0f;
        Inter.ShowInterstitialAd(InterstitialPlacements.Level_Complete);
        // A second show during the lead-in is ignored.
        Inter.ShowInterstitialAd(InterstitialPlacements.Level_Complete);
        Until(() => Inter.isPlayingInterstitial, "never");
        Until(() => !Ads.interstitialScreen!.activeSelf, "never");
        Assert.Equal(1f, Time.timeScale);
        Assert.Single(Lines("Ads_Logs Level_Complete Showing"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void AnyStoredRemoveAdsValueSwitchesInterstitialLoadsOff(int stored)
    {
        ClearLevelGate();
        PlayerPrefs.SetInt(ProgressKeys.RemoveAds, stored);
        Boot();
        Step(2);
        Assert.True(Ads.RemoveAds);
        Inter.RequestInterstitialAd(InterstitialPlacements.Level_Complete, false);
        Step(30);
        Assert.Empty(Lines("Ads_Logs Level_Complete Requested"));
        Assert.Null(Entry(InterstitialPlacements.Level_Complete).interstitialAd);
    }

    // A saved file whose remove-ads flag holds some other kind of value (hand-edited, or written by another tool):
    // the grant stands, as the flag counts by being there.
    [Theory]
    [InlineData("true")]
    [InlineData("\"1\"")]
    [InlineData("null")]
    public void ARemoveAdsFlagOfTheWrongKindInTheSavedFileKeepsInterstitialsOff(string value)
    {
        string folder = Path.Combine(Root, "progress");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PrefsStore.FileName),
            "{\"int\": {\"MaxLevelCleared_Mode_0\": 2, \"RemoveAds\": " + value + "}}");
        PlayerPrefs.Configure(folder, ProgressKeys.PresenceFlags);
        Boot();
        Step(2);
        Assert.True(Ads.RemoveAds);
        Inter.RequestInterstitialAd(InterstitialPlacements.Level_Complete, false);
        Step(30);
        Assert.Empty(Lines("Ads_Logs Level_Complete Requested"));
        Assert.Null(Entry(InterstitialPlacements.Level_Complete).interstitialAd);
    }

    [Fact]
    public void WithoutTheKeyAdsStayOnUntilTheMenuGrantsRemoveAds()
    {
        ClearLevelGate();
        Boot();
        Step(2);
        Assert.False(Ads.RemoveAds);
        LoadLevelComplete();
        PlayerPrefs.SetInt(ProgressKeys.RemoveAds, 1);
        GameAds.Instance.CheckRemoveAds();
        Assert.True(Ads.RemoveAds);
        // An ad loaded before the grant can still be shown.
        Inter.ShowInterstitialAd(InterstitialPlacements.Level_Complete);
        Until(() => Inter.isPlayingInterstitial, "never");
    }

    [Theory]
    [InlineData(2, 1, 0, 0, false)] // the gate asks for level 2; the total is 1
    [InlineData(2, 1, 1, 0, true)] // modes 0 and 1 add up to 2
    [InlineData(2, 0, 0, 5, false)] // mode 2 does not count towards the total
    [InlineData(3, 2, 0, 0, false)]
    [InlineData(0, 0, 0, 0, true)] // no gate
    [InlineData(-3, 0, 0, 0, true)]
    public void TheLevelGateReadsTheSavedLevelTotal(int fromLevel, int mode0, int mode1, int mode2, bool loads)
    {
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(0), mode0);
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(1), mode1);
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(2), mode2);
        Boot();
        Step(2);
        Assert.Equal(mode0 + mode1, PlayerPrefs.GetInt(ProgressKeys.Level));
        Inter.interstitialAdsConfig.show_ads_from_level = fromLevel;
        int before = Lines("to see Ads").Count; // the welcome-back load at start-up met the served gate
        Inter.RequestInterstitialAd(InterstitialPlacements.Level_Complete, false);
        if (loads)
        {
            Until(() => Entry(InterstitialPlacements.Level_Complete).interstitialAd != null, "never");
            Assert.Equal(before, Lines("to see Ads").Count);
            return;
        }
        Step(30);
        Assert.Equal(before + 1, Lines("to see Ads").Count);
        Assert.Equal($"Complete Level {fromLevel} to see Ads ", Lines("to see Ads")[^1]);
        Assert.Null(Entry(InterstitialPlacements.Level_Complete).interstitialAd);
        Inter.ShowInterstitialAd(InterstitialPlacements.Level_Complete);
        Assert.Single(Lines("Ads_Logs Level_Complete Not Loaded", LogType.Warning));
        Assert.False(Ads.interstitialScreen!.activeSelf);
    }

    [Fact]
    public void ARequestWhileTheSdkStartsIsMadeOnceTheListIsBuilt()
    {
        ClearLevelGate();
        Boot();
        Step(2);
        // A manager whose list is not built yet, as the menu finds it when the splash ends before the SDK is up.
        var starting = new GameObject("Starting Interstitials").AddComponent<InterstitialManager>();
        starting.RequestInterstitialAd(InterstitialPlacements.Start_Button, false);
        Assert.Single(Lines("Ads_Logs Start_Button Requested before the ad SDK is up"));
        Assert.Empty(Lines("Placement configuration not found."));
        Assert.DoesNotContain("Ads_Logs Start_Button Requested", Lines("Ads_Logs Start_Button Requested", LogType.Log));

        starting.InitializeInterstitials();
        var entry = starting.myInterstitials.Single(e => e.myPlacement == InterstitialPlacements.Start_Button);
        Until(() => entry.interstitialAd != null, "the early request was never made");
        Assert.Equal(0, Count(LogType.Error));
    }

    // Numbers the game does not act on, outside what anyone would set: both documents are still taken, so the ads run.
    [Theory]
    [InlineData(null, """{ "rateus": { "enabled": true, "ingame_review": { "enabled": true, "level_number": 3, "stars_count": 6 } } }""")]
    [InlineData("\"next_ad_request_seconds\": 601", null)]
    public void ANumberNothingReadsLeavesTheAdsRunning(string? timing, string? review)
    {
        if (timing != null) SetDocument(Documents.MonetizationWith("\"next_ad_request_seconds\": 30", timing));
        if (review != null) SetReviewDocument(review);
        ClearLevelGate();
        Boot();
        Step(2);
        LoadLevelComplete();
        Assert.Equal(review != null ? 6 : 4, Ads.reviewData.rateus.ingame_review.stars_count);
        Assert.Equal(timing != null ? 601 : 30,
            Ads.configData.monetization.admob.ads.Interstitial_Ads.Interstitial_Ads_Multiple_Id.Infinty_Mode_Time_Base!.next_ad_request_seconds);
        Assert.Empty(Lines("Remote configuration: ", LogType.Error));
    }

    [Fact]
    public void MissingAndDisabledPlacementsHaveNoEntryAndTheOthersWork()
    {
        // "Level_Selection" is misspelt in the document and "Pause" is switched off in the served one.
        SetDocument(Documents.MonetizationWith("\"Level_Selection\"", "\"Level_selection\""));
        ClearLevelGate();
        Boot();
        Step(2);
        Assert.Single(Lines("Config is null for placement: Level_Selection", LogType.Error));
        Assert.Single(Lines("Interstitial ad config not enabled or found for placement: Level_Selection", LogType.Warning));
        Assert.Single(Lines("Interstitial ad config not enabled or found for placement: Pause", LogType.Warning));
        Assert.DoesNotContain(Inter.myInterstitials, e => e.myPlacement is InterstitialPlacements.Pause or InterstitialPlacements.Level_Selection);

        foreach (var p in new[] { InterstitialPlacements.Pause, InterstitialPlacements.Level_Selection })
        {
            GameAds.Instance.RequestInterstitial(p.ToString(), false);
            GameAds.Instance.ShowInterstitial(p.ToString());
        }
        // A placement missing from the document is an error, whose lines keep their own text first and then name
        // the placement; one the document switches off is skipped with a note, as the document means it.
        Assert.Single(Lines("Placement configuration not found. (placement Level_Selection)", LogType.Error));
        Assert.Single(Lines("Ad ID is empty. Cannot request ad. (placement Level_Selection)", LogType.Error));
        Assert.Single(Lines("Ads_Logs Pause is switched off in the remote document; not requested", LogType.Log));
        Assert.Empty(Lines("(placement Pause)"));
        Assert.Equal(2 + 1, Count(LogType.Error)); // the two above and the set-up's "Config is null"
        Assert.False(Ads.interstitialScreen!.activeSelf);

        // The level selection's hook and the mission's calls reach the manager by name.
        GameAds.Instance.RequestInterstitial("Start_Button", false);
        Until(() => Entry(InterstitialPlacements.Start_Button).interstitialAd != null, "never");
        GameAds.Instance.ShowInterstitial("No_Such_Place");
        Assert.Single(Lines("no placement is named 'No_Such_Place'"));
    }

    [Fact]
    public void AShowWhoseLeadInEndsWithinOneGameSecondOfAResumeIsDropped()
    {
        ClearLevelGate();
        Boot();
        Step(2);
        LoadLevelComplete();
        Ads.isSplashScreen = false;
        Engine.SetApplicationPaused(true);
        Engine.SetApplicationPaused(false);
        Assert.True(Ads.stopInter);
        Inter.ShowInterstitialAd(InterstitialPlacements.Level_Complete);
        // The veto waits in game time, which stands still during the frozen lead-in: it is still on when the lead-in ends.
        Assert.True(FramesUntil(() => !Ads.interstitialScreen!.transform.GetChild(0).gameObject.activeSelf || !Ads.interstitialScreen.activeSelf, 200));
        Assert.False(Inter.isPlayingInterstitial);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(FramesUntil(() => !Ads.interstitialScreen!.activeSelf, 60));
        Assert.True(Entry(InterstitialPlacements.Level_Complete).interstitialAd!.CanShowAd()); // kept for later

        // One game second later the veto is over and the same ad shows.
        StepSeconds(1.1f);
        Assert.False(Ads.stopInter);
        Inter.ShowInterstitialAd(InterstitialPlacements.Level_Complete);
        Until(() => Inter.isPlayingInterstitial, "never");
    }

    [Fact]
    public void NoFillLogsTheLoadErrorAndTheGameGoesOn()
    {
        SetUnit("UNIT-INTER-2", fill: false);
        ClearLevelGate();
        Boot();
        Step(2);
        Inter.RequestInterstitialAd(InterstitialPlacements.Level_Complete, false);
        Until(() => Lines("Ads_Logs Level_Complete Load Error: ").Count > 0, "never");
        Assert.Contains("No fill", Assert.Single(Lines("Ads_Logs Level_Complete Load Error: ", LogType.Error)));
        Inter.ShowInterstitialAd(InterstitialPlacements.Level_Complete);
        Assert.Single(Lines("Ads_Logs Level_Complete Not Loaded", LogType.Warning));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Ads.interstitialScreen!.activeSelf);
        // The next request loads again (no retry of its own).
        SetUnit("UNIT-INTER-2", fill: true, seconds: 1);
        Inter.RequestInterstitialAd(InterstitialPlacements.Level_Complete, false);
        Until(() => Entry(InterstitialPlacements.Level_Complete).interstitialAd != null, "never");
    }
}
