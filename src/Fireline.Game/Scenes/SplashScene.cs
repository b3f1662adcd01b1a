using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Managers;
using Fireline.Game.SceneFlow;

namespace Fireline.Game.Scenes;

/// <summary>
/// Build index 0: the objects kept for the whole process (the ads root and what hangs under it), the splash
/// screen (title, loading bar with percentage, privacy link) and its loader, which opens the main menu when the
/// bar is full. The ads layer's consent step holds the bar and restarts it with the remote timer.
/// </summary>
public static class SplashScene
{
    public const string PrivacyUrl = "https://example.com/fireline/privacy";

    private static readonly Color Accent = new(1f, 0.62f, 0.1f);
    private static readonly Color Backdrop = new(0.035f, 0.04f, 0.055f);
    private static readonly Color Muted = new(0.72f, 0.76f, 0.82f);
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static void Build(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.skyTop = new Color(0.03f, 0.03f, 0.05f);
        RenderSettings.skyHorizon = new Color(0.12f, 0.07f, 0.05f);
        var camera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();

        var ads = KeptObjects();

        var canvasObject = new GameObject("Splash Canvas");
        canvasObject.AddComponent<Canvas>().sortingOrder = 0;
        BuildBackdrop(canvasObject);
        BuildTitle(canvasObject);
        var (slider, percent) = BuildLoadingBar(canvasObject);

        var loading = canvasObject.AddComponent<Loading>();
        loading.splasher = true;
        loading.sceneName = SceneNames.MainMenu;
        loading.loadingSlider = slider;
        loading.loadingTxt = percent;
        // The same object the interstitial manager switches on: hiding it at the end shows the splash interstitial.
        loading.splashAd = ads?.interstitialManager?.splashAd;
        if (ads?._consentController != null) ads._consentController.splashLoader = loading;

        var splashManager = canvasObject.AddComponent<SplashManager>();
        splashManager.privacyUrl = PrivacyUrl;
        BuildPrivacyLink(canvasObject, splashManager);

        new GameObject("Level Loader").AddComponent<LevelLoader>();
    }

    /// <summary>
    /// The ads root and the other kept objects, made once per process; the host calls it too when a run starts
    /// past the splash, so that a mission started directly has its services.
    /// </summary>
    public static AdsManager? KeptObjects()
    {
        ServicesRoot.Create();
        // The root's Awake (which publishes the instance) runs next frame; until then it is found by name.
        var ads = AdsManager.Instance.IsAlive() ? AdsManager.Instance
            : GameObject.Find(ServicesRoot.AdsRootName)?.GetComponent<AdsManager>();
        if (ads == null)
        {
            Debug.LogError("Splash: the ads root was not made; the game runs without ads");
            return null;
        }
        AdsRootBuilder.Attach(ads);
        return ads;
    }

    // ---------------- the screen ----------------

    private static void BuildBackdrop(GameObject canvas)
    {
        AddImage(Fill(canvas, "Backdrop"), Backdrop, 0f);
        // A warm glow low on the screen and two thin accent rules, like tracer light over a dark field.
        // Stacked faint ellipses read as one soft glow.
        for (int i = 0; i < 5; i++)
        {
            float w = 1900f - i * 300f, h = 760f - i * 110f;
            var glow = Element(canvas, "Glow " + i, new Vector2(0.5f, 0f), new Vector2(0, -h * 0.45f), new Vector2(w, h));
            AddImage(glow, new Color(0.6f, 0.22f, 0.05f, 0.07f), h * 0.5f).raycastTarget = false;
        }
        var rule1 = Element(canvas, "Rule Top", new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(1280, 2));
        AddImage(rule1, new Color(1f, 0.62f, 0.1f, 0.25f), 0f).raycastTarget = false;
        var rule2 = Element(canvas, "Rule Bottom", new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(1280, 2));
        AddImage(rule2, new Color(1f, 0.62f, 0.1f, 0.25f), 0f).raycastTarget = false;
    }

    private static void BuildTitle(GameObject canvas)
    {
        var crosshair = Element(canvas, "Crosshair", Mid, new Vector2(0, 190), new Vector2(72, 72)).AddComponent<Image>();
        crosshair.sprite = UiIcons.Crosshair;
        crosshair.color = Accent;
        crosshair.raycastTarget = false;

        var title = Label(canvas, "Title", "FIRELINE", 132, new Vector2(0, 70), new Vector2(1000, 160), bold: true);
        title.shadow = true;
        title.shadowColor = new Color(0f, 0f, 0f, 0.7f);
        var bar = Element(canvas, "Title Bar", Mid, new Vector2(0, -22), new Vector2(420, 6));
        AddImage(bar, Accent, 3f).raycastTarget = false;
        Label(canvas, "Tagline", "HOLD THE LINE. CLEAR THE ZONE.", 24, new Vector2(0, -60), new Vector2(900, 36), color: Muted);

        // The title settles in with a small punch each time the splash appears.
        var relay = title.gameObject.AddComponent<OnEnableEvent>();
        relay.@event.AddListener(() => title.transform.PunchScale(new Vector3(0.06f, 0.06f, 0f), 0.6f, 6, 0.5f).SetRealTime());
    }

    private static (Slider slider, Text percent) BuildLoadingBar(GameObject canvas)
    {
        var group = Element(canvas, "Loading", new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(640, 60));
        Label(group, "Caption", "LOADING", 20, new Vector2(-240, 20), new Vector2(160, 28), TextAnchor.MiddleLeft, bold: true, color: Muted);
        var percent = Label(group, "Percent", "0%", 22, new Vector2(260, 20), new Vector2(120, 28), TextAnchor.MiddleRight, bold: true, color: Accent);

        var track = Element(group, "Bar", Mid, new Vector2(0, -12), new Vector2(640, 14));
        AddImage(track, new Color(1f, 1f, 1f, 0.1f), 7f);
        var slider = track.AddComponent<Slider>();
        slider.interactable = false;
        var fill = Fill(track, "Fill");
        AddImage(fill, Accent, 7f).raycastTarget = false;
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.SetValueWithoutNotify(0f);
        return (slider, percent);
    }

    private static void BuildPrivacyLink(GameObject canvas, SplashManager manager)
    {
        var link = Element(canvas, "Privacy Policy", new Vector2(0.5f, 0f), new Vector2(0, 44), new Vector2(240, 40));
        var face = AddImage(link, new Color(1f, 1f, 1f, 0.001f), 8f);
        var button = link.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(manager.ReadMore);
        Label(link, "Label", "Privacy Policy", 19, Vector2.Zero, new Vector2(240, 40), color: Muted);
        var underline = Element(link, "Underline", Mid, new Vector2(0, -12), new Vector2(124, 1.5f));
        AddImage(underline, new Color(0.72f, 0.76f, 0.82f, 0.6f), 0f).raycastTarget = false;
    }

    // ---------------- helpers ----------------

    private static GameObject Element(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        RectTransform.CreateElement(parent, name, anchor, position, size);

    private static GameObject Fill(GameObject parent, string name) => UiKit.Fill(parent, name);

    private static Image AddImage(GameObject go, Color color, float radius) => UiKit.AddImage(go, color, radius);

    private static Text Label(GameObject parent, string name, string text, int size, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? color = null) =>
        UiKit.Label(parent, name, text, size, Mid, position, box, alignment, bold, color);
}
