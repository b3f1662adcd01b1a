/*
 * Checks the static Application calls against the engine behind them: opening links and copying
 * text through a platform host, pause and resume callbacks, and the quit flag. FakeHost records
 * each address it is asked to open, which lets a test tell a link refused beforehand from one the
 * host could not open. A test that needs a host installs it in Engine.App before making the call.
 */
namespace Fireline.Engine.Tests.Core;

public class ApplicationTests : EngineTest
{
    private sealed class FakeHost : IPlatformHost
    {
        public readonly List<string> Opened = new();
        public bool Works = true;
        /// <summary>
        /// The address is recorded before the answer is given, so a failing host still shows that
        /// it was asked.
        /// </summary>
        public bool OpenUrl(string url) { Opened.Add(url); return Works; }
        public bool SetClipboardText(string text) => Works;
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
        // An accepted link reaches the host unchanged; a refused one never gets there and leaves
        // one warning instead.
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), host.Opened);
        Assert.Equal(opened ? 0 : 1, log.Count(LogType.Warning));
    }

    [Theory]
    [InlineData(true, false)]   // a host that takes the link: no failure
    [InlineData(false, true)]   // a host that cannot open it
    [InlineData(null, true)]    // no host at all (headless): nothing opens
    public void AFailedOpenIsReportedAndAnsweredFalse(bool? hostWorks, bool reported)
    {
        if (hostWorks is bool works) Engine.App.Host = new FakeHost { Works = works };
        var failed = new List<string>();
        Action<string> listener = failed.Add;
        // The event is reached through a static member, so the listener comes off in the finally
        // block even when an assertion fails.
        Application.urlOpenFailed += listener;
        try
        {
            Assert.Equal(!reported, Application.OpenURL("https://example.com/page"));
            Assert.Equal(reported ? new[] { "https://example.com/page" } : Array.Empty<string>(), failed);
            // A refused link is not the opener's failure: it is never offered to the player to open by hand.
            Assert.False(Application.OpenURL("file:///etc/passwd"));
            Assert.Equal(reported ? 1 : 0, failed.Count);
            // With hostWorks null the comparison is false, so copying without a host must answer
            // false too.
            Assert.Equal(hostWorks == true, Application.CopyToClipboard("text"));
        }
        finally
        {
            Application.urlOpenFailed -= listener;
        }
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
        // This object leaves the active scene, so the callbacks have to reach beyond that scene's
        // roots.
        Component.DontDestroyOnLoad(kept.gameObject);
        Step();
        off.enabled = false;
        // Drops the wake-up and update lines of the first frame, leaving only pause and resume to
        // compare.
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
        // The call only raises a flag; the process runs on, and ending it is left to whoever reads
        // QuitRequested.
        Application.Quit();
        Assert.True(Engine.App.QuitRequested);
    }
}
