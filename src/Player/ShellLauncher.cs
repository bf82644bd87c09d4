using System.Text.Json;
using Ferry.CodeRuntime;
using Ferry.Content;
using Ferry.Engine;
using Ferry.Engine.Desktop;
using Ferry.JavaBridge;
using Ferry.Main;
using Ferry.WebFetch;
using Microsoft.Extensions.Logging;

namespace Ferry.Player;

/// <summary>The composition root: builds the services, opens the bootstrap scene and runs a host.</summary>
internal static class ShellLauncher
{
    /// <summary>
    /// Starts reading the packaged shell.json on the thread pool, for <see cref="Run"/> to take: the
    /// settings, and the JSON code that reads them, are then ready while the command line is parsed.
    /// A failure is kept in the task, for the start to report in its order.
    /// </summary>
    public static Task<ShellSettings> ReadSettingsAhead() =>
        Task.Run(() => Guard(() => ShellSettings.Load(Path.Combine(AppContext.BaseDirectory, "packaged", "shell.json"), AppContext.BaseDirectory)));

    /// <summary>Runs the shell; 0 after a normal quit, 1 with a one-line reason on standard error otherwise.</summary>
    /// <param name="settingsRead">The read <see cref="ReadSettingsAhead"/> started, or null to start it here.</param>
    public static int Run(PlayerOptions options, Task<ShellSettings>? settingsRead = null)
    {
        // The display is asked for on the thread pool while the start reads its files; the window joins the answer.
        if (!options.Headless)
            DesktopHost.CheckDisplayAhead();
        var packaged = Path.Combine(AppContext.BaseDirectory, "packaged");
        using var logging = OpenLog(options, out var logFailure);
        if (logging is null)
            return Fail(logFailure);
        try
        {
            return RunShell(options, packaged, logging, settingsRead ?? ReadSettingsAhead());
        }
        catch (StartupException e)
        {
            return Fail(e.Message);
        }
        catch (Exception e)
        {
            logging.Log.Write(LogLevel.Critical, "The shell stopped on an unexpected failure: " + e);
            return Fail("the shell stopped on an unexpected failure: " + e.Message);
        }
    }

