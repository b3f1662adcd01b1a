/*
 * Starts the services and the game's service root, then steps frames to check cloud
 * initialisation, the notification permission question and push message toasts. Game time and real
 * time are kept apart on purpose: the permission delay runs in game time and stops at time scale
 * 0, while a toast counts real seconds. Waits on the server go through FramesUntilReal or a flush.
 * Each test calls StartGame first, because the shortcuts to the bootstrap, dialog and toasts rely
 * on the instance it brings up.
 */
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Cloud;
using Fireline.Game.Scenes;
using Fireline.Services;

namespace Fireline.Game.Tests.Cloud;

/// <summary>The cloud start-up, push messaging and the notification question, with the real server behind them.</summary>
public sealed class CloudBootstrapTests : CloudTest
{
    /// <summary>
    /// These three look the objects up at each use instead of storing them, so they follow the
    /// instance of the running test.
    /// </summary>
    private static FirebaseInitialize Bootstrap => FirebaseInitialize.Instance!;
    private static NotificationPermissionDialog Dialog => Bootstrap.pushNotification!.permissionDialog!;
    private static NotificationToasts Toasts => Bootstrap.pushNotification!.toasts!;

    /// <summary>
    /// The services have to be running before the root that uses them is created.
    /// </summary>
    private void StartGame()
    {
        StartServices();
        ServicesRoot.Create();
    }

