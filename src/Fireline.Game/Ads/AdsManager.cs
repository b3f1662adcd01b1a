using Fireline.Engine;
using Fireline.Game.Cloud;

namespace Fireline.Game.Ads;

/// <summary>
/// The ads service root: made once in the splash scene and kept across every scene load for the life of the
/// process. This file holds its fields, its creation and the hand-over of the remote documents; the ad SDK start,
/// consent, connectivity and the application-pause handling live in the other AdsManager.*.cs files.
/// </summary>
public sealed partial class AdsManager : Behaviour
{
    /// <summary>The live instance; every other part reaches the ads layer through it.</summary>
    public static AdsManager? Instance;

    /// <summary>Cloud services bootstrap; its <c>remoteConfig</c> fetches the documents.</summary>
    public FirebaseInitialize? firebaseInitialize;

    /// <summary>The monetization document: a default one (everything off) until a remote one is applied.</summary>
    public RootConfig configData = RootConfig.CreateDefault();
    public RootReview reviewData = new();
    /// <summary>A remote document has been applied; the ads layer stays idle until then.</summary>
    public bool configDataFetched;

    public string PlayerPref_Level_Complete = "Level";
    public string PlayerPref_RemoveAds = "RemoveAds";
    public bool RemoveAds;

    /// <summary>The app itself put a full-screen ad or a permission dialog up; the pause that follows opens no welcome panel.</summary>
    public bool appShowingAd;
    /// <summary>Interstitial veto: while set, a pending interstitial is dropped instead of shown.</summary>
    public bool stopInter;
    public bool noInternet;
    /// <summary>Time scale saved when lost connectivity froze the game.</summary>
    public float currentTimescale;
    public bool isSplashScreen = true;

    public GameObject? rewardedRequestPanel;
    public GameObject? rewardedRequestTimeoutPanel;
    public GameObject? interstitialScreen;
    public GameObject? welcomePanel;
    public GameObject? welcomeBackAd;
    public GameObject? ResoponseWaitPopUp;
    public GameObject? RetryPanel;

    protected override void Awake()
    {
        if (!Instance.IsAlive()) Instance = this;
        // Kept across loads even when it did not become the instance, as the scene asked.
        DontDestroyOnLoad(gameObject);
        Application.sleepTimeout = SleepTimeout.NeverSleep;
    }

    /// <summary>Takes the remote documents (review first, then monetization) and starts the ad SDK.</summary>
    public void UpdateRemote(RootConfig config, RootReview review)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(review);
        reviewData = review;
        configData = config;
        configDataFetched = true;
        InitAdmob();
    }

    /// <summary>Starts the ad SDK from <see cref="configData"/>; supplied by the ad SDK start-up.</summary>
    partial void InitAdmob();
}