    /// <summary>The log; only an input script's log waits read lines back, so a session without one keeps none in memory.</summary>
    private static ShellLogging? OpenLog(PlayerOptions options, out string failure)
    {
        failure = "";
        try
        {
            return new ShellLogging(options.LogPath, keepLines: options.Script is not null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = $"cannot write the log file {options.LogPath}: {e.Message}";
            return null;
        }
    }

    private static int RunShell(PlayerOptions options, string packaged, ShellLogging logging, Task<ShellSettings> settingsRead)
    {
        // The window takes most of a start to open and needs nothing the shell reads from its files:
        // it opens unseen at once, while the settings, the bootstrap scene, the input script and the
        // services are read on the thread pool; it shows with the settings' title and icon once they
        // are in, and a failure among them ends the start before any frame, in the order they were
        // read before (scene, script, settings, window, trust).
        var scenePath = options.BootstrapScene ?? Path.Combine(packaged, "scenes", options.Variant + ".scene.json");
        // The log file and the studio's log providers need the app id and their names from the settings.
        logging.JoinWhenRead(settingsRead);
        var capture = logging.Capture;
        var log = logging.Log;
        var application = new ShellApplication(packaged);
        var core = new ShellEngine(log, application);
        // The controllers' types are known before the scene naming them is checked, after the window.
        var reading = Task.Run(() =>
        {
            core.Types.AddAssembly(typeof(LoadDll).Assembly);
            return ReadBootstrap(scenePath, options.Script);
        });
        // The scene is bound once on the thread pool too, so that a scene that cannot be bound fails the start before any frame.
        // Continuations, not async lambdas: their generic code is compiled ahead, where a lambda's state machine would be compiled at start.
        var checking = reading.ContinueWith(read => core.Scenes.Check(read.GetAwaiter().GetResult().Scene), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        // One clock for the frames, the script's waits and the content system's timeouts and expiry.
        var time = TimeProvider.System;
        // The system's language comes from its culture, whose first use loads the ICU libraries: on the thread pool too.
        var language = Task.Run(() => options.Language ?? ScreenLanguage.FromSystem());

        // Loading the trust file and the trusted catalogue warms cryptography and parsing, which
        // would otherwise hold up the road after the first frame.
        using var signals = new SignalStop(core.MainThread, application, log);
        var composing = settingsRead.ContinueWith(read => ComposeServices(options, read.GetAwaiter().GetResult(), packaged, core, application, log, time), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        var servicesTaken = false;
        try
        {
            using var window = options.Headless ? null : FailingAfter(() => new DesktopHost(core, time, new DesktopOptions { Title = application.Title, FrameTimesPath = options.FrameTimes, StartHidden = true }), reading, settingsRead);
            var (bootstrap, script) = Join(reading, "the bootstrap scene and the input script");
            var shell = Join(settingsRead, "the shell settings");
            application.Title = shell.Title;
            var screenLanguage = Join(language, "the screen language");
            core.Services.Add(screenLanguage);
            // The game speaks the shell's language unless it chooses otherwise.
            application.Language = screenLanguage.Code;
            window?.Show(shell.Title, shell.Icon);
            OfflineNotice.Attach(core.Scenes, core.Services, bootstrap.Name);
            Guard(() =>
            {
                Join(checking, "the bootstrap scene's check");
                return bootstrap;
            });
            servicesTaken = true;
            using var services = Join(composing, "the shell's services");
            core.Services.Add<IContentSystem>(services.Content);
            var content = services.Content;
            signals.Downloading = () => content.ActiveDownloads.TotalBytes > 0;
            core.Services.Add<IWebFetch>(services.Fetch);
            core.Services.Add<ICodeRuntime>(services.Runtime);
            core.Services.Add(services.Bridge);
            var handOver = new HandOverWatch(services.Content, core, bootstrap, services.Runtime, log);

            EngineHost host = window ?? (EngineHost)new HeadlessHost(core, time, TimeSpan.FromSeconds(1.0 / 60));
            // The game's textures, sounds and music from content are decoded and played by the host's media.
            content.Media = host.Media;
            using var frameTimes = options.Headless && options.FrameTimes is not null ? new FrameTimeFile(options.FrameTimes) : null;
            if (frameTimes is not null)
                host.FrameEnded += frameTimes.Record;
            handOver.Watch(host);
            if (script is not null && capture is not null)
                host.Script = new InputScriptRunner(script, core, capture, window);
            var failureEnd = window is null && script is null ? new HeadlessFailureEnd(content, core.Scenes, bootstrap.Name, application) : null;
            if (failureEnd is not null)
                host.FrameEnded += failureEnd.Check;

            Guard(() => core.Scenes.Open(bootstrap, SceneOpenMode.Single));
            host.Run();
            if (signals.ExitCode is { } stopped)
                return stopped;
            if (failureEnd?.Reason is { } ended)
                return Fail(ended);
            return host.Script?.Failure is { } failure ? Fail(failure) : 0;
        }
        catch when (!servicesTaken)
        {
            // A start that fails before the services were taken still waits for them, so that what
            // they opened is closed before the process reports the failure.
            DisposeWhenComposed(composing);
            throw;
        }
    }

    private static BootstrapFiles ReadBootstrap(string scenePath, string? scriptPath)
    {
        var scene = Guard(() => SceneDocument.Load(scenePath));
        var script = scriptPath is null ? null : Guard(() => InputScript.Load(scriptPath));
        return new BootstrapFiles(scene, script);
    }

    /// <summary>The bootstrap scene and the input script, read together; a class, so that the task holding them shares code compiled ahead.</summary>
    private sealed record BootstrapFiles(SceneDocument Scene, IReadOnlyList<ScriptCommand>? Script);

    /// <summary>
    /// Runs a start-up step on this thread while <paramref name="before"/> go on; when the step
    /// fails, a failure among them is reported first, as it would be had they run before the step.
    /// </summary>
    private static T FailingAfter<T>(Func<T> step, params Task[] before)
    {
        try
        {
            return Guard(step);
        }
        catch (StartupException)
        {
            foreach (var work in before)
                Join(work, "the shell's files");
            throw;
        }
    }

    /// <summary>
    /// Waits for work started on the thread pool before the frame loop. The window belongs to this
    /// thread and no frame can run before that work is done, so this one wait blocks, with a limit.
    /// </summary>
    private static T Join<T>(Task<T> work, string what)
    {
        Join((Task)work, what);
        return work.GetAwaiter().GetResult();
    }

    private static void Join(Task work, string what)
    {
        // WaitAny waits without throwing; the work's own failure is rethrown as it is just below.
        if (Task.WaitAny([work], StartLimit) < 0)
            throw new StartupException($"{what} took longer than a minute to start", new TimeoutException());
        work.GetAwaiter().GetResult();
    }

    private static void DisposeWhenComposed(Task<ShellServices> composing)
    {
        try
        {
            Join(composing, "the shell's services").Dispose();
        }
        catch (Exception)
        {
            // The start has already failed; its own failure is the one to report.
        }
    }

    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(1);

    private const string ContentLogCategory = "Ferry.Content";

    /// <summary>
    /// Makes the services the bootstrap reaches. Web fetch and the content system share one HTTP
    /// connection pool, timed on <paramref name="time"/>, so that a server both talk to is reached
    /// over the same connections; the returned record disposes the pool after both.
    /// </summary>
    internal static ShellServices ComposeServices(PlayerOptions options, ShellSettings shell, string packaged, ShellEngine core, ShellApplication application, ILog log, TimeProvider time)
    {
        var settings = ContentSettingsFor(options, shell, packaged);
        // All three pass to the services record, which the caller disposes; a failure before that disposes them here.
#pragma warning disable CA2000
        var connections = new HttpConnectionPool(time, settings.Transfers.ConnectTimeout);
        ContentSystem? content = null;
        WebFetcher? fetch = null;
        try
        {
            content = new ContentSystem(settings, core.MainThread, new SceneManagerOpener(core.Scenes), time, connections.Handler, log.For(ContentLogCategory));
            // The bootstrap's own initialisation then finds the catalogue verified; its outcome is the bootstrap's to report.
            content.Initialize();
            // The bootstrap's catalogue update then finds its request answered, made while the window opened.
            content.PrefetchCatalogueUpdate();
            fetch = new WebFetcher(core.MainThread, time, connections: connections);
#pragma warning restore CA2000
            var runtime = new ShellCodeRuntime(core.Types, log);
            return new ShellServices(
                connections,
                content,
                fetch,
                new WatchedCodeRuntime(runtime),
                new DesktopJavaBridge(new HostActivity(application, log, shell.Title)))
            {
                // Without a window the bootstrap starts at once, and reading ahead would only compete with it.
                // With one, the HTTP stack also runs its conditional request once, in process, so that
                // the first check on a reused connection meets none of that code for the first time.
                Warming = options.Headless
                    ? WarmUp(fetch, runtime, packaged, options.Variant)
                    : Task.WhenAll(WarmUp(fetch, runtime, packaged, options.Variant), content.WarmUp(BootstrapKeys.Labels, BootstrapKeys.Entries), connections.WarmUpAsync()),
            };
        }
        catch
        {
            // A start that fails here leaves no transfers, files or connections open behind it.
            fetch?.Dispose();
            content?.Dispose();
            connections.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The services the Player composed; it disposes those that hold connections, files or threads,
    /// the shared connection pool last, once no client is left on it.
    /// </summary>
    internal sealed record ShellServices(HttpConnectionPool Connections, ContentSystem Content, WebFetcher Fetch, WatchedCodeRuntime Runtime, IJavaBridge Bridge) : IDisposable
    {
        /// <summary>The warm-up started beside the services (see <see cref="WarmUp"/>); it never faults.</summary>
        public Task Warming { get; init; } = Task.CompletedTask;

        public void Dispose()
        {
            // The warm-up reads through the fetcher; it ends within moments, and a stuck one is left behind.
            Task.WaitAny([Warming], TimeSpan.FromSeconds(5));
            Fetch.Dispose();
            Content.Dispose();
            Connections.Dispose();
        }
    }

    /// <summary>
    /// Fetches the bootstrap's packaged libraries ahead, for its own fetches to take, and runs the
    /// code runtime's reading of them and its module check once on a shell library, all on the
    /// thread pool while the window opens: the bootstrap then meets none of that code for the first
    /// time. Nothing is supplied, loaded or trusted here; every failure is left to the bootstrap's
    /// own calls to meet and report.
    /// </summary>
    private static Task WarmUp(WebFetcher fetch, ShellCodeRuntime runtime, string packaged, string variant) => Task.Run(async () =>
    {
        try
        {
            var names = variant == nameof(LoadDllWithConfirm) ? LoadDllWithConfirm.AOTMetaAssemblyNames : LoadDll.AOTMetaAssemblyNames;
            var fetching = PackagedLibraries.Addresses(packaged, names).Select(fetch.Prefetch).ToArray();
            var libraries = new List<byte[]>();
            foreach (var body in fetching)
            {
                if (await body is { } bytes)
                    libraries.Add(bytes);
            }
            var shellLibrary = typeof(LoadDll).Assembly.Location;
            if (shellLibrary.Length > 0)
                runtime.WarmUp(libraries, await File.ReadAllBytesAsync(shellLibrary));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            // Only warming: whatever failed here, the bootstrap's own calls meet it and report it.
        }
    });

    internal static ContentSettings ContentSettingsFor(PlayerOptions options, ShellSettings shell, string packaged)
    {
        var trustPath = options.Trust ?? shell.Trust;
        var trust = Guard(() => TrustStore.Load(trustPath));
        var packagedCatalogue = Path.Combine(packaged, "catalogue.json");
        return new ContentSettings
        {
            AppId = shell.AppId,
            Channel = shell.Channel,
            ShellVersion = typeof(ShellLauncher).Assembly.GetName().Version ?? new Version(1, 0),
            // --content names one base and replaces the settings' list; the settings' further bases are its mirrors.
            ContentBase = ContentBaseFor(options.Content ?? shell.Content[0]),
            Mirrors = options.Content is null ? shell.Content.Skip(1).Select(ContentBaseFor).ToArray() : [],
            CacheFolder = options.Cache ?? Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                "Ferry", shell.AppId, shell.Channel),
            Trust = trust,
            PackagedCataloguePath = File.Exists(packagedCatalogue) ? packagedCatalogue : null,
        };
    }

    /// <summary>
    /// An http(s):// or file: value is an address; anything else is a folder path, taken as it stands
    /// and handed on as an escaped file address, so that no '%', '#' or '?' in it is read as part of a URL.
    /// </summary>
    internal static string ContentBaseFor(string value) =>
        FileAddress.IsAddress(value) ? value : FileAddress.FromPath(Path.GetFullPath(value));

    /// <summary>Runs a start-up step whose failure is the user's to mend, turning it into one clear line.</summary>
    private static T Guard<T>(Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is ShellSettingsException or SceneFormatException or InputScriptException or CatalogueException or IOException
            or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyFileException or DllNotFoundException)
        {
            throw new StartupException(e.Message, e);
        }
    }

    private static int Fail(string reason)
    {
        Console.Error.WriteLine("ferry: " + reason);
        return 1;
    }

    private sealed class StartupException : Exception
    {
        public StartupException(string message, Exception inner)
            : base(message, inner)
        {
        }
    }
}
