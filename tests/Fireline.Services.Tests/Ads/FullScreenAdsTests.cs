/*
 * Drives interstitial, rewarded and rewarded interstitial ads through load, show, click and close,
 * and checks their events, their rewards and what the overlay has on screen. A case starts the
 * SDK, loads an ad, attaches Watch where it needs the events, shows the ad with one tick, and then
 * moves the ad's clock on with Run. Handlers run on workers by default, so they write to a
 * concurrent queue, and Settle is called before that queue is read. Settle ticks nothing, which
 * leaves the ad's elapsed time where Run put it.
 */
using System.Collections.Concurrent;
using Fireline.Engine;
using Fireline.Services.Ads;
using Fireline.Services.Ads.Presentation;

namespace Fireline.Services.Tests.Ads;

public sealed class FullScreenAdsTests : AdsFixture
{
    /// <summary>
    /// Keeps events in the order their handlers ran, which the cases rely on when they look at the
    /// last entry or compare positions. The test framework makes a new instance for each case, so
    /// it starts empty.
    /// </summary>
    private readonly ConcurrentQueue<string> _events = new();

    /// <summary>
    /// Has to be called before Show, or the first events are lost. Payloads become part of the
    /// entry, such as "paid 0 USD" or "failed " followed by the message.
    /// </summary>
    private void Watch(FullScreenAd ad)
    {
        ad.OnAdFullScreenContentOpened += () => _events.Enqueue("opened");
        ad.OnAdImpressionRecorded += () => _events.Enqueue("impression");
        ad.OnAdPaid += v => _events.Enqueue("paid " + v);
        ad.OnAdClicked += () => _events.Enqueue("clicked");
        ad.OnAdFullScreenContentClosed += () => _events.Enqueue("closed");
        ad.OnAdFullScreenContentFailed += e => _events.Enqueue("failed " + e.GetMessage());
    }

    /// <summary>
    /// Matches a whole entry, so an event with a payload is found only by its full text.
    /// </summary>
    private bool Saw(string e) => _events.Contains(e);

    /// <summary>
    /// Waits for the events reported so far to reach the handlers on the workers. No frame is ticked meanwhile: each
    /// tick moves an ad's real-time clock on, so a wait that ticked could run a video past the moment being checked.
    /// </summary>
    private static void Settle()
    {
        var tail = AdsRuntime.WhenReported();
        // An unchanged task means nothing was reported while the last one was awaited, so the
        // queue is complete. If a handler reported another event meanwhile, WhenReported returns a
        // different task and the loop waits for that one too. The five-second limit applies to
        // each pass, not to the whole loop.
        while (true)
        {
            Assert.True(tail.Wait(TimeSpan.FromSeconds(5)), "the ad events never reached their handlers");
            // A handler may have reported more while it ran.
            var now = AdsRuntime.WhenReported();
            if (ReferenceEquals(now, tail)) return;
            tail = now;
        }
    }

