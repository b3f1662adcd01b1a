/*
 * Exercises DesktopNotifications against a private bus on which FakeNotificationService plays the
 * desktop's daemon. TryNotify only says whether a message was accepted; delivery or failure
 * follows on another thread, so the tests poll Delivered or IsOff through WaitFor before they look
 * at the recorded calls. Log messages are gathered in _log through the engine's static Debug hook.
 * The failure tests share one rule: a single log line, after which TryNotify returns false.
 */
using System.Diagnostics;
using Fireline.Desktop.Notifications;
using Fireline.Engine;
using Fireline.Services;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop.Tests.Notifications;

/// <summary>The notifier against a real private session bus, with a stand-in notification daemon on it.</summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    /// <summary>
    /// Guarded by its own lock, because the notifier may log from a thread other than the test's.
    /// </summary>
    private readonly List<(string Text, LogType Type)> _log = new();

    public DesktopNotificationsTests()
    {
        Debug.EchoToConsole = false;
        // The hooks are static and outlive a test, so old ones are cleared before this instance
        // adds its own; otherwise an earlier test's handler would still be called.
        Debug.ClearHooks();
        Debug.MessageReceived += (text, _, type) => { lock (_log) _log.Add((text, type)); };
    }

    public void Dispose() => Debug.ClearHooks();

    private List<string> Lines(string containing)
    {
        lock (_log) return _log.Where(l => l.Text.Contains(containing, StringComparison.Ordinal)).Select(l => l.Text).ToList();
    }

    /// <summary>
    /// Polls every 10 ms and fails with the given text after ten seconds. The condition is tested
    /// first, so one that already holds costs no wait.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), what);
            Thread.Sleep(10);
        }
    }

    private static PushMessage Message(string title, string body = "", long id = 1) => new(id, "HQ", title, body);

    [BusFact]
    public async Task TheMessageReachesTheServiceAsTheGamesNotification()
    {
        using var bus = new PrivateBus();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        // Disposal runs in reverse order of declaration: notifier, then service, then bus, so
        // neither client loses its bus before it is closed.
        using var notifier = new DesktopNotifications(bus.Address);

        Assert.True(notifier.TryNotify(Message("Double coins", "This weekend only")));
        // The fake service records a call before it answers, so once the delivery is counted the
        // call can be read from service.Calls.
        WaitFor(() => notifier.Delivered == 1, "the service did not take the notification");

        var call = Assert.Single(service.Calls);
        Assert.Equal("Fireline", call.AppName);
        Assert.Equal(0u, call.ReplacesId);
        Assert.Equal("fireline", call.Icon);
        Assert.Equal("Double coins", call.Summary);
        Assert.Equal("This weekend only", call.Body);
        Assert.Empty(call.Actions);
        Assert.Equal("fireline", call.Hints["desktop-entry"]);
        Assert.Equal(-1, call.ExpireTimeout);
        Assert.False(notifier.IsOff);
        // A successful delivery must leave no line about desktop notifications in the log.
        Assert.Empty(Lines("Desktop notifications"));
    }

    [BusTheory]
    [InlineData(new string[0], "Ammo & armour <50% off>")]
    [InlineData(new[] { "actions", "body-markup", "body" }, "Ammo &amp; armour &lt;50% off&gt;")]
    public async Task TheBodyIsEscapedOnlyForAServiceThatReadsMarkup(string[] capabilities, string expectedBody)
    {
        using var bus = new PrivateBus();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        // Set before the first message, so the notifier sees these capabilities when it asks. Only
        // a list containing body-markup leads to escaping, wherever it stands in the list.
        service.Capabilities = capabilities;
        using var notifier = new DesktopNotifications(bus.Address);

        Assert.True(notifier.TryNotify(Message("Sale", "Ammo & armour <50% off>")));
        WaitFor(() => notifier.Delivered == 1, "the service did not take the notification");
        Assert.Equal(expectedBody, Assert.Single(service.Calls).Body);
    }

    [BusFact]
    public async Task TextTheBusWouldRefuseIsCleanedAndTheConnectionStaysUp()
    {
        // The bus drops a client that sends a NUL or half a surrogate pair; the server's text may hold either.
        using var bus = new PrivateBus();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        using var notifier = new DesktopNotifications(bus.Address);
        // The emoji takes two UTF-16 units, so the title is MaxSummaryChars + 1 long. A plain cut
        // at the limit would keep half the pair; the expected result drops it whole and ends one
        // short of the limit.
        string longTitle = new string('x', DesktopNotifications.MaxSummaryChars - 1) + "😀";

        Assert.True(notifier.TryNotify(new PushMessage(1, "HQ", "Bad\0title\u0007", "half \uD800 pair\nnext line")));
        Assert.True(notifier.TryNotify(new PushMessage(2, "HQ", longTitle, "")));
        Assert.True(notifier.TryNotify(new PushMessage(3, "Ops desk", "", "")));
        // Reaching three shows that the first message did not cost the connection, as the later
        // two travelled over it.
        WaitFor(() => notifier.Delivered == 3, "the connection did not survive the text");

        var calls = service.Calls.ToArray();
        // NUL and the bell character are removed, the lone surrogate becomes U+FFFD, and the line
        // break in the body is kept.
        Assert.Equal(("Badtitle", "half \uFFFD pair\nnext line"), (calls[0].Summary, calls[0].Body));
        Assert.Equal(new string('x', DesktopNotifications.MaxSummaryChars - 1), calls[1].Summary); // a pair is never split
        Assert.Equal("Ops desk", calls[2].Summary); // no title: the sender stands in, as on the toast
        Assert.Empty(Lines("Desktop notifications"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void WithoutABusTheGameIsToldAtOnceWithOneLine(string? address)
    {
        using var notifier = new DesktopNotifications(address);
        // With no address there is nothing to try, so even the first call returns false and the
        // caller learns at once that the desktop will not show it.
        for (int i = 0; i < 5; i++) Assert.False(notifier.TryNotify(Message("Hello " + i)));
        Assert.True(notifier.IsOff);
        Assert.Equal(NotificationTexts.NoBus, Assert.Single(Lines("Desktop notifications")));
    }

    [Fact]
    public void ABusThatCannotBeReachedIsOneLineAndTheDesktopIsNotAskedAgain()
    {
        // The random name ensures that no socket exists at this path, so connecting fails.
        string missing = Path.Combine(Path.GetTempPath(), "fireline-no-bus-" + Guid.NewGuid().ToString("N"));
        using var notifier = new DesktopNotifications("unix:path=" + missing);

        Assert.True(notifier.TryNotify(Message("first"))); // the bus is tried off the caller's thread
        WaitFor(() => notifier.IsOff, "the failure was not noticed");
        for (int i = 0; i < 5; i++) Assert.False(notifier.TryNotify(Message("later " + i)));

        var line = Assert.Single(Lines("Desktop notifications"));
        Assert.StartsWith("Desktop notifications: the session bus cannot be reached", line);
        // Single runs over the whole log here, so the warning must be the only message of any
        // kind.
        Assert.Equal(LogType.Warning, _log.Single().Type);
        Assert.Equal(0, notifier.Delivered);
    }

    /// <summary>
    /// In Error mode the fake refuses every method on the interface, the capability query included,
    /// yet the Notify call is still expected to arrive. In Silence mode only Notify goes
    /// unanswered.
    /// </summary>
    [BusTheory]
    [InlineData(FakeNotificationService.Answer.Error, "refused (" + FakeNotificationService.ErrorName)]
    [InlineData(FakeNotificationService.Answer.Silence, "did not answer within 0.3 s")]
    public async Task AServiceThatRefusesOrHangsIsOneLineAndIsNotAskedAgain(FakeNotificationService.Answer answer, string expected)
    {
        using var bus = new PrivateBus();
        using var service = await FakeNotificationService.StartAsync(bus.Address);
        service.Mode = answer;
        // The short limit produces the "0.3 s" in the expected text and stays far below WaitFor's
        // ten seconds.
        using var notifier = new DesktopNotifications(bus.Address, TimeSpan.FromMilliseconds(300));

        Assert.True(notifier.TryNotify(Message("first")));
        WaitFor(() => notifier.IsOff, "the failure was not noticed");
        for (int i = 0; i < 5; i++) Assert.False(notifier.TryNotify(Message("later " + i)));

        Assert.Contains(expected, Assert.Single(Lines("Desktop notifications")));
        // Only the first message reached the service; the five later ones were turned away before
        // the bus.
        Assert.Equal("first", Assert.Single(service.Calls).Summary);
    }

    [BusFact]
    public void ABusWithoutANotificationServiceIsOneLine()
    {
        using var bus = new PrivateBus();
        using var notifier = new DesktopNotifications(bus.Address);

        // Accepted, because the bus itself is reachable; the missing service shows only when the
        // call is answered.
        Assert.True(notifier.TryNotify(Message("first")));
        WaitFor(() => notifier.IsOff, "the missing service was not noticed");
        Assert.False(notifier.TryNotify(Message("second")));
        // The bus daemon itself sends this error: nobody owns the name, and the private
        // configuration has no service to start for it.
        Assert.Contains("org.freedesktop.DBus.Error.ServiceUnknown", Assert.Single(Lines("Desktop notifications")));
    }
}
