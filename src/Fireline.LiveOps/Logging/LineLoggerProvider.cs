namespace Fireline.LiveOps.Logging;

/// <summary>
/// The request log of <c>--verbose</c>: one line per entry on standard output, as the framework's single-line
/// console format writes it, with every line passed through <see cref="Redaction"/> first (the framework's request
/// lines carry the whole query string, a messaging token included).
/// </summary>
internal sealed class RedactingConsoleLoggerProvider : ILoggerProvider
{
    private readonly TextWriter _output;

    public RedactingConsoleLoggerProvider(TextWriter? output = null) => _output = output ?? Console.Out;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _output);

    public void Dispose() { }

    private sealed class Logger(string category, TextWriter output) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string message = formatter(state, exception);
            if (exception != null) message += " " + exception;
            string line = $"{Level(logLevel)}: {category}[{eventId.Id}] {message.ReplaceLineEndings(" ")}";
            try { output.WriteLine(Redaction.Redact(line)); }
            catch (IOException) { }
        }

        private static string Level(LogLevel level) => level switch
        {
            LogLevel.Trace => "trce",
            LogLevel.Debug => "dbug",
            LogLevel.Information => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "fail",
            _ => "crit",
        };
    }
}
