/*
 * Holds the ads layer's strings as constants, with two helpers that append a placement or an ad
 * unit to a finished line. The constants come in three shapes, and callers must treat each
 * accordingly: complete lines used as they are, lines with numbered placeholders that go through
 * string.Format, and prefixes ending in a space that the caller extends by concatenation. Some are
 * both a format and a prefix; those are formatted first and extended afterwards. The labels near
 * the end are drawn by AdsRootBuilder in boxes of fixed size, so their length matters too.
 */
namespace Fireline.Game.Ads;

/// <summary>
/// Log lines and player-facing labels of the ads layer, each spelled in one place. Interstitial lines begin with
/// "Ads_Logs", rewarded lines with "Ads_logs"; {0} is a placement's name. A line that does not name what it is
/// about gets the placement or ad unit after its own text, so a log read later still says which one it was.
/// </summary>
public static class AdsTexts
{
    /// <summary>
    /// Begins with a space because it is glued to a finished line: "No valid ad unit ID found."
    /// becomes "No valid ad unit ID found. (placement Splash)".
    /// </summary>
    public const string PlacementDetail = " (placement {0})";
    /// <summary>
    /// Banner events use this because home and gameplay banners of one type would otherwise log
    /// identical lines.
    /// </summary>
    public const string AdUnitDetail = " (ad unit {0})";

    // ---- ads root ----
    public const string LevelTotalPrefix = "MaxLevelCleared_Mode_";
    public const string WatchNetworkLost = "Zelvik Network not working";
    public const string RecheckFailed = "Network not working";
    public const string RecheckSucceeded = "Network working";
    /// <summary>
    /// Joined as prefix, adapter name, ending, so the spaces at the joins belong to these
    /// constants. An adapter called X gives "Adapter: X is initialized."
    /// </summary>
    public const string AdapterPrefix = "Adapter: ";
    public const string AdapterNotReady = " not ready.";
    /// <summary>
    /// Printed for every adapter state other than NotReady.
    /// </summary>
    public const string AdapterReady = " is initialized.";
    /// <summary>
    /// Logged only when consent gathering reports no error; the handler prints nothing for an
    /// error.
    /// </summary>
    public const string ConsentUpdated = "Google Mobile Ads consent updated.";
    public const string NoProbe = "Connectivity: no probe is running (services not started); the network is taken as up";
    /// <summary>
    /// An analytics event name, not just log text: a new spelling would be recorded as a different
    /// event. One call of LogFirebaseEvent sends it four times, with Started, Menu, Gameplay and
    /// then the caller's status.
    /// </summary>
    public const string ApplicationProgressEvent = "ApplicationProgress";
    public const string StatusParameter = "Status";
    public const string StatusStarted = "Started";
    public const string StatusMenu = "Menu";
    public const string StatusGameplay = "Gameplay";
    /// <summary>
    /// Passed to a mediation adapter together with the consent flag; it is neither logged nor
    /// shown.
    /// </summary>
    public const string ConsentVersion = "1.0.0";

    // ---- consent ----
    public const string PrivacyOptionsClosed = "Ads: privacy options closed";
    /// <summary>
    /// Ends in a colon and a space, so the reason is meant to follow directly.
    /// </summary>
    public const string PrivacyOptionsFailed = "Ads: the privacy options could not be shown: ";
    public const string NoInternetConnection = "No internet connection.";
    public const string ConsentAlreadyRunning = "Consent initialization is already in progress.";
    /// <summary>
    /// The quotes around {0} keep an empty or blank value visible in the log.
    /// </summary>
    public const string SplashTimerNotANumber = "Splash loading timer is not a number: '{0}'; the loading bar keeps its own length";

