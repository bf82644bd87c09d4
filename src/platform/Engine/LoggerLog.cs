using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ferry.Engine;

/// <summary>
/// The engine log over a logger factory: each category is one of the factory's loggers, and each
/// line is handed to it as it stands, so that every provider sees the same text with its level,
/// category and event id. Thread-safe.
/// </summary>
internal sealed class LoggerLog : ILog
{
    /// <summary>The category of lines that name none.</summary>
    public const string ShellCategory = "Ferry";

    private static readonly Func<string, Exception?, string> AsWritten = (line, _) => line;

    private readonly ILoggerFactory factory;
    private readonly ILogger logger;
    private readonly ConcurrentDictionary<string, LoggerLog> categories;

    public LoggerLog(ILoggerFactory factory, string category = ShellCategory)
        : this(factory, category, new ConcurrentDictionary<string, LoggerLog>(StringComparer.Ordinal))
    {
    }

    private LoggerLog(ILoggerFactory factory, string category, ConcurrentDictionary<string, LoggerLog> categories)
    {
        this.factory = factory;
        this.categories = categories;
        Category = category;
        logger = factory.CreateLogger(category);
        categories.TryAdd(category, this);
    }

    public string Category { get; }

    public void Info(string line) => logger.Log(LogLevel.Information, default, line, null, AsWritten);

    public void Write(LogLevel level, string line, EventId eventId = default, Exception? exception = null) =>
        logger.Log(level, eventId, line, exception, AsWritten);

    public ILog For(string category) =>
        categories.TryGetValue(category, out var log) ? log : categories.GetOrAdd(category, c => new LoggerLog(factory, c, categories));

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => logger.BeginScope(state);
}
