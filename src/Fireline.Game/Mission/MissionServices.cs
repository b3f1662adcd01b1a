using Fireline.Engine;

namespace Fireline.Game.Mission;

/// <summary>Status of a game-analytics progression event.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>What a mission asks of the ad layer. Every call returns at once; whether an ad shows is the ad layer's affair.</summary>
public interface IMissionAds
{
    /// <summary>Tells the banner layer that gameplay runs, then shows the gameplay banner.</summary>
    void ShowGameplayBanner();

    void RequestInterstitial(string placement, bool showAtLoad);

    void ShowInterstitial(string placement);

    /// <summary>A full-screen ad, or the cover that leads into one, is in front of the game.</summary>
    bool FullScreenAdShowing { get; }
}

/// <summary>What a mission reports to the analytics services.</summary>
public interface IMissionAnalytics
{
    /// <summary>A game-analytics progression event with its two name parts.</summary>
    void ProgressionEvent(ProgressionStatus status, string part1, string part2);

    /// <summary>A cloud analytics event without parameters.</summary>
    void CloudEvent(string name);
}

/// <summary>
/// Where the mission reaches the ad and analytics layers. Until those layers install themselves here, the
/// defaults write one log line per call, so a run shows what would have been asked.
/// </summary>
public static class MissionServices
{
    public static IMissionAds Ads = LoggedMissionAds.Instance;
    public static IMissionAnalytics Analytics = LoggedMissionAnalytics.Instance;

    /// <summary>Back to the logging defaults (tests, a layer that shuts down).</summary>
    public static void Reset()
    {
        Ads = LoggedMissionAds.Instance;
        Analytics = LoggedMissionAnalytics.Instance;
    }
}

internal sealed class LoggedMissionAds : IMissionAds
{
    public static readonly LoggedMissionAds Instance = new();

    public void ShowGameplayBanner() => Debug.Log("Ads: show gameplay banner");

    public void RequestInterstitial(string placement, bool showAtLoad) =>
        Debug.Log(showAtLoad ? "Ads: request interstitial " + placement + " (show at load)" : "Ads: request interstitial " + placement);

    public void ShowInterstitial(string placement) => Debug.Log("Ads: show interstitial " + placement);

    public bool FullScreenAdShowing => false;
}

internal sealed class LoggedMissionAnalytics : IMissionAnalytics
{
    public static readonly LoggedMissionAnalytics Instance = new();

    public void ProgressionEvent(ProgressionStatus status, string part1, string part2) =>
        Debug.Log("Analytics: progression " + status + " " + part1 + " " + part2);

    public void CloudEvent(string name) => Debug.Log("Analytics: event " + name);
}
