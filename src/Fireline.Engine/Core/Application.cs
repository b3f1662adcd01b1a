namespace Fireline.Engine;

/// <summary>
/// What the host does for the application: open links in the system browser, copy to the clipboard. Each says
/// whether it worked, so the game never tells the player that something happened when it did not.
/// </summary>
public interface IPlatformHost
{
    /// <summary>Hands a web link to the desktop's opener; false when none could take it.</summary>
    bool OpenUrl(string url);
    /// <summary>Puts text on the system clipboard; false when it could not.</summary>
    bool SetClipboardText(string text);
}

public enum SleepTimeout { SystemSetting = -2, NeverSleep = -1 }

/// <summary>Application-wide switches the game sets and the host reads.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested { get; internal set; }
    public bool IsPaused { get; internal set; }
    /// <summary>Whether the window has the keyboard focus; the host keeps it current, a headless run is always focused.</summary>
    public bool IsFocused { get; set; } = true;
    public int TargetFrameRate = -1;
    public SleepTimeout SleepTimeout = SleepTimeout.SystemSetting;
    public IPlatformHost? Host;
    /// <summary>Links the game asked to open, for the report and for tests.</summary>
    public readonly List<string> OpenedUrls = new();
    /// <summary>Listeners of <see cref="Application.urlOpenFailed"/>; they belong to this engine's objects.</summary>
    internal Action<string>? UrlOpenFailed;

    // The dialogs that stand for the platform's own and are up now (see SystemDialog).
    private readonly List<SystemDialog> _systemDialogs = new(2);

    /// <summary>
    /// A dialog that stands for the platform's own (a permission question, the consent form) is up: the game is held
    /// behind it as the platform would hold it, with game time standing still and no input reaching the game.
    /// </summary>
    public bool SystemDialogShowing => _systemDialogs.Count > 0;

    internal void AddSystemDialog(SystemDialog dialog)
    {
        if (!_systemDialogs.Contains(dialog)) _systemDialogs.Add(dialog);
    }

    internal void RemoveSystemDialog(SystemDialog dialog) => _systemDialogs.Remove(dialog);

    /// <summary>The dialog opened last of those up, which the focus keeps to; null when none is.</summary>
    internal SystemDialog? TopSystemDialog => _systemDialogs.Count > 0 ? _systemDialogs[^1] : null;
}

public static class Application
{
    private static ApplicationState S => Engine.Current.App;

    public static int targetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static SleepTimeout sleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static bool isPaused => S.IsPaused;
    public static bool isFocused => S.IsFocused;
    /// <summary>A dialog that stands for the platform's own is up and holds the game (see <see cref="SystemDialog"/>).</summary>
    public static bool isSystemDialogShowing => S.SystemDialogShowing;

    public static event LogCallback logMessageReceived
    {
        add => Debug.MessageReceived += value;
        remove => Debug.MessageReceived -= value;
    }

    public static void Quit()
    {
        Debug.Log("Application quit requested");
        S.QuitRequested = true;
    }

    /// <summary>
    /// A link that could not be opened, raised on the main thread: at once when the host refuses it, or later when
    /// the desktop's opener reports a failure. The game shows the address so the player can still get there.
    /// </summary>
    public static event Action<string>? urlOpenFailed
    {
        add => S.UrlOpenFailed += value;
        remove => S.UrlOpenFailed -= value;
    }

    /// <summary>
    /// Opens a web link in the system browser. Only http and https links are opened; anything else is refused.
    /// True when the host took the link; without a host (a headless run) nothing opens and the answer is false.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!IsWebLink(url))
        {
            Debug.LogWarning($"Refused to open a link that is not http or https: {url}");
            return false;
        }
        S.OpenedUrls.Add(url);
        bool opened;
        if (S.Host == null)
        {
            Debug.Log($"Open URL: {url} (no platform host in this run; nothing is opened)");
            opened = false;
        }
        else opened = S.Host.OpenUrl(url);
        if (!opened) ReportUrlOpenFailed(url);
        return opened;
    }

    /// <summary>Raises <see cref="urlOpenFailed"/>; on the main thread (a host posts a late failure through the dispatch queue).</summary>
    public static void ReportUrlOpenFailed(string url)
    {
        var handlers = S.UrlOpenFailed;
        if (handlers == null) return;
        try { handlers(url); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>Puts text on the clipboard; true only when the host says it is there.</summary>
    public static bool CopyToClipboard(string text)
    {
        if (S.Host != null) return S.Host.SetClipboardText(text);
        Debug.Log("Clipboard (no platform host in this run; nothing is copied): " + text);
        return false;
    }
}
