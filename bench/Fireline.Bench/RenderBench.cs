using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Fireline.Desktop;
using Fireline.Desktop.Rendering;
using Fireline.Engine;
using Fireline.Game.Content;
using Raylib_cs;
using EngineShape = Fireline.Engine.PrimitiveShape;
using RlColor = Raylib_cs.Color;

namespace Fireline.Bench;

/// <summary>
/// The window's frame rate against what the library itself manages (<c>--render</c>, under Xvfb): each map's
/// mission played by the autopilot, uncapped, and beside it in the same process a bare Raylib loop that draws the
/// same map's solids as boxes in one merged mesh, with a text line, at the same size. The mission steps a fixed
/// frame time, so every run of a map shows the same views whatever its frame rate. A loaded machine moves both
/// figures together, so the ratio is the number to read. Options: <c>--frames N</c> (default 1500),
/// <c>--window WxH</c> (default 1280x720), <c>--quality low|medium|high|all</c> (default all), <c>--modes 0,1,2</c>,
/// <c>--repeat N</c>, <c>--program PATH</c> (play each mission in that build of the game, a child process, for
/// example the native one in out/native/fireline, instead of in this process; its peak memory is then the
/// mission's alone), <c>--peers openarena|none</c> (default openarena: when Debian's <c>openarena</c> package is
/// installed, each round ends with its timed demo at the same size, a peer's figures in the same minutes).
/// </summary>
public static class RenderBench
{
    public static void Run(string[] args)
    {
        int frames = 1500, repeat = 1;
        string window = "1280x720";
        string? program = null;
        string[] qualities = { "high", "medium", "low" };
        bool peers = true;
        int[] modes = { 0, 1, 2 };
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--repeat": repeat = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--window": window = args[i + 1]; break;
                case "--program": program = Path.GetFullPath(args[i + 1]); break;
                case "--quality": if (args[i + 1] != "all") qualities = new[] { args[i + 1] }; break;
                case "--peers": peers = args[i + 1] != "none"; break;
                case "--modes": modes = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                default: throw new ArgumentException($"unknown render bench option {args[i]}");
            }
        }
        var size = window.Split('x');
        int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
        Fireline.Engine.Debug.EchoToConsole = false;
        string folder = Path.Combine(Path.GetTempPath(), "fireline-render-bench-" + Environment.ProcessId);
        Console.WriteLine($"{window}, {frames} frames a run, {Environment.ProcessorCount} cores, load {LoadAverage()}, missions in {program ?? "this process"}");
        Console.WriteLine("map  quality  mission fps  renderMs p50  drawCalls  reference fps  ratio | cpu ms/frame: mission  reference  ratio | peak MB");
        string? openArena = peers ? PeerGame.OpenArena() : null;
        if (peers && openArena == null) Console.WriteLine("(no peer rows: the openarena package is not installed)");
        for (int r = 0; r < repeat; r++) Round(program, modes, qualities, window, width, height, frames, folder, openArena);
        try { if (!PeerGame.KeepFolder) Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>One round: each map's reference and missions, then the peer's demo against the round's references.</summary>
    private static void Round(string? program, int[] modes, string[] qualities, string window, int width, int height, int frames, string folder, string? openArena)
    {
        double referenceSum = 0, referenceCpuSum = 0;
        foreach (int mode in modes)
        {
            var (reference, referenceCpu) = Reference(MapCatalog.ForMode(mode), width, height, frames);
            referenceSum += reference;
            referenceCpuSum += referenceCpu;
            foreach (var quality in qualities)
            {
                var (fps, renderMs, drawCalls, cpu, peak) = Mission(program, mode, quality, window, frames, folder);
                // The processor-time ratio is reference over mission, so that both ratios read "share of the library's speed".
                Console.WriteLine($"{mode,3}  {quality,-7}  {fps,11:F1}  {renderMs,12:F3}  {drawCalls,9}  {reference,13:F1}  {fps / reference,5:F2} | " +
                                  $"{cpu,20:F3}  {referenceCpu,9:F3}  {referenceCpu / cpu,5:F2} | {peak,7:F1}");
            }
        }
        if (openArena != null && modes.Length > 0)
        {
            // Against the mean of this round's references: the peer draws a map of its own.
            double reference = referenceSum / modes.Length, referenceCpu = referenceCpuSum / modes.Length;
            if (PeerGame.TimedDemo(openArena, width, height, folder) is (double fps, double cpu))
                Console.WriteLine($"peer {PeerGame.OpenArenaRow}  {fps,8:F1}  {reference,13:F1}  {fps / reference,5:F2} | " +
                                  $"{cpu,20:F3}  {referenceCpu,9:F3}  {(cpu > 0 ? referenceCpu / cpu : 0),5:F2}");
            else Console.WriteLine($"peer {PeerGame.OpenArenaRow}: the timed demo gave no figures (see {Path.Combine(folder, "openarena.txt")})");
        }
        Console.WriteLine($"load {LoadAverage()} at the end of the round");
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static (double fps, double renderMs, int drawCalls, double cpuMs, double peakMb) Mission(
        string? program, int mode, string quality, string window, int frames, string folder)
    {
        string report = Path.Combine(folder, "report.json");
        string data = Path.Combine(folder, "data-" + mode + "-" + quality);
        string[] args =
        {
            "--mode", mode.ToString(CultureInfo.InvariantCulture), "--autoplay", "hunt", "--seed", "1",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fps-cap", "0", "--quality", quality, "--fixed-dt", "0.0166",
            "--window", window, "--data-dir", data, "--report", report,
        };
        int exit;
        if (program == null)
        {
            var options = HostOptions.Parse(args, out var error);
            if (error != null) throw new InvalidOperationException(error);
            exit = Fireline.Desktop.Program.Run(options);
        }
        else
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var child = Process.Start(psi)!;
            // Its log lines, kept off the table; the report holds the figures.
            var errors = child.StandardError.ReadToEndAsync();
            child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            errors.Wait();
            exit = child.ExitCode;
        }
        if (exit != Fireline.Desktop.Program.ExitOk) throw new InvalidOperationException($"the mission run exited with {exit}");
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        return ((double)json["fps"]!, (double)json["renderMs"]!["p50"]!, (int)json["drawCalls"]!, (double)json["cpuMsPerFrame"]!,
            (double)json["peakMemoryMb"]!);
    }

    /// <summary>Frames a second of a bare Raylib loop drawing the map's solids as boxes in one mesh, after a warm-up.</summary>
    private static (double fps, double cpuMs) Reference(MapLayout map, int width, int height, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(width, height, "reference");
        var box = ShapeGeometry.Create(EngineShape.Box);
        var parts = map.Solids
            .Select(s => new StaticPart(EngineShape.Box, Matrix4x4.CreateScale(s.Size) * Matrix4x4.CreateFromQuaternion(s.Rotation) * Matrix4x4.CreateTranslation(s.Center), s.Color, 0f))
            .ToList();
        var shapes = Enumerable.Repeat(box, Enum.GetValues<EngineShape>().Length).ToArray();
        // One chunk for the whole map: the cell is wider than any map.
        var merged = StaticMerge.Build(parts, shapes, 1e6f);
        var meshes = new List<Mesh>();
        foreach (var chunk in merged.Chunks)
        {
            var mesh = new Mesh(chunk.Vertices.Count, chunk.Indices.Count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocIndices();
            var v = mesh.VerticesAs<Vector3>();
            var n = mesh.NormalsAs<Vector3>();
            var c = mesh.ColorsAs<uint>();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < chunk.Vertices.Count; i++) { v[i] = chunk.Vertices[i].Position; n[i] = chunk.Vertices[i].Normal; c[i] = chunk.Vertices[i].Color; }
            for (int i = 0; i < chunk.Indices.Count; i++) idx[i] = chunk.Indices[i];
            Raylib.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
        }
        var material = Raylib.LoadMaterialDefault();
        var start = map.PlayerStarts[0];
        var camera = new Camera3D(start.Position + new Vector3(0, 1.6f, 0), start.Position + new Vector3(0, 1.6f, 0) + start.Forward, Vector3.UnitY, 60f, CameraProjection.Perspective);
        var watch = new Stopwatch();
        TimeSpan cpuStart = TimeSpan.Zero;
        for (int f = 0; f < frames; f++)
        {
            if (f == WindowStats.WarmUpFrames)
            {
                watch.Start();
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            }
            // A slow turn, so the view is not one still picture.
            float a = f * 0.002f;
            camera.Target = camera.Position + new Vector3(MathF.Sin(a) * start.Forward.Z + MathF.Cos(a) * start.Forward.X, 0, MathF.Cos(a) * start.Forward.Z - MathF.Sin(a) * start.Forward.X);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.SkyBlue);
            Raylib.BeginMode3D(camera);
            foreach (var mesh in meshes) Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.DrawText("reference: the map's boxes in one mesh", 10, 10, 20, RlColor.Black);
            Raylib.EndDrawing();
        }
        watch.Stop();
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / (frames - WindowStats.WarmUpFrames);
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        Raylib.UnloadMaterial(material);
        Raylib.CloseWindow();
        return ((frames - WindowStats.WarmUpFrames) / watch.Elapsed.TotalSeconds, cpuMs);
    }
}
