using System.Diagnostics;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Fireline.Desktop.Tests.Ui;

/// <summary>Draws the UI sample in a real window under Xvfb and reads pixels of the saved frame.</summary>
public class UiRendererSampleTests(ITestOutputHelper output)
{
    [XvfbFact]
    public async Task SamplePanelDrawsPanelsTextAndAccent()
    {
        var xvfb = WindowTests.FindOnPath("xvfb-run")!;
        var host = Path.Combine(AppContext.BaseDirectory, "fireline.dll");
        Assert.True(File.Exists(host), $"host not built next to the tests: {host}");
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf")), "fonts not copied next to the host");

        var file = Path.Combine(Path.GetTempPath(), $"fireline-ui-sample-{Environment.ProcessId}.png");
        File.Delete(file);
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", host, "--ui-sample", file }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("UI sample did not finish within 2 minutes");
            }
            string err = await stderr;
            output.WriteLine(await stdout);
            output.WriteLine(err);
            Assert.True(p.ExitCode == 0, $"UI sample exited {p.ExitCode}: {err}");
        }
        Assert.True(File.Exists(file));

        var image = RL.LoadImage(file);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);

            // The primary (hovered) button is filled with the orange accent.
            var next = RL.GetImageColor(image, 1035, 600);
            Assert.True(next.R > 200 && next.G is > 120 and < 210 && next.B < 110, $"accent button pixel {next.R},{next.G},{next.B}");

            // The result panel is dark and translucent: dark, but not the flat clear colour.
            var panel = RL.GetImageColor(image, 760, 628);
            Assert.True(panel.R < 70 && panel.G < 70 && panel.B < 80, $"panel pixel {panel.R},{panel.G},{panel.B}");

            // The title is drawn in the accent, the top bar's heading in white.
            int accent = 0, white = 0;
            for (int x = 590; x < 930; x++)
            {
                var c = RL.GetImageColor(image, x, 182);
                if (c.R > 200 && c.G > 110 && c.B < 90) accent++;
            }
            for (int x = 44; x < 340; x++)
            {
                var c = RL.GetImageColor(image, x, 56);
                if (c.R > 220 && c.G > 220 && c.B > 220) white++;
            }
            Assert.True(accent > 40, $"accent title pixels {accent}");
            Assert.True(white > 30, $"white heading pixels {white}");
            // Letters, not the boxes around them: across the heading the white is well under half its width
            // (about a third); glyphs drawn without their coverage would fill nearly all of it.
            int first = -1, last = -1;
            for (int x = 44; x < 340; x++)
            {
                var c = RL.GetImageColor(image, x, 56);
                if (c.R <= 220 || c.G <= 220 || c.B <= 220) continue;
                if (first < 0) first = x;
                last = x;
            }
            Assert.True(white < 0.6 * (last - first + 1), $"white heading pixels {white} over {last - first + 1}");

            // The rank bar shows 60 %: filled on its left part, empty on its right.
            var filled = RL.GetImageColor(image, 600, 525);
            var empty = RL.GetImageColor(image, 1000, 525);
            Assert.True(filled.R > 200 && filled.B < 110, $"rank fill {filled.R},{filled.G},{filled.B}");
            Assert.True(empty.R < 60, $"rank track {empty.R},{empty.G},{empty.B}");
        }
        finally
        {
            RL.UnloadImage(image);
            File.Delete(file);
        }
    }
}
