using Microsoft.Extensions.Logging;

namespace Ferry.Engine;

/// <summary>
/// Hands the text of every entry at <see cref="LogLevel.Information"/> or above to a line log, as it
/// was written, with no level, category or time: standard output, the --log file and the lines an
/// input script waits on stay the lines the shell writes. An entry's exception follows its text on
/// the next line.
/// </summary>
internal sealed class LineLogProvider : ILoggerProvider
{
    private readonly ILog lines;
    private readonly Logger logger;

    public LineLogProvider(ILog lines)
    {
        this.lines = lines;
        logger = new Logger(this);
    }

    public ILogger CreateLogger(string categoryName) => logger;

    public void Dispose()
    {
        // The line log belongs to whoever made it.
    }

    private sealed class Logger(LineLogProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Information and < LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var text = formatter(state, exception);
            owner.lines.Info(exception is null ? text : text + Environment.NewLine + exception);
        }
    }
}
