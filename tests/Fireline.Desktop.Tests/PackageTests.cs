using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Fireline.Desktop.Tests;

/// <summary>
/// Runs only where the package script can make the release (x86-64 Linux with a C compiler) and the tools named are
/// installed (the CI script installs them).
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute(params string[] tools)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) Skip = "the release is made for x86-64 Linux only";
        else if (!NativeBuildTests.HasCompiler()) Skip = "no C compiler (clang or gcc) to link the native build";
        else if (tools.FirstOrDefault(t => WindowTests.FindOnPath(t) == null) is { } missing) Skip = $"{missing} is not installed";
    }
}

/// <summary>
/// The release files as a player's machine meets them: the tarball unpacked into an empty folder and the .deb's files
/// taken out with dpkg-deb, each program started from a bare environment with a fresh home, and checked against the
/// runtime-compiled build the other tests play; then the files a desktop and Debian's tools read.
/// </summary>
[Collection(NativeReleaseCollection.Name)]
public sealed class PackageTests
{
    private static readonly string[] Level = { "--headless", "--mode", "0", "--level", "1", "--seed", "1", "--autoplay", "hunt", "--until-end" };
    /// <summary>What a seeded level decides besides the mission's own figures (see <see cref="InstructionSetTests.AssertSameMission"/>).</summary>
    private static readonly string[] MoreGameFigures = { "scene", "mode", "level", "timeScale", "autoFire" };
    private static readonly int[] IconSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };
    private const string MetainfoName = "io.github.fireline.Fireline.metainfo.xml";

    private readonly NativeRelease _release;

    public PackageTests(NativeRelease release) => _release = release;

    private static bool Has(string tool) => WindowTests.FindOnPath(tool) != null;

    private static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : WindowTests.FindOnPath("dotnet") ?? "dotnet";

    /// <summary>The unpacked tarball's top folder.</summary>
    private string UnpackTarball()
    {
        string into = _release.Scratch("tarball");
        var (exit, output) = NativeRelease.Run(new[] { "tar", "-xzf", _release.Tarball, "-C", into }, TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, "tar: " + output);
        return Assert.Single(Directory.GetDirectories(into));
    }

    /// <summary>The .deb's files as they would lie under /.</summary>
    private string ExtractDeb()
    {
        Assert.True(File.Exists(_release.Deb), "the package script made no .deb although dpkg-deb is installed");
        string root = _release.Scratch("deb");
        var (exit, output) = NativeRelease.Run(new[] { "dpkg-deb", "-x", _release.Deb, root }, TimeSpan.FromMinutes(1));
        Assert.True(exit == 0, "dpkg-deb -x: " + output);
        return root;
    }

    /// <summary>A run with nothing but a fresh home in its environment, as from a bare login; returns the report and the home.</summary>
    private (JsonObject report, string home) PlayBare(string name, string workingDirectory, params string[] program)
    {
        string home = _release.Scratch(name + "-home"), report = Path.Combine(home, "report.json");
        var command = program.Concat(Level).Concat(new[] { "--report", report }).ToList();
        var (exit, output) = NativeRelease.Run(command, TimeSpan.FromMinutes(3), workingDirectory, new Dictionary<string, string> { ["HOME"] = home });
        Assert.True(exit == 0, $"{name} exited {exit}\n{output}");
        return (JsonNode.Parse(File.ReadAllText(report))!.AsObject(), home);
    }

    private static void AssertSameGame(JsonObject expected, JsonObject actual, string name)
    {
        InstructionSetTests.AssertSameMission(expected, actual, "runtime-compiled", name);
        foreach (var key in MoreGameFigures)
            Assert.True(JsonNode.DeepEquals(expected[key], actual[key]),
                $"{key}: runtime-compiled {expected[key]?.ToJsonString()}, {name} {actual[key]?.ToJsonString()}");
        Assert.Equal("complete", (string?)actual["result"]);
        Assert.Equal(0, (int)actual["logCounts"]!["error"]!);
        Assert.Equal(0, (int)actual["logCounts"]!["exception"]!);
    }

    [PackageFact]
    public void TheTarballAndTheDebPlayTheSameLevelAsTheRuntimeCompiledBuild()
    {
        var (expected, _) = PlayBare("runtime-compiled", AppContext.BaseDirectory, Dotnet, Path.Combine(AppContext.BaseDirectory, "fireline.dll"));

        string unpacked = UnpackTarball();
        var (fromTarball, home) = PlayBare("tarball", unpacked, "./fireline");
        AssertSameGame(expected, fromTarball, "tarball");
        // Progress goes where Linux keeps a user's data, found from HOME alone.
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "fireline", "prefs.json")), "no progress under the fresh home's ~/.local/share/fireline");

        if (!Has("dpkg-deb")) return;
        string root = ExtractDeb();
        // Through the /usr/bin link, as a shell or the menu entry starts it.
        var (fromDeb, _) = PlayBare("deb", root, Path.Combine(root, "usr", "bin", "fireline"));
        AssertSameGame(expected, fromDeb, "deb");
    }

    [PackageFact]
    public void TheReleaseProgramsNameTheirVersionFromAnywhere()
    {
        string unpacked = UnpackTarball();
        // A link to the launcher from another folder, as in ~/.local/bin, started from yet another.
        string links = _release.Scratch("links"), link = Path.Combine(links, "fireline");
        File.CreateSymbolicLink(link, Path.Combine(unpacked, "fireline"));
        var programs = new List<string> { Path.Combine(unpacked, "fireline"), link };
        if (Has("dpkg-deb")) programs.Add(Path.Combine(ExtractDeb(), "usr", "bin", "fireline"));

        foreach (string program in programs)
        {
            var (exit, output) = NativeRelease.Run(new[] { program, "--version" }, TimeSpan.FromMinutes(1), Path.GetTempPath(),
                new Dictionary<string, string> { ["HOME"] = _release.Scratch("version-home") });
            Assert.True(exit == 0, $"{program} --version exited {exit}\n{output}");
            Assert.Matches(new Regex($@"^fireline {Regex.Escape(NativeRelease.Version)} \(\S+\)$"), output.Trim());
        }
    }

    [PackageFact]
    public void TheMenuEntryMetadataAndIconsAreWhatADesktopReads()
    {
        string unpacked = UnpackTarball();
        var shares = new List<string> { Path.Combine(unpacked, "share") };
        if (Has("dpkg-deb")) shares.Add(Path.Combine(ExtractDeb(), "usr", "share"));

        foreach (string share in shares)
        {
            string desktop = Path.Combine(share, "applications", "fireline.desktop");
            var entry = File.ReadAllLines(desktop).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
            // The desktop ties the running window to its entry through the window's class.
            Assert.Equal(WindowIcon.WindowClass, entry["StartupWMClass"]);
            Assert.Equal("fireline", entry["Exec"]);
            Assert.Equal("fireline", entry["Icon"]);

            string metainfo = File.ReadAllText(Path.Combine(share, "metainfo", MetainfoName));
            Assert.Contains($"<release version=\"{NativeRelease.Version}\" date=\"", metainfo);
            Assert.Contains("<launchable type=\"desktop-id\">fireline.desktop</launchable>", metainfo);

            foreach (int size in IconSizes)
                Assert.Equal((size, size), PngSize(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "fireline.png")));
            Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "scalable", "apps", "fireline.svg")));

            if (Has("desktop-file-validate"))
            {
                var (exit, output) = NativeRelease.Run(new[] { "desktop-file-validate", desktop }, TimeSpan.FromMinutes(1));
                Assert.True(exit == 0 && output.Trim().Length == 0, "desktop-file-validate: " + output);
            }
            if (Has("appstreamcli"))
            {
                // Only the pedantic note on the capital in the id may remain (reverse-DNS ids keep the project's case).
                var (exit, output) = NativeRelease.Run(new[] { "appstreamcli", "validate", "--no-net", Path.Combine(share, "metainfo", MetainfoName) }, TimeSpan.FromMinutes(1));
                Assert.True(exit == 0, "appstreamcli validate: " + output);
                Assert.DoesNotMatch(new Regex(@"^[EWI]: ", RegexOptions.Multiline), output);
            }
        }
    }

    [PackageFact("dpkg-deb", "lintian")]
    public void LintianFindsNoErrorInTheDeb()
    {
        var (exit, output) = NativeRelease.Run(new[] { "lintian", "--no-tag-display-limit", _release.Deb }, TimeSpan.FromMinutes(5));
        Assert.DoesNotMatch(new Regex(@"^E: ", RegexOptions.Multiline), output);
        Assert.True(exit == 0, $"lintian exited {exit}\n{output}");
    }

    /// <summary>Width and height from a PNG's header.</summary>
    private static (int, int) PngSize(string file)
    {
        byte[] head = new byte[24];
        using (var f = File.OpenRead(file)) f.ReadExactly(head);
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(head, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }
}
