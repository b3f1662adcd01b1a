using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Menus;

/// <summary>Ad placements the menu names. They match the placement names of the remote document.</summary>
public static class MenuPlacements
{
    // Interstitials.
    public const string StartButton = "Start_Button";
    public const string LevelSelection = LevelSystemHandler.LevelSelectionPlacement;

    // Rewarded videos.
    public const string RemoveAds = "Remove_Ads";
    public const string UnlockEverything = "Unlock_Everything";
    public const string UnlockAllLevels = "Unlock_All_Levels";
    public const string UnlockAllGuns = "Unlock_All_Guns";
    public const string Coins = "Coins";
}

/// <summary>What the menu asks of the ad layer. Every call returns at once; ads never hold the menu up.</summary>
public interface IMenuAds
{
    /// <summary>Tells the banner layer the menu is up (not gameplay), then shows the home banner.</summary>
    void ShowBanner();

    void ShowInterstitial(string placement);

    void RequestInterstitial(string placement, bool showAtLoad);

    /// <summary>
    /// Shows a rewarded video for the placement. <paramref name="onReward"/> is called once, on the main thread,
    /// when the player has earned the reward; a skipped, failed or missing video calls nothing. A later request
    /// replaces the callback of one still pending.
    /// </summary>
    void RequestRewarded(Action onReward, string placement);

    /// <summary>The remove-ads offer was granted: the ad layer re-reads its switch from the saved store.</summary>
    void CheckRemoveAds();

    /// <summary>Opens the ad layer's privacy-options form, where the player changes the consent answer.</summary>
    void ShowPrivacyOptions();
}

/// <summary>
/// Where the menu reaches the ad layer. Until the ad layer installs itself in <see cref="Ads"/>, the default
/// writes one log line per call and pays every rewarded video on the next frame, so the offers and the coin shop
/// can be tried without any ads.
/// </summary>
public static class MenuServices
{
    public static IMenuAds Ads = LoggedMenuAds.Instance;

    /// <summary>Back to the logging default (tests, an ad layer that shuts down).</summary>
    public static void Reset() => Ads = LoggedMenuAds.Instance;

    /// <summary>The level-selection panel's interstitial hook, routed to the current ad layer.</summary>
    public static void ShowInterstitial(string placement) => Ads.ShowInterstitial(placement);
}

internal sealed class LoggedMenuAds : IMenuAds
{
    public static readonly LoggedMenuAds Instance = new();

    public void ShowBanner() => Debug.Log("Ads: show home banner");

    public void ShowInterstitial(string placement) => Debug.Log("Ads: show interstitial " + placement);

    public void RequestInterstitial(string placement, bool showAtLoad) =>
        Debug.Log(showAtLoad ? "Ads: request interstitial " + placement + " (show at load)" : "Ads: request interstitial " + placement);

    // One pending reward, like a real ad layer: a second request before the payment replaces the callback.
    private Action? _pending;
    private Fireline.Engine.Engine? _queuedOn;
    private readonly Action _pay;

    private LoggedMenuAds() => _pay = Pay;

    public void RequestRewarded(Action onReward, string placement)
    {
        Debug.Log("Ads: rewarded " + placement + " (no ad layer: reward granted)");
        _pending = onReward;
        // Paid on the next frame, the way a real reward reaches the main thread after the ad closes.
        var engine = Fireline.Engine.Engine.Current;
        if (_queuedOn == engine) return;
        _queuedOn = engine;
        engine.Dispatch.Enqueue(_pay);
    }

    private void Pay()
    {
        var reward = _pending;
        _pending = null;
        _queuedOn = null;
        reward?.Invoke();
    }

    public void CheckRemoveAds() => Debug.Log("Ads: remove ads switched on");

    public void ShowPrivacyOptions() => Debug.Log("Ads: privacy options (no ad layer: no form to show)");
}
