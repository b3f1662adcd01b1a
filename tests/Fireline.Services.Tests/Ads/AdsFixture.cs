using System.Numerics;
using Fireline.Engine;
using Fireline.Services.Ads;
using Fireline.Services.Ads.Presentation;

namespace Fireline.Services.Tests.Ads;

/// <summary>
/// A real live-ops server on loopback, a fresh engine and a fresh ads SDK per case. The test thread is the main
/// thread: it ticks the engine while it waits for network answers (which arrive on workers).
/// </summary>
public abstract class AdsFixture : IAsyncLifetime
{
    protected const float Frame = 1f / 60f;
    protected LiveServer Server = null!;
    protected Engine.Engine Engine = null!;
    protected LogCapture Log = null!;
    protected int MainThread;

    public async Task InitializeAsync()
    {
        Debug.EchoToConsole = false;
        AdsRuntime.Reset();
        Server = await LiveServer.StartAsync();
        Log = new LogCapture();
        Screen.width = 1280;
        Screen.height = 720;
    }

    public async Task DisposeAsync()
    {
        AdsRuntime.Reset();
        Log.Dispose();
        Engine?.Dispose();
        Environment.SetEnvironmentVariable(ConsentInformation.GeographyVariable, null);
        await Server.DisposeAsync();
    }

    /// <summary>Called first in each case, on the thread that will tick: makes the engine and starts the SDK there.</summary>
    protected void StartSdk(ServiceSettings? settings = null)
    {
        Engine = new Engine.Engine(1);
        MainThread = Environment.CurrentManagedThreadId;
        MobileAds.Configure(settings ?? Server.Settings());
        MobileAds.Initialize(null);
    }

    /// <summary>Ticks frames until the condition holds (network answers arrive in real time), up to a bound.</summary>
    protected bool Pump(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            Engine.Tick(Frame);
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Ticks this many real seconds of frames (at whatever time scale the game has set).</summary>
    protected void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) Engine.Tick(Frame);
    }

    protected void SetUnit(string unit, bool fill, int latencyMs = 0, int? seconds = null)
    {
        string body = $"{{\"fill\": {(fill ? "true" : "false")}, \"latencyMs\": {latencyMs}, \"seconds\": {(seconds?.ToString() ?? "null")}}}";
        using var response = Server.OperatorAsync(HttpMethod.Put, "v1/ads/units/" + Uri.EscapeDataString(unit), body).GetAwaiter().GetResult();
        Assert.Equal(204, (int)response.StatusCode);
    }

    protected (T? Ad, LoadAdError? Error) LoadAndWait<T>(Action<Action<T?, LoadAdError?>> load) where T : class
    {
        T? ad = null;
        LoadAdError? error = null;
        bool done = false;
        load((a, e) => { ad = a; error = e; Volatile.Write(ref done, true); });
        Assert.True(Pump(() => Volatile.Read(ref done)), "the load never completed");
        return (ad, error);
    }

    /// <summary>A press and release of the left button over the middle of a UI element, as the player would click it.</summary>
    protected void Click(GameObject element)
    {
        var rect = element.GetComponent<RectTransform>()!;
        var canvas = rect.canvas!;
        var at = canvas.CanvasToScreen(rect.GetCanvasRect()).center;
        Engine.Input.MousePosition = at;
        Engine.Input.SetMouseButton(0, true);
        Engine.Tick(Frame);
        Engine.Input.SetMouseButton(0, false);
        Engine.Tick(Frame);
    }

}
