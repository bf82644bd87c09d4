/*
 * Hands out loggers that write to one file through their provider. A logger formats its entry;
 * Record turns it into JSON and appends it under a lock, so lines from several threads do not mix.
 * Without a path in the environment the writer stays null and entries are dropped.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Studio.Logging;

/// <summary>
/// Appends one JSON object a line (level, category, event id, text) for every entry to the
/// file named by STUDIO_LOG_FILE; writes nothing when it is not set.
/// </summary>
public sealed class RecordingProvider : ILoggerProvider
{
    private readonly object gate = new();
    private readonly StreamWriter? file;

    public RecordingProvider()
    {
        var path = Environment.GetEnvironmentVariable("STUDIO_LOG_FILE");
        // Lines already in the file are kept, and a new line is flushed as soon as it is written.
        if (!string.IsNullOrEmpty(path))
            file = new StreamWriter(path, append: true) { AutoFlush = true };
    }

    public ILogger CreateLogger(string categoryName) => new Recorder(this, categoryName);

    public void Dispose()
    {
        lock (gate)
            file?.Dispose();
    }

    private void Record(LogLevel level, string category, EventId id, string text)
    {
        // The serializer escapes line breaks in the text, so an entry stays on one line.
        var entry = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["level"] = level.ToString(),
            ["category"] = category,
            ["eventId"] = id.Id,
            ["text"] = text,
        });
        lock (gate)
            file?.WriteLine(entry);
    }

    private sealed class Recorder(RecordingProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Of the exception, only what the formatter puts into the text is recorded.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Record(logLevel, category, eventId, formatter(state, exception));
    }
}
