using System.Reflection;
using Ferry.Engine;
using Microsoft.Extensions.Logging;

namespace Ferry.Player;

/// <summary>
/// The shell's log: one logger factory behind the engine log. From the first line on, standard
/// output (and the --log file) gets every line as it was written, and so do the lines an input
/// script waits on. Once the shell settings are read, the shell's own log file in the platform's
/// log folder and the studio's providers named in shell.json join; the lines written before that
/// reach them first, in order, so that they too receive every line of the run.
/// </summary>
internal sealed class ShellLogging : IDisposable
{
    /// <summary>The category of the Player's own lines.</summary>
    public const string Category = "Ferry.Player";

    private readonly ConsoleFileLog lines;
    private readonly LineLogProvider lineProvider;
    private readonly LineLogProvider? captureProvider;
    private readonly HeldLogProvider held = new();
    private readonly Task<LoggerFactory> factory;
    private readonly Lazy<ILog> log;
    private Task joining = Task.CompletedTask;

    /// <param name="path">The --log file, or none; a file that cannot be written is thrown here.</param>
    /// <param name="keepLines">Whether an input script reads the lines back.</param>
    public ShellLogging(string? path, bool keepLines)
    {
        lines = new ConsoleFileLog(path);
        lineProvider = new LineLogProvider(lines);
        Capture = keepLines ? new InMemoryLog() : null;
        captureProvider = Capture is null ? null : new LineLogProvider(Capture);
        ILoggerProvider[] providers = captureProvider is null ? [lineProvider, held] : [lineProvider, captureProvider, held];
        // Made on the thread pool, where loading the logging libraries costs the start nothing; the
        // first line, long after, finds it made.
        var made = Task.Run(() =>
        {
            var made = new LoggerFactory(providers, new LoggerFilterOptions { MinLevel = LogLevel.Trace });
            var log = new LoggerLog(made, Category);
            // An entry at no level runs a line's whole road once, which no provider takes, so that
            // the first real line meets none of that code for the first time.
            log.Write(LogLevel.None, "");
            return (Factory: made, Log: log);
        });
        factory = made.ContinueWith(m => m.GetAwaiter().GetResult().Factory, TaskScheduler.Default);
        log = new Lazy<ILog>(() => made.GetAwaiter().GetResult().Log, LazyThreadSafetyMode.ExecutionAndPublication);
        Log = new MadeLater(log);
    }

    public ILog Log { get; }

    /// <summary>The lines kept for an input script's waits, or none.</summary>
    public InMemoryLog? Capture { get; }

    /// <summary>Where the shell's own log file goes for <paramref name="appId"/>: the platform's folder for an app's logs.</summary>
    public static string DefaultFolder(string appId)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Ferry", appId, "logs");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Logs", "Ferry", appId);
        var state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        var root = !string.IsNullOrEmpty(state) && Path.IsPathRooted(state) ? state : Path.Combine(home, ".local", "state");
        return Path.Combine(root, "Ferry", appId, "logs");
    }

    /// <summary>Opens the log file and the studio's providers on the thread pool once <paramref name="settings"/> are read.</summary>
    public void JoinWhenRead(Task<ShellSettings> settings) =>
        joining = settings.ContinueWith(read => Join(read.IsCompletedSuccessfully ? read.GetAwaiter().GetResult() : null), TaskScheduler.Default);

    /// <summary>Adds the log file and the studio's providers; with no settings (they could not be read) the held lines go nowhere further.</summary>
    internal void Join(ShellSettings? settings)
    {
        var joined = new List<ILoggerProvider>();
        var failures = new List<string>();
        if (settings is not null)
        {
            var folder = DefaultFolder(settings.AppId);
            try
            {
                joined.Add(new LogFileProvider(folder));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log file is a help, never a reason not to start.
                Console.Error.WriteLine($"ferry: cannot write the log file in {folder} ({e.Message}); the shell goes on without it");
            }
            foreach (var path in settings.LogProviders)
            {
                try
                {
                    joined.AddRange(StudioProviders(path));
                }
                catch (Exception e) when (e is IOException or BadImageFormatException or TypeLoadException or MissingMethodException or TargetInvocationException or InvalidOperationException)
                {
                    failures.Add($"The log provider {path} could not be started, and the shell goes on without it: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}");
                }
            }
        }
        held.Join(joined);
        foreach (var failure in failures)
            Log.Write(LogLevel.Error, failure);
    }

    /// <summary>
    /// Makes one of each public log provider type in the assembly at <paramref name="path"/> that has
    /// a public constructor without parameters.
    /// </summary>
    private static List<ILoggerProvider> StudioProviders(string path)
    {
        var assembly = Assembly.LoadFrom(path);
        var types = assembly.GetExportedTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(ILoggerProvider).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .ToArray();
        if (types.Length == 0)
            throw new InvalidOperationException($"{Path.GetFileName(path)} has no public class that implements ILoggerProvider with a public constructor without parameters");
        var made = new List<ILoggerProvider>();
        foreach (var type in types)
            made.Add((ILoggerProvider)Activator.CreateInstance(type)!);
        return made;
    }

    public void Dispose()
    {
        // The providers joining may still be opening; they are closed with the rest.
        Task.WaitAny([joining], TimeSpan.FromSeconds(5));
        factory.GetAwaiter().GetResult().Dispose();
        held.Dispose();
        lineProvider.Dispose();
        captureProvider?.Dispose();
        lines.Dispose();
    }
}

