using System.Globalization;
using System.Text;

namespace Fireline.Engine;

/// <summary>
/// The log's file: every line starts with its time, and the file is rotated by size (fireline.log.1 is the newest
/// old file, .N the oldest). The size is counted as lines are written, so a line costs one write and no stat.
/// A write that fails (a full disk, a removed folder, a read-only file system) never reaches the caller: the file is
/// closed, one line says so on the terminal, and opening it again is tried at most every <see cref="RetrySeconds"/>.
/// Not thread-safe on its own: <see cref="Debug"/> writes to it under its lock.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultKeptFiles = 3;
    public const int RetrySeconds = 30;

    /// <summary>"2025-06-01T14:03:07.512+02:00": local time, as the player's clock shows it, with its offset.</summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffzzz";
    public const int TimeLength = 29;

    // A buffer that grew for one long line is not kept beyond this.
    private const int KeptBufferBytes = 64 * 1024;

    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private readonly TextWriter? _notices;
    private readonly long _retryMs;
    private FileStream? _stream;
    private long _size;
    private byte[] _buffer = new byte[1024];
    private long _retryAt;
    private long _missedLines;
    private bool _told;
    private bool _disposed;

    /// <summary>Opens (or creates) the file for appending; a file that cannot be opened is said once, as a failed write is.</summary>
    /// <param name="notices">Where the one line about a failure goes; the process's stderr when null.</param>
    /// <param name="retryAfter">How long a failed file rests before it is tried again (<see cref="RetrySeconds"/> when null).</param>
    public LogFile(string path, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles, TextWriter? notices = null, TimeSpan? retryAfter = null)
    {
        _retryMs = (long)(retryAfter ?? TimeSpan.FromSeconds(RetrySeconds)).TotalMilliseconds;
        Path = path;
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
        _notices = notices;
        if (!TryOpen(out var error)) Fail("opened", error);
    }

    public string Path { get; }

    /// <summary>True while lines reach the file; false after a failure until a retry succeeds.</summary>
    public bool Writing => _stream != null;

    /// <summary>Writes the stamp in <see cref="TimeFormat"/> into the first <see cref="TimeLength"/> chars of <paramref name="into"/>.</summary>
    public static int FormatTime(DateTimeOffset time, Span<char> into)
    {
        time.TryFormat(into, out int written, TimeFormat, CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>A line of the file without its time (a line without one as it is).</summary>
    public static string TextOf(string fileLine) =>
        fileLine.Length > TimeLength && fileLine[TimeLength] == ' '
        && DateTimeOffset.TryParseExact(fileLine.AsSpan(0, TimeLength), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
            ? fileLine[(TimeLength + 1)..]
            : fileLine;

    /// <summary>
    /// Appends <paramref name="text"/> stamped with <paramref name="time"/>; each line of a text that spans several gets the
    /// stamp. Never throws.
    /// </summary>
    public void WriteLine(DateTimeOffset time, string text)
    {
        if (_disposed) return;
        if (_stream == null && !Retry())
        {
            _missedLines++;
            return;
        }
        try
        {
            int length = Encode(time, text);
            if (_size > 0 && _size + length > _maxBytes) Rotate();
            _stream!.Write(_buffer, 0, length);
            _size += length;
        }
        catch (Exception e)
        {
            _missedLines++;
            Fail("written", e.Message);
        }
        if (_buffer.Length > KeptBufferBytes) _buffer = new byte[1024];
    }

    /// <summary>The stamped text as UTF-8 in <see cref="_buffer"/>; returns its length in bytes.</summary>
    private int Encode(DateTimeOffset time, string text)
    {
        Span<char> stamp = stackalloc char[TimeLength + 1];
        int stampLength = FormatTime(time, stamp);
        stamp[stampLength++] = ' ';
        stamp = stamp[..stampLength];
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        int most = lines * (stampLength + 1) + Encoding.UTF8.GetMaxByteCount(text.Length);
        if (_buffer.Length < most) _buffer = new byte[most];

        var output = _buffer.AsSpan();
        int at = 0;
        var rest = text.AsSpan();
        while (true)
        {
            int newline = rest.IndexOf('\n');
            var line = newline < 0 ? rest : rest[..newline];
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            at += Encoding.UTF8.GetBytes(stamp, output[at..]);
            at += Encoding.UTF8.GetBytes(line, output[at..]);
            output[at++] = (byte)'\n';
            if (newline < 0) return at;
            rest = rest[(newline + 1)..];
        }
    }

    /// <summary>fireline.log.(N-1) → .N, …, fireline.log → .1, then a fresh fireline.log.</summary>
    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        for (int i = _keptFiles - 1; i >= 0; i--)
        {
            string from = i == 0 ? Path : $"{Path}.{i}";
            if (File.Exists(from)) File.Move(from, $"{Path}.{i + 1}", overwrite: true);
        }
        if (_keptFiles <= 0) File.Delete(Path);
        if (!TryOpen(out var error)) throw new IOException(error);
    }

    private bool TryOpen(out string error)
    {
        error = "";
        try
        {
            // No buffer of its own: a line is on its way to the disk when the call returns, so a crash loses none.
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            _size = _stream.Length;
            return true;
        }
        catch (Exception e)
        {
            _stream = null;
            error = e.Message;
            return false;
        }
    }

    private bool Retry()
    {
        if (Environment.TickCount64 < _retryAt) return false;
        if (!TryOpen(out _))
        {
            _retryAt = Environment.TickCount64 + _retryMs;
            return false;
        }
        long missed = _missedLines;
        _missedLines = 0;
        WriteLine(DateTimeOffset.Now, $"[Warning] The log file could be written again; {missed} lines before this one are missing");
        return _stream != null;
    }

    private void Fail(string verb, string reason)
    {
        try { _stream?.Dispose(); } catch (Exception) { /* the bytes it held are lost with the file */ }
        _stream = null;
        _retryAt = Environment.TickCount64 + _retryMs;
        // Said once per file: a disk that stays nearly full would otherwise repeat it at every retry.
        if (_told) return;
        _told = true;
        try
        {
            (_notices ?? Console.Error).WriteLine(
                $"[Warning] The log file {Path} cannot be {verb} ({reason}); the game goes on without it and tries it again every {_retryMs / 1000} s");
        }
        catch (Exception) { /* nowhere left to say it */ }
    }

    public void Dispose()
    {
        _disposed = true;
        try { _stream?.Dispose(); } catch (Exception) { }
        _stream = null;
    }
}
