using System.Text.Json;
using Fireline.Engine;

namespace Fireline.Services;

public enum PermissionState { NotDetermined, Granted, Denied }

/// <summary>Asks the player for a permission; the game shows it as an in-game dialog. Called on the main thread.</summary>
public interface IPermissionDialog
{
    /// <summary>Show the question; call <paramref name="answer"/> once, on the main thread, with the player's choice.</summary>
    void Ask(string permission, Action<bool> answer);
}

/// <summary>Shows a push notification; the game shows it as a toast. Called on the main thread.</summary>
public interface INotificationPresenter
{
    void Show(PushMessage message);
}

/// <summary>
/// Shows a push notification outside the game, in the desktop's notification area. Called on the main thread and
/// returns at once: the delivery runs elsewhere, and a delivery that fails there is the notifier's to report.
/// </summary>
public interface IDesktopNotifier
{
    /// <summary>False when the notifier already knows it cannot deliver (no notification service), so the game shows it instead.</summary>
    bool TryNotify(PushMessage message);
}

/// <summary>What a permission request reports back; either may be left empty.</summary>
public sealed class PermissionCallbacks
{
    public Action<string>? PermissionGranted;
    public Action<string>? PermissionDenied;
}

/// <summary>
/// Platform services the game asks of the device: permissions and showing notifications (in the game while its
/// window has the focus, on the desktop while it does not). A grant is remembered across runs; a refusal holds for
/// this run, so the question comes again at the next launch, until it has been refused
/// <see cref="RefusalsBeforeSilence"/> times: from then on, as a phone's own system does, the platform no longer
/// shows it and answers "denied" at once. Both are kept in <see cref="PermissionsFile"/>.
/// </summary>
public sealed class PlatformServices
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
    public const string PermissionsFile = "permissions.json";
    /// <summary>Refusals of one permission after which it is no longer asked.</summary>
    public const int RefusalsBeforeSilence = 2;

    private static volatile bool _answerUnasked;

    /// <summary>
    /// Nobody can answer in this run (a headless run, the autopilot): a request is refused at once without a
    /// question, and the refusal is not counted, since nobody refused.
    /// </summary>
    public static bool AnswerUnasked { get => _answerUnasked; set => _answerUnasked = value; }

    private readonly string _path;
    private readonly MainThreadQueue? _mainThread;
    private readonly object _gate = new();
    private readonly Dictionary<string, PermissionState> _states = new(StringComparer.Ordinal);
    private readonly HashSet<string> _asking = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _refusals = new(StringComparer.Ordinal);

    internal PlatformServices(string dataFolder, MainThreadQueue? mainThread)
    {
        _path = Path.Combine(dataFolder, PermissionsFile);
        _mainThread = mainThread;
        LoadGrants();
    }

    public IPermissionDialog? PermissionDialog { get; set; }
    public INotificationPresenter? NotificationPresenter { get; set; }
    /// <summary>The desktop's notification area, set by a host that has one; used while the window is not focused.</summary>
    public IDesktopNotifier? DesktopNotifier { get; set; }

    public PermissionState GetPermissionState(string permission)
    {
        lock (_gate) return _states.TryGetValue(permission, out var s) ? s : PermissionState.NotDetermined;
    }

    public bool HasPermission(string permission) => GetPermissionState(permission) == PermissionState.Granted;

    /// <summary>How often the player has refused <paramref name="permission"/>, over every run.</summary>
    public int Refusals(string permission)
    {
        lock (_gate) return _refusals.TryGetValue(permission, out int n) ? n : 0;
    }

    /// <summary>
    /// Asks through <see cref="PermissionDialog"/> unless already granted, or refused too often to be asked again;
    /// one question at a time per permission.
    /// </summary>
    public void RequestPermission(string permission, PermissionCallbacks? callbacks = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        if (HasPermission(permission)) { callbacks?.PermissionGranted?.Invoke(permission); return; }
        if (Refusals(permission) >= RefusalsBeforeSilence)
        {
            Debug.Log($"Services: {permission} was refused {RefusalsBeforeSilence} times; it is no longer asked");
            Answer(permission, false, callbacks);
            return;
        }
        if (AnswerUnasked)
        {
            Debug.Log($"Services: nobody answers questions in this run; {permission} stays refused");
            Answer(permission, false, callbacks);
            return;
        }
        var dialog = PermissionDialog;
        if (dialog == null)
        {
            Debug.LogWarning($"Services: no permission dialog is set; {permission} stays refused");
            Answer(permission, false, callbacks);
            return;
        }
        lock (_gate) if (!_asking.Add(permission)) return;
        int answered = 0;
        try
        {
            dialog.Ask(permission, granted =>
            {
                if (Interlocked.Exchange(ref answered, 1) != 0) return;
                lock (_gate)
                {
                    _asking.Remove(permission);
                    if (!granted) _refusals[permission] = (_refusals.TryGetValue(permission, out int n) ? n : 0) + 1;
                }
                // A refusal by the player is counted across runs.
                if (!granted) SaveGrants();
                Answer(permission, granted, callbacks);
            });
        }
        catch (Exception e)
        {
            lock (_gate) _asking.Remove(permission);
            Debug.LogException(e);
        }
    }

    private void Answer(string permission, bool granted, PermissionCallbacks? callbacks)
    {
        lock (_gate) _states[permission] = granted ? PermissionState.Granted : PermissionState.Denied;
        if (granted) SaveGrants();
        var callback = granted ? callbacks?.PermissionGranted : callbacks?.PermissionDenied;
        try { callback?.Invoke(permission); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Shows a notification if notifications are allowed. Any thread may call it: where it shows is decided on the
    /// main thread (through the queue taken when the services started), by whether the window has the focus then.
    /// </summary>
    public void ShowNotification(PushMessage message)
    {
        if (!HasPermission(PostNotifications)) return;
        if (NotificationPresenter == null && DesktopNotifier == null) return;
        void Show()
        {
            try { Present(message); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (_mainThread != null) _mainThread.Enqueue(Show);
        else Show();
    }

    private void Present(PushMessage message)
    {
        // Without a running engine there is no window to lose the focus: the game shows it.
        bool focused = !Engine.Engine.HasCurrent || Engine.Engine.Current.App.IsFocused;
        if (!focused && DesktopNotifier is { } desktop && desktop.TryNotify(message)) return;
        NotificationPresenter?.Show(message);
    }

    private void LoadGrants()
    {
        try
        {
            if (!File.Exists(_path)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("granted", out var g) || g.ValueKind != JsonValueKind.Array)
                throw new JsonException("no granted list");
            foreach (var p in g.EnumerateArray())
                if (p.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(p.GetString()))
                    _states[p.GetString()!] = PermissionState.Granted;
            // Files from before refusals were counted have none; a count that is not a whole number is skipped.
            if (doc.RootElement.TryGetProperty("refused", out var r) && r.ValueKind == JsonValueKind.Object)
                foreach (var entry in r.EnumerateObject())
                {
                    if (entry.Name.Length == 0 || entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int n) || n <= 0)
                        continue;
                    _refusals[entry.Name] = n;
                    if (n >= RefusalsBeforeSilence) _states.TryAdd(entry.Name, PermissionState.Denied);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"Services: {_path} cannot be read ({e.Message}); permissions start undecided");
        }
    }

    private void SaveGrants()
    {
        string[] granted;
        Dictionary<string, int> refused;
        lock (_gate)
        {
            granted = _states.Where(kv => kv.Value == PermissionState.Granted).Select(kv => kv.Key).Order().ToArray();
            refused = new Dictionary<string, int>(_refusals, StringComparer.Ordinal);
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            DataFiles.WriteAtomic(_path, JsonSerializer.Serialize(new GrantsFile(granted, refused), ServicesJson.Default.GrantsFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Services: cannot remember the permissions in {_path}: {e.Message}");
        }
    }
}