    // ---- interstitials ----
    public const string RemoteNotFetched = "Remote config data not fetched yet.";
    public const string InterstitialNotEnabled = "Interstitial ad config not enabled or found for placement: {0}";
    public const string FieldNotFound = "Field not found for placement: {0}";
    public const string ConfigNull = "Config is null for placement: {0}";
    public const string PlacementConfigNotFound = "Placement configuration not found.";
    /// <summary>
    /// A prefix without a placeholder: string.Format would not insert the id, so it has to be
    /// appended.
    /// </summary>
    public const string ReturningInterstitialId = "Returning interstitial ad unit ID: ";
    public const string NoValidAdUnitId = "No valid ad unit ID found.";
    /// <summary>
    /// Here {0} is a level, not a placement.
    /// </summary>
    public const string CompleteLevelToSeeAds = "Complete Level {0} to see Ads ";
    public const string AdIdEmpty = "Ad ID is empty. Cannot request ad.";
    public const string InterRequested = "Ads_Logs {0} Requested";
    public const string InterSwitchedOff = "Ads_Logs {0} is switched off in the remote document; not requested";
    public const string InterRequestedEarly = "Ads_Logs {0} Requested before the ad SDK is up; it is asked for once it is";
    /// <summary>
    /// Needs two arguments, the placement and then the error; string.Format throws if only one is
    /// given.
    /// </summary>
    public const string InterLoadError = "Ads_Logs {0} Load Error: {1}";
    public const string InterLoaded = "Ads_Logs {0} Loaded";
    public const string InterShowing = "Ads_Logs {0} Showing";
    public const string InterNotLoaded = "Ads_Logs {0} Not Loaded";
    public const string InterPanelClosed = "hcal";
    /// <summary>
    /// Here {0} is the name that was asked for and matched no placement.
    /// </summary>
    public const string UnknownPlacement = "Ads: no placement is named '{0}'";

    // ---- rewarded ----
    public const string RewFieldNotFound = "Ads_logs Field not found for placement: {0}";
    /// <summary>
    /// Differs from the interstitial wording by its prefix, whose lower-case "logs" lets a
    /// case-sensitive log search separate the two kinds.
    /// </summary>
    public const string RewConfigNull = "Ads_logs Config is null for placement: {0}";
    public const string RewConfigNotFound = "Ads_logs Config not found for placement: {0}";
    public const string RewPlacementConfigNotFound = "Ads_logs Placement configuration not found.";
    public const string RewReturningInterstitialId = "Ads_logs Returning interstitial ad unit ID: ";
    public const string RewReturningRewardedId = "Ads_logs Returning rewarded ad unit ID: ";
    public const string RewAdUnitNotConfigured = "Ads_logs Ad unit ID is not configured.";
    public const string RewAdIdEmpty = "Ads_logs Ad ID is empty. Cannot request ad.";
    public const string RewRequesting = "Ads_logs Requesting rewarded ad for placement: ";
    public const string RewLoadingInterstitial = "Ads_logs Loading Rewarded Interstitial Ad with ID: ";
    public const string RewLoadingRewarded = "Ads_logs Loading Rewarded Ad with ID: ";
    /// <summary>
    /// Takes the placement through {0} and the error after the colon. Format before appending,
    /// because braces inside an error text would be read as placeholders.
    /// </summary>
    public const string RewLoadFailed = "Ads_logs {0} Ad failed to load with error: ";
    public const string RewShowingRetry = "Ads_logs Showing retry panel due to ad load failure.";
    public const string RewRiLoaded = "Ads_logs {0} Rewarded Interstitial Ad loaded successfully.";
    public const string RewLoaded = "Ads_logs {0} Rewarded Ad loaded successfully.";
    public const string RewRequested = "Ads_logs {0} Rewarded Requested: ";
    public const string RewShowingRi = "Ads_logs {0} Showing Rewarded Interstitial Ad.";
    public const string RewShowing = "Ads_logs {0} Showing Rewarded Ad.";
    public const string RewNoAd = "Ads_logs {0} No ad available to show.";
    public const string RewDisplayingRi = "Ads_logs {0} Displaying Rewarded Interstitial Ad.";
    public const string RewDisplaying = "Ads_logs {0} Displaying Rewarded Ad.";
    public const string RewRiCompleted = "Ads_logs {0} Rewarded Interstitial Ad completed successfully.";
    public const string RewCompleted = "Ads_logs {0} Rewarded Ad completed successfully.";
    public const string RewClosed = "Ads_logs {0} Rewarded Ad closed.";
    public const string RewRiClosed = "Ads_logs {0} Rewarded Interstitial Ad closed.";
    /// <summary>
    /// Starts with "Ads:" unlike its neighbours, so a log search for "Ads_logs" does not find it.
    /// </summary>
    public const string RewardDropped = "Ads: no main-thread dispatcher; an earned reward is dropped";
    public const string RewRetryClicked = "Ads_logs Retry button clicked. Requesting rewarded ad again.";

