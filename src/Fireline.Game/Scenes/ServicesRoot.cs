using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Cloud;
using Fireline.Game.Diagnostics;
using Fireline.Game.Menus;
using Fireline.Game.Mission;

namespace Fireline.Game.Scenes;

/// <summary>
/// The objects that live for the whole process, made in the splash scene and kept across every load: the ads
/// root (with the cloud bootstrap, remote configuration, push notifications and game analytics under it, and
/// the notification question and toasts on their own canvas, and the mute while the window is in the background)
/// and the error and stall monitor.
/// </summary>
public static class ServicesRoot
{
    public const string AdsRootName = "Ads Manager";
    public const string FirebaseName = "Firebase";
    public const string GameAnalyticsName = "GameAnalytics";
    public const string NotificationsName = "Notifications";
    public const string ErrorMonitorName = "GlobalErrorMonitor";

    /// <summary>
    /// Sorting order of the notification canvas: above every scene canvas and the ad SDK's own (its banners and
    /// its consent form), as the platform's dialogs are; the notice of a link the consent form could not open
    /// reads over the form.
    /// </summary>
    public const int NotificationsSortingOrder = 33000;

    private static Fireline.Engine.Engine? _madeFor;

    /// <summary>Makes the kept objects; does nothing when they already exist (the splash scene loaded again).</summary>
    public static void Create()
    {
        var engine = Fireline.Engine.Engine.Current;
        if (ReferenceEquals(_madeFor, engine) && AdsManager.Instance.IsAlive()) return;
        // Objects of an earlier engine in this process (tests, a second host run) are not this run's.
        if (!ReferenceEquals(_madeFor, engine)) ForgetInstances();
        _madeFor = engine;

        // The instances are published at once (Awake keeps them), so that the rest of the splash builder and the
        // first frame can reach them.
        var root = new GameObject(AdsRootName);
        Component.DontDestroyOnLoad(root);
        var ads = AdsManager.Instance = root.AddComponent<AdsManager>();

        var firebase = Child(root, FirebaseName);
        var bootstrap = FirebaseInitialize.Instance = firebase.AddComponent<FirebaseInitialize>();
        var remoteConfig = firebase.AddComponent<RemoteConfig>();
        var push = firebase.AddComponent<PushNotification>();
        bootstrap.remoteConfig = remoteConfig;
        bootstrap.pushNotification = push;
        ads.firebaseInitialize = bootstrap;

        Child(root, GameAnalyticsName).AddComponent<GameAnalyticsInit>();
        root.AddComponent<FocusMute>();

        var (dialog, toasts) = BuildNotificationCanvas(root);
        push.permissionDialog = dialog;
        push.toasts = toasts;

        // Mission analytics go to the cloud and game analytics services from here on.
        MissionServices.Analytics = new CloudMissionAnalytics();
        // The ad SDK's consent form links the same policy as the splash.
        Fireline.Services.Ads.ConsentForm.PrivacyPolicyUrl = SplashScene.PrivacyUrl;

        if (!GlobalErrorMonitor.instance.IsAlive())
        {
            var monitor = new GameObject(ErrorMonitorName);
            Component.DontDestroyOnLoad(monitor);
            GlobalErrorMonitor.instance = monitor.AddComponent<GlobalErrorMonitor>();
        }
    }

    /// <summary>Clears the single-instance fields, so that the next objects made become the instances.</summary>
    public static void ForgetInstances()
    {
        AdsManager.Instance = null;
        FirebaseInitialize.Instance = null;
        GlobalErrorMonitor.instance = null;
        _madeFor = null;
    }

    // ---------------- notification canvas ----------------

    /// <summary>Under a dialog of the platform's: dark enough that the panel below does not read through it.</summary>
    private static readonly Color Dimmer = new(0.01f, 0.02f, 0.04f, 0.86f);
    private static readonly Color Panel = new(0.06f, 0.08f, 0.11f, 0.94f);
    private static readonly Color Muted = new(0.72f, 0.76f, 0.82f);
    private static readonly Color Accent = new(0.95f, 0.55f, 0.15f);
    private static readonly Color Quiet = new(1f, 1f, 1f, 0.12f);

