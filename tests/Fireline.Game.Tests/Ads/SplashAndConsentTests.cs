/*
 * Runs the splash scene from consent to main menu and checks what each step does to time, the
 * loading bar and the ads. BootSplash starts the SDK, registers both scenes and loads the splash;
 * cases then step frames until the consent controller reports that it has gathered an answer. That
 * answer lets time run and restarts the bar with the document's timer, and the full bar opens the
 * menu. Cases that need an open form clear ConsentForm.AutoAnswer before booting and click the
 * answer themselves.
 */
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Managers;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;
using Fireline.Services.Ads;

namespace Fireline.Game.Tests.Ads;

/// <summary>The splash scene as built for build index 0: consent, the restarted bar, the menu and the banners.</summary>
public sealed class SplashAndConsentTests : AdsTest
{
    /// <summary>
    /// Usable only once the splash scene has built the consent controller; before that the chain is
    /// null.
    /// </summary>
    private Loading SplashLoader => Ads._consentController!.splashLoader!;

    /// <summary>
    /// Both scenes are registered before the splash loads, because the finished bar asks for the
    /// menu by its index.
    /// </summary>
    private void BootSplash()
    {
        StartSdk();
        Engine.Scenes.Register(SceneCatalog.Splash, "Splash", SplashScene.Build);
        Engine.Scenes.Register(SceneCatalog.MainMenu, "MainMenu", _ => new GameObject("Menu"));
        Engine.Scenes.LoadSceneImmediate(SceneCatalog.Splash);
    }

    [Fact]
    public void ARequiredConsentHoldsTimeAtZeroEveryFrameThenTheBarRestartsWithTheRemoteTimer()
    {
        // With no automatic answer the form stays open until the click further down.
        ConsentForm.AutoAnswer = null;
        BootSplash();
        Until(() => Ads._consentController!.shown && ConsentInformation.ConsentStatus == ConsentStatus.Required, "consent was never asked");
        var form = GameObject.Find("Consent Form");
        Assert.NotNull(form);
        Frame();
        float bar = SplashLoader.loadingSlider!.value;
        // Whatever else lets time run during a frame, the consent step has the last word.
        new GameObject("Time Nudger").AddComponent<TimeNudger>();
        for (int i = 0; i < 90; i++)
        {
            Frame();
            Assert.Equal(0f, Time.timeScale);
        }
        Assert.Equal(bar, SplashLoader.loadingSlider.value, 3); // the bar stands still
        Assert.False(Ads._consentController!.gathered);

        // Removed before the answer; otherwise its own writes could produce the scale of 1
        // expected below.
        GameObject.Destroy(GameObject.Find("Time Nudger"));
        Click(ChildNamed(form!, "Consent"));
        Until(() => Ads._consentController!.gathered, "consent never settled");
        Assert.Equal(1f, Time.timeScale);
        // The trailing 6 is the document's splash_loading_timer, appended to the log text.
        Assert.Single(Lines("Loading Restarted6"));

        // From where it stood to full in six game seconds; the splash interstitial is asked for 1.5 s later.
        float from = SplashLoader.loadingSlider.value;
        StepSeconds(3f);
        // Three of six seconds cover half of what was left: from 0.2 the bar would reach 0.2 + 0.8
        // × 0.5 = 0.6. The comparison rounds to one decimal. Three seconds also pass the 1.5 s
        // mark of the splash request.
        Assert.Equal(from + (1f - from) * 0.5f, SplashLoader.loadingSlider.value, 1);
        Assert.True(Inter.splashRequested);
    }

