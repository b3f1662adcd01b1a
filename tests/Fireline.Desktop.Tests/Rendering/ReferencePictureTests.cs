using System.Diagnostics;
using Fireline.Game.Mission.Hud;
using Raylib_cs;

namespace Fireline.Desktop.Tests.Rendering;

/// <summary>
/// The staged close-up of a soldier, drawn in the real window under Xvfb with a fixed frame time and seed, against
/// a stored picture. Both are compared at a quarter of the size, block by block, with a tolerance for the little
/// that moves between runs; a change that breaks the look (a lost face, a wrong uniform, dark or washed-out light,
/// a missing sky) shows as blocks far off. When the look changes on purpose, run with
/// FIRELINE_WRITE_REFERENCE set to the reference file's path to store the new picture, and look at it first.
/// </summary>
public sealed class ReferencePictureTests : IDisposable
{
    public const int Width = 320, Height = 180;
    private const int Block = 8;
    private static readonly string ReferencePath = Path.Combine(AppContext.BaseDirectory, "Rendering", "Reference", "soldier-close-up.png");
    private static readonly string ProgramDll = Path.Combine(AppContext.BaseDirectory, "fireline.dll");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-reference-" + Guid.NewGuid().ToString("N"));

    public ReferencePictureTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The 3D frame goes through two targets drawn in turn, so frames of either parity show a different one; the
    /// odd frame after going borderless (F11 on a larger screen) shows the second target as remade at the new size.
    /// </summary>
    [XvfbTheory]
    [InlineData(150, false)]
    [InlineData(151, true)]
    public void StagedSoldierCloseUpMatchesTheStoredPicture(int frames, bool resized)
    {
        string shot = Path.Combine(_dir, "close-up.png");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string>
        {
            "-a", "-s", resized ? "-screen 0 1920x1080x24" : "-screen 0 1280x720x24",
            Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet", ProgramDll,
            // The stored picture is high quality's (a fresh store would leave the level to Auto, which depends on the machine).
            "--mode", "0", "--quality", "high", "--seed", "7", "--fixed-dt", "0.0166667", "--autoplay", "idle", "--shot-no-fire",
            "--shot-near-soldier", "3.2", "--frames", frames.ToString(),
            "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot,
        };
        if (resized)
        {
            string script = Path.Combine(_dir, "script.txt");
            File.WriteAllLines(script, new[] { "10 key F11" });
            args.AddRange(new[] { "--input-script", script });
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A player past the first mission, so no control prompt is over the picture.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "prefs.json"), $"{{\"int\": {{\"{FirstMissionPrompts.ShownKey}\": 1}}, \"float\": {{}}, \"string\": {{}}}}");
        // No consent form over the picture.
        psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other";
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the host did not finish"); }
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output.Result}");
        }

        var fresh = Raylib.LoadImage(shot);
        Raylib.ImageResize(ref fresh, Width, Height);
        try
        {
            if (Environment.GetEnvironmentVariable("FIRELINE_WRITE_REFERENCE") is { Length: > 0 } target)
            {
                Raylib.ExportImage(fresh, target);
                return;
            }
            var reference = Raylib.LoadImage(ReferencePath);
            try
            {
                Assert.Equal(Width, reference.Width);
                Assert.Equal(Height, reference.Height);
                int blocks = 0, far = 0;
                double total = 0;
                for (int by = 0; by < Height; by += Block)
                for (int bx = 0; bx < Width; bx += Block)
                {
                    double diff = 0;
                    int n = 0;
                    for (int y = by; y < Math.Min(by + Block, Height); y++)
                    for (int x = bx; x < bx + Block; x++)
                    {
                        var a = Raylib.GetImageColor(fresh, x, y);
                        var b = Raylib.GetImageColor(reference, x, y);
                        diff += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                        n += 3;
                    }
                    double mean = diff / n;
                    total += mean;
                    blocks++;
                    if (mean > 40) far++;
                }
                double average = total / blocks;
                string kept = Path.Combine(Path.GetTempPath(), "soldier-close-up.actual.png");
                if (average > 8 || far > blocks / 50) Raylib.ExportImage(fresh, kept);
                Assert.True(average <= 8, $"the close-up is off the reference by {average:0.0} levels on average (this run's picture: {kept})");
                Assert.True(far <= blocks / 50, $"{far} of {blocks} blocks are far off the reference (this run's picture: {kept})");
            }
            finally
            {
                Raylib.UnloadImage(reference);
            }
        }
        finally
        {
            Raylib.UnloadImage(fresh);
        }
    }
}
