using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Ferry.Engine;

/// <summary>
/// The shell's own log file: one line an entry with its time (UTC), level, category and event id.
/// Each run starts a fresh <c>NAME.log</c> in its folder, moving the earlier ones to
/// <c>NAME.1.log</c>, <c>NAME.2.log</c> and so on and dropping those past <c>keep</c>
/// files; a file that grows past <c>maxBytes</c> is moved on the same way within the
/// run. Shells running at once each write a file of their own. Thread-safe.
/// </summary>
internal sealed class LogFileProvider : ILoggerProvider
{
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    public const int DefaultKeep = 5;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object gate = new();
    private readonly string folder;
    private readonly string name;
    private readonly long maxBytes;
    private readonly int keep;
    private readonly TimeProvider clock;
    private FileStream? file;
    private bool disposed;

    /// <summary>Opens the run's file, moving the earlier ones on; an I/O failure is thrown here, never later.</summary>
    public LogFileProvider(string folder, string name = "ferry", long maxBytes = DefaultMaxBytes, int keep = DefaultKeep, TimeProvider? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        this.folder = folder;
        this.name = name;
        this.maxBytes = maxBytes;
        this.keep = keep;
        this.clock = clock ?? TimeProvider.System;
        Directory.CreateDirectory(folder);
        file = OpenFresh();
        // Writing the first line then meets none of the formatting for the first time, on whatever thread logs it.
        _ = Line(LogLevel.Information, name, new EventId(1), "", null);
    }

    /// <summary>The file this run writes now.</summary>
    public string CurrentPath => FilePath(0);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            file?.Dispose();
            file = null;
        }
    }

    private string FilePath(int generation) =>
        Path.Combine(folder, generation == 0 ? name + ".log" : $"{name}.{generation.ToString(CultureInfo.InvariantCulture)}.log");

    /// <summary>
    /// Moves each file one generation on, the oldest out, and creates the current one anew. Another
    /// shell moving the same files at the same moment only makes a move find nothing; a current file
    /// it created first is moved on once more.
    /// </summary>
    private FileStream OpenFresh()
    {
        for (var attempt = 0; ; attempt++)
        {
            Shift();
            try
            {
                return new FileStream(FilePath(0), FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete);
            }
            catch (IOException) when (attempt < 3 && File.Exists(FilePath(0)))
            {
                // Another shell made it between the move and the creation.
            }
        }
    }

    private void Shift()
    {
        TryDelete(FilePath(keep - 1));
        for (var generation = keep - 2; generation >= 0; generation--)
        {
            try
            {
                File.Move(FilePath(generation), FilePath(generation + 1), overwrite: true);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                // Not there (yet, or any more): nothing to move.
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept one run longer.
        }
    }

    private void Write(LogLevel level, string category, EventId eventId, string text, Exception? exception)
    {
        var bytes = Line(level, category, eventId, text, exception);
        lock (gate)
        {
            if (disposed || file is null)
                return;
            try
            {
                if (file.Length > 0 && file.Length + bytes.Length > maxBytes)
                {
                    file.Dispose();
                    file = null;
                    file = OpenFresh();
                }
                file.Write(bytes);
                file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full or vanished disk stops the file, never the shell; standard output still has every line.
                file?.Dispose();
                file = null;
            }
        }
    }

    private byte[] Line(LogLevel level, string category, EventId eventId, string text, Exception? exception)
    {
        var line = new StringBuilder(text.Length + 64)
            .Append(clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(LevelName(level))
            .Append(' ').Append(category);
        if (eventId.Id != 0)
            line.Append('[').Append(eventId.Id.ToString(CultureInfo.InvariantCulture)).Append(']');
        line.Append(": ").Append(text);
        if (exception is not null)
            line.Append(Environment.NewLine).Append(exception);
        line.Append('\n');
        return Utf8.GetBytes(line.ToString());
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        LogLevel.Critical => "crit",
        _ => level.ToString(),
    };

    private sealed class Logger(LogFileProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                owner.Write(logLevel, category, eventId, formatter(state, exception), exception);
        }
    }
}
