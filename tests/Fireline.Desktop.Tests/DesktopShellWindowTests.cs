using System.Diagnostics;

namespace Fireline.Desktop.Tests;

/// <summary>Runs only where xvfb-run and xclip are installed (the CI script installs both).</summary>
public sealed class XclipFactAttribute : FactAttribute
{
    public XclipFactAttribute()
    {
        if (WindowTests.FindOnPath("xvfb-run") == null) Skip = "xvfb-run is not installed; the window tests need a virtual screen";
        else if (WindowTests.FindOnPath("xclip") == null) Skip = "xclip is not installed; it reads the X clipboard back";
    }
}

/// <summary>
/// The menu's links and SHARE in the real window under Xvfb: the click goes through the game's own pointer path
/// (a hidden switch presses the named button), the clipboard is read back from X, the opener is a stub on PATH.
/// </summary>
public sealed class DesktopShellWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-shell-" + Guid.NewGuid().ToString("N"));
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");
    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : WindowTests.FindOnPath("dotnet") ?? "dotnet";

    public DesktopShellWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        // The notification question would sit over the menu and take the click; it was answered at an earlier run.
        File.WriteAllText(Path.Combine(_dir, "data", "permissions.json"), "{\"granted\":[\"android.permission.POST_NOTIFICATIONS\"]}");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Log => File.ReadAllText(Path.Combine(_dir, "data", Program.LogFileName));

    /// <summary>The menu with a click on <paramref name="button"/>, then <paramref name="after"/> while the game still runs.</summary>
    private void RunMenu(string button, string path, string after = "")
    {
        string script = Path.Combine(_dir, "run.sh");
        File.WriteAllText(script, $"""
            #!/bin/sh
            PATH='{path}' '{DotnetHost}' '{ProgramDll}' --scene 1 --frames 240 --shot-click {button} --shot-at 100 --data-dir '{_dir}/data' > '{_dir}/game.out' 2>&1 &
            game=$!
            {after}
            wait $game
            """);
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", script }) psi.ArgumentList.Add(a);
        psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the run did not finish within two minutes");
        }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output.Result}\n{errors.Result}\n{File.ReadAllText(Path.Combine(_dir, "game.out"))}");
    }

    [XclipFact]
    public void ShareLeavesItsTextOnTheXClipboard()
    {
        string clip = Path.Combine(_dir, "clip.txt");
        // xclip asks the game's window for the text, so it is read while the game still runs.
        RunMenu("Share", "/usr/bin:/bin", $"""
            i=0
            while [ $i -lt 400 ] && ! grep -q 'Share: ' '{_dir}/data/{Program.LogFileName}' 2>/dev/null; do sleep 0.05; i=$((i+1)); done
            xclip -o -selection clipboard > '{clip}'
            """);
        Assert.Contains(Fireline.Game.Menus.MenuTexts.LogShareCopied, Log);
        Assert.Equal(Fireline.Game.Cloud.GameLinks.ShareText, File.ReadAllText(clip));
    }

    [XvfbFact]
    public void RateUsHandsTheStoreAddressToTheOpenerOrSaysThereIsNone()
    {
        if (!OperatingSystem.IsLinux()) return;
        string bin = Path.Combine(_dir, "bin"), record = Path.Combine(_dir, "opened.txt");
        Directory.CreateDirectory(bin);
        string opener = Path.Combine(bin, DesktopPlatformHost.OpenerName);
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        RunMenu("RateUs", bin + ":/usr/bin:/bin");
        Assert.Equal(new[] { Fireline.Game.Menus.MenuTexts.AppPageUrl }, File.ReadAllLines(record));

        File.Delete(Path.Combine(_dir, "data", Program.LogFileName));
        RunMenu("RateUs", Path.Combine(_dir, "nothing-here"));
        Assert.Contains($"[Warning] Desktop: no xdg-open on PATH; cannot open {Fireline.Game.Menus.MenuTexts.AppPageUrl}", Log);
    }
}
