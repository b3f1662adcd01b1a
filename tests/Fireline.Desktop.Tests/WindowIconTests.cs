using System.Diagnostics;

namespace Fireline.Desktop.Tests;

/// <summary>Runs only where xvfb-run and xprop are installed (the CI script installs both).</summary>
public sealed class XpropFactAttribute : FactAttribute
{
    public XpropFactAttribute()
    {
        if (WindowTests.FindOnPath("xvfb-run") == null) Skip = "xvfb-run is not installed; the window tests need a virtual screen";
        else if (WindowTests.FindOnPath("xprop") == null) Skip = "xprop is not installed; it reads the window's properties back";
    }
}

/// <summary>The open window as the desktop sees it: the class a menu entry matches it by, and its icon.</summary>
public sealed class WindowIconTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-icon-" + Guid.NewGuid().ToString("N"));
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");
    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : WindowTests.FindOnPath("dotnet") ?? "dotnet";

    public WindowIconTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [XpropFact]
    public void TheWindowHasTheMenuEntrysClassAndTheCrosshairIconAtEverySize()
    {
        string props = Path.Combine(_dir, "props.txt"), icon = Path.Combine(_dir, "icon.txt"), script = Path.Combine(_dir, "run.sh");
        // The properties are read while the game runs; the icon is set just after the window opens.
        File.WriteAllText(script, $"""
            #!/bin/sh
            '{DotnetHost}' '{ProgramDll}' --frames 600 --data-dir '{_dir}/data' > '{_dir}/game.out' 2>&1 &
            game=$!
            i=0
            while [ $i -lt 400 ] && ! xprop -name {WindowIcon.WindowClass} _NET_WM_ICON 2>/dev/null | grep -q '= '; do sleep 0.05; i=$((i+1)); done
            xprop -name {WindowIcon.WindowClass} WM_CLASS > '{props}'
            xprop -name {WindowIcon.WindowClass} -notype 32c _NET_WM_ICON > '{icon}'
            wait $game
            """);
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", script }) psi.ArgumentList.Add(a);
        psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other";
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the run did not finish within two minutes");
            }
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output.Result}\n{errors.Result}\n{File.ReadAllText(Path.Combine(_dir, "game.out"))}");
        }

        // Instance and class; a launcher matches the class against its StartupWMClass.
        string entry = File.ReadAllText(Path.Combine(NativeRelease.RepositoryRoot(), "packaging", "fireline.desktop"));
        Assert.Contains($"StartupWMClass={WindowIcon.WindowClass}\n", entry);
        Assert.Equal($"WM_CLASS(STRING) = \"{WindowIcon.WindowClass}\", \"{WindowIcon.WindowClass}\"", File.ReadAllText(props).Trim());

        // _NET_WM_ICON is width, height, then that many ARGB pixels, image after image.
        string text = File.ReadAllText(icon);
        var values = text[(text.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(ulong.Parse).ToArray();
        var sizes = new List<(ulong, ulong)>();
        bool looksRight = true;
        for (long at = 0; at + 2 <= values.Length; )
        {
            ulong w = values[at], h = values[at + 1];
            Assert.InRange(at + 2 + (long)(w * h), 0, values.Length);
            // A rounded tile (clear corners) with the orange mark in its middle, at every size.
            ulong corner = values[at + 2], centre = values[at + 2 + (long)(h / 2 * w + w / 2)];
            looksRight &= corner >> 24 == 0 && centre >> 24 == 0xff && ((centre >> 16) & 0xff) > (centre & 0xff) + 0x40;
            sizes.Add((w, h));
            at += 2 + (long)(w * h);
        }
        Assert.Equal(WindowIcon.Sizes.Select(s => ((ulong)s, (ulong)s)), sizes);
        Assert.True(looksRight, "an icon image is not the orange mark on a rounded tile");
    }
}
