using Fireline.Engine;
using Fireline.Services.Ads.Presentation;

namespace Fireline.Services.Ads;

/// <summary>
/// What every full-screen ad shares: one creative, shown at most once, then destroyed. Events are raised on a
/// worker (or the main thread, see <see cref="MobileAds.RaiseAdEventsOnMainThread"/>); the ad's screen is drawn by
/// the SDK on its own canvas over everything, and counts in real time, so it runs while the game's time scale is 0.
/// </summary>
public abstract class FullScreenAd
{
    private const int Loaded = 0, Showing = 1, Shown = 2;
    private int _state;
    private volatile bool _destroyed;

    internal FullScreenAd(string adUnitId, AdCreative creative, ResponseInfo response)
    {
        AdUnitId = adUnitId;
        Creative = creative;
        Response = response;
    }

    internal AdCreative Creative { get; }
    internal ResponseInfo Response { get; }
    internal abstract AdFormat Format { get; }

    public string AdUnitId { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>Loaded, not shown yet, not destroyed.</summary>
    public bool CanShowAd() => !_destroyed && Volatile.Read(ref _state) == Loaded;

    public bool IsDestroyed => _destroyed;

    public ResponseInfo GetResponseInfo() => Response;

    /// <summary>Frees the ad. An ad destroyed while on screen is taken off it without a closed event.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        AdsRuntime.RunOnMain(() => AdsOverlay.Dismiss(this));
    }

    private protected void ShowCore(Action<Reward>? onReward)
    {
        AdsRuntime.CaptureMainThread();
        AdsRuntime.RunOnMain(() => Present(onReward));
    }

    private void Present(Action<Reward>? onReward)
    {
        string? why = _destroyed ? "The ad has been destroyed."
            : Volatile.Read(ref _state) != Loaded ? "The ad has already been shown."
            : AdsOverlay.FullScreenBusy ? "Another full-screen ad is on screen."
            : null;
        if (why != null)
        {
            Debug.LogWarning($"Ads SDK: {AdsRuntime.FormatName(Format)} ad for unit '{LogText.Bounded(AdUnitId)}' cannot be shown: {why}");
            var error = new AdError(why.StartsWith("Another", StringComparison.Ordinal) ? 3 : 1, why);
            var failed = OnAdFullScreenContentFailed;
            if (failed != null) AdsRuntime.Report(() => failed(error));
            return;
        }
        Volatile.Write(ref _state, Showing);
        AdsOverlay.ShowFullScreen(this, onReward);
        Raise(OnAdFullScreenContentOpened);
    }

    // Called by the ad's screen on the main thread.
    internal void ReportImpression()
    {
        Raise(OnAdImpressionRecorded);
        var paid = OnAdPaid;
        if (paid != null)
        {
            var value = new AdValue(0, "USD", AdValuePrecision.Precise); // house ads earn nothing
            AdsRuntime.Report(() => paid(value));
        }
    }

    internal void ReportClick() => Raise(OnAdClicked);

    internal void ReportReward(Action<Reward>? onReward, Reward reward)
    {
        if (onReward != null) AdsRuntime.Report(() => onReward(reward));
    }

    internal void ReportClosed()
    {
        Volatile.Write(ref _state, Shown);
        Raise(OnAdFullScreenContentClosed);
    }

    private static void Raise(Action? handler)
    {
        if (handler != null) AdsRuntime.Report(handler);
    }

    private protected static void LoadCore<T>(string adUnitId, AdRequest request, AdFormat format,
        Func<AdCreative, ResponseInfo, T> make, Action<T?, LoadAdError?> callback) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(callback);
        AdsRuntime.CaptureMainThread();
        _ = Task.Run(async () =>
        {
            var outcome = await AdsRuntime.FetchAsync(adUnitId, format).ConfigureAwait(false);
            T? ad = outcome.Creative == null ? null : make(outcome.Creative, outcome.Response);
            AdsRuntime.Report(() => callback(ad, outcome.Error));
        });
    }
}

/// <summary>A full-screen card with a close control that appears after a short delay.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(string unit, AdCreative creative, ResponseInfo response) : base(unit, creative, response) { }

    internal override AdFormat Format => AdFormat.Interstitial;

    /// <summary>Fetches an ad on a worker; <paramref name="callback"/> gets the ad, or null and the error.</summary>
    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> callback) =>
        LoadCore(adUnitId, request, AdFormat.Interstitial, (c, r) => new InterstitialAd(adUnitId, c, r), callback);

    public void Show() => ShowCore(null);
}

/// <summary>A video that pays its reward only when it has played to the end; closing early forfeits it.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal static readonly Reward DefaultReward = new("reward", 1);

    private RewardedAd(string unit, AdCreative creative, ResponseInfo response) : base(unit, creative, response) { }

    internal override AdFormat Format => AdFormat.Rewarded;

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> callback) =>
        LoadCore(adUnitId, request, AdFormat.Rewarded, (c, r) => new RewardedAd(adUnitId, c, r), callback);

    public Reward GetRewardItem() => DefaultReward;

    /// <summary>Shows the video; <paramref name="userRewardEarnedCallback"/> runs once, when it has played to the end.</summary>
    public void Show(Action<Reward> userRewardEarnedCallback) => ShowCore(userRewardEarnedCallback);
}

/// <summary>A rewarded video that starts without an opt-in; same rules as <see cref="RewardedAd"/>.</summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    private RewardedInterstitialAd(string unit, AdCreative creative, ResponseInfo response) : base(unit, creative, response) { }

    internal override AdFormat Format => AdFormat.RewardedInterstitial;

    public static void Load(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> callback) =>
        LoadCore(adUnitId, request, AdFormat.RewardedInterstitial, (c, r) => new RewardedInterstitialAd(adUnitId, c, r), callback);

    public Reward GetRewardItem() => RewardedAd.DefaultReward;

    public void Show(Action<Reward> userRewardEarnedCallback) => ShowCore(userRewardEarnedCallback);
}
