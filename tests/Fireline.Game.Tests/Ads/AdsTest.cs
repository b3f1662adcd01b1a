using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.Scenes;
using Fireline.Game.Tests.Cloud;
using Fireline.LiveOps;
using Fireline.Services.Ads;

namespace Fireline.Game.Tests.Ads;

/// <summary>
/// The ads layer over the real service clients and the real ad SDK stand-in, against a real live-ops server on
/// loopback whose fill, latency and up-time each case sets. Frames have a fixed time; work on other threads (ad
/// loads, probes) is waited for by stepping frames until it shows, bounded in real time.
/// </summary>
public abstract class AdsTest : CloudTest
{
    protected static AdsManager Ads => AdsManager.Instance!;
    protected static InterstitialManager Inter => Ads.interstitialManager!;
    protected static RewardedManager Rewarded => Ads.rewardedManager!;
    protected static BannerManager Banners => Ads.bannerManager!;

    private int _port;
    /// <summary>The server's address, kept for cases that start with it down.</summary>
    protected Uri Address = null!;

    protected AdsTest()
    {
        Screen.width = 1280;
        Screen.height = 720;
        MobileAds.RaiseAdEventsOnMainThread = false;
        MobileAds.AutoCloseFullScreenAds = true;
        ConsentForm.AutoAnswer = ConsentAnswer.Consent;
        // Nobody answers the notification question here; it would hold the game behind it.
        Fireline.Services.PlatformServices.AnswerUnasked = true;
        GameAds.Uninstall();
    }

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Address = Server!.BaseAddress;
        _port = Address.Port;
        // Full-screen ads close themselves after one second, so a case runs quickly.
        foreach (string unit in new[] { "UNIT-INTER-1", "UNIT-INTER-2", "UNIT-INTER-3", "UNIT-INTER-5", "UNIT-INTER-6", "UNIT-REW-1", "UNIT-REW-2", "UNIT-RI-3", "UNIT-REW-4", "UNIT-REW-5" })
            SetUnit(unit, fill: true, seconds: 1);
    }

    /// <summary>Services, the kept ads root with everything under it, then frames until the SDK has set the lists up.</summary>
    protected void Boot(bool waitForLists = true)
    {
        StartSdk();
        ServicesRoot.Create();
        AdsRootBuilder.Attach(Ads);
        if (!waitForLists) return;
        Until(() => Ads.configDataFetched && Inter.myInterstitials.Count > 0 && Rewarded.myRewardeds.Count > 0, "the ad SDK never set the lists up");
        // Consent settled (the autopilot answers the form), so no consent step is left running when the case ends.
        Until(() => Ads._consentController!.gathered, "consent was never settled");
    }

    /// <summary>This case's engine on this thread, the services and the ad SDK pointed at the case's server.</summary>
    protected void StartSdk()
    {
        // The case may run on another thread than the one that made the engine (async set-up).
        Engine.MakeCurrent();
        StartServices(Address);
        MobileAds.Configure(Services.Settings);
    }

    /// <summary>Frames until work on other threads has made the condition true; the log is shown when it never does.</summary>
    protected void Until(Func<bool> condition, string what, double seconds = 10) =>
        Assert.True(FramesUntilReal(condition, seconds), what + ": " + string.Join(" | ", Lines("")));

    /// <summary>Fill, latency and creative length of one ad unit, through the server's operator endpoint.</summary>
    // The operator calls block: a case stays on the thread whose engine is current (an await could move it).
    protected void SetUnit(string unit, bool fill, int latencyMs = 0, int? seconds = null)
    {
        string body = $"{{\"fill\": {(fill ? "true" : "false")}, \"latencyMs\": {latencyMs}, \"seconds\": {(seconds?.ToString() ?? "null")}}}";
        using var response = OperatorAsync(HttpMethod.Put, "v1/ads/units/" + Uri.EscapeDataString(unit), body).GetAwaiter().GetResult();
        Assert.Equal(204, (int)response.StatusCode);
    }

    protected void SetDocument(string json)
    {
        using var response = OperatorAsync(HttpMethod.Put, "v1/remote-config/Ads_Handler_01_Oct_2024", json).GetAwaiter().GetResult();
        Assert.Equal(204, (int)response.StatusCode);
    }

    protected void SetReviewDocument(string json)
    {
        using var response = OperatorAsync(HttpMethod.Put, "v1/remote-config/Rate_Us_V_1", json).GetAwaiter().GetResult();
        Assert.Equal(204, (int)response.StatusCode);
    }

    protected void ServerDown()
    {
        if (Server == null) return;
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Server = null;
    }

    /// <summary>The server again on the same port and database, as after an outage.</summary>
    protected void ServerUp()
    {
        Server = LiveOpsServer.StartAsync(new LiveOpsOptions
        {
            DatabasePath = DatabasePath,
            OperatorToken = OperatorToken,
            Url = $"http://127.0.0.1:{_port}",
        }).GetAwaiter().GetResult();
    }

    /// <summary>A press and release of the left button over the middle of a UI element, as the player clicks it.</summary>
    protected void Click(GameObject element)
    {
        var rect = element.GetComponent<RectTransform>()!;
        var at = rect.canvas!.CanvasToScreen(rect.GetCanvasRect()).center;
        Engine.Input.MousePosition = at;
        Engine.Input.SetMouseButton(0, true);
        Frame();
        Engine.Input.SetMouseButton(0, false);
        Frame();
    }

    private static bool HasActiveChild(GameObject go)
    {
        foreach (var child in go.transform.children)
            if (child.gameObject.activeSelf && !child.gameObject.IsDestroyed) return true;
        return false;
    }

    protected static GameObject ChildNamed(GameObject root, string name)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.gameObject.name == name) return t.gameObject;
        throw new InvalidOperationException($"no '{name}' under '{root.name}'");
    }

    public override async Task DisposeAsync()
    {
        // The SDK remembers the full-screen ad on screen across engines: let the case's last ad close itself first.
        FramesUntilReal(() => GameObject.Find("Ads SDK Full Screen") is not { } canvas || !HasActiveChild(canvas), 8);
        MobileAds.RaiseAdEventsOnMainThread = false;
        MobileAds.AutoCloseFullScreenAds = false;
        // The form's auto-answer stays on: a consent step of this case still in flight must not leave a form up.
        ConsentInformation.Reset();
        Fireline.Services.PlatformServices.AnswerUnasked = false;
        GameAds.Uninstall();
        await base.DisposeAsync();
        // Lets go of this thread's hold on the engine (made current in Boot), so a later case that runs on this
        // pool thread does not find a finished engine as its current one.
        Engine.Dispose();
    }
}
