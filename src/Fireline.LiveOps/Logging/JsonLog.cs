using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fireline.LiveOps.Logging;

/// <summary>
/// <c>--log-format json</c>: one JSON object per line (<c>time</c>, <c>level</c>, <c>category</c>, <c>message</c>,
/// and <c>eventId</c> and <c>exception</c> where there are any), for a log collector to read without parsing text.
/// The message is redacted like every other line before it is written.
/// </summary>
internal static class JsonLog
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Line(DateTimeOffset time, string level, string category, string message, int eventId = 0, string? exception = null)
    {
        using var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("level", level);
            w.WriteString("category", category);
            if (eventId != 0) w.WriteNumber("eventId", eventId);
            w.WriteString("message", Redaction.Redact(message));
            if (exception != null) w.WriteString("exception", Redaction.Redact(exception));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "critical",
    };
}
