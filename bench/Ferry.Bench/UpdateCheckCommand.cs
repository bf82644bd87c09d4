using System.Diagnostics;
using System.Globalization;
using Ferry.Content;
using Ferry.Engine;
using Ferry.WebFetch;

namespace Ferry.Bench;

/// <summary>
/// Splits the start-up's catalogue step: in one fresh process, times initialisation from a warm
/// cache, the first update check, the second one, and then update checks of a process that has
/// already checked a few times, as a shell that stays open checks now and then. The content system
/// is made as the shell makes it, on a shared <see cref="HttpConnectionPool"/> that is warmed beside
/// the initialisation, as the shell warms it while its window opens. Every check is a
/// whole <c>UpdateCatalogues</c>: the conditional request, the 304, the expiry check of the trusted
/// catalogue and the "Content update not available." report on the main-thread queue. Prints one
/// tab-separated line in milliseconds: initialise, first update, second update, and the median of
/// the timed checks after the warm-up.
/// </summary>
internal static class UpdateCheckCommand
{
    /// <summary>Untimed checks after the second one, before the warm ones are timed.</summary>
    public const int WarmUpChecks = 8;

    /// <summary>Checks timed after the warm-up; their median is printed.</summary>
    public const int TimedChecks = 5;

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
        using var connections = new HttpConnectionPool(TimeProvider.System, settings.Transfers.ConnectTimeout);
        using var system = new ContentSystem(settings, queue, new NoScenes(), TimeProvider.System, connections.Handler);
        var failed = false;
        var unchanged = 0;
        system.ExceptionHook = (_, failure) =>
        {
            // An unchanged catalogue is reported as this failure; it is the outcome being timed.
            if (ContentException.KindOf(failure) == ContentFailureKind.UpdateNotAvailable && failure.Message == "Content update not available.")
            {
                unchanged++;
                return;
            }
            failed = true;
            Console.Error.WriteLine("ferry-bench update-check: " + failure.Message);
        };

        // The warm-up sends nothing to the server; it is awaited before the probe reports.
        var warming = connections.WarmUpAsync();
        var clock = Stopwatch.StartNew();
        Drain(system.Initialize(), queue);
        var initialise = clock.Elapsed.TotalMilliseconds;
        var first = Check(system, queue);
        var second = Check(system, queue);
        for (var i = 0; i < WarmUpChecks; i++)
            Check(system, queue);
        var warm = new double[TimedChecks];
        for (var i = 0; i < warm.Length; i++)
            warm[i] = Check(system, queue);
        warming.GetAwaiter().GetResult();
        // Each check must have ended as an unchanged catalogue, or it timed something else.
        var checks = 2 + WarmUpChecks + TimedChecks;
        if (failed || unchanged != checks)
        {
            Console.Error.WriteLine($"ferry-bench update-check: {unchanged} of {checks} checks reported an unchanged catalogue");
            return 1;
        }
        Array.Sort(warm);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{initialise:0.000}\t{first:0.000}\t{second:0.000}\t{warm[warm.Length / 2]:0.000}"));
        return 0;
    }

    /// <summary>One update check, from the call to its report on the main-thread queue, in milliseconds.</summary>
    private static double Check(ContentSystem system, MainThreadQueue queue)
    {
        var clock = Stopwatch.StartNew();
        Drain(system.UpdateCatalogues(), queue);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Waits on the main-thread queue as the shell's host does between frames, and runs what is posted.</summary>
    private static void Drain(IOperation operation, MainThreadQueue queue)
    {
        while (!operation.IsDone)
        {
            if (queue.WaitForWork(TimeSpan.FromMilliseconds(16)))
                queue.Drain();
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
