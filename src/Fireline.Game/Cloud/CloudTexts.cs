namespace Fireline.Game.Cloud;

/// <summary>Parameter keys, log lines and labels of the cloud services, each spelled in one place.</summary>
public static class CloudTexts
{
    public const string MonetizationKey = "Ads_Handler_01_Oct_2024";
    public const string ReviewKey = "Rate_Us_V_1";

    public const string FetchingData = "Fetching data...";
    public const string RetrievalNotFinished = "Retrieval hasn't finished.";
    /// <summary>{0} "FetchComplete", {1} "LastFetchStatus", {2} the status name; the \n is one line feed.</summary>
    public const string UnsuccessfulFormat = "{0} was unsuccessful\n{1}: {2}";
    public const string FetchCompleteName = "FetchComplete";
    public const string LastFetchStatusName = "LastFetchStatus";
    public const string RemoteDataLoadedFormat = "Remote data loaded and ready for use. Last fetch time {0}.";
    public const string FirebaseInitialised = "Firebase Initialised";

    public const string PermissionGranted = "permission granted!!";
    public const string TokenReceived = "Received Registration Token: ";
    public const string MessageReceivedFrom = "Received a new message from: ";

    public const string ServicesNotRunning = "Cloud services are not running";

    public const string PermissionTitle = "Allow notifications?";
    // Messages are fetched while the game runs; nothing reaches the desktop once it is closed.
    public const string PermissionBody = "Get word of new missions and rewards while you play.";
    public const string AllowLabel = "ALLOW";
    public const string NotNowLabel = "NOT NOW";

    public const string LinkNotOpenedTitle = "Could not open the browser";
    public const string CopyLinkLabel = "COPY LINK";
    public const string LinkCopiedLabel = "COPIED";
    public const string LinkNotCopiedLabel = "COPY FAILED";
    public const string CloseLabel = "CLOSE";
}
