using System.Collections.Concurrent;
using Fireline.Game.Cloud;
using Fireline.Game.Scenes;
using Fireline.Services;

namespace Fireline.Game.Tests.Cloud;

/// <summary>
/// A message from the live-ops server, with the game's own notification canvas: a toast while the window has the
/// focus, the desktop's notification area while it does not, and nothing at all without the permission.
/// </summary>
public sealed class NotificationRoutingTests : CloudTest
{
    private static PushNotification Push => FirebaseInitialize.Instance!.pushNotification!;
    private static NotificationToasts Toasts => Push.toasts!;

    private sealed class Desktop(bool takes) : IDesktopNotifier
    {
        public readonly ConcurrentQueue<PushMessage> Taken = new();
        public int Asked;
        public bool TryNotify(PushMessage message)
        {
            Interlocked.Increment(ref Asked);
            if (takes) Taken.Enqueue(message);
            return takes;
        }
    }

    private async Task Send(string title, string body)
    {
        using var sent = await OperatorAsync(HttpMethod.Post, "v1/messaging/messages",
            $$"""{"title": "{{title}}", "body": "{{body}}", "from": "HQ"}""");
        Assert.True(sent.IsSuccessStatusCode);
    }

    [Theory]
    // focused, allowed, desktop takes it -> toast, desktop
    [InlineData(true, true, true, true, false)]
    [InlineData(false, true, true, false, true)]
    [InlineData(false, true, false, true, false)] // no notification service: the game shows it after all
    [InlineData(false, false, true, false, false)]
    [InlineData(true, false, true, false, false)]
    public async Task AMessageShowsWhereThePlayerIsLooking(bool focused, bool allowed, bool desktopTakes, bool toast, bool onDesktop)
    {
        StartServices();
        var desktop = new Desktop(desktopTakes);
        Services.Platform.DesktopNotifier = desktop;
        ServicesRoot.Create();
        StepSeconds(Push.permissionDelaySeconds + 0.2f);
        if (allowed) Push.permissionDialog!.Allow();
        else Push.permissionDialog!.NotNow();
        Assert.True(FramesUntilReal(() => Services.Messaging.Token != null), "no token");
        Engine.App.IsFocused = focused;

        await Send("Double coins", "This weekend only");
        Assert.True(FramesUntilReal(() => Lines(CloudTexts.MessageReceivedFrom).Count == 1), "the message did not arrive");
        // Without the permission nothing is handed on once the message is in: there is nothing to wait for.
        Assert.True(FramesUntilReal(() => !allowed || Toasts.IsShowing || !desktop.Taken.IsEmpty), "the message was shown nowhere");
        Step(3);

        Assert.Equal(toast, Toasts.IsShowing);
        Assert.Equal(toast, Toasts.toast!.activeSelf);
        if (toast) Assert.Equal(("Double coins", "This weekend only"), (Toasts.titleText!.text, Toasts.bodyText!.text));
        var taken = desktop.Taken.ToArray();
        Assert.Equal(onDesktop ? 1 : 0, taken.Length);
        if (onDesktop) Assert.Equal(("HQ", "Double coins", "This weekend only"), (taken[0].From, taken[0].Title, taken[0].Body));
        Assert.Equal(allowed && !focused ? 1 : 0, desktop.Asked);

        // The toast's seconds run on the engine's real clock, frozen game or not.
        StepSeconds(Toasts.showSeconds + 0.1f);
        Assert.False(Toasts.toast.activeSelf);
    }

    [Fact]
    public async Task FocusComingBackBringsTheNextMessageToTheGame()
    {
        StartServices();
        var desktop = new Desktop(true);
        Services.Platform.DesktopNotifier = desktop;
        ServicesRoot.Create();
        StepSeconds(Push.permissionDelaySeconds + 0.2f);
        Push.permissionDialog!.Allow();
        Assert.True(FramesUntilReal(() => Services.Messaging.Token != null), "no token");

        Engine.App.IsFocused = false;
        await Send("While away", "");
        Assert.True(FramesUntilReal(() => desktop.Taken.Count == 1), "not on the desktop");
        Assert.False(Toasts.IsShowing);

        Engine.App.IsFocused = true;
        await Send("Welcome back", "");
        Assert.True(FramesUntilReal(() => Toasts.IsShowing), "no toast");
        Assert.Equal("Welcome back", Toasts.titleText!.text);
        Assert.Single(desktop.Taken);
    }
}