    [Fact]
    public async Task TheStartUpSwitchesAnalyticsOnAndSendsNamedEvents()
    {
        StartGame();
        int initialized = 0;
        // Subscribed before any frame is stepped, so the start-up cannot finish unheard and the
        // count of one is exact.
        Bootstrap.OnInitialized.AddListener(() => initialized++);
        Assert.Null(Services.Analytics.CollectionEnabled);
        Assert.True(FramesUntil(() => Lines(CloudTexts.FirebaseInitialised).Count == 1));
        Assert.Equal(1, initialized);
        Assert.True(Services.Analytics.CollectionEnabled);
        Assert.True(Services.GameAnalytics.IsInitialized);

        Bootstrap.FirebaseEvent("menu_opened");
        Assert.Single(Lines("menu_opened", LogType.Log));
        // Events travel to the server in the background. Reading the stored ones without this
        // flush could come too early.
        Assert.True(await Services.FlushAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(("cloud", "menu_opened"), StoredEvents());
    }

    [Fact]
    public void ThePermissionIsAskedAfterFourGameSecondsAndAllowIsRemembered()
    {
        StartGame();
        Step(1);
        Time.timeScale = 0f; // behind the consent form, say: the delay stands still
        // Ten frozen seconds add nothing to the delay. Afterwards 3.9 seconds stay short of the
        // four, and 0.2 more make 4.1, which crosses them.
        StepSeconds(10f);
        Assert.False(Dialog.IsOpen);
        Time.timeScale = 1f;
        StepSeconds(3.9f);
        Assert.False(Dialog.IsOpen);
        StepSeconds(0.2f);
        Assert.True(Dialog.IsOpen);
        Assert.True(Dialog.panel!.activeSelf);
        // The question stands for the phone's own permission screen: the pause it causes is the one the ads root
        // was told of, so the flag is spent on it, and the game waits behind it.
        Assert.False(AdsManager.Instance!.appShowingAd);
        Assert.True(Application.isSystemDialogShowing);
        float shown = Time.time;
        StepSeconds(3f);
        // Three seconds of stepping leave game time exactly where it was, which shows the game is
        // held while the question is open.
        Assert.Equal(shown, Time.time);
        Assert.Empty(Lines(CloudTexts.PermissionGranted));

        Dialog.Allow();
        Assert.False(Dialog.panel.activeSelf);
        // Back from it, as from any pause: the interstitial veto runs.
        Assert.True(AdsManager.Instance.stopInter);
        Assert.False(Application.isSystemDialogShowing);
        Assert.True(Services.Platform.HasPermission(PlatformServices.PostNotifications));
        Assert.True(File.Exists(Path.Combine(ClientFolder, PlatformServices.PermissionsFile)));
    }

    [Fact]
    public void APermissionAlreadyHeldIsOnlyLogged()
    {
        // The grant is on disk before the game starts, so it counts as held from an earlier run.
        // Five seconds then take the test past the moment the question would open.
        Directory.CreateDirectory(ClientFolder);
        File.WriteAllText(Path.Combine(ClientFolder, PlatformServices.PermissionsFile), """{"granted": ["android.permission.POST_NOTIFICATIONS"]}""");
        StartGame();
        StepSeconds(5f);
        Assert.Single(Lines(CloudTexts.PermissionGranted));
        Assert.False(Dialog.IsOpen);
        Assert.False(AdsManager.Instance!.appShowingAd);
    }

    [Fact]
    public void TheDialogButtonsAnswerThroughClicks()
    {
        StartGame();
        StepSeconds(4.2f);
        Assert.True(Dialog.IsOpen);
        var notNow = Dialog.panel!.transform.FindDeep("Not Now")!.GetComponent<Button>()!;
        Click(notNow);
        Assert.False(Dialog.IsOpen);
        Assert.Equal(PermissionState.Denied, Services.Platform.GetPermissionState(PlatformServices.PostNotifications));
    }

    /// <summary>
    /// Drives the real input path: the button's centre is converted from canvas to screen units,
    /// and press and release each get a frame of their own so that both are seen.
    /// </summary>
    private void Click(Button button)
    {
        var canvas = button.GetComponentInParent<Canvas>()!;
        var centre = canvas.CanvasToScreen(button.GetComponent<RectTransform>()!.GetCanvasRect()).center;
        Engine.Input.MousePosition = centre;
        Engine.Input.SetMouseButton(0, true);
        Step(1);
        Engine.Input.SetMouseButton(0, false);
        Step(1);
    }

    [Fact]
    public async Task MessagesAreLoggedOnceAndShownAsToastsOnceAllowed()
    {
        StartGame();
        StepSeconds(4.2f);
        Dialog.Allow();
        Assert.True(FramesUntilReal(() => Lines(CloudTexts.TokenReceived).Count > 0), "no token");
        Assert.Equal(CloudTexts.TokenReceived, Assert.Single(Lines(CloudTexts.TokenReceived))); // the token itself is not logged

        // A second successful start-up does not subscribe the handlers again.
        Bootstrap.InitializeFirebase();
        // Waits for the second start-up to complete. Had it subscribed the handlers again, the
        // message below would be logged twice and the single-line check would fail.
        Assert.True(FramesUntil(() => Lines(CloudTexts.FirebaseInitialised).Count == 2));

        using (var sent = await OperatorAsync(HttpMethod.Post, "v1/messaging/messages", """{"title": "Double coins", "body": "This weekend only", "from": "HQ"}"""))
            Assert.True(sent.IsSuccessStatusCode);
        // The message comes by way of the server, so this wait is bounded in real time and not by
        // a number of frames.
        Assert.True(FramesUntilReal(() => Toasts.IsShowing), "no toast");
        Assert.Equal(CloudTexts.MessageReceivedFrom + "HQ", Assert.Single(Lines(CloudTexts.MessageReceivedFrom)));
        Assert.True(Toasts.toast!.activeSelf);
        Assert.Equal("Double coins", Toasts.titleText!.text);
        Assert.Equal("This weekend only", Toasts.bodyText!.text);

        // The toast leaves after its seconds of real time, also while the game is frozen.
        Time.timeScale = 0f;
        StepSeconds(Toasts.showSeconds + 0.1f);
        Assert.False(Toasts.toast.activeSelf);
    }

    [Fact]
    public void ToastsWaitTheirTurn()
    {
        StartGame();
        Step(1);
        var a = new PushMessage(1, "HQ", "First", "");
        var b = new PushMessage(2, "HQ", "", "no title");
        Toasts.Show(a);
        // Arrives while the first toast is up, so it is queued: the title still reads "First"
        // until that toast's time is over.
        Toasts.Show(b);
        Assert.Equal("First", Toasts.titleText!.text);
        StepSeconds(Toasts.showSeconds + 0.05f);
        Assert.Equal("HQ", Toasts.titleText.text); // no title: the sender stands in
        Assert.True(Toasts.toast!.activeSelf);
        // Nothing is left in the queue after the second toast, so this time the panel closes
        // instead of changing its text.
        StepSeconds(Toasts.showSeconds + 0.05f);
        Assert.False(Toasts.toast.activeSelf);
    }
}
