using System.Collections;
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Services;

namespace Fireline.Game.Cloud;

/// <summary>
/// Asks for the notification permission a few seconds after launch and, once the cloud start-up has run, listens
/// for the registration token and for incoming messages (only logged here; the platform shows them as toasts).
/// </summary>
public sealed class PushNotification : Behaviour
{
    /// <summary>Game seconds after creation before the permission is asked (they stand still at time scale 0).</summary>
    public float permissionDelaySeconds = 4f;
    /// <summary>The in-game question and the toasts the platform uses for this game.</summary>
    public NotificationPermissionDialog? permissionDialog;
    public NotificationToasts? toasts;

    private CloudMessaging? _subscribedTo;
    private EventHandler<TokenReceivedEventArgs>? _tokenHandler;
    private EventHandler<MessageReceivedEventArgs>? _messageHandler;

    protected override void Start()
    {
        var platform = FirelineServices.Current?.Platform;
        if (platform != null)
        {
            if (permissionDialog != null) platform.PermissionDialog = permissionDialog;
            if (toasts != null) platform.NotificationPresenter = toasts;
        }
        StartRoutine(AskAfterDelay());
    }

    private IEnumerator AskAfterDelay()
    {
        yield return new WaitForSeconds(permissionDelaySeconds);
        permision();
    }

    /// <summary>Asks for the notification permission unless the app already holds it; the answer is not acted on.</summary>
    public void permision()
    {
        var platform = FirelineServices.Current?.Platform;
        if (platform == null)
        {
            Debug.LogWarning(CloudTexts.ServicesNotRunning);
            return;
        }
        if (platform.HasPermission(PlatformServices.PostNotifications))
        {
            Debug.Log(CloudTexts.PermissionGranted);
            return;
        }
        // The question takes the foreground; the pause it may cause must not open the welcome-back panel.
        if (AdsManager.Instance.IsAlive()) AdsManager.Instance!.appShowingAd = true;
        platform.RequestPermission(PlatformServices.PostNotifications, new PermissionCallbacks());
    }

    /// <summary>
    /// Subscribes the two handlers to the messaging service. Called after every successful cloud start-up; the
    /// handlers are added once per service, so each notification is logged once.
    /// </summary>
    public void PushNotificationEvents()
    {
        var messaging = FirelineServices.Current?.Messaging;
        if (messaging == null || ReferenceEquals(messaging, _subscribedTo)) return;
        Unsubscribe();
        _tokenHandler ??= OnTokenReceived;
        _messageHandler ??= OnMessageReceived;
        messaging.TokenReceived += _tokenHandler;
        messaging.MessageReceived += _messageHandler;
        _subscribedTo = messaging;
    }

    // Both handlers run on the messaging thread; they only write the log.
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Debug.Log(CloudTexts.TokenReceived);

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e) =>
        Debug.Log(CloudTexts.MessageReceivedFrom + e.Message.From);

    protected override void OnDestroy()
    {
        Unsubscribe();
        var platform = FirelineServices.Current?.Platform;
        if (platform == null) return;
        if (permissionDialog != null && ReferenceEquals(platform.PermissionDialog, permissionDialog)) platform.PermissionDialog = null;
        if (toasts != null && ReferenceEquals(platform.NotificationPresenter, toasts)) platform.NotificationPresenter = null;
    }

    private void Unsubscribe()
    {
        if (_subscribedTo == null) return;
        _subscribedTo.TokenReceived -= _tokenHandler;
        _subscribedTo.MessageReceived -= _messageHandler;
        _subscribedTo = null;
    }
}
