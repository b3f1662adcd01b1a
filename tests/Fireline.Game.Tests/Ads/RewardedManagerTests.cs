/*
 * Drives rewarded-ad requests through GameAds.Instance on a stepped engine and judges them by the
 * time scale, the request and retry panels, the log lines and the rewards counted. Each case
 * boots, asks for a placement by name, then steps frames until the expected state or log line
 * turns up. The Reward callback feeds the shared counters, which start at zero in each case
 * because xUnit builds a new instance per test. Steps after a payment are there to expose a second
 * one.
 */
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Services.Ads;

namespace Fireline.Game.Tests.Ads;

/// <summary>Rewarded requests: the freeze until the ad loads, the retry bar, and the reward's one main-thread call.</summary>
public sealed class RewardedManagerTests : AdsTest
{
    /// <summary>
    /// A count and not a flag, so that a reward paid twice shows up as 2.
    /// </summary>
    private int _rewards;
    private int _rewardThread;
    private int _rewardFrame;

    private void Reward()
    {
        _rewards++;
        _rewardThread = Environment.CurrentManagedThreadId;
        _rewardFrame = Time.frameCount;
    }

    [Fact]
    public void ARequestHoldsTimeStillUntilItsAdLoadsThenShowsItAndPaysOnce()
    {
        // The 400 ms latency spreads the load over several frames, which gives the loop below a
        // frozen stretch to look at.
        SetUnit("UNIT-REW-5", fill: true, latencyMs: 400, seconds: 1);
        Boot();
        int main = Environment.CurrentManagedThreadId;
        GameAds.Instance.RequestRewarded(Reward, "Coins");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Ads.rewardedRequestPanel!.activeSelf);
        Assert.Single(Lines("Ads_logs Loading Rewarded Ad with ID: UNIT-REW-5"));
        // Each pass checks the state left by the frame before it, and the loop ends in the frame
        // that logs the load. The assertions after it therefore see the switch from waiting to
        // showing at once. The bound of 3000 passes turns a load that never comes into a failure.
        int frozen = 0;
        while (!Lines("Ads_logs Coins Rewarded Ad loaded successfully.").Any())
        {
            Assert.Equal(0f, Time.timeScale);
            Assert.True(Ads.rewardedRequestPanel.activeSelf);
            Frame();
            Thread.Sleep(2);
            Assert.True(++frozen < 3000, "the rewarded ad never loaded");
        }
        // Without at least two passes the load would have been nearly immediate and the freeze
        // hardly observed.
        Assert.True(frozen > 1);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Ads.rewardedRequestPanel.activeSelf);
        Assert.True(Ads.appShowingAd);
        Assert.True(Ads.stopInter);

        Until(() => _rewards > 0, "no reward");
        Assert.Equal(main, _rewardThread);
        // Thirty further frames give a duplicate payment time to arrive before the count is read.
        Step(30);
        Assert.Equal(1, _rewards);
        Assert.False(Ads.appShowingAd);
        Assert.False(Ads.stopInter);
        Until(() => Lines("Ads_logs Coins Rewarded Ad closed.").Count == 1, "never closed");
        Step(2); // the rest of the close runs through the SDK's main-thread executor
        // Single also demands exactly one Coins entry; its ad reference must be gone after the
        // close.
        Assert.Null(Rewarded.myRewardeds.Single(e => e.myPlacement == RewardedPlacements.Coins).rewardedAd);
    }

    [Fact]
    public void ARewardReportedOnAnotherThreadDuringASceneLoadIsPaidOnTheMainThreadOneFrameAfterTheDrain()
    {
        Engine.Scenes.Register(5, "Next", _ => new GameObject("Next Scene Object"));
        Boot();
        int main = Environment.CurrentManagedThreadId;
        int reportedThread = -1, reportedFrame = -1;
        // Takes the frame and thread at the moment of the log call, so the report can be compared
        // with the payment.
        Debug.MessageReceived += (text, _, _) =>
        {
            if (!text.StartsWith("Ads_logs Remove_Ads Rewarded Ad completed successfully.", StringComparison.Ordinal)) return;
            reportedFrame = Engine.Clock.FrameCount; // this case's engine: a worker may still hold an earlier one as current
            reportedThread = Environment.CurrentManagedThreadId;
        };
        // Filled inside the reward callback, on the main thread, so it is set before Until can see
        // the count rise.
        int drainedAtReward = -2;
        GameAds.Instance.RequestRewarded(() =>
        {
            Reward();
            drainedAtReward = Ads.dispatcher!.DrainedFrame;
        }, "Remove_Ads");
        // The switch to worker threads waits until the ad is on show, so it touches the reports
        // that follow, the reward among them.
        Until(() => Lines("Ads_logs Remove_Ads Displaying Rewarded Ad.").Count == 1, "never shown");
        // From here the SDK reports on its own worker threads while a background scene load runs and activates.
        MobileAds.RaiseAdEventsOnMainThread = false;
        var load = SceneManager.LoadSceneAsync(5)!;
        load.allowSceneActivation = true;
        Until(() => _rewards > 0, "no reward");
        Assert.NotEqual(main, reportedThread);
        Assert.Equal(main, _rewardThread);
        // For example, a report in frame 40 drained in frame 41 is paid in 42, and one drained in
        // 42 is paid in 43; both lie in the allowed 41 to 43.
        Assert.Equal(drainedAtReward + 1, _rewardFrame);
        // Never in the frame of the report; drained in the next frame's update (or the one after, when the report
        // came during the dispatcher's update), then paid one frame later.
        Assert.InRange(_rewardFrame, reportedFrame + 1, reportedFrame + 3);
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
        Step(120);
        Assert.Equal(1, _rewards);
    }

    [Fact]
    public void ANoFillShowsTheRetryBarHoldingTimeThenCancelOrRetry()
    {
        // Set before the boot so that the first request already meets a unit without an ad.
        SetUnit("UNIT-REW-1", fill: false);
        Boot();
        GameAds.Instance.RequestRewarded(Reward, "Unlock_All_Guns");
        Until(() => Ads.rewardedRequestTimeoutPanel!.activeSelf, "no retry bar");
        Assert.Single(Lines("Ads_logs Unlock_All_Guns Ad failed to load with error: ", LogType.Error));
        Assert.Single(Lines("Ads_logs Showing retry panel due to ad load failure. (placement Unlock_All_Guns)"));
        Assert.False(Ads.rewardedRequestPanel!.activeSelf);
        // The freeze must outlast the failure: thirty frames pass with no answer from the player
        // and time stays at zero.
        Step(30);
        Assert.Equal(0f, Time.timeScale);

        // Cancel: time runs again and the bar closes.
        Click(ChildNamed(Ads.rewardedRequestTimeoutPanel!, "Cancel"));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Ads.rewardedRequestTimeoutPanel!.activeSelf);
        Assert.Equal(0, _rewards);

        // Retry after the unit fills again: the same reward and placement are asked for.
        GameAds.Instance.RequestRewarded(Reward, "Unlock_All_Guns");
        Until(() => Ads.rewardedRequestTimeoutPanel!.activeSelf, "no retry bar the second time");
        SetUnit("UNIT-REW-1", fill: true, seconds: 1);
        // Makes this case's engine the current one for this thread, so static calls behind the
        // click reach it.
        Engine.MakeCurrent();
        Click(ChildNamed(Ads.rewardedRequestTimeoutPanel!, "Retry"));
        // The button passes no arguments, so the placement in this line shows that the failed
        // request was remembered.
        Assert.Single(Lines("Ads_logs Retry button clicked. Requesting rewarded ad again. (placement Unlock_All_Guns)"));
        Assert.False(Ads.rewardedRequestTimeoutPanel!.activeSelf);
        Until(() => _rewards == 1, "the retried video never paid");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void BothFlagsOnUseTheRewardedInterstitialUnit()
    {
        Boot();
        // In the example document this is the only placement with both rewarded flags true, so the
        // expected unit is UNIT-RI-3 and not UNIT-REW-3.
        GameAds.Instance.RequestRewarded(Reward, "Unlock_Everything");
        Assert.Single(Lines("Ads_logs Returning interstitial ad unit ID: UNIT-RI-3"));
        Until(() => _rewards == 1, "no reward");
        Assert.Single(Lines("Ads_logs Unlock_Everything Rewarded Interstitial Ad loaded successfully."));
        Assert.Single(Lines("Ads_logs Unlock_Everything Rewarded Interstitial Ad completed successfully."));
    }

    [Fact]
    public void ATapBeforeTheDocumentShowsNothingAndPaysNothing()
    {
        ServerDown(); // the document never arrives
        // The lists cannot fill without the document, so the boot must not wait for them.
        Boot(waitForLists: false);
        Step(5);
        Assert.False(Ads.configDataFetched);
        GameAds.Instance.RequestRewarded(Reward, "Coins");
        // Sixty frames leave room for a late effect. A freeze here would have no ad to end it, so
        // time must still run.
        Step(60);
        Assert.Equal(0, _rewards);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Ads.rewardedRequestPanel!.activeSelf);
    }
}
