using Fireline.Engine;

namespace Fireline.Services.Ads.Presentation;

/// <summary>
/// The SDK's canvases, kept across scene loads and drawn over the game's: banners, then full-screen ads, then the
/// consent form on top. Made on first use on the main thread, and again when a new engine is running.
/// </summary>
internal static class AdsOverlay
{
    public const int BannerSortingOrder = 30000;
    public const int FullScreenSortingOrder = 31000;
    public const int ConsentSortingOrder = 32000;

    private static Engine.Engine? _engine;
    private static Canvas? _banners, _fullScreen, _consent;

    public static FullScreenAdView? CurrentFullScreen { get; private set; }
    public static ConsentFormView? CurrentConsentForm { get; private set; }

    public static bool FullScreenBusy => CurrentFullScreen.IsAlive();

    public static Canvas Banners { get { Ensure(); return _banners!; } }

    /// <summary>The size of the SDK's canvases in canvas units, worked out from the window alone (safe on any thread).</summary>
    public static System.Numerics.Vector2 CanvasSize
    {
        get
        {
            // The same fit as a canvas at the default 1280x720 reference resolution.
            float w = MathF.Max(1, Screen.width), h = MathF.Max(1, Screen.height);
            float s = MathF.Min(w / 1280f, h / 720f);
            if (s <= 1e-6f) s = 1f;
            return new System.Numerics.Vector2(w / s, h / s);
        }
    }

    public static float ScaleFactor
    {
        get
        {
            float s = MathF.Min(Screen.width / 1280f, Screen.height / 720f);
            return s > 1e-6f ? s : 1f;
        }
    }
    public static Canvas FullScreen { get { Ensure(); return _fullScreen!; } }
    public static Canvas Consent { get { Ensure(); return _consent!; } }

    private static void Ensure()
    {
        var engine = Engine.Engine.Current;
        if (_engine == engine && _banners.IsAlive() && _fullScreen.IsAlive() && _consent.IsAlive()) return;
        _engine = engine;
        CurrentFullScreen = null;
        CurrentConsentForm = null;
        _banners = MakeCanvas("Ads SDK Banners", BannerSortingOrder);
        _fullScreen = MakeCanvas("Ads SDK Full Screen", FullScreenSortingOrder);
        _consent = MakeCanvas("Ads SDK Consent", ConsentSortingOrder);
    }

    private static Canvas MakeCanvas(string name, int order)
    {
        var go = new GameObject(name);
        Component.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        return canvas;
    }

    public static void ShowFullScreen(FullScreenAd ad, Action<Reward>? onReward)
    {
        var root = new GameObject("Ad " + ad.Creative.Id);
        root.transform.SetParent(FullScreen.transform, false);
        var view = root.AddComponent<FullScreenAdView>();
        view.Build(ad, onReward);
        CurrentFullScreen = view;
    }

    public static void Dismiss(FullScreenAd ad)
    {
        if (CurrentFullScreen.IsAlive() && CurrentFullScreen!.Ad == ad) CurrentFullScreen.Dismiss(reportClosed: false);
    }

    internal static void Ended(FullScreenAdView view)
    {
        if (CurrentFullScreen == view) CurrentFullScreen = null;
    }

    public static ConsentFormView ShowConsentForm(Action<ConsentAnswer, bool, bool> onAnswer)
    {
        var root = new GameObject("Consent Form");
        root.transform.SetParent(Consent.transform, false);
        var view = root.AddComponent<ConsentFormView>();
        view.Build(onAnswer);
        CurrentConsentForm = view;
        return view;
    }

    internal static void Ended(ConsentFormView view)
    {
        if (CurrentConsentForm == view) CurrentConsentForm = null;
    }

    public static void Reset()
    {
        _engine = null;
        _banners = _fullScreen = _consent = null;
        CurrentFullScreen = null;
        CurrentConsentForm = null;
    }
}