    [Fact]
    public void AnInterstitialOpensOverEverythingAndClosesFromItsControlAfterTheDelayInRealTime()
    {
        StartSdk();
        var (ad, _) = LoadAndWait<InterstitialAd>(cb => InterstitialAd.Load("inter", new AdRequest(), cb));
        Watch(ad!);
        // The game freezes itself before it shows an interstitial; the ad counts real time anyway.
        Time.timeScale = 0f;
        ad!.Show();
        Engine.Tick(Frame);
        Settle();
        Assert.Equal(new[] { "opened", "impression", "paid 0 USD" }, _events.ToArray());
        // The ad is used up as soon as it is on screen, not only when it closes.
        Assert.False(ad.CanShowAd());

        var view = AdsOverlay.CurrentFullScreen!;
        Assert.False(view.CloseVisible);
        // The ad takes the pointer everywhere: a press anywhere lands on the SDK's canvas.
        var hit = Engine.EventSystem.Raycast(new System.Numerics.Vector2(40, 700));
        Assert.Equal(AdsOverlay.FullScreen, hit!.GetComponentInParent<Canvas>());

        // Checks both sides of the delay: 0.2 s short of it the control is hidden, and 0.3 s (18
        // frames) later, about 0.1 s past it, the control shows. The margins absorb the rounding
        // to whole frames and the tick already made after Show.
        Run(FullScreenAdView.CloseDelaySeconds - 0.2f);
        Assert.False(view.CloseVisible);
        Run(0.3f);
        Assert.True(view.CloseVisible);
        Click(view.CloseControl);
        Settle();
        Assert.Equal("closed", _events.Last());
        Assert.Null(AdsOverlay.CurrentFullScreen);
        // Closing the ad must leave the time scale as the game set it, here still frozen.
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void AnAdShowsOnceAndASecondShowFails()
    {
        StartSdk();
        var (ad, _) = LoadAndWait<InterstitialAd>(cb => InterstitialAd.Load("inter", new AdRequest(), cb));
        // Both ads are loaded before either is shown, so the second Show can fail only because the
        // screen is taken.
        var (other, _) = LoadAndWait<InterstitialAd>(cb => InterstitialAd.Load("inter", new AdRequest(), cb));
        Watch(ad!);
        ad!.Show();
        Engine.Tick(Frame);
        string? otherFailure = null;
        // This ad is not watched, so its failure is kept apart from the first ad's events in the
        // queue.
        other!.OnAdFullScreenContentFailed += e => otherFailure = e.GetMessage();
        other.Show();
        Engine.Tick(Frame);
        AdsOverlay.CurrentFullScreen!.Dismiss(reportClosed: true);
        Engine.Tick(Frame);
        // The screen is free again by now, so the refusal comes from the ad having been shown
        // before, and it lands in the queue after "closed".
        ad.Show();
        Engine.Tick(Frame);
        Settle();
        Assert.Equal("Another full-screen ad is on screen.", otherFailure);
        Assert.Equal("failed The ad has already been shown.", _events.Last());
        // Being refused because another ad was up does not use an ad up: it can still be shown
        // until it is destroyed.
        Assert.True(other.CanShowAd());
        other.Destroy();
        Assert.False(other.CanShowAd());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARewardIsEarnedOnlyAtTheEndOfTheVideoAndOnce(bool rewardedInterstitial)
    {
        StartSdk();
        SetUnit("video", fill: true, seconds: 3);
        var rewards = new ConcurrentQueue<Reward>();
        var ad = LoadVideo("video", rewardedInterstitial);
        Watch(ad);
        int rewardThread = -1, closedThread = -1;
        ad.OnAdFullScreenContentClosed += () => closedThread = Environment.CurrentManagedThreadId;
        Time.timeScale = 0f;
        Show(ad, r => { rewardThread = Environment.CurrentManagedThreadId; rewards.Enqueue(r); _events.Enqueue("reward"); });
        // The video lasts 3 s. With the tick inside Show this makes 175 frames, about 2.92 s, so
        // no reward is due yet. The next 0.2 s adds 12 frames and passes the end at about 3.12 s,
        // and the further second proves that the reward does not come again.
        Run(2.9f);
        Settle();
        Assert.Empty(rewards);
        Run(0.2f);
        Run(1f);
        Settle();
        Assert.Single(rewards);
        Assert.Equal(RewardedAd.DefaultReward, rewards.Single());
        // The end of the video does not close the ad: the view stays up in its Ended phase until
        // the close control is clicked.
        Assert.Equal(FullScreenAdView.Phase.Ended, AdsOverlay.CurrentFullScreen!.CurrentPhase);

        Click(AdsOverlay.CurrentFullScreen.CloseControl);
        Settle();
        Assert.Single(rewards);
        var order = _events.ToArray();
        // Also fails if "closed" never arrived, since its index would then be -1 and no position
        // is below that.
        Assert.True(Array.IndexOf(order, "reward") < Array.IndexOf(order, "closed"));
        Assert.Null(AdsOverlay.CurrentFullScreen);
        // The game must hand both to its main thread itself.
        Assert.NotEqual(MainThread, rewardThread);
        Assert.NotEqual(MainThread, closedThread);
    }

    [Fact]
    public void TheGamesUiBehindAFullScreenAdTakesNoPresses()
    {
        StartSdk();
        var gameCanvas = new GameObject("Game UI").AddComponent<Canvas>();
        var play = new GameObject("Play");
        play.transform.SetParent(gameCanvas.transform, false);
        play.AddComponent<RectTransform>().Stretch();
        play.AddComponent<Image>();
        int presses = 0;
        play.AddComponent<Button>().onClick.AddListener(() => presses++);
        Engine.Tick(Frame);
        // Shows that the button works while nothing covers it, so the unchanged count after the
        // same click later can only be the ad's doing.
        Click(play);
        Assert.Equal(1, presses);

        var (ad, _) = LoadAndWait<InterstitialAd>(cb => InterstitialAd.Load("inter", new AdRequest(), cb));
        ad!.Show();
        Engine.Tick(Frame);
        Click(play);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void AnAdDestroyedOnScreenLeavesItWithoutAClosedEvent()
    {
        StartSdk();
        var (ad, _) = LoadAndWait<InterstitialAd>(cb => InterstitialAd.Load("inter", new AdRequest(), cb));
        Watch(ad!);
        ad!.Show();
        Engine.Tick(Frame);
        ad.Destroy();
        Engine.Tick(Frame);
        // Needed before checking that something did not happen: a "closed" event still on its way
        // to a worker would otherwise go unnoticed.
        Settle();
        Assert.Null(AdsOverlay.CurrentFullScreen);
        Assert.False(Saw("closed"));
        Assert.True(ad.IsDestroyed);
    }

    [Fact]
    public void ClosingAVideoEarlyAsksFirstPausesItAndForfeitsTheReward()
    {
        StartSdk();
        SetUnit("video", fill: true, seconds: 3);
        int rewards = 0;
        var ad = LoadVideo("video", rewardedInterstitial: false);
        Watch(ad);
        Show(ad, _ => Interlocked.Increment(ref rewards));
        Run(1f);
        var view = AdsOverlay.CurrentFullScreen!;
        Assert.True(view.CloseVisible);

        Click(view.CloseControl);
        Assert.Equal(FullScreenAdView.Phase.Confirming, view.CurrentPhase);
        float at = view.ElapsedSeconds;
        // As long as the whole video. If the question did not pause it, the video would end here
        // and pay, so both the frozen time and the zero count are real checks.
        Run(3f);
        Assert.Equal(at, view.ElapsedSeconds);
        Assert.Equal(0, Volatile.Read(ref rewards));

        Click(view.ConfirmPanel!.transform.Find("Dialog")!.Find("Resume")!.gameObject);
        Assert.Equal(FullScreenAdView.Phase.Playing, view.CurrentPhase);
        Run(0.5f);
        Assert.True(view.ElapsedSeconds > at);

        Click(view.CloseControl);
        Click(view.ConfirmPanel!.transform.Find("Dialog")!.Find("CloseVideo")!.gameObject);
        // Runs well past the video's length after the early close, so a reward that was still
        // pending would show up in the count.
        Run(5f);
        Settle();
        Assert.Equal(0, Volatile.Read(ref rewards));
        Assert.Equal("closed", _events.Last());
        Assert.Null(AdsOverlay.CurrentFullScreen);
    }

    [Fact]
    public void WithAutoCloseAVideoPaysAndClosesByItself()
    {
        StartSdk();
        SetUnit("video", fill: true, seconds: 2);
        MobileAds.AutoCloseFullScreenAds = true;
        int rewards = 0;
        var ad = LoadVideo("video", rewardedInterstitial: false);
        Watch(ad);
        Show(ad, _ => Interlocked.Increment(ref rewards));
        // The 2 s video, then the end card's own time, then 0.2 s of margin. No click is made, so
        // both the reward and the close must come from the auto-close option.
        Run(2f + FullScreenAdView.AutoCloseEndCardSeconds + 0.2f);
        Settle();
        Assert.Equal(1, Volatile.Read(ref rewards));
        Assert.True(Saw("closed"));
    }

    [Fact]
    public void ThePadReachesOnlyTheCloseControlOnceItShowsAndBClosesTheAdOrTheVideoAsksFirst()
    {
        StartSdk();
        var (ad, _) = LoadAndWait<InterstitialAd>(cb => InterstitialAd.Load("inter", new AdRequest(), cb));
        Watch(ad!);
        ad!.Show();
        Engine.Tick(Frame);
        var view = AdsOverlay.CurrentFullScreen!;
        // The creative and its button are the pointer's: before the close control shows, a pad press opens nothing.
        Assert.Empty(Engine.EventSystem.FocusableControls());
        Assert.False(Engine.EventSystem.Navigate(NavigationCommand.Submit));
        Run(FullScreenAdView.CloseDelaySeconds + 0.1f);
        // Once the delay is over, the close control is the sole focusable control and is already
        // selected, so the pad needs no move to reach it.
        Assert.Equal(new[] { view.CloseControl }, Engine.EventSystem.FocusableControls().Select(s => s.gameObject));
        Assert.Same(view.CloseControl, Engine.EventSystem.currentSelectedGameObject);
        Engine.Input.PressPadButton(PadButton.FaceRight);
        Engine.Input.ReleasePadButton(PadButton.FaceRight);
        Engine.Tick(Frame);
        Settle();
        Assert.Equal("closed", _events.Last());
        // The press of B must close the ad without also counting as a click on the creative.
        Assert.False(Saw("clicked"));

        SetUnit("video", fill: true, seconds: 3);
        var video = LoadVideo("video", rewardedInterstitial: false);
        Show(video, _ => { });
        Run(0.5f);
        view = AdsOverlay.CurrentFullScreen!;
        // On a playing video, Cancel is accepted half a second in, but it opens the question where
        // an interstitial would close.
        Assert.True(Engine.EventSystem.Navigate(NavigationCommand.Cancel));
        Assert.Equal(FullScreenAdView.Phase.Confirming, view.CurrentPhase);
        Engine.Tick(Frame);
        // The question's two answers, RESUME VIDEO first and as its way back; CLOSE VIDEO one step left.
        Assert.Equal("Resume", Engine.EventSystem.currentSelectedGameObject!.name);
        Assert.Equal(new[] { "CloseVideo", "Resume" }, Engine.EventSystem.FocusableControls().Select(s => s.name));
        // Cancel inside the question means resume, so pressing it twice never loses the reward.
        // The question is then opened again and answered by moving left to CloseVideo and
        // submitting.
        Assert.True(Engine.EventSystem.Navigate(NavigationCommand.Cancel));
        Assert.Equal(FullScreenAdView.Phase.Playing, view.CurrentPhase);
        Engine.EventSystem.Navigate(NavigationCommand.Cancel);
        Engine.Tick(Frame);
        Engine.EventSystem.Navigate(NavigationCommand.Left);
        Assert.Equal("CloseVideo", Engine.EventSystem.currentSelectedGameObject!.name);
        Engine.EventSystem.Navigate(NavigationCommand.Submit);
        Run(0.5f);
        Settle();
        Assert.Null(AdsOverlay.CurrentFullScreen);
    }

    [Fact]
    public void AClickOnTheCreativeIsReported()
    {
        StartSdk();
        var (ad, _) = LoadAndWait<InterstitialAd>(cb => InterstitialAd.Load("inter", new AdRequest(), cb));
        Watch(ad!);
        ad!.Show();
        Engine.Tick(Frame);
        // Names the objects on the way to the button, so renaming or moving them in the view
        // breaks this case.
        Click(AdsOverlay.CurrentFullScreen!.transform.Find("Card")!.Find("CallToAction")!.gameObject);
        Settle();
        Assert.True(Saw("clicked"));
    }

    /// <summary>
    /// The length of the video comes from the unit's settings on the server, so SetUnit has to run
    /// first when a case depends on it. Both kinds are returned as their common base, which lets
    /// one case cover the two.
    /// </summary>
    private FullScreenAd LoadVideo(string unit, bool rewardedInterstitial) => rewardedInterstitial
        ? LoadAndWait<RewardedInterstitialAd>(cb => RewardedInterstitialAd.Load(unit, new AdRequest(), cb)).Ad!
        : LoadAndWait<RewardedAd>(cb => RewardedAd.Load(unit, new AdRequest(), cb)).Ad!;

    /// <summary>
    /// The Show that takes a reward handler is called on the concrete type, so any other kind of ad
    /// fails the cast. The tick puts the view on screen before this returns, and it counts towards
    /// the ad's elapsed time.
    /// </summary>
    private void Show(FullScreenAd ad, Action<Reward> onReward)
    {
        if (ad is RewardedAd r) r.Show(onReward);
        else ((RewardedInterstitialAd)ad).Show(onReward);
        Engine.Tick(Frame);
    }
}
