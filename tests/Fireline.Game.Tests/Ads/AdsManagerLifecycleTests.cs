/*
 * Boots the services and the ads root through AdsTest, then sends the app to the background and
 * back and checks what AdsManager does on its return. Saved progress is written before Boot, since
 * start-up is when the level total is worked out. Ad loading happens on other threads, so those
 * results are waited for with Until.
 */
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Progress;

namespace Fireline.Game.Tests.Ads;

/// <summary>Trips to the background: the welcome-back panel and its interstitial, and the level total at start.</summary>
public sealed class AdsManagerLifecycleTests : AdsTest
{
    /// <summary>
    /// Pauses and resumes with no frame between, so the panel has to be decided within the resume
    /// call itself.
    /// </summary>
    private void BackgroundTrip()
    {
        Engine.SetApplicationPaused(true);
        Engine.SetApplicationPaused(false);
    }

    [Fact]
    public void TheWelcomePanelNeverShowsDuringTheSplashOrAfterTheAppsOwnAd()
    {
        Boot();
        Assert.True(Ads.isSplashScreen);
        BackgroundTrip();
        Assert.False(Ads.welcomePanel!.activeSelf);

        Ads.isSplashScreen = false;
        Ads.appShowingAd = true; // the app's own ad took the foreground
        BackgroundTrip();
        Assert.False(Ads.welcomePanel.activeSelf);
        // The flag excuses a single return: coming back clears it, and the next trip shows the
        // panel.
        Assert.False(Ads.appShowingAd);

        BackgroundTrip();
        Assert.True(Ads.welcomePanel.activeSelf);
    }

    [Fact]
    public void WelcomeBackClosesThePanelAndShowsTheWelcomeBackInterstitial()
    {
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(1), 3);
        Boot();
        var entry = Inter.myInterstitials.Single(e => e.myPlacement == InterstitialPlacements.Welcome_Back_Resume);
        // The ad must have loaded before the trip, or Continue would have nothing to show.
        Until(() => entry.interstitialAd != null, "the welcome-back ad never loaded");
        Ads.isSplashScreen = false;
        BackgroundTrip();
        Assert.True(Ads.welcomePanel!.activeSelf);
        Click(ChildNamed(Ads.welcomePanel, "Continue"));
        Assert.False(Ads.welcomePanel.activeSelf);
        Assert.Single(Lines("Ads_Logs Welcome_Back_Resume Showing"));
        Until(() => Inter.isPlayingInterstitial, "never shown");
        // The object comes back on and loads the next one.
        Until(() => Ads.welcomeBackAd!.activeSelf && Lines("Ads_Logs Welcome_Back_Resume Requested").Count == 2, "no reload");
    }

    [Fact]
    public void TheLevelTotalIsStoredAtStartFromModesZeroAndOne()
    {
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(0), 4);
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(1), 2);
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(2), 9);
        Boot();
        // 4 + 2 = 6; the 9 saved for mode 2 is left out. The number in the log line below is this
        // total, not a mode.
        Assert.Equal(6, PlayerPrefs.GetInt(ProgressKeys.Level));
        Assert.Single(Lines("MaxLevelCleared_Mode_6"));
    }
}
