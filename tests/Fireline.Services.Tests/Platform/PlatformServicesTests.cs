/*
 * Exercises the notification permission flow and the routing of push messages through
 * FirelineServices started against a LiveServer. Within a test the services may be started and
 * disposed several times over one client folder, so what one run saves in the permissions file is
 * what the next run loads. Nested fakes take the place of the dialog and of the two notification
 * outlets; they record what reaches them and let a test choose when and how a question is
 * answered. The dialog has to be assigned before the request, because a request made with none is
 * refused.
 */
using Fireline.Engine;

namespace Fireline.Services.Tests.Platform;

public sealed class PlatformServicesTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and awaits InitializeAsync
    /// before the body, so a case has its own server and client folder and does not see the null.
    /// </summary>
    private LiveServer _live = null!;

    public async Task InitializeAsync() => _live = await LiveServer.StartAsync();
    public async Task DisposeAsync() => await _live.DisposeAsync();

    /// <summary>
    /// Each call acts as one launch of the game. With no main-thread queue passed, the tests need
    /// no Tick: callbacks have run by the time the request or the answer returns.
    /// </summary>
    private FirelineServices Start() => FirelineServices.Start(_live.Settings(), mainThread: null, makeCurrent: false);

    private sealed class Dialog : IPermissionDialog
    {
        public readonly List<string> Asked = new();
        /// <summary>
        /// Holds the answer callback of the latest question, null until Ask has run. It stays set
        /// after being invoked, which lets a test answer the same question twice.
        /// </summary>
        public Action<bool>? Pending;
        public void Ask(string permission, Action<bool> answer) { Asked.Add(permission); Pending = answer; }
    }

    [Fact]
    public async Task AGrantIsRememberedAcrossRunsAndARefusalOnlyForThisRun()
    {
        const string p = PlatformServices.PostNotifications;
        var refused = new List<string>();
        // The block disposes the first run before the second starts, so the second knows only what
        // was saved.
        await using (var first = Start())
        {
            var dialog = new Dialog();
            first.Platform.PermissionDialog = dialog;
            Assert.Equal(PermissionState.NotDetermined, first.Platform.GetPermissionState(p));
            first.Platform.RequestPermission(p, new PermissionCallbacks { PermissionDenied = refused.Add });
            first.Platform.RequestPermission(p); // one question at a time
            Assert.Single(dialog.Asked);
            dialog.Pending!(false);
            dialog.Pending(true); // a second answer to the same question is ignored
            // One entry after two answers shows that the late yes did not call back again; the
            // state below shows that it did not turn the refusal into a grant either.
            Assert.Equal(new[] { p }, refused);
            Assert.Equal(PermissionState.Denied, first.Platform.GetPermissionState(p));
        }

        var granted = new List<string>();
        await using (var second = Start())
        {
            // One saved refusal is below the limit of two, so a new run starts undecided and may
            // ask again.
            Assert.Equal(PermissionState.NotDetermined, second.Platform.GetPermissionState(p));
            var dialog = new Dialog();
            second.Platform.PermissionDialog = dialog;
            second.Platform.RequestPermission(p, new PermissionCallbacks { PermissionGranted = granted.Add });
            dialog.Pending!(true);
            Assert.True(second.Platform.HasPermission(p));
        }

        await using var third = Start();
        var unused = new Dialog();
        third.Platform.PermissionDialog = unused;
        Assert.True(third.Platform.HasPermission(p));
        third.Platform.RequestPermission(p, new PermissionCallbacks { PermissionGranted = granted.Add });
        Assert.Empty(unused.Asked);
        // The list is shared by two runs: one entry comes from the answered dialog, the other from
        // the third run's immediate callback, made without a question.
        Assert.Equal(new[] { p, p }, granted);
    }

    [Fact]
    public async Task AfterTwoRefusalsThePlatformNoLongerAsksAndAnswersDeniedAtOnce()
    {
        const string p = PlatformServices.PostNotifications;
        // The run number doubles as the expected count: 1 after the first launch, 2 after the
        // second, which holds only if each launch reloads the count from the file.
        for (int run = 1; run <= 2; run++)
        {
            await using var services = Start();
            var dialog = new Dialog();
            services.Platform.PermissionDialog = dialog;
            services.Platform.RequestPermission(p);
            Assert.Single(dialog.Asked);
            dialog.Pending!(false);
            Assert.Equal(run, services.Platform.Refusals(p));
        }
        var saved = File.ReadAllText(Path.Combine(_live.ClientFolder, PlatformServices.PermissionsFile));
        Assert.Contains("\"refused\":{\"android.permission.POST_NOTIFICATIONS\":2}", saved);

        // The third launch still makes its request; the answer comes at once and nothing is shown.
        using var log = new LogCapture();
        await using var third = Start();
        var unused = new Dialog();
        third.Platform.PermissionDialog = unused;
        // Already Denied before this run has requested anything, unlike after a single refusal,
        // where a new run starts as NotDetermined.
        Assert.Equal(PermissionState.Denied, third.Platform.GetPermissionState(p));
        var denied = new List<string>();
        third.Platform.RequestPermission(p, new PermissionCallbacks { PermissionDenied = denied.Add });
        Assert.Empty(unused.Asked);
        Assert.Equal(new[] { p }, denied);
        Assert.Single(log.Lines("no longer asked"));
        // The automatic denial is not counted as another refusal, so the count stays at 2.
        Assert.Equal(2, third.Platform.Refusals(p));
    }

    /// <summary>
    /// Each file leaves the count below two, so the dialog must still open: a missing, textual,
    /// negative or wrongly shaped count reads as 0, and a valid 1 is kept.
    /// </summary>
    [Theory]
    [InlineData("""{"granted": []}""", 0)]                                        // written before refusals were counted
    [InlineData("""{"granted": [], "refused": {"android.permission.POST_NOTIFICATIONS": 1}}""", 1)]
    [InlineData("""{"granted": [], "refused": {"android.permission.POST_NOTIFICATIONS": "two"}}""", 0)]
    [InlineData("""{"granted": [], "refused": {"android.permission.POST_NOTIFICATIONS": -3}}""", 0)]
    [InlineData("""{"granted": [], "refused": [1, 2]}""", 0)]
    public async Task AStoredCountThatIsMissingOrNotAWholeNumberAsksAgain(string file, int refusals)
    {
        // WriteAllText does not create folders, and the file must be in place before Start for the
        // services to load it.
        Directory.CreateDirectory(_live.ClientFolder);
        File.WriteAllText(Path.Combine(_live.ClientFolder, PlatformServices.PermissionsFile), file);
        await using var services = Start();
        var dialog = new Dialog();
        services.Platform.PermissionDialog = dialog;
        Assert.Equal(refusals, services.Platform.Refusals(PlatformServices.PostNotifications));
        services.Platform.RequestPermission(PlatformServices.PostNotifications);
        Assert.Single(dialog.Asked);
    }

    [Fact]
    public async Task ARunWithNobodyToAnswerRefusesWithoutAskingOrCounting()
    {
        // The flag is static and outlives this test, so the finally block resets it even when an
        // assertion fails; left on, it would make later requests be refused without a dialog.
        PlatformServices.AnswerUnasked = true;
        try
        {
            await using var services = Start();
            var dialog = new Dialog();
            services.Platform.PermissionDialog = dialog;
            bool denied = false;
            services.Platform.RequestPermission(PlatformServices.PostNotifications, new PermissionCallbacks { PermissionDenied = _ => denied = true });
            Assert.True(denied);
            Assert.Empty(dialog.Asked);
            Assert.Equal(0, services.Platform.Refusals(PlatformServices.PostNotifications));
        }
        finally
        {
            PlatformServices.AnswerUnasked = false;
        }
    }

    [Fact]
    public async Task WithoutADialogARequestIsRefusedAndACorruptFileIsSetAside()
    {
        Directory.CreateDirectory(_live.ClientFolder);
        File.WriteAllText(Path.Combine(_live.ClientFolder, PlatformServices.PermissionsFile), "{{{");
        // Capturing begins before Start because the message about the unreadable file is logged
        // during startup.
        using var log = new LogCapture();
        await using var services = Start();
        Assert.Single(log.Lines("permissions start undecided"));
        bool denied = false;
        services.Platform.RequestPermission(PlatformServices.PostNotifications, new PermissionCallbacks { PermissionDenied = _ => denied = true });
        Assert.True(denied);
        Assert.Single(log.Lines("no permission dialog"));
    }

    /// <summary>
    /// One object plays both outlets but keeps separate lists, so a message sent to the wrong one,
    /// or to both, shows up in the final comparison.
    /// </summary>
    private sealed class Shown : INotificationPresenter, IDesktopNotifier
    {
        public readonly List<string> InGame = new();
        public readonly List<string> OnDesktop = new();
        public bool DesktopTakes = true;
        public void Show(PushMessage message) => InGame.Add(message.Title);
        public bool TryNotify(PushMessage message)
        {
            // A declined message is not recorded here, and returning false tells the caller to
            // show it in the game instead.
            if (DesktopTakes) OnDesktop.Add(message.Title);
            return DesktopTakes;
        }
    }

    [Fact]
    public async Task WhereAMessageShowsIsDecidedOnTheMainThreadByTheFocusAtThatFrame()
    {
        Debug.EchoToConsole = false;
        using var engine = new Engine.Engine(5);
        await using var services = FirelineServices.Start(_live.Settings(), engine.Dispatch, makeCurrent: false);
        var shown = new Shown();
        services.Platform.NotificationPresenter = shown;
        services.Platform.DesktopNotifier = shown;
        services.Platform.PermissionDialog = new AnswerAtOnce(true);
        services.Platform.RequestPermission(PlatformServices.PostNotifications);

        // Arrived while the window was not focused, shown after it came back: in the game.
        engine.App.IsFocused = false;
        // Awaiting the worker ensures the call has been made while unfocused; the focus then
        // changes before Tick drains the queue, so only the value at the frame can explain the
        // result.
        await Task.Run(() => services.Platform.ShowNotification(new PushMessage(1, "HQ", "back in time", "")));
        engine.App.IsFocused = true;
        engine.Tick(1f / 60f);
        // And the other way round: on the desktop.
        await Task.Run(() => services.Platform.ShowNotification(new PushMessage(2, "HQ", "gone away", "")));
        engine.App.IsFocused = false;
        engine.Tick(1f / 60f);
        // A desktop that cannot take it leaves it to the game.
        shown.DesktopTakes = false;
        // Focus is still false from the previous message, so the desktop is offered this one first
        // and its refusal sends it to the game.
        services.Platform.ShowNotification(new PushMessage(3, "HQ", "no desktop", ""));
        engine.Tick(1f / 60f);

        Assert.Equal(new[] { "back in time", "no desktop" }, shown.InGame);
        Assert.Equal(new[] { "gone away" }, shown.OnDesktop);
    }

    /// <summary>
    /// Replies inside Ask itself, so the test has no pending answer to deliver.
    /// </summary>
    private sealed class AnswerAtOnce(bool answer) : IPermissionDialog
    {
        public void Ask(string permission, Action<bool> reply) => reply(answer);
    }
}
