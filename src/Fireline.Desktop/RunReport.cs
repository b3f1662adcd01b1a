using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using System.Text.Json;
using Fireline.Engine;
using Fireline.Game.Diagnostics;

namespace Fireline.Desktop;

/// <summary>The JSON report written at exit by --report: one object, keys in a fixed order.</summary>
public static class RunReport
{
    public static class Keys
    {
        public const string Frames = "frames";
        public const string GameSeconds = "gameSeconds";
        public const string WallSeconds = "wallSeconds";
        public const string Scene = "scene";
        public const string Result = "result";
        public const string Mode = "mode";
        public const string Level = "level";
        public const string Kills = "kills";
        public const string Quota = "quota";
        public const string SoldiersMade = "soldiersMade";
        public const string ShotsFired = "shotsFired";
        public const string PlayerHitPoints = "playerHitPoints";
        public const string TimeScale = "timeScale";
        public const string Prefs = "prefs";
        public const string LogCounts = "logCounts";
        public const string FrameMs = "frameMs";
        public const string Fps = "fps";
        public const string RenderMs = "renderMs";
        public const string DrawCalls = "drawCalls";
        public const string CpuMsPerFrame = "cpuMsPerFrame";
        public const string PeakMemoryMb = "peakMemoryMb";
        public const string AutoFire = "autoFire";
        public const string HitsOnSoldiers = "hitsOnSoldiers";
        public const string Camera = "camera";
        public const string FovDeg = "fovDeg";
        public const string PitchDeg = "pitchDeg";
        public const string YawDeg = "yawDeg";
        public const string ProcessorLevel = "processorLevel";
    }

    /// <param name="window">The window's figures (fps, renderMs, drawCalls); null for a headless run, which has none.</param>
    public static void Write(string path, Engine.Engine engine, int frames, double wallSeconds, FrameTimes times, WindowStats? window = null)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        // Written beside the file and moved over it: a run that fails half-way leaves the old report, never half a new one.
        string partial = path + ".partial";
        using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            WriteObject(w, engine, frames, wallSeconds, times, window);
        File.Move(partial, path, overwrite: true);
    }

    private static void WriteObject(Utf8JsonWriter w, Engine.Engine engine, int frames, double wallSeconds, FrameTimes times, WindowStats? window)
    {
        w.WriteStartObject();
        w.WriteNumber(Keys.Frames, frames);
        Number(w, Keys.GameSeconds, engine.Clock.Time);
        Number(w, Keys.WallSeconds, wallSeconds);
        w.WriteNumber(Keys.Scene, engine.Scenes.Active.buildIndex);
        w.WriteString(Keys.Result, RunStats.Result);
        w.WriteNumber(Keys.Mode, RunStats.Mode);
        w.WriteNumber(Keys.Level, RunStats.Level);
        w.WriteNumber(Keys.Kills, RunStats.Kills);
        w.WriteNumber(Keys.Quota, RunStats.Quota);
        w.WriteNumber(Keys.SoldiersMade, RunStats.SoldiersMade);
        w.WriteNumber(Keys.ShotsFired, RunStats.ShotsFired);
        Number(w, Keys.PlayerHitPoints, RunStats.PlayerHitPoints);
        Number(w, Keys.TimeScale, engine.Clock.TimeScale);
        // Every saved key with its value, in key order.
        w.WriteStartObject(Keys.Prefs);
        var prefs = PlayerPrefs.Store.Snapshot();
        foreach (var key in prefs.Keys.Order(StringComparer.Ordinal))
        {
            switch (prefs[key])
            {
                case int i: w.WriteNumber(key, i); break;
                case float f: Number(w, key, Math.Round(f, 6)); break;
                default: w.WriteString(key, prefs[key].ToString()); break;
            }
        }
        w.WriteEndObject();
        w.WriteStartObject(Keys.LogCounts);
        foreach (LogType type in Enum.GetValues<LogType>())
            w.WriteNumber(JsonNamingPolicy.CamelCase.ConvertName(type.ToString()), Debug.CountOf(type));
        w.WriteEndObject();
        WritePercentiles(w, Keys.FrameMs, times, withMax: true);
        if (window != null)
        {
            Number(w, Keys.Fps, Math.Round(window.Fps, 1));
            WritePercentiles(w, Keys.RenderMs, window.RenderMs, withMax: false);
            // The typical frame's count: the first frames of a scene upload and draw more.
            w.WriteNumber(Keys.DrawCalls, (int)window.DrawCalls.Summary().p50);
            Number(w, Keys.CpuMsPerFrame, Math.Round(window.CpuMsPerFrame, 4));
        }
        // Near the end of the run, so the peak covers the whole of it; left out where the system does not say.
        if (ProcessMemory.PeakResidentMb() is double peakMb) Number(w, Keys.PeakMemoryMb, Math.Round(peakMb, 1));
        // The player at exit.
        w.WriteBoolean(Keys.AutoFire, RunStats.AutoFire);
        w.WriteNumber(Keys.HitsOnSoldiers, RunStats.HitsOnSoldiers);
        w.WriteStartObject(Keys.Camera);
        Number(w, Keys.FovDeg, Math.Round(RunStats.CameraFovDeg, 4));
        Number(w, Keys.PitchDeg, Math.Round(RunStats.CameraPitchDeg, 4));
        Number(w, Keys.YawDeg, Math.Round(RunStats.CameraYawDeg, 4));
        w.WriteEndObject();
        w.WriteString(Keys.ProcessorLevel, ProcessorLevel());
        w.WriteEndObject();
    }

    /// <summary>
    /// The x86-64 level whose instructions this process may use (the processor's, or less where the runtime is held
    /// back by its DOTNET_Enable* settings), or the architecture's name elsewhere. Missions must not depend on it.
    /// </summary>
    public static string ProcessorLevel()
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64) return RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        if (Avx512F.IsSupported && Avx512F.VL.IsSupported && Avx512BW.IsSupported && Avx512CD.IsSupported && Avx512DQ.IsSupported) return "x86-64-v4";
        if (Avx2.IsSupported && Fma.IsSupported && Bmi1.IsSupported && Bmi2.IsSupported && Lzcnt.IsSupported) return "x86-64-v3";
        if (Sse42.IsSupported && Popcnt.IsSupported) return "x86-64-v2";
        return "x86-64";
    }

    private static void WritePercentiles(Utf8JsonWriter w, string key, FrameTimes times, bool withMax)
    {
        var (p50, p95, p99, max) = times.Summary();
        w.WriteStartObject(key);
        Number(w, "p50", Math.Round(p50, 4));
        Number(w, "p95", Math.Round(p95, 4));
        Number(w, "p99", Math.Round(p99, 4));
        if (withMax) Number(w, "max", Math.Round(max, 4));
        w.WriteEndObject();
    }

    /// <summary>JSON has no NaN or infinity: such a value (a stored float gone bad, say) is written as null, so the report stays whole.</summary>
    private static void Number(Utf8JsonWriter w, string key, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(key, value);
        else w.WriteNull(key);
    }

    /// <summary>As the double form, keeping a float's own shortest text (87.3, not 87.30000305175781).</summary>
    private static void Number(Utf8JsonWriter w, string key, float value)
    {
        if (float.IsFinite(value)) w.WriteNumber(key, value);
        else w.WriteNull(key);
    }
}
