using Ferry.Content;
using Ferry.Engine;
using Ferry.WebFetch;

namespace Ferry.Player;

/// <summary>
/// --verify: hashes every object of the content cache again against the catalogue it trusts,
/// moves the damaged ones aside, fetches them again and prints what was found and mended, without
/// a window or the game. The content, cache and trust options name what a start would use.
/// </summary>
internal static class CacheVerifyCommand
{
    /// <summary>0 when nothing is damaged or all of it was mended; 1 with a one-line reason on standard error otherwise.</summary>
    public static int Run(PlayerOptions options)
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "packaged");
        try
        {
            using var logging = new ShellLogging(options.LogPath, keepLines: false);
            var shell = ShellSettings.Load(Path.Combine(packaged, "shell.json"), AppContext.BaseDirectory);
            logging.Join(shell);
            var core = new ShellEngine(logging.Log, new ShellApplication(packaged));
            var settings = ShellLauncher.ContentSettingsFor(options, shell, packaged);
            var time = TimeProvider.System;
            using var connections = new HttpConnectionPool(time, settings.Transfers.ConnectTimeout);
            using var content = new ContentSystem(settings, core.MainThread, new SceneManagerOpener(core.Scenes), time, connections.Handler, logging.Log.For("Ferry.Content"));
            Exception? failure = null;
            content.ExceptionHook = (_, e) => failure ??= e;
            // The initialisation releases its own handle: its failure comes through the hook.
            Wait(core, content.Initialize());
            if (failure is not null)
                return Fail($"the cache in {settings.CacheFolder} cannot be checked: {failure.Message}");
            var repair = content.VerifyAndRepair();
            Wait(core, repair);
            if (repair.Status == OperationStatus.Failed)
                return Fail(repair.OperationException!.Message);
            var report = repair.Result;
            content.Release(repair);
            Console.Out.WriteLine(report.Damaged.Count == 0
                ? $"Checked {report.ObjectsChecked} cached object(s) in {settings.CacheFolder}, {report.BytesChecked} bytes: none damaged."
                : $"Checked {report.ObjectsChecked} cached object(s) in {settings.CacheFolder}, {report.BytesChecked} bytes: {report.Damaged.Count} damaged, {report.Mended} mended with {report.BytesFetched} bytes fetched; the damaged bytes are kept in {report.DamagedFolder}.");
            foreach (var damaged in report.Damaged)
                Console.Out.WriteLine($"  {(damaged.BundleId is null ? "object" : $"bundle '{damaged.BundleId}'")} {damaged.Sha256} ({damaged.Length} bytes): {damaged.Fault}; {(damaged.Mended ? "mended" : "moved aside only: no trusted bundle names it")}");
            return 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Fail($"the cache could not be checked: {e.Message}");
        }
    }

    /// <summary>Runs the main thread's queue until the operation ends (or releases itself).</summary>
    private static void Wait(ShellEngine core, ContentHandle handle)
    {
        while (!handle.IsDone)
        {
            core.MainThread.Drain();
            Task.WaitAny([Task.Delay(5)]);
        }
        core.MainThread.Drain();
    }

    private static int Fail(string reason)
    {
        Console.Error.WriteLine("ferry: " + reason);
        return 1;
    }
}
