/*
 * Covers SDK start-up, ad loading and the thread on which load results arrive. SetUnit decides on
 * the server whether a unit fills and how slowly it answers, and taking the server down produces
 * the network failures. Load callbacks run on workers by default; RunOnMainThread and
 * RaiseAdEventsOnMainThread bring work to the thread that ticks the engine, so a case must keep
 * pumping frames until that work has run.
 */
using System.Diagnostics;
using Fireline.Engine;
using Fireline.Services.Ads;

namespace Fireline.Services.Tests.Ads;

public sealed class MobileAdsTests : AdsFixture
{
    [Fact]
    public void StartReportsThreeReadyAdaptersWithTheirLatencies()
    {
        StartSdk();
        InitializationStatus? status = null;
        // StartSdk has already initialised the SDK without a callback, so this is a second call,
        // and it must still be given the status.
        MobileAds.Initialize(s => status = s);
        Assert.True(Pump(() => status != null));
        var map = status!.GetAdapterStatusMap();
        Assert.Equal(3, map.Count);
        foreach (var (name, adapter) in map)
        {
            Assert.StartsWith("Fireline.Mediation.", name);
            Assert.Equal(AdapterState.Ready, adapter.InitializationState);
            Assert.InRange(adapter.Latency, 0, 5000);
        }
        Assert.True(MobileAds.IsInitialized);
    }

    [Fact]
    public async Task AdaptersAreNotReadyWhenTheServerIsDown()
    {
        // Taken down before the SDK starts, so the adapters never reach it. The callback must come
        // all the same, with NotReady, and not leave the game waiting.
        await Server.DownAsync();
        StartSdk();
        InitializationStatus? status = null;
        MobileAds.Initialize(s => status = s);
        Assert.True(Pump(() => status != null));
        Assert.All(status!.GetAdapterStatusMap().Values, a => Assert.Equal(AdapterState.NotReady, a.InitializationState));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("rewarded_interstitial")]
    public void EachUnitFillsOrNotAsTheOperatorSets(string format)
    {
        StartSdk();
        // Only the empty unit is configured. "unit-full" has no settings of its own and fills by
        // default.
        SetUnit("unit-empty", fill: false);
        var filled = Load(format, "unit-full");
        var empty = Load(format, "unit-empty");

        Assert.NotNull(filled.Ad);
        Assert.Null(filled.Error);
        Assert.True(filled.Ad!.CanShowAd());
        Assert.Equal("unit-full", filled.Ad.AdUnitId);
        Assert.StartsWith("house-", filled.Ad.GetResponseInfo().CreativeId);

        Assert.Null(empty.Ad);
        Assert.Equal(LoadAdError.NoFill, empty.Error!.GetCode());
        Assert.Equal("No fill.", empty.Error.GetMessage());
        // A failed load logs one line that names its unit, and a successful one logs nothing.
        Assert.Single(Log.Lines("unit 'unit-empty' did not load"));
        Assert.Empty(Log.Lines("unit 'unit-full'"));
    }

    /// <summary>
    /// Each tuple converts to one of the base ad type, so the case can check the formats alike. The
    /// last arm takes "rewarded_interstitial" and any other name.
    /// </summary>
    private (FullScreenAd? Ad, LoadAdError? Error) Load(string format, string unit) => format switch
    {
        "interstitial" => LoadAndWait<InterstitialAd>(cb => InterstitialAd.Load(unit, new AdRequest(), cb)),
        "rewarded" => LoadAndWait<RewardedAd>(cb => RewardedAd.Load(unit, new AdRequest(), cb)),
        _ => LoadAndWait<RewardedInterstitialAd>(cb => RewardedInterstitialAd.Load(unit, new AdRequest(), cb)),
    };

