using Fireline.Engine;
using Fireline.Services;

namespace Fireline.Game.Cloud;

/// <summary>A scene event that carries the exception of a failed start-up.</summary>
public sealed class InitializationFailedEvent : ISceneDataCopy
{
    private readonly SceneEvent<Exception> _event;

    public InitializationFailedEvent() : this(new SceneEvent<Exception>()) { }
    private InitializationFailedEvent(SceneEvent<Exception> inner) => _event = inner;

    public int ListenerCount => _event.ListenerCount;
    public void AddListener(Action<Exception> listener) => _event.AddListener(listener);
    public void RemoveListener(Action<Exception> listener) => _event.RemoveListener(listener);
    public void RemoveAllListeners() => _event.RemoveAllListeners();
    public void Invoke(Exception exception) => _event.Invoke(exception);

    public object CopyWith(Func<object, object> remap) => new InitializationFailedEvent((SceneEvent<Exception>)_event.CopyWith(remap));
}

/// <summary>
/// The cloud services bootstrap: checks the cloud SDK's dependencies, then switches analytics on, hooks up push
/// messaging and starts the first fetch of the remote documents. It is also the one sender of named analytics
/// events for the rest of the game (<see cref="FirebaseEvent"/>).
/// </summary>
public sealed class FirebaseInitialize : Behaviour
{
    public static FirebaseInitialize? Instance;

    /// <summary>Raised when the dependency check ends without an exception.</summary>
    public SceneEvent OnInitialized = new();
    public InitializationFailedEvent OnInitializationFailed = new();

    public RemoteConfig? remoteConfig;
    /// <summary>Set once a remote document has been fetched and applied.</summary>
    public bool initialized;
    public PushNotification? pushNotification;

    protected override void Awake()
    {
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void Start() => InitializeFirebase();

    /// <summary>Runs the dependency check and the start-up; again from a rewarded request made before the document exists.</summary>
    public void InitializeFirebase()
    {
        var services = FirelineServices.Current;
        if (services == null)
        {
            Debug.LogWarning(CloudTexts.ServicesNotRunning);
            OnInitializationFailed.Invoke(new InvalidOperationException(CloudTexts.ServicesNotRunning));
            return;
        }
        CloudCalls.ContinueOnMainThread(services.App.CheckDependenciesAsync(), check =>
        {
            if (check.Exception != null)
            {
                OnInitializationFailed.Invoke(check.Exception.GetBaseException());
                return;
            }
            // The reported status is not looked at: a missing server shows up as failed calls, not here.
            OnInitialized.Invoke();
            services.Analytics.SetAnalyticsCollectionEnabled(true);
            Debug.Log(CloudTexts.FirebaseInitialised);
            if (pushNotification != null) pushNotification.PushNotificationEvents();
            if (remoteConfig != null && !remoteConfig.fetched) remoteConfig.CheckRemoteConfigValues();
        });
    }

    /// <summary>Sends a cloud analytics event of this name without parameters, then logs the name.</summary>
    public void FirebaseEvent(string eventName)
    {
        var services = FirelineServices.Current;
        if (services != null) services.Analytics.LogEvent(eventName);
        Debug.Log(eventName);
    }
}