/// <summary>The log, made at its first use.</summary>
internal sealed class MadeLater(Lazy<ILog> log) : ILog
{
    public void Info(string line) => log.Value.Info(line);

    public void Write(LogLevel level, string line, EventId eventId = default, Exception? exception = null) =>
        log.Value.Write(level, line, eventId, exception);

    public ILog For(string category) => new MadeLater(new Lazy<ILog>(() => log.Value.For(category), LazyThreadSafetyMode.ExecutionAndPublication));

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => log.Value.BeginScope(state);
}

/// <summary>
/// Holds every entry until the providers that join late are there, then hands them the held ones in
/// order and every later one as it comes. A provider that throws is left out from then on: the
/// studio's code never stops the shell. Thread-safe.
/// </summary>
internal sealed class HeldLogProvider : ILoggerProvider
{
    private static readonly Func<string, Exception?, string> AsWritten = (line, _) => line;

    private readonly object gate = new();
    private List<(string Category, LogLevel Level, EventId Id, string Text, Exception? Exception)>? held = new();
    private readonly Dictionary<string, ILogger?[]> loggers = new(StringComparer.Ordinal);
    private List<ILoggerProvider> joined = [];
    private bool disposed;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>Hands the held entries to <paramref name="providers"/>, which then get every entry; this provider disposes them.</summary>
    public void Join(IReadOnlyList<ILoggerProvider> providers)
    {
        lock (gate)
        {
            if (disposed || held is null)
            {
                foreach (var provider in providers)
                    provider.Dispose();
                return;
            }
            joined = providers.ToList();
            foreach (var entry in held)
                Hand(entry.Category, entry.Level, entry.Id, entry.Text, entry.Exception);
            held = null;
        }
    }

    private void Write(string category, LogLevel level, EventId id, string text, Exception? exception)
    {
        lock (gate)
        {
            if (disposed)
                return;
            if (held is not null)
                held.Add((category, level, id, text, exception));
            else
                Hand(category, level, id, text, exception);
        }
    }

    private void Hand(string category, LogLevel level, EventId id, string text, Exception? exception)
    {
        if (joined.Count == 0)
            return;
        foreach (var target in TargetsFor(category))
        {
            if (target is null)
                continue;
            try
            {
                if (target.IsEnabled(level))
                    target.Log(level, id, text, exception, AsWritten);
            }
            catch (Exception)
            {
                // A provider that fails once is not trusted with the next line either.
                Drop(target);
            }
        }
    }

    private ILogger?[] TargetsFor(string category)
    {
        if (!loggers.TryGetValue(category, out var targets))
        {
            targets = joined.Select(p => Guarded(() => p.CreateLogger(category))).ToArray();
            loggers[category] = targets;
        }
        return targets;
    }

    private IDisposable? Scope<TState>(string category, TState state)
        where TState : notnull
    {
        lock (gate)
        {
            if (disposed || held is not null || joined.Count == 0)
                return null;
            var scopes = TargetsFor(category).Select(t => t is null ? null : Guarded(() => t.BeginScope(state))).ToArray();
            return new Scopes(scopes);
        }
    }

    private static T? Guarded<T>(Func<T?> step)
        where T : class
    {
        try
        {
            return step();
        }
        catch (Exception)
        {
            return null;
        }
    }

    private void Drop(ILogger target)
    {
        foreach (var (_, targets) in loggers)
        {
            for (var i = 0; i < targets.Length; i++)
            {
                if (ReferenceEquals(targets[i], target))
                    targets[i] = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            held = null;
            foreach (var provider in joined)
            {
                try
                {
                    provider.Dispose();
                }
                catch (Exception)
                {
                    // Closing the log, nothing left to report it to.
                }
            }
        }
    }

    private sealed class Scopes(IDisposable?[] scopes) : IDisposable
    {
        public void Dispose()
        {
            foreach (var scope in scopes)
                scope?.Dispose();
        }
    }

    private sealed class Logger(HeldLogProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => owner.Scope(category, state);

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                owner.Write(category, logLevel, eventId, formatter(state, exception), exception);
        }
    }
}
