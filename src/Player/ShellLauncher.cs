using System.Text.Json;
using Ferry.CodeRuntime;
using Ferry.Content;
using Ferry.Engine;
using Ferry.Engine.Desktop;
using Ferry.JavaBridge;
using Ferry.Main;
using Ferry.WebFetch;

namespace Ferry.Player;

/// <summary>The composition root: builds the services, opens the bootstrap scene and runs a host.</summary>
internal static class ShellLauncher
{
    /// <summary>Runs the shell; 0 after a normal quit, 1 with a one-line reason on standard error otherwise.</summary>
    public static int Run(PlayerOptions options)
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "packaged");
        using var fileLog = OpenLog(options.LogPath, out var logFailure);
        if (fileLog is null)
            return Fail(logFailure);
        try
        {
            return RunShell(options, packaged, fileLog);
        }
        catch (StartupException e)
        {
            return Fail(e.Message);
        }
        catch (Exception e)
        {
            fileLog.Info("The shell stopped on an unexpected failure: " + e);
            return Fail("the shell stopped on an unexpected failure: " + e.Message);
        }
    }

    private static ConsoleFileLog? OpenLog(string? path, out string failure)
    {
        failure = "";
        try
        {
            return new ConsoleFileLog(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = $"cannot write the log file {path}: {e.Message}";
            return null;
        }
    }

    private static int RunShell(PlayerOptions options, string packaged, ILog fileLog)
    {
        var scenePath = options.BootstrapScene ?? Path.Combine(packaged, "scenes", options.Variant + ".scene.json");
        var bootstrap = Guard(() => SceneDocument.Load(scenePath));
        var script = options.Script is null ? null : Guard(() => InputScript.Load(options.Script));
        // Only an input script's log waits read lines back; a session without one keeps none in memory.
        var capture = script is null ? null : new InMemoryLog(fileLog);
        var log = (ILog?)capture ?? fileLog;
        var shell = Guard(() => ShellSettings.Load(Path.Combine(packaged, "shell.json"), AppContext.BaseDirectory));
        var application = new ShellApplication(packaged, shell.Title);
        var core = new ShellEngine(log, application);
        // One clock for the frames, the script's waits and the content system's timeouts and expiry.
        var time = TimeProvider.System;
        core.Types.AddAssembly(typeof(LoadDll).Assembly);
        core.Services.Add(options.Language ?? ScreenLanguage.FromSystem());
        OfflineNotice.Attach(core.Scenes, core.Services, bootstrap.Name);
        Guard(() =>
        {
            core.Scenes.Check(bootstrap);
            return bootstrap;
        });

        // The services are made on the thread pool while the window opens: loading the trust file and
        // the trusted catalogue warms cryptography and parsing, which would otherwise hold up the road.
        using var signals = new SignalStop(core.MainThread, application, log);
        var composing = Task.Run(() => ComposeServices(options, shell, packaged, core, application, log, time));
        using var window = options.Headless ? null : Guard(() => new DesktopHost(core, time, new DesktopOptions { Title = shell.Title, IconPath = shell.Icon, FrameTimesPath = options.FrameTimes }));
        // The window belongs to this thread and no frame can run before the services exist, so this
        // one wait blocks, with a limit, before the frame loop starts.
#pragma warning disable RS0030
        if (!composing.Wait(TimeSpan.FromMinutes(1)))
#pragma warning restore RS0030
            throw new StartupException("the shell's services took longer than a minute to start", new TimeoutException());
        using var services = composing.GetAwaiter().GetResult();
        core.Services.Add<IContentSystem>(services.Content);
        core.Services.Add<IWebFetch>(services.Fetch);
        core.Services.Add<ICodeRuntime>(services.Runtime);
        core.Services.Add(services.Bridge);
        var handOver = new HandOverWatch(services.Content, core, bootstrap, services.Runtime, log);

        EngineHost host = window ?? (EngineHost)new HeadlessHost(core, time, TimeSpan.FromSeconds(1.0 / 60));
        using var frameTimes = options.Headless && options.FrameTimes is not null ? new FrameTimeFile(options.FrameTimes) : null;
        if (frameTimes is not null)
            host.FrameEnded += frameTimes.Record;
        handOver.Watch(host);
        if (script is not null && capture is not null)
            host.Script = new InputScriptRunner(script, core, capture, window);

        Guard(() => core.Scenes.Open(bootstrap, SceneOpenMode.Single));
        host.Run();
        if (signals.ExitCode is { } stopped)
            return stopped;
        return host.Script?.Failure is { } failure ? Fail(failure) : 0;
    }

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
            content = new ContentSystem(settings, core.MainThread, new SceneManagerOpener(core.Scenes), time, connections.Handler, log);
            // The bootstrap's own initialisation then finds the catalogue verified; its outcome is the bootstrap's to report.
            content.Initialize();
            fetch = new WebFetcher(core.MainThread, time, connections: connections);
#pragma warning restore CA2000
            return new ShellServices(
                connections,
                content,
                fetch,
                new WatchedCodeRuntime(new ShellCodeRuntime(core.Types, log)),
                new DesktopJavaBridge(new HostActivity(application, log, shell.Title)));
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
        public void Dispose()
        {
            Fetch.Dispose();
            Content.Dispose();
            Connections.Dispose();
        }
    }

    private static ContentSettings ContentSettingsFor(PlayerOptions options, ShellSettings shell, string packaged)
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
