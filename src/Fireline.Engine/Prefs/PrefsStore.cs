using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Fireline.Engine;

/// <summary>
/// Saved progress: int, float and string values under string keys, in one JSON file. Every set reaches the
/// disk before it returns (write to a temporary file, flush it to the device, rename it over the old file), so
/// a crash leaves either the old file or the new one, never a torn one. A file that cannot be parsed is moved
/// aside as "&lt;name&gt;.corrupt-&lt;time&gt;" with one log line and the store starts empty; so is one larger than
/// <see cref="MaxFileBytes"/>. A file that parses but holds a key of the wrong kind (or out of its kind's range)
/// loses that key alone, with one log line naming it, and a copy of the original is kept aside once in the same way.
/// Keys the caller names as presence flags (the game tests only whether they exist) are the exception: one of them
/// holding a value of the wrong kind is kept, as the int 1 such flags are written with, since dropping it would
/// take back what the flag grants.
/// File layout: <c>{"int": {key: n}, "float": {key: x}, "string": {key: "s"}}</c>; floats are written in their
/// shortest exact form so they read back bit for bit. NaN and the infinities are never stored: a write of one is
/// refused, and one found in a file (as the text "NaN", "Infinity" or "-Infinity") is dropped like a wrong kind.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// Largest file read. Progress is a few dozen keys (kilobytes); a bigger file was not written by the game, and
    /// loading it would cost memory and a rewrite of the whole of it at every set.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        public Entry(int value) { Kind = Kind.Int; Int = value; Float = 0f; Text = null; }
        public Entry(float value) { Kind = Kind.Float; Int = 0; Float = value; Text = null; }
        public Entry(string value) { Kind = Kind.String; Int = 0; Float = 0f; Text = value; }

        public bool SameAs(in Entry other) =>
            Kind == other.Kind && Int == other.Int && Text == other.Text
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);

        public object Boxed => Kind switch { Kind.Int => Int, Kind.Float => Float, _ => Text! };
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string? _tempPath;
    // False while the disk holds an older state than memory (a failed write); the next set writes again.
    private bool _onDisk = true;
    private bool _writeFailureReported;
    private readonly Func<DateTime> _utcNow = static () => DateTime.UtcNow;
    private readonly IReadOnlyCollection<string> _presenceKeys = Array.Empty<string>();

    /// <summary>Full path of the file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Grows with every write that changes a value, so a reader that keeps a setting in a field knows to read
    /// it again (settings changed from a menu apply at once) without looking at the store every frame.
    /// </summary>
    public int Version => Volatile.Read(ref _version);
    private int _version;

    /// <summary>An empty store in memory only (tests, runs without a data folder).</summary>
    public PrefsStore() { }

    private PrefsStore(string? filePath, Func<DateTime> utcNow, IReadOnlyCollection<string> presenceKeys)
    {
        FilePath = filePath;
        _tempPath = filePath == null ? null : filePath + ".tmp";
        _utcNow = utcNow;
        _presenceKeys = presenceKeys;
    }

    /// <summary>
    /// Opens "&lt;directory&gt;/prefs.json", creating the directory. Never throws for a bad file or folder: a file
    /// that cannot be parsed is set aside; a folder that cannot be used leaves the store in memory only.
    /// </summary>
    public static PrefsStore Open(string directory) => Open(directory, static () => DateTime.UtcNow);

    /// <summary>
    /// As <see cref="Open(string)"/>; the keys in <paramref name="presenceKeys"/> are flags that count by being there,
    /// kept on load whatever kind of value they hold.
    /// </summary>
    public static PrefsStore Open(string directory, IReadOnlyCollection<string> presenceKeys) =>
        Open(directory, static () => DateTime.UtcNow, presenceKeys);

    /// <summary>As <see cref="Open(string)"/>, with the clock that names set-aside copies (tests set it).</summary>
    internal static PrefsStore Open(string directory, Func<DateTime> utcNow, IReadOnlyCollection<string>? presenceKeys = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        string path = Path.Combine(Path.GetFullPath(directory), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Saved progress folder {directory} cannot be created ({e.Message}); progress is kept in memory only");
            return new PrefsStore();
        }
        var store = new PrefsStore(path, utcNow, presenceKeys ?? Array.Empty<string>());
        store.DeleteStaleTemp();
        return store.Load() ? store : new PrefsStore();
    }

    // ---------------- reads ----------------

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _entries.ContainsKey(key);
    }

    public int Count { get { lock (_gate) return _entries.Count; } }

    /// <summary>Every key with its value (int, float or string), in ordinal key order.</summary>
    public IReadOnlyDictionary<string, object> Snapshot()
    {
        lock (_gate)
        {
            var result = new SortedDictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, entry) in _entries) result[key] = entry.Boxed;
            return result;
        }
    }

    // A key read as another kind than it holds reads as absent (the game never mixes kinds).
    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    // ---------------- writes ----------------

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    /// <summary>Stores a float; NaN and the infinities are refused with one warning, and the key keeps what it held.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Debug.LogWarning($"Saved progress: {value.ToString(CultureInfo.InvariantCulture)} for \"{LogText.Bounded(key)}\" is not stored; the key keeps what it held");
            return;
        }
        Set(key, new Entry(value));
    }
    public void SetString(string key, string? value) => Set(key, new Entry(value ?? ""));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old))
            {
                // Rewriting the same value costs a disk write and changes nothing on it.
                if (old.SameAs(entry) && _onDisk) return;
                if (old.Kind != entry.Kind)
                    Debug.LogWarning($"Saved key \"{key}\" changes kind from {old.Kind} to {entry.Kind}");
            }
            _entries[key] = entry;
            Interlocked.Increment(ref _version);
            if (FilePath != null) Save();
        }
    }

    private void Save()
    {
        try
        {
            byte[] bytes = Serialize();
            using (var stream = new FileStream(_tempPath!, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath!, FilePath!, overwrite: true);
            SyncDirectory(Path.GetDirectoryName(FilePath!)!);
            _onDisk = true;
            if (_writeFailureReported)
            {
                _writeFailureReported = false;
                Debug.Log($"Saved progress written again to {FilePath}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _onDisk = false;
            // One line per run of failures: a full disk would otherwise log at the rate of a dragged slider.
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                Debug.LogWarning($"Saved progress cannot be written to {FilePath} ({e.Message}); changes are kept in memory");
            }
        }
    }

    private byte[] Serialize()
    {
        var keys = new List<string>(_entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, keys, Kind.Int, "int");
            WriteSection(w, keys, Kind.Float, "float");
            WriteSection(w, keys, Kind.String, "string");
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, List<string> keys, Kind kind, string name)
    {
        w.WriteStartObject(name);
        foreach (var key in keys)
        {
            var e = _entries[key];
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                case Kind.Float: w.WriteNumber(key, e.Float); break;
                default: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }

    // ---------------- loading ----------------

    /// <summary>Reads the file if there is one. Returns false when the file must not be overwritten.</summary>
    private bool Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return true;
        string? problem;
        var dropped = new List<string>();
        var keptFlags = new List<string>();
        byte[] bytes = Array.Empty<byte>();
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
                problem = $"it is larger than {MaxFileBytes / (1 << 20)} MiB ({length} bytes)";
            else
            {
                bytes = File.ReadAllBytes(path);
                problem = Parse(bytes, dropped, keptFlags);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
        }
        if (problem == null)
        {
            foreach (var what in keptFlags) Debug.LogWarning($"Saved progress {path}: {what}");
            if (dropped.Count > 0) ReportDroppedKeys(path, bytes, dropped);
            return true;
        }
        _entries.Clear();
        return SetAside(path, problem);
    }

    /// <summary>
    /// Fills the entries from the file's bytes; returns what makes the whole file unusable, or null. Single keys that
    /// do not hold their section's kind are left out and described in <paramref name="dropped"/>, except presence
    /// flags, which are kept and described in <paramref name="keptFlags"/>.
    /// </summary>
    private string? Parse(byte[] bytes, List<string> dropped, List<string> keptFlags)
    {
        ReadOnlyMemory<byte> text = bytes;
        // Editors on some systems start a UTF-8 file with a byte-order mark; the JSON reader refuses it.
        if (text.Span.StartsWith(Utf8ByteOrderMark)) text = text[Utf8ByteOrderMark.Length..];
        if (text.Length == 0) return "it is empty";
        // The JSON reader accepts bad UTF-8 inside strings and only fails when a name or value is decoded.
        if (!System.Text.Unicode.Utf8.IsValid(text.Span)) return "it is not valid UTF-8 text";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a JSON object";
            foreach (var section in root.EnumerateObject())
            {
                Kind? kind = section.Name switch
                {
                    "int" => Kind.Int,
                    "float" => Kind.Float,
                    "string" => Kind.String,
                    _ => null,
                };
                if (kind == null) return $"it has an unknown section \"{LogText.Bounded(section.Name)}\"";
                if (section.Value.ValueKind != JsonValueKind.Object) return $"section \"{LogText.Bounded(section.Name)}\" is not an object";
                foreach (var item in section.Value.EnumerateObject())
                {
                    bool kept = false;
                    if (kind == Kind.Float && NonFiniteText(item.Value) is { } nonFinite)
                    {
                        // No setting means anything at NaN or infinity, and one of them would spread into every figure it touches.
                        dropped.Add($"key \"{LogText.Bounded(item.Name)}\" holds {nonFinite}, which no setting can use, so it reads as its default");
                        continue;
                    }
                    if (!TryRead(item.Value, kind.Value, out var entry))
                    {
                        if (!IsPresenceKey(item.Name))
                        {
                            dropped.Add($"key \"{LogText.Bounded(item.Name)}\" does not hold a {section.Name}");
                            continue;
                        }
                        entry = new Entry(1);
                        kept = true;
                    }
                    if (!_entries.TryAdd(item.Name, entry))
                        dropped.Add($"key \"{LogText.Bounded(item.Name)}\" appears twice (the {section.Name} is dropped)");
                    else if (kept)
                        keptFlags.Add($"key \"{LogText.Bounded(item.Name)}\" does not hold a {section.Name}; it is kept as set (1), since only its presence counts");
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return "it is not valid JSON: " + LogText.Bounded(e.Message);
        }
    }

    private bool IsPresenceKey(string key)
    {
        foreach (var flag in _presenceKeys)
            if (string.Equals(flag, key, StringComparison.Ordinal)) return true;
        return false;
    }

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>One line per dropped key; the file as it was is copied aside first, since the next set rewrites it.</summary>
    private void ReportDroppedKeys(string path, byte[] original, List<string> dropped)
    {
        string aside = AsidePath(path);
        string kept;
        try
        {
            File.WriteAllBytes(aside, original);
            kept = $"the file as it was is kept as {Path.GetFileName(aside)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"a copy of the file could not be kept ({e.Message})";
        }
        foreach (var what in dropped)
            Debug.LogWarning($"Saved progress {path}: {what}; that key is dropped and the others are kept; {kept}");
    }

    private static bool TryRead(JsonElement value, Kind kind, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case Kind.Int:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i)) return false;
                entry = new Entry(i);
                return true;
            case Kind.Float:
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
                entry = new Entry(f);
                return true;
            default:
                if (value.ValueKind != JsonValueKind.String) return false;
                entry = new Entry(value.GetString()!);
                return true;
        }
    }

    /// <summary>Moves a bad file out of the way, keeping it for a human. False if it had to stay where it is.</summary>
    private bool SetAside(string path, string problem)
    {
        string aside = AsidePath(path);
        try
        {
            File.Move(path, aside);
            Debug.LogWarning($"Saved progress {path} was set aside as {Path.GetFileName(aside)} because {problem}; starting from defaults");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing over a file we could not move would lose it; keep this run's progress in memory instead.
            Debug.LogWarning($"Saved progress {path} cannot be used because {problem}, nor moved aside ({e.Message}); progress is kept in memory only");
            return false;
        }
    }

    private string AsidePath(string path)
    {
        string stamp = _utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }

    private void DeleteStaleTemp()
    {
        // A crash between writing the temporary file and renaming it leaves it behind; it never holds the truth.
        try { if (File.Exists(_tempPath)) File.Delete(_tempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ---------------- durability of the rename ----------------

    private static bool _directorySyncUnavailable;

    /// <summary>Flushes the folder entry so the rename itself survives a power cut (Linux and other Unix only).</summary>
    private static void SyncDirectory(string directory)
    {
        if (_directorySyncUnavailable || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = NativeMethods.open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            NativeMethods.fsync(fd);
            NativeMethods.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _directorySyncUnavailable = true;
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }

    /// <summary>The text of a stored NaN or infinity ("NaN", "Infinity", "-Infinity"), or null for anything else.</summary>
    private static string? NonFiniteText(JsonElement value) =>
        value.ValueKind == JsonValueKind.String && value.GetString() is "NaN" or "Infinity" or "-Infinity" ? value.GetString() : null;
}
