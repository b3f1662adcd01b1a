using Fireline.Engine;
using Fireline.Game.Ads;

namespace Fireline.Game.Tests.Ads;

/// <summary>The connectivity watch against a real server that goes down and comes back.</summary>
public sealed class ConnectivityTests : AdsTest
{
    /// <summary>Frames until the retry panel is up; returns the real seconds (engine clock) it took.</summary>
    private double UntilOffline()
    {
        double from = Engine.Clock.UnscaledTime;
        Until(() => Ads.RetryPanel!.activeSelf, "the retry panel never came up");
        return Engine.Clock.UnscaledTime - from;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void LosingTheNetworkFreezesTheGameAndARetryRestoresTheSavedTimeScale(float scale)
    {
        Boot();
        Time.timeScale = scale;
        ServerDown();
        double took = UntilOffline();
        Assert.InRange(took, 0.0, 5.5);
        Assert.True(Ads.noInternet);
        Assert.Equal(scale, Ads.currentTimescale);
        Assert.Single(Lines("Zelvik Network not working"));

        // Frozen: game time stands still whatever runs in real time.
        double gameTime = Engine.Clock.Time;
        Step(120);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(gameTime, Engine.Clock.Time, 6);

        ServerUp();
        Engine.MakeCurrent();
        Click(ChildNamed(Ads.RetryPanel!, "Try Again"));
        Assert.False(Ads.RetryPanel!.activeSelf);
        Assert.True(Ads.ResoponseWaitPopUp!.activeSelf);
        // The pop-up stays up for two real seconds before the probe.
        StepSeconds(1.9f);
        Assert.True(Ads.ResoponseWaitPopUp.activeSelf);
        Until(() => !Ads.noInternet, "the re-check never succeeded");
        Assert.Single(Lines("Network working"));
        Assert.False(Ads.ResoponseWaitPopUp.activeSelf);
        Assert.False(Ads.RetryPanel.activeSelf);
        Assert.Equal(scale, Time.timeScale);
    }

    [Fact]
    public void FailuresWhileOfflineDoNotOverwriteTheSavedTimeScale()
    {
        Boot();
        Time.timeScale = 1f;
        ServerDown();
        UntilOffline();
        Assert.Equal(1f, Ads.currentTimescale);

        // The watch fails again five seconds later; the saved value stays.
        Until(() => Lines("Zelvik Network not working").Count >= 2, "the watch stopped probing");
        Assert.Equal(1f, Ads.currentTimescale);
        Assert.Equal(0f, Time.timeScale);

        // A failed re-check shows the panel again and keeps the saved value too.
        Ads.CheckInternetAgain();
        Until(() => Lines("Network not working").Count(l => l == "Network not working") == 1, "the re-check never failed");
        Assert.True(Ads.RetryPanel!.activeSelf);
        Assert.False(Ads.ResoponseWaitPopUp!.activeSelf);
        Assert.Equal(1f, Ads.currentTimescale);

        ServerUp();
        Engine.MakeCurrent();
        Ads.CheckInternetAgain();
        Until(() => !Ads.noInternet, "the re-check never succeeded");
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void NoNetworkAtLaunchFreezesTheGameAndTheRetryFetchesTheDocument()
    {
        ServerDown();
        Boot(waitForLists: false);
        UntilOffline();
        Assert.False(Ads.configDataFetched);
        ServerUp();
        Engine.MakeCurrent();
        Click(ChildNamed(Ads.RetryPanel!, "Try Again"));
        Until(() => Ads.configDataFetched, "the re-check never fetched the document");
        Until(() => Inter.myInterstitials.Count > 0, "the SDK never started");
        Assert.Equal(1f, Time.timeScale);
    }
}
