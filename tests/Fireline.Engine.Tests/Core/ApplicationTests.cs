namespace Fireline.Engine.Tests.Core;

public class ApplicationTests : EngineTest
{
    private sealed class FakeHost : IPlatformHost
    {
        public readonly List<string> Opened = new();
        public void OpenUrl(string url) => Opened.Add(url);
        public void SetClipboardText(string text) { }
    }

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://Example.com/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    [InlineData("not a link", false)]
    [InlineData("--help", false)]
    public void OpenUrlOpensOnlyWebLinks(string url, bool opened)
    {
        var host = new FakeHost();
        Engine.App.Host = host;
        var log = new LogCapture();
        Assert.Equal(opened, Application.OpenURL(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), host.Opened);
        Assert.Equal(opened ? 0 : 1, log.Count(LogType.Warning));
    }

    [Fact]
    public void PauseAndResumeReachEveryLiveBehaviourOnce()
    {
        var calls = new List<string>();
        Recorder Make(string label)
        {
            var r = new GameObject(label).AddComponent<Recorder>();
            r.Calls = calls;
            r.Label = label;
            return r;
        }
        var a = Make("a");
        var off = Make("off");
        var kept = Make("kept");
        Component.DontDestroyOnLoad(kept.gameObject);
        Step();
        off.enabled = false;
        calls.Clear();

        Engine.SetApplicationPaused(true);
        Engine.SetApplicationPaused(true); // no change, no second call
        Assert.True(Application.isPaused);
        Engine.SetApplicationPaused(false);
        Assert.False(Application.isPaused);
        Assert.Equal(new[] { "a.Pause", "kept.Pause", "a.Resume", "kept.Resume" }, calls);
    }

    [Fact]
    public void QuitIsARequestTheHostReads()
    {
        Assert.False(Engine.App.QuitRequested);
        Application.Quit();
        Assert.True(Engine.App.QuitRequested);
    }
}