    private static (NotificationPermissionDialog, NotificationToasts) BuildNotificationCanvas(GameObject root)
    {
        var canvasObject = Child(root, NotificationsName);
        canvasObject.AddComponent<Canvas>().sortingOrder = NotificationsSortingOrder;

        // The question: a dimmer over the whole screen (it takes the pointer) and a panel.
        var modal = Element(canvasObject, "Permission Dialog", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        AddImage(modal, Dimmer, 0f);
        // It stands for the phone's own permission screen, which takes the foreground: the game is held behind it.
        modal.AddComponent<SystemDialog>().pausesApplication = true;
        modal.AddComponent<HideInEnable>();
        var panel = Element(modal, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 260));
        AddImage(panel, Panel, 20f, border: 2f);
        var title = Label(panel, "Title", CloudTexts.PermissionTitle, 32, bold: true, new Vector2(0, 78), new Vector2(460, 50));
        Label(panel, "Body", CloudTexts.PermissionBody, 20, bold: false, new Vector2(0, 14), new Vector2(440, 64)).color = Muted;
        var notNow = TextButton(panel, "Not Now", CloudTexts.NotNowLabel, new Vector2(-120, -78), Quiet, Color.White);
        var allow = TextButton(panel, "Allow", CloudTexts.AllowLabel, new Vector2(120, -78), Accent, new Color(0.08f, 0.08f, 0.1f));
        var dialog = canvasObject.AddComponent<NotificationPermissionDialog>();
        dialog.panel = modal;
        dialog.title = title;
        // The question has no way back: the focus starts on ALLOW and NOT NOW is one step left, as on the phone.
        allow.firstFocus = true;
        allow.onClick.AddListener(dialog.Allow);
        notNow.onClick.AddListener(dialog.NotNow);
        modal.SetActive(false);

        // The toast: a slim bar at the top of the screen that does not take the pointer.
        var toast = Element(canvasObject, "Toast", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(620, 92));
        AddImage(toast, Panel, 16f, border: 1.5f).raycastTarget = false;
        var toastTitle = Label(toast, "Title", "", 24, bold: true, new Vector2(0, 18), new Vector2(580, 34));
        toastTitle.color = Accent;
        var toastBody = Label(toast, "Body", "", 19, bold: false, new Vector2(0, -16), new Vector2(580, 36));
        var toasts = canvasObject.AddComponent<NotificationToasts>();
        toasts.toast = toast;
        toasts.titleText = toastTitle;
        toasts.bodyText = toastBody;
        toast.SetActive(false);

        BuildLinkNotice(canvasObject);
        return (dialog, toasts);
    }

    /// <summary>
    /// The notice for a link the desktop could not open: below the toasts' place, over a dimmer of the whole screen
    /// that takes the pointer, so it reads as a dialog of its own rather than over the title and offers of the menu.
    /// </summary>
    internal static LinkNotice BuildLinkNotice(GameObject canvasObject)
    {
        var dimmer = Element(canvasObject, "Link Notice", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        AddImage(dimmer, Dimmer, 0f);
        dimmer.AddComponent<SystemDialog>();
        dimmer.AddComponent<HideInEnable>();
        var panel = Element(dimmer, "Box", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(720, 128));
        AddImage(panel, Panel, 16f, border: 1.5f);
        var title = Label(panel, "Title", CloudTexts.LinkNotOpenedTitle, 24, bold: true, new Vector2(0, 38), new Vector2(680, 34));
        title.color = Accent;
        var address = Label(panel, "Address", "", 18, bold: false, new Vector2(0, 4), new Vector2(680, 30));
        address.color = Muted;
        var copy = TextButton(panel, "Copy Link", CloudTexts.CopyLinkLabel, new Vector2(-110, -38), Accent, new Color(0.08f, 0.08f, 0.1f), new Vector2(200, 40));
        var close = TextButton(panel, "Close", CloudTexts.CloseLabel, new Vector2(110, -38), Quiet, Color.White, new Vector2(200, 40));
        var notice = canvasObject.AddComponent<LinkNotice>();
        notice.panel = dimmer;
        notice.titleText = title;
        notice.addressText = address;
        notice.copyLabel = copy.GetComponentInChildren<Text>();
        copy.onClick.AddListener(notice.CopyLink);
        close.focusRole = FocusRole.Back;
        close.onClick.AddListener(notice.Close);
        dimmer.SetActive(false);
        return notice;
    }

    // ---------------- helpers ----------------

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>A UI element: stretched over its parent when the anchors differ, else centred on the anchor.</summary>
    private static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        RectTransform.CreateElement(parent, name, anchorMin, anchorMax, new Vector2(0.5f, 0.5f), position, size);

    private static Image AddImage(GameObject go, Color color, float radius, float border = 0f)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.borderWidth = border;
        return image;
    }

    private static Text Label(GameObject parent, string name, string text, int size, bool bold, Vector2 position, Vector2 box)
    {
        var t = Element(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, box).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.bold = bold;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    private static Button TextButton(GameObject parent, string name, string label, Vector2 position, Color fill, Color labelColor) =>
        TextButton(parent, name, label, position, fill, labelColor, new Vector2(200, 60));

    private static Button TextButton(GameObject parent, string name, string label, Vector2 position, Color fill, Color labelColor, Vector2 size)
    {
        var go = Element(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        var button = go.AddComponent<Button>();
        button.targetGraphic = AddImage(go, fill, 14f);
        Label(go, "Label", label, size.Y >= 60 ? 22 : 18, bold: true, Vector2.Zero, size).color = labelColor;
        return button;
    }
}
