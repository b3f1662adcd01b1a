using System.Diagnostics;
using Fireline.Engine;
using Raylib_cs;
using Debug = Fireline.Engine.Debug;

namespace Fireline.Desktop;

/// <summary>
/// Where the engine's <see cref="Application"/> meets the Linux desktop. A link goes to the desktop's opener,
/// <c>xdg-open</c> found on PATH, as its one argument (never through a shell, so nothing in the address is read
/// as a command); the clipboard is the window's, through Raylib, and a copy counts only when the clipboard then
/// holds the text. An opener that fails after it started is reported back on the main thread, so the game can
/// show the address after all.
/// </summary>
public sealed class DesktopPlatformHost : IPlatformHost
{
    public const string OpenerName = "xdg-open";

    private readonly MainThreadQueue _mainThread;
    private readonly Func<string, string?> _environment;
    private readonly bool _hasWindow;

    /// <param name="mainThread">Where a late failure of the opener is reported.</param>
    /// <param name="environment">Reads PATH (the process environment in the game; a test gives its own).</param>
    /// <param name="hasWindow">The clipboard belongs to the window; without one nothing can be copied.</param>
    public DesktopPlatformHost(MainThreadQueue mainThread, Func<string, string?> environment, bool hasWindow)
    {
        _mainThread = mainThread;
        _environment = environment;
        _hasWindow = hasWindow;
    }

    /// <summary>The opener's full path, or null when no folder on PATH holds an executable one.</summary>
    public string? FindOpener()
    {
        foreach (var folder in (_environment("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative entry would mean whatever folder the game was started from: a program left there is not
            // the desktop's opener.
            if (!Path.IsPathRooted(folder)) continue;
            string candidate = Path.Combine(folder, OpenerName);
            try
            {
                if (File.Exists(candidate) && (OperatingSystem.IsWindows()
                        || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                    return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return null;
    }

    public bool OpenUrl(string url)
    {
        string? opener = FindOpener();
        if (opener == null)
        {
            Debug.LogWarning(HostTexts.Format(HostTexts.NoOpener, OpenerName, url));
            return false;
        }
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        start.ArgumentList.Add(url);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("no process was started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning(HostTexts.Format(HostTexts.OpenerFailedToStart, opener, url, e.Message));
            return false;
        }
        Debug.Log(HostTexts.Format(HostTexts.OpenerStarted, url));
        // The opener may outlive this frame by far (some wait for the browser): its end is watched off the main thread.
        _ = WatchAsync(process, url);
        return true;
    }

    private async Task WatchAsync(Process process, string url)
    {
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            await output.ConfigureAwait(false);
            string said = (await errors.ConfigureAwait(false)).Trim();
            if (process.ExitCode == 0) return;
            string firstLine = said.Split('\n', 2)[0];
            Debug.LogWarning(HostTexts.Format(HostTexts.OpenerFailed, OpenerName, url, process.ExitCode, firstLine));
            _mainThread.Enqueue(() => Application.ReportUrlOpenFailed(url));
        }
    }

    public bool SetClipboardText(string text)
    {
        if (!_hasWindow)
        {
            Debug.LogWarning(HostTexts.NoClipboard);
            return false;
        }
        Raylib.SetClipboardText(text);
        // The window library reports no failure; the clipboard holding the text afterwards is the proof.
        bool there = Raylib.GetClipboardText_() == text;
        if (!there) Debug.LogWarning(HostTexts.ClipboardRefused);
        return there;
    }
}
