/*
 * Checks push messaging end to end against a live server: getting a token, receiving messages,
 * surviving restarts on either side, and showing notifications. Messages are posted through the
 * operator endpoint by Send and picked up by the client's poller, so tests wait on conditions
 * instead of expecting instant delivery. Received events are raised on pool threads and land in
 * concurrent queues, while presentation goes through the engine's main-thread queue and needs a
 * Tick. Handlers count arrivals, which is how duplicates and missing deliveries are noticed.
 */
using System.Collections.Concurrent;
using Fireline.Engine;

namespace Fireline.Services.Tests.Cloud;

public sealed class MessagingTests : IAsyncLifetime
{
    private LiveServer _live = null!;

    public async Task InitializeAsync() => _live = await LiveServer.StartAsync();
    public async Task DisposeAsync() => await _live.DisposeAsync();

    /// <summary>
    /// The title is placed into the JSON without escaping, so it must not contain quotes or
    /// backslashes. A 202 means the server took the message, not that a client has it.
    /// </summary>
    private async Task Send(string title)
    {
        using var r = await _live.OperatorAsync(HttpMethod.Post, "v1/messaging/messages", $$"""{"title": "{{title}}", "from": "HQ"}""");
        Assert.Equal(202, (int)r.StatusCode);
    }

    [Fact]
    public async Task TokenAndMessagesArriveOffTheMainThread()
    {
        // The engine never ticks here: whatever arrives was raised by the poller itself, not through the main-thread queue.
        Debug.EchoToConsole = false;
        // Created before the services start, and mainThread is left at its default below, unlike
        // in the tests that pass null and have no engine.
        using var engine = new Engine.Engine(4);
        await using var services = FirelineServices.Start(_live.Settings(), makeCurrent: false);
        var tokens = new ConcurrentQueue<(string Token, bool PoolThread)>();
        var messages = new ConcurrentQueue<(PushMessage Message, bool PoolThread)>();
        services.Messaging.TokenReceived += (_, e) => tokens.Enqueue((e.Token, Thread.CurrentThread.IsThreadPoolThread));
        services.Messaging.MessageReceived += (_, e) => messages.Enqueue((e.Message, Thread.CurrentThread.IsThreadPoolThread));

        // Waiting for the token first means the client is registered before the message is sent.
        Assert.True(await Wait.UntilAsync(() => !tokens.IsEmpty));
        await Send("Double coins this weekend");
        Assert.True(await Wait.UntilAsync(() => !messages.IsEmpty));

        // Single also checks that the token was announced once, not repeated by later polls.
        var (token, tokenOnPool) = tokens.Single();
        Assert.Equal(services.Messaging.Token, token);
        Assert.True(tokenOnPool);
        var (message, messageOnPool) = messages.Single();
        Assert.Equal(("HQ", "Double coins this weekend"), (message.From, message.Title));
        Assert.True(messageOnPool);
        // Nothing was posted to the engine either, so the events did not merely bypass a queue
        // that also holds copies.
        Assert.Equal(0, engine.Dispatch.PendingCount);

        // A handler added later still hears the token once.
        var late = new TaskCompletionSource<string>();
        services.Messaging.TokenReceived += (_, e) => late.TrySetResult(e.Token);
        Assert.Equal(token, await late.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task ARestartDoesNotDeliverOldMessagesAgain()
    {
        var seen = new ConcurrentQueue<string>();
        // The block closes the first client before the next message is sent, so "while away" has
        // no running client to receive it.
        await using (var first = FirelineServices.Start(_live.Settings(), mainThread: null, makeCurrent: false))
        {
            first.Messaging.MessageReceived += (_, e) => seen.Enqueue(e.Message.Title);
            Assert.True(await Wait.UntilAsync(() => first.Messaging.Token != null));
            await Send("first");
            Assert.True(await Wait.UntilAsync(() => seen.Count == 1));
        }
        await Send("while away");
        // Uses the same client folder as the first run, which is what lets it carry on from there
        // instead of starting as a new client.
        await using var second = FirelineServices.Start(_live.Settings(), mainThread: null, makeCurrent: false);
        second.Messaging.MessageReceived += (_, e) => seen.Enqueue(e.Message.Title);
        await Send("after restart");
        // The queue already holds "first", so a count of 3 means both later messages have arrived.
        Assert.True(await Wait.UntilAsync(() => seen.Count == 3));
        // With a poll interval of 100 ms, this leaves time for about three more polls.
        await Task.Delay(300); // several more polls: nothing repeats
        Assert.Equal(new[] { "first", "while away", "after restart" }, seen.ToArray());
    }

    [Fact]
    public async Task AServerThatForgotTheTokenIsJoinedAgain()
    {
        var tokens = new ConcurrentQueue<string>();
        await using var services = FirelineServices.Start(_live.Settings(), mainThread: null, makeCurrent: false);
        services.Messaging.TokenReceived += (_, e) => tokens.Enqueue(e.Token);
        Assert.True(await Wait.UntilAsync(() => tokens.Count == 1));

        await _live.DownAsync();
        // Deleting the database while the server is down makes it come back with no knowledge of
        // the token. The server returns on the same port, so the client's address still works.
        File.Delete(Path.Combine(_live.Root, "server", "liveops.db"));
        await _live.UpAsync();
        // A second TokenReceived shows the client has joined again. Sending before that could
        // address a server with no registered client.
        Assert.True(await Wait.UntilAsync(() => tokens.Count == 2));
        var received = new TaskCompletionSource<string>();
        services.Messaging.MessageReceived += (_, e) => received.TrySetResult(e.Message.Title);
        await Send("after the reset");
        Assert.Equal("after the reset", await received.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task MessagesAreShownOnTheMainThreadOnlyWithThePermission()
    {
        Debug.EchoToConsole = false;
        using var engine = new Engine.Engine(3);
        await using var services = FirelineServices.Start(_live.Settings(), makeCurrent: false);
        // A plain list is enough here because Show runs inside Tick, on the thread that is
        // executing the test.
        var shown = new List<(string Title, int Thread)>();
        services.Platform.NotificationPresenter = new Presenter(m => shown.Add((m.Title, Environment.CurrentManagedThreadId)));
        var received = new ConcurrentQueue<string>();
        services.Messaging.MessageReceived += (_, e) => received.Enqueue(e.Message.Title);
        Assert.True(await Wait.UntilAsync(() => services.Messaging.Token != null));

        await Send("not allowed yet");
        Assert.True(await Wait.UntilAsync(() => received.Count == 1));
        // The tick would run any presentation that had been posted, so an empty list afterwards
        // means the message was withheld for lack of permission.
        engine.Tick(1f / 60f);
        Assert.Empty(shown);

        services.Platform.PermissionDialog = new Dialog(true);
        // This dialog replies inside Ask, so the permission is already granted when the next
        // message is sent.
        services.Platform.RequestPermission(PlatformServices.PostNotifications);
        await Send("allowed");
        Assert.True(await Wait.UntilAsync(() => received.Count == 2));
        // Receiving a message and posting its presentation are separate steps on another thread,
        // so the test waits for the second as well before ticking.
        Assert.True(await Wait.UntilAsync(() => engine.Dispatch.PendingCount == 1));
        Assert.Empty(shown);
        int mainThread = Environment.CurrentManagedThreadId; // the thread that runs the frame
        engine.Tick(1f / 60f);
        // The exact match also shows that the earlier message is not presented late once
        // permission is given.
        Assert.Equal(new[] { ("allowed", mainThread) }, shown);
    }

    private sealed class Presenter(Action<PushMessage> show) : INotificationPresenter
    {
        public void Show(PushMessage message) => show(message);
    }

    private sealed class Dialog(bool answer) : IPermissionDialog
    {
        public void Ask(string permission, Action<bool> reply) => reply(answer);
    }
}
