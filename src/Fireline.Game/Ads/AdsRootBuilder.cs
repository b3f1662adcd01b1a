/*
 * Builds the ad services and their hidden panels under one ads root and stores each in a field of
 * that root or, for the splash ad, of its interstitial manager. Attach is the entry point: it
 * makes the services first, because the panel builders bind buttons and the lead-in ring to them,
 * then the two ad-handler objects, then one canvas with the panels, and routes the game's ad calls
 * last. The panel builders are composed from the small helpers at the end, which fix anchors and
 * colours and pass the drawing work to UiKit. Panels and handler objects are left inactive, so
 * later code shows a panel by activating it. The class itself holds only read-only colours and an
 * anchor.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.SceneFlow;
using Fireline.Game.Scenes;

namespace Fireline.Game.Ads;

/// <summary>
/// Fills the ads root with what hangs under it for the whole process: the main-thread dispatcher, the three ad
/// managers, the consent controller, the two ad-handler objects (splash and welcome-back interstitials) and the
/// panels a player sees around ads (interstitial cover with its lead-in, rewarded request panel, retry bar,
/// connectivity retry panel, response-wait pop-up, welcome-back panel). Then routes the mission's, the menu's and
/// the level selection's ad calls to it.
/// </summary>
public static class AdsRootBuilder
{
    /// <summary>Above the scenes' own canvases and the notification canvas, below the ad SDK's screens.</summary>
    public const int PanelsSortingOrder = 2000;

    /// <summary>
    /// Marks what should catch the eye: the badge, the progress fills and the primary buttons. Dark
    /// text goes on it, white on the plain button face.
    /// </summary>
    private static readonly Color Accent = new(1f, 0.62f, 0.1f);
    private static readonly Color PanelColor = new(0.06f, 0.08f, 0.11f, 0.94f);
    /// <summary>
    /// At 0.97 alpha the cover all but hides the game, while the 0.6 shade behind the other panels
    /// lets it show through.
    /// </summary>
    private static readonly Color CoverColor = new(0.03f, 0.04f, 0.06f, 0.97f);
    private static readonly Color ShadeColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Muted = new(0.72f, 0.76f, 0.82f);
    private static readonly Color ButtonFace = new(1f, 1f, 1f, 0.12f);
    private static readonly Color DarkText = new(0.08f, 0.08f, 0.1f);
    private static readonly Color Danger = new(0.92f, 0.32f, 0.22f);
    /// <summary>
    /// Centre anchor. Offsets count from the parent's centre with y growing upward, so (0, -98)
    /// lies below the middle.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>Builds once per ads root; a root that already has its managers is left as it is.</summary>
    public static void Attach(AdsManager ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        // This one field stands for the whole set, so a second call neither duplicates children
        // nor reaches the routing step at the end.
        if (ads.interstitialManager != null) return;
        var root = ads.gameObject;

        // Each service sits on its own child of the root. The root is kept across scene loads, and
        // its children stay with it.
        ads.dispatcher = Child(root, "Main Thread Dispatcher").AddComponent<MainThreadDispatcher>();
        ads.interstitialManager = Child(root, "Interstitial Manager").AddComponent<InterstitialManager>();
        ads.rewardedManager = Child(root, "Rewarded Manager").AddComponent<RewardedManager>();
        ads.bannerManager = Child(root, "Banner Manager").AddComponent<BannerManager>();
        // The start-up step after SDK initialization gathers consent only if this field is set.
        ads._consentController = Child(root, "Consent Controller").AddComponent<ConsentController>();

        // The splash handler is kept by the interstitial manager, the welcome-back one by the
        // root, whose SDK start-up activates it and so triggers its first load.
        ads.interstitialManager.splashAd = AdHandlerObject(root, "Splash Ad", InterstitialPlacements.Splash);
        ads.welcomeBackAd = AdHandlerObject(root, "Welcome Back Ad", InterstitialPlacements.Welcome_Back_Resume);

        var canvasObject = Child(root, "Ads Panels");
        canvasObject.AddComponent<Canvas>().sortingOrder = PanelsSortingOrder;
        // The managers must exist by now: the cover reads its lead-in length from one, and the
        // retry bar binds its buttons to the other.
        ads.interstitialScreen = BuildInterstitialCover(canvasObject, ads.interstitialManager);
        ads.rewardedRequestPanel = BuildRewardedRequestPanel(canvasObject);
        ads.rewardedRequestTimeoutPanel = BuildRetryBar(canvasObject, ads.rewardedManager);
        ads.RetryPanel = BuildOfflinePanel(canvasObject, ads);
        ads.ResoponseWaitPopUp = BuildResponseWaitPopUp(canvasObject);
        ads.welcomePanel = BuildWelcomePanel(canvasObject, ads);

        // Comes last, so that calls routed to the ads root find its managers and panels in place.
        GameAds.Install();
    }

    // An inactive object whose ad handler loads its placement when switched on and shows it when switched off.
    private static GameObject AdHandlerObject(GameObject root, string name, InterstitialPlacements placement)
    {
        var go = Child(root, name);
        // Switched off before the handler is added, so enabling cannot ask for an ad before the
        // placement and both listeners are set.
        go.SetActive(false);
        var handler = go.AddComponent<AdHandler>();
        handler.interstitialPlacement = placement;
        handler.enableEvent.AddListener(handler.LoadInter);
        handler.disableEvent.AddListener(handler.ShowInter);
        return go;
    }

    // ---------------- panels ----------------

    private static GameObject BuildInterstitialCover(GameObject canvas, InterstitialManager interstitials)
    {
        var cover = Fill(canvas, "Interstitial Screen");
        AddImage(cover, CoverColor, 0f);
        cover.AddComponent<CanvasGroup>();

        // First child: the lead-in shown while the ad is being put up. Its ring fills over the lead-in, in real time.
        var leadIn = Element(cover, "Lead In", Mid, Vector2.Zero, new Vector2(560, 250));
        AddImage(leadIn, PanelColor, 22f, 1.5f);
        var badge = Element(leadIn, "Badge", new Vector2(0.5f, 1f), new Vector2(0, -38), new Vector2(64, 30));
        AddImage(badge, Accent, 6f);
        Label(badge, "Label", "AD", 18, Vector2.Zero, new Vector2(64, 30), bold: true, color: DarkText);
        Label(leadIn, "Title", AdsTexts.LeadInTitle, 34, new Vector2(0, 32), new Vector2(500, 48), bold: true);
        Label(leadIn, "Body", AdsTexts.LeadInBody, 20, new Vector2(0, -16), new Vector2(500, 36), color: Muted);
        var ringTrack = Element(leadIn, "Ring Track", Mid, new Vector2(0, -76), new Vector2(44, 44));
        // A radius of 22 on a 44 by 44 square gives a circle. This faint track has the same place
        // and size as the ring and shows the part still to fill.
        AddImage(ringTrack, new Color(1f, 1f, 1f, 0.12f), 22f);
        var ring = Element(leadIn, "Ring", Mid, new Vector2(0, -76), new Vector2(44, 44));
        var ringImage = AddImage(ring, Accent, 22f);
        ringImage.fillMethod = FillMethod.Radial360;
        ringImage.fillOrigin = 2;
        ringImage.fillAmount = 0f;
        // The relay sits on the lead-in, not on the cover, so the ring restarts whenever the
        // lead-in itself becomes active.
        var relay = leadIn.AddComponent<OnEnableEvent>();
        relay.@event.AddListener(() =>
        {
            // An earlier fill may still be running if the lead-in was hidden halfway. It is
            // stopped first, or two tweens would write the same fill amount.
            Engine.Engine.Current.Tweens.Kill(ringImage);
            ringImage.fillAmount = 0f;
            // The length is read at each showing, so a changed leadInSeconds applies from the next
            // one. Real time keeps the ring moving while the time scale is zero.
            ringImage.FillTo(1f, interstitials.leadInSeconds).SetRealTime();
        });
        cover.SetActive(false);
        return cover;
    }

    /// <summary>
    /// Has no button of its own, so whoever activates it must also deactivate it.
    /// </summary>
    private static GameObject BuildRewardedRequestPanel(GameObject canvas)
    {
        var shade = Shade(canvas, "Rewarded Request Panel");
        var panel = Element(shade, "Panel", Mid, Vector2.Zero, new Vector2(580, 250));
        AddImage(panel, PanelColor, 22f, 1.5f);
        Icon(panel, UiIcons.Video, Accent, new Vector2(0, 72), 56);
        Label(panel, "Title", AdsTexts.RequestTitle, 32, new Vector2(0, 10), new Vector2(520, 46), bold: true);
        Label(panel, "Body", AdsTexts.RequestBody, 20, new Vector2(0, -36), new Vector2(520, 34), color: Muted);
        var dots = Element(panel, "Progress", Mid, new Vector2(0, -86), new Vector2(220, 8));
        // Radius 4 is half the bar's height of 8, which makes fully rounded ends.
        AddImage(dots, new Color(1f, 1f, 1f, 0.12f), 4f);
        var fill = Fill(dots, "Fill");
        var fillImage = AddImage(fill, Accent, 4f);
        fillImage.fillMethod = FillMethod.Horizontal;
        fillImage.fillAmount = 0f;
        var relay = shade.AddComponent<OnEnableEvent>();
        relay.@event.AddListener(() =>
        {
            // The sweep below repeats without end, so without this each new showing would add
            // another tween on the same image.
            Engine.Engine.Current.Tweens.Kill(fillImage);
            fillImage.fillAmount = 0f;
            // Shows activity, not real progress: the bar fills in 1.2 seconds and starts over for
            // as long as the request lasts.
            fillImage.FillTo(1f, 1.2f).SetRealTime().SetLoops(-1);
        });
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// Only the bar at the bottom is drawn as a panel, but the shade behind it still covers the
    /// whole screen, so the player has to answer with Retry or Cancel.
    /// </summary>
    private static GameObject BuildRetryBar(GameObject canvas, RewardedManager rewarded)
    {
        var shade = Shade(canvas, "Rewarded Retry Bar");
        // Anchored to the bottom edge: with its centre at 110 and a height of 130, the bar spans
        // 45 to 175 above that edge.
        var bar = Element(shade, "Bar", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(820, 130));
        AddImage(bar, PanelColor, 22f, 1.5f);
        Icon(bar, UiIcons.Video, Danger, new Vector2(-350, 0), 44);
        // Centred at -110 and 420 wide, the text runs from -320 to 100. That clears the icon,
        // which ends at -328, and the buttons, which begin at 150. Moving one of them means
        // checking the others.
        Label(bar, "Title", AdsTexts.TimeoutTitle, 26, new Vector2(-110, 20), new Vector2(420, 36), TextAnchor.MiddleLeft, bold: true);
        Label(bar, "Body", AdsTexts.TimeoutBody, 19, new Vector2(-110, -20), new Vector2(420, 30), TextAnchor.MiddleLeft, color: Muted);
        var retry = Button(bar, "Retry", AdsTexts.RetryLabel, UiIcons.Restart, new Vector2(225, 28), new Vector2(150, 52), primary: true);
        retry.firstFocus = true;
        retry.onClick.AddListener(rewarded.OnRetryButtonClicked);
        // Stacked under Retry with a gap of 8: Retry spans 2 to 54 vertically, Cancel -54 to -6.
        var cancel = Button(bar, "Cancel", AdsTexts.CancelLabel, null, new Vector2(225, -30), new Vector2(150, 48), primary: false);
        // Gives Cancel the back role in focus navigation, while Retry holds the first focus.
        cancel.focusRole = FocusRole.Back;
        cancel.onClick.AddListener(rewarded.OnCancelButtonClicked);
        // Cancel hides the bar here besides telling the manager. Retry has no such listener and
        // only calls the manager.
        cancel.onClick.AddListener(() => shade.SetActive(false));
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// Offers no way to dismiss it: its one button asks the ads root to check the connection again.
    /// </summary>
    private static GameObject BuildOfflinePanel(GameObject canvas, AdsManager ads)
    {
        var shade = Shade(canvas, "Retry Panel");
        var panel = Element(shade, "Panel", Mid, Vector2.Zero, new Vector2(620, 320));
        AddImage(panel, PanelColor, 22f, 1.5f);
        Icon(panel, UiIcons.Close, Danger, new Vector2(0, 104), 52);
        Label(panel, "Title", AdsTexts.OfflineTitle, 36, new Vector2(0, 46), new Vector2(560, 50), bold: true);
        var body = Label(panel, "Body", AdsTexts.OfflineBody, 20, new Vector2(0, -14), new Vector2(540, 60), color: Muted);
        // The offline text is two sentences, too long for one line of the 540 wide box, whose
        // height of 60 leaves room for a second.
        body.wrap = true;
        var retry = Button(panel, "Try Again", AdsTexts.TryAgainLabel, UiIcons.Restart, new Vector2(0, -98), new Vector2(240, 60), primary: true);
        retry.onClick.AddListener(ads.CheckInternetAgain);
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// Text only, with no button or callback. The code that activates it must deactivate it when
    /// the check ends.
    /// </summary>
    private static GameObject BuildResponseWaitPopUp(GameObject canvas)
    {
        var shade = Shade(canvas, "Response Wait Pop Up");
        var panel = Element(shade, "Panel", Mid, Vector2.Zero, new Vector2(460, 160));
        AddImage(panel, PanelColor, 22f, 1.5f);
        Label(panel, "Title", AdsTexts.CheckingTitle, 28, new Vector2(0, 24), new Vector2(420, 40), bold: true);
        Label(panel, "Body", AdsTexts.CheckingBody, 20, new Vector2(0, -24), new Vector2(420, 30), color: Muted);
        shade.SetActive(false);
        return shade;
    }

    private static GameObject BuildWelcomePanel(GameObject canvas, AdsManager ads)
    {
        var shade = Shade(canvas, "Welcome Panel");
        var panel = Element(shade, "Panel", Mid, Vector2.Zero, new Vector2(620, 300));
        AddImage(panel, PanelColor, 22f, 1.5f);
        Icon(panel, UiIcons.Star, Accent, new Vector2(0, 94), 52);
        Label(panel, "Title", AdsTexts.WelcomeTitle, 34, new Vector2(0, 36), new Vector2(560, 50), bold: true);
        Label(panel, "Body", AdsTexts.WelcomeBody, 20, new Vector2(0, -14), new Vector2(560, 34), color: Muted);
        var go = Button(panel, "Continue", AdsTexts.ContinueLabel, UiIcons.Play, new Vector2(0, -90), new Vector2(240, 60), primary: true);
        // The button only calls the ads root; no listener here hides the panel.
        go.onClick.AddListener(ads.WelcomeBack);
        shade.SetActive(false);
        return shade;
    }

    // ---------------- helpers ----------------

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // With false the child keeps its local transform, so it starts at the parent's origin
        // instead of holding its world position.
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        RectTransform.CreateElement(parent, name, anchor, position, size);

    private static GameObject Fill(GameObject parent, string name) => UiKit.Fill(parent, name);

    /// <summary>A screen-filling shade that takes the pointer, so nothing behind it can be pressed.</summary>
    private static GameObject Shade(GameObject parent, string name) => UiKit.Shade(parent, name, ShadeColor);

    private static Image AddImage(GameObject go, Color color, float radius, float border = 0f) =>
        UiKit.AddImage(go, color, radius, border);

    /// <summary>
    /// The anchor is fixed to the parent's centre, so position is an offset from there. A null
    /// color is passed on for UiKit to settle.
    /// </summary>
    private static Text Label(GameObject parent, string name, string text, int size, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? color = null) =>
        UiKit.Label(parent, name, text, size, Mid, position, box, alignment, bold, color);

    private static Image Icon(GameObject parent, string icon, Color color, Vector2 position, float size) =>
        UiKit.Icon(parent, icon, color, Mid, position, size);

    /// <summary>
    /// Builds a face, an optional icon at the left and a caption, and returns the button without
    /// listeners; the caller adds them. A null icon leaves the caption centred over the full width.
    /// </summary>
    private static Button Button(GameObject parent, string name, string caption, string? icon, Vector2 position, Vector2 size, bool primary)
    {
        var go = Element(parent, name, Mid, position, size);
        // A primary button is solid accent without a border; a secondary one is a faint white face
        // that needs the 1.5 border to stand out.
        var face = AddImage(go, primary ? Accent : ButtonFace, 14f, primary ? 0f : 1.5f);
        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        var fg = primary ? DarkText : Color.White;
        float shift = 0f;
        if (icon != null)
        {
            // Half the button's height, capped at 26: a height of 52 gives exactly 26, and 60
            // would give 30 but stays at 26.
            float iconSize = MathF.Min(size.Y * 0.5f, 26f);
            // Puts the icon's left edge 20 inside the face. For a width of 150 and an icon of 26
            // its centre is -75 + 20 + 13 = -42.
            Icon(go, icon, fg, new Vector2(-size.X * 0.5f + 20f + iconSize * 0.5f, 0f), iconSize);
            shift = iconSize * 0.5f + 6f;
        }
        // Narrowing by twice the shift keeps the caption's right edge on the face's edge: with a
        // shift of 19 and a width of 150 the box is 112 wide, centred at 19, and ends at 75.
        Label(go, "Label", caption, 22, new Vector2(shift, 0f), new Vector2(size.X - 2 * shift, size.Y), bold: true, color: fg);
        return button;
    }
}