    [Fact]
    public void AUnitsLatencyDelaysItsLoadAndNoOther()
    {
        StartSdk();
        // Wide enough that a loaded machine still answers the fast unit first.
        SetUnit("slow", fill: true, latencyMs: 3000);
        var watch = Stopwatch.StartNew();
        bool fastDone = false, slowDone = false;
        // The slow unit is requested first, so loads handled one after another would hold the fast
        // one back and fail the check that it finishes alone.
        InterstitialAd.Load("slow", new AdRequest(), (_, _) => { Volatile.Write(ref slowDone, true); });
        InterstitialAd.Load("fast", new AdRequest(), (_, _) => { Volatile.Write(ref fastDone, true); });
        Assert.True(Pump(() => Volatile.Read(ref fastDone)));
        Assert.False(Volatile.Read(ref slowDone));
        Assert.True(Pump(() => Volatile.Read(ref slowDone)));
        Assert.True(watch.ElapsedMilliseconds >= 3000, $"the slow unit answered after {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void LoadResultsArriveOnAWorkerAndTheExecutorBringsThemToTheMainThread()
    {
        StartSdk();
        int callbackThread = -1, executorThread = -1, executorFrame = -1, callbackFrame = -1;
        InterstitialAd.Load("unit-a", new AdRequest(), (ad, _) =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            MobileAds.RunOnMainThread(() =>
            {
                executorThread = Environment.CurrentManagedThreadId;
                executorFrame = Time.frameCount;
            });
            Volatile.Write(ref callbackFrame, 1);
        });
        // Waiting for this one value is enough. The callback stores its thread before it queues
        // the action, and the action runs whole inside a tick on this thread, so the frame number
        // is also set when the condition is next tested.
        Assert.True(Pump(() => executorThread != -1));
        Assert.NotEqual(MainThread, callbackThread);
        Assert.Equal(MainThread, executorThread);
        Assert.True(executorFrame > 0);
    }

    [Fact]
    public void WithTheMainThreadOptionEventsArriveOnTheMainThreadInAFrame()
    {
        StartSdk();
        MobileAds.RaiseAdEventsOnMainThread = true;
        int thread = -1, frame = -1;
        InterstitialAd.Load("unit-a", new AdRequest(), (ad, _) =>
        {
            thread = Environment.CurrentManagedThreadId;
            frame = Time.frameCount;
        });
        // No frame is ticked between the load and this read, so a callback delivered inside a
        // later tick must see a higher frame count.
        int before = Time.frameCount;
        Assert.True(Pump(() => thread != -1));
        Assert.Equal(MainThread, thread);
        Assert.True(frame > before);
    }

    [Fact]
    public async Task AServerThatIsDownGivesALoadErrorAndOneLogLine()
    {
        StartSdk();
        // The SDK starts with the server up and loses it before the load, so the failure belongs
        // to the load itself. It is reported as a network error, distinct from NoFill, which is an
        // answer from the server.
        await Server.DownAsync();
        var (ad, error) = LoadAndWait<RewardedAd>(cb => RewardedAd.Load("unit-down", new AdRequest(), cb));
        Assert.Null(ad);
        Assert.Equal(LoadAdError.NetworkError, error!.GetCode());
        Assert.StartsWith("Network error", error.GetMessage());
        Assert.Single(Log.Lines("did not load"));
    }

    [Fact]
    public void AnUnitIdIsSentAsAQueryValueOnly()
    {
        StartSdk();
        // An id with query syntax in it must reach the server as one value: the unit "a&b=1" answers no fill,
        // while a cut-off id would ask for unit "a", which fills.
        SetUnit("a&b=1", fill: false);
        // SetUnit sends the id escaped in the path, as "a%26b%3D1". The load sends it in the
        // query, and NoFill proves that the server read the same id from both.
        var (ad, error) = LoadAndWait<InterstitialAd>(cb => InterstitialAd.Load("a&b=1", new AdRequest(), cb));
        Assert.Null(ad);
        Assert.Equal(LoadAdError.NoFill, error!.GetCode());
    }
}