    // ---- banners ----
    public const string BannerLoaded = "Banner view of type {0} loaded an ad with response: ";
    /// <summary>
    /// BannerManager formats the type in, appends the error and then adds the ad unit, in that
    /// order.
    /// </summary>
    public const string BannerLoadFailed = "Banner view of type {0} failed to load an ad with error: ";
    /// <summary>
    /// Takes type, amount and currency code. The caller formats with the invariant culture, so the
    /// amount has a decimal point whatever the device's language.
    /// </summary>
    public const string BannerPaid = "Banner view of type {0} paid {1} {2}.";
    public const string BannerImpression = "Banner view of type {0} recorded an impression.";
    public const string BannerClicked = "Banner view of type {0} was clicked.";
    public const string BannerOpened = "Banner view of type {0} full screen content opened.";
    public const string BannerClosed = "Banner view of type {0} full screen content closed.";
    /// <summary>
    /// Follows the longer loaded line from the same event, so one successful load leaves two lines
    /// in the log.
    /// </summary>
    public const string BannerAdLoaded = "Banner Ad Loaded: {0}";
    /// <summary>
    /// ShowBannerAd hides everything before it shows a banner, so this line also appears just ahead
    /// of each showing.
    /// </summary>
    public const string HidingBanners = "Hiding all non-React banners";
    public const string ShowingReactBanner = "Showing React Banner Ad: {0}";
    /// <summary>
    /// Logged only when a view is really brought up; a request made while another non-react banner
    /// is visible leaves no line.
    /// </summary>
    public const string ShowingBanner = "Showing Banner Ad: {0}";
    public const string HidingReactBanners = "Hiding React banners";

    // ---- panels a player reads ----
    public const string LeadInTitle = "AD BREAK";
    /// <summary>
    /// Drawn at size 20 in a box 500 wide and 36 high, so a longer text must be checked against it.
    /// </summary>
    public const string LeadInBody = "The game is paused. A short ad starts in a moment.";
    public const string RequestTitle = "LOADING VIDEO";
    public const string RequestBody = "Watch the video to the end to collect your reward.";
    public const string TimeoutTitle = "VIDEO NOT AVAILABLE";
    /// <summary>
    /// Has 420 units beside the retry bar's buttons; longer text would run towards them.
    /// </summary>
    public const string TimeoutBody = "No video could be loaded right now.";
    /// <summary>
    /// Shares its 150 wide button with an icon, which leaves 112 for the caption, while CANCEL has
    /// no icon and gets the full width.
    /// </summary>
    public const string RetryLabel = "RETRY";
    public const string CancelLabel = "CANCEL";
    public const string OfflineTitle = "NO CONNECTION";
    /// <summary>
    /// The one label for which the builder switches wrapping on.
    /// </summary>
    public const string OfflineBody = "Fireline cannot reach the network. The game is paused until you are back online.";
    public const string TryAgainLabel = "TRY AGAIN";
    public const string CheckingTitle = "CHECKING CONNECTION";
    public const string CheckingBody = "One moment...";
    public const string WelcomeTitle = "WELCOME BACK, SOLDIER";
    public const string WelcomeBody = "Your mission is waiting right where you left it.";
    public const string ContinueLabel = "CONTINUE";

    /// <summary>A line followed by the placement it is about.</summary>
    public static string ForPlacement(string line, object placement) =>
        line + string.Format(System.Globalization.CultureInfo.InvariantCulture, PlacementDetail, placement);

    /// <summary>A line followed by the ad unit it is about.</summary>
    public static string ForAdUnit(string line, string adUnitId) =>
        line + string.Format(System.Globalization.CultureInfo.InvariantCulture, AdUnitDetail, adUnitId);
}
