using System.Collections.Concurrent;

namespace Ferry.Engine;

/// <summary>
/// The one thread of the process that decodes images and sounds, in the order they were asked
/// for. One long-lived thread rather than the thread pool: the C allocator keeps a heap for each
/// thread that allocates, and decoders spread over changing pool threads leave memory behind in
/// each of them, so a game that loads and releases scene after scene would grow. It also keeps the
/// decoding from taking more than one core from the game.
/// </summary>
internal static class DecodeThread
{
    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lazy<Thread> Worker = new(() =>
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "Ferry decoder" };
        thread.Start();
        return thread;
    });

    /// <summary>Runs <paramref name="work"/> on the decoding thread; the task ends when it has, with its exception if it threw.</summary>
    public static Task Run(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Worker.Value;
        Work.Add(() =>
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    private static void Loop()
    {
        foreach (var work in Work.GetConsumingEnumerable())
            work();
    }
}
