using System.Diagnostics;
using System.Globalization;
using Ferry.Content;
using Ferry.Engine;

namespace Ferry.Bench;

/// <summary>
/// Splits the start-up's catalogue step: in one fresh process, times initialisation from a warm
/// cache, the first update check, and a second update check, so first-use costs (loading the
/// cryptography and HTTP stacks, compiling code) show apart from the request itself. Prints one
/// tab-separated line in milliseconds: initialise, first update, second update.
/// </summary>
internal static class UpdateCheckCommand
{
    public static int Run(string[] args)
    {
        if (args is not ["--content", var content, "--cache", var cache, "--trust", var trustPath, "--app", var app])
        {
            Console.Error.WriteLine("ferry-bench update-check: needs --content URL --cache DIR --trust FILE --app ID");
            return 2;
        }
        var queue = new MainThreadQueue(new FailingLog());
        var settings = new ContentSettings
        {
            AppId = app,
            Channel = "stable",
            // Version compares missing parts as lower: 1.0 would be older than a catalogue's 1.0.0.
            ShellVersion = new Version(1, 0, 0),
            ContentBase = content,
            CacheFolder = cache,
            Trust = TrustStore.Load(trustPath),
        };
        using var system = new ContentSystem(settings, queue, new NoScenes(), TimeProvider.System);
        var failed = false;
        system.ExceptionHook = (_, failure) =>
        {
            // An unchanged catalogue is reported as this failure; it is the outcome being timed.
            if (failure.Message == "Content update not available.")
                return;
            failed = true;
            Console.Error.WriteLine("ferry-bench update-check: " + failure.Message);
        };

        var clock = Stopwatch.StartNew();
        Drain(system.Initialize(), queue);
        var initialise = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        Drain(system.UpdateCatalogues(), queue);
        var first = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        Drain(system.UpdateCatalogues(), queue);
        var second = clock.Elapsed.TotalMilliseconds;
        if (failed)
            return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{initialise:0.000}\t{first:0.000}\t{second:0.000}"));
        return 0;
    }

    private static void Drain(IOperation operation, MainThreadQueue queue)
    {
        while (!operation.IsDone)
        {
            if (queue.Drain() == 0)
                Thread.Yield();
        }
    }
}

internal sealed class FailingLog : ILog
{
    public void Info(string line) => throw new InvalidOperationException("main-thread action failed: " + line);
}

internal sealed class NoScenes : ISceneOpener
{
    public Scene Open(SceneDocument document, SceneOpenMode mode, bool activate) =>
        throw new InvalidOperationException("the benchmarks open no scenes");
}
