namespace Fireline.Engine;

/// <summary>What the host does for the application: open links in the system browser, copy to the clipboard.</summary>
public interface IPlatformHost
{
    void OpenUrl(string url);
    void SetClipboardText(string text);
}

public enum SleepTimeout { SystemSetting = -2, NeverSleep = -1 }

/// <summary>Application-wide switches the game sets and the host reads.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested { get; internal set; }
    public bool IsPaused { get; internal set; }
    public int TargetFrameRate = -1;
    public SleepTimeout SleepTimeout = SleepTimeout.SystemSetting;
    public IPlatformHost? Host;
    /// <summary>Links the game asked to open, for the report and for tests.</summary>
    public readonly List<string> OpenedUrls = new();
}

public static class Application
{
    private static ApplicationState S => Engine.Current.App;

    public static int targetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static SleepTimeout sleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static bool isPaused => S.IsPaused;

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

    /// <summary>Opens a web link in the system browser. Only http and https links are opened; anything else is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!IsWebLink(url))
        {
            Debug.LogWarning($"Refused to open a link that is not http or https: {url}");
            return false;
        }
        S.OpenedUrls.Add(url);
        if (S.Host == null) Debug.Log($"Open URL: {url}");
        else S.Host.OpenUrl(url);
        return true;
    }

    public static bool IsWebLink(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public static void CopyToClipboard(string text)
    {
        if (S.Host == null) Debug.Log("Clipboard: " + text);
        else S.Host.SetClipboardText(text);
    }
}
