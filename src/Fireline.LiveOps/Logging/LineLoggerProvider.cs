namespace Fireline.LiveOps.Logging;

/// <summary>One entry of the framework's log, as a line format takes it.</summary>
internal delegate string LogLineFormat(LogLevel level, string category, int eventId, string message, Exception? exception);

/// <summary>
/// The framework's log as one line per entry on standard output, in a format of our own: the single-line text of
/// <c>--verbose</c> or the JSON of <c>--log-format json</c>. Both formats pass every line through
/// <see cref="Redaction"/> (the framework's request lines carry the whole query string, a messaging token included).
/// </summary>
internal sealed class LineLoggerProvider(LogLineFormat format, TextWriter? output = null) : ILoggerProvider
{
    private readonly TextWriter _output = output ?? Console.Out;

    /// <summary>The framework's single-line console text.</summary>
    public static LineLoggerProvider Text(TextWriter? output = null) => new(TextLine, output);

    /// <summary>One <see cref="JsonLog"/> object a line.</summary>
    public static LineLoggerProvider Json(TextWriter? output = null) => new(JsonLine, output);

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, format, _output);

    public void Dispose() { }

    private static string TextLine(LogLevel level, string category, int eventId, string message, Exception? exception)
    {
        if (exception != null) message += " " + exception;
        return Redaction.Redact($"{ShortLevel(level)}: {category}[{eventId}] {message.ReplaceLineEndings(" ")}");
    }

    private static string JsonLine(LogLevel level, string category, int eventId, string message, Exception? exception) =>
        JsonLog.Line(DateTimeOffset.UtcNow, JsonLog.Level(level), category, message, eventId, exception?.ToString());

    private static string ShortLevel(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    private sealed class Logger(string category, LogLineFormat format, TextWriter output) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string line = format(logLevel, category, eventId.Id, formatter(state, exception), exception);
            try { output.WriteLine(line); }
            catch (IOException) { }
        }
    }
}