    [Fact]
    public void TheSplashEndsOnceOpensTheMenuAndAsksForTheBanners()
    {
        // Stored before the boot; 2 matches show_ads_from_level in the example document.
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(0), 2); // past the document's interstitial gate
        BootSplash();
        Until(() => Ads._consentController is { gathered: true }, "consent never settled");
        // Held from before the scene change, so the last text can still be read once the splash is
        // gone.
        var percent = SplashLoader.loadingTxt!;
        Until(() => Inter.myInterstitials.Single(e => e.myPlacement == InterstitialPlacements.Splash).interstitialAd != null,
            "the splash interstitial never loaded");
        Until(() => SceneManager.GetActiveScene().name == "MainMenu", "the menu never opened", 20);
        Assert.Equal("100%", percent.text);
        Assert.False(Ads.isSplashScreen);
        Assert.False(Inter.splashAd!.activeSelf);
        // Hiding the splash object put the splash interstitial up behind its lead-in.
        Assert.Single(Lines("Ads_Logs Splash Showing"));
        Until(() => Banners.isBannerLoaded && Banners.isBannerVisible, "no banner");
        // The example document enables only the adaptive banner for Home and only the normal one
        // for GamePlay. Go by these three assertions, not by the field names, when working out
        // which view each setting fills.
        Assert.NotNull(Banners.bannerViewHome);
        Assert.NotNull(Banners.smartBannerViewGameplay);
        Assert.Null(Banners.smartBannerViewHome);
        Assert.True(SplashLoader.IsDestroyed); // the splash scene is gone; the ads root lives on
        Assert.False(Ads.IsDestroyed);
    }

    [Fact]
    public void ASecondCompletionOfTheBarIsIgnored()
    {
        BootSplash();
        Until(() => Ads._consentController is { gathered: true }, "consent never settled");
        var loader = SplashLoader;
        loader.LoadScene();
        // Counted after the first completion, as the baseline for the repeat.
        int react = Lines("Hiding React banners").Count;
        loader.LoadScene();
        // A bar restarted at 0.1 s would be full well within the 0.3 s stepped next, so an
        // accepted restart would raise the count.
        loader.RestartLoading(0.1f);
        StepSeconds(0.3f);
        Assert.Equal(react, Lines("Hiding React banners").Count);
        Until(() => SceneManager.GetActiveScene().name == "MainMenu", "the menu never opened");
    }

    [Fact]
    public void ATimerThatIsNoNumberKeepsTheBarsOwnLengthAndTimeRuns()
    {
        ConsentForm.AutoAnswer = null;
        BootSplash();
        Until(() => Ads._consentController!.shown && ConsentInformation.ConsentStatus == ConsentStatus.Required, "consent was never asked");
        // Changed while the form is still open, because the timer is read once consent settles.
        Ads.configData.monetization.splash_loading_timer = "soon";
        Click(ChildNamed(GameObject.Find("Consent Form")!, "Consent"));
        Until(() => Ads._consentController!.gathered, "consent never settled");
        Assert.Single(Lines("Splash loading timer is not a number: 'soon'", LogType.Warning));
        Assert.Empty(Lines("Loading Restarted"));
        Assert.Equal(1f, Time.timeScale);
        Until(() => SceneManager.GetActiveScene().name == "MainMenu", "the menu never opened", 20);
    }

    private sealed class TimeNudger : Behaviour
    {
        /// <summary>
        /// Writes in every frame's Update, standing for any other code that lets time run.
        /// </summary>
        protected override void Update() => Time.timeScale = 1f;
    }

    [Fact]
    public void ThePrivacyLinkOpensOnlyWebAddresses()
    {
        BootSplash();
        Frame();
        var manager = GameObject.FindObjectOfType<SplashManager>()!;
        Click(GameObject.Find("Privacy Policy")!);
        Assert.Equal(SplashScene.PrivacyUrl, Assert.Single(Engine.App.OpenedUrls));
        manager.privacyUrl = "file:///etc/passwd";
        manager.ReadMore();
        // Still the one address from the click: the file address was not opened.
        Assert.Single(Engine.App.OpenedUrls);
    }

    [Fact]
    public void ThePrivacyOptionsFormChangesTheStoredAnswer()
    {
        Boot();
        Assert.Equal(ConsentAnswer.Consent, ConsentInformation.Answer);
        // The player opens the form from the settings and this time says no.
        ConsentForm.AutoAnswer = ConsentAnswer.DoNotConsent;
        GameAds.Instance.ShowPrivacyOptions();
        Until(() => Lines(AdsTexts.PrivacyOptionsClosed).Count == 1, "the form never closed");
        Assert.Equal(ConsentAnswer.DoNotConsent, ConsentInformation.Answer);
        Assert.False(ConsentInformation.PersonalisedAdsAllowed);
    }
}
