using System.Diagnostics;

namespace Fireline.Desktop.Tests;

/// <summary>The tests that play the native program share one copy of the sources and one native build of it.</summary>
[CollectionDefinition(Name)]
public sealed class NativeReleaseCollection : ICollectionFixture<NativeRelease>
{
    public const string Name = "native release";
}

/// <summary>
/// A copy of the sources in which the play script builds the native program and the package script makes the release
/// files from that same build, each once, on first use: a skipped test builds nothing. The copy keeps the native build's
/// restore, which rewrites the projects' restore files, away from the repository's build outputs that other test
/// assemblies are reading meanwhile.
/// </summary>
public sealed class NativeRelease : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fireline-release-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<string> _program;
    private readonly Lazy<string> _release;

    public NativeRelease()
    {
        _program = new Lazy<string>(BuildNative);
        _release = new Lazy<string>(MakeRelease);
    }

    public void Dispose()
    {
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The release's version, as VERSION at the repository's root names it.</summary>
    public static string Version => File.ReadAllText(Path.Combine(RepositoryRoot(), "VERSION")).Trim();

    /// <summary>A folder of its own under the shared one, for a test's runs and unpacked files.</summary>
    public string Scratch(string name)
    {
        string dir = Path.Combine(_dir, "scratch", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The native program `play --build-only` made in the copy.</summary>
    public string NativeProgram => _program.Value;

    /// <summary>The folder `package` wrote the release files to.</summary>
    public string ReleaseFolder => _release.Value;

    public string Tarball => Path.Combine(ReleaseFolder, $"fireline-{Version}-linux-x64.tar.gz");
    public string Deb => Path.Combine(ReleaseFolder, $"fireline_{Version}_amd64.deb");

    private string Source => Path.Combine(_dir, "source");

    private string BuildNative()
    {
        string root = RepositoryRoot();
        foreach (var folder in new[] { "src", "assets", "packaging" }) CopyTree(Path.Combine(root, folder), Path.Combine(Source, folder));
        foreach (var file in new[] { "Directory.Build.props", "VERSION", "nuget.config", "play", "package", "LICENSE", "THIRD-PARTY-NOTICES" })
            File.Copy(Path.Combine(root, file), Path.Combine(Source, file));

        var (exit, log) = Run(new[] { "bash", Path.Combine(Source, "play"), "--build-only" }, TimeSpan.FromMinutes(10));
        Assert.True(exit == 0, $"play --build-only exited {exit}\n{log}");
        string program = Path.Combine(Source, "out", "native", "fireline");
        Assert.True(File.Exists(program), "no native program at " + program);
        return program;
    }

    private string MakeRelease()
    {
        _ = NativeProgram;
        // The package script builds through the play script again, which finds nothing to do.
        var (exit, log) = Run(new[] { "bash", Path.Combine(Source, "package") }, TimeSpan.FromMinutes(10));
        Assert.True(exit == 0, $"package exited {exit}\n{log}");
        return Path.Combine(Source, "out", "release");
    }

    internal static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fireline.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Fireline.slnx above " + AppContext.BaseDirectory);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            string name = Path.GetFileName(folder);
            if (name is "bin" or "obj") continue;
            CopyTree(folder, Path.Combine(to, name));
        }
    }

    /// <summary>
    /// Runs a command to its end and returns its exit code and output. <paramref name="environment"/>, when given, is
    /// the child's whole environment (a player's bare shell); otherwise it inherits ours, with the dotnet running the
    /// tests first on PATH (the scripts call dotnet by name) and no consent form holding the game.
    /// </summary>
    internal static (int exit, string output) Run(IReadOnlyList<string> command, TimeSpan limit,
        string? workingDirectory = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        if (environment != null)
        {
            psi.Environment.Clear();
            foreach (var (key, value) in environment) psi.Environment[key] = value;
        }
        else
        {
            psi.Environment["FIRELINE_CONSENT_GEOGRAPHY"] = "other";
            if (Path.GetDirectoryName(WindowTests.DotnetHost) is { Length: > 0 } host)
                psi.Environment["PATH"] = host + ":" + Environment.GetEnvironmentVariable("PATH");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(command[0])} did not finish within {limit}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
