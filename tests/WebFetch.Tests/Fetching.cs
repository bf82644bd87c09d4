using System.Collections.Concurrent;
using Ferry.Engine;

namespace Ferry.WebFetch.Tests;

internal static class Fetching
{
    /// <summary>
    /// Starts a fetch and drains the main-thread queue until it is done, as the host's frames would;
    /// <paramref name="eachPoll"/> runs between polls, to move a test clock.
    /// </summary>
    public static async Task<FetchRequest> RunAsync(string address, FetchLimits? limits = null, TimeProvider? time = null, Action? eachPoll = null)
    {
        var queue = new MainThreadQueue(new InMemoryLog());
        using var fetcher = new WebFetcher(queue, time ?? TimeProvider.System, limits);
        var request = fetcher.CreateGet(address);
        var operation = request.Start();
        var frames = 0;
        while (!operation.IsDone)
        {
            // A bound on polls rather than on time, so a hung fetch fails the test instead of hanging it.
            Assert.True(++frames < 20_000, $"the fetch of {address} never finished");
            await Task.Delay(5);
            eachPoll?.Invoke();
            queue.Drain();
        }
        Assert.Same(request, operation.Request);
        return request;
    }
}

/// <summary>A main thread that keeps posted actions until the test runs them.</summary>
internal sealed class HeldMainThread : IMainThread
{
    private readonly ConcurrentQueue<Action> posted = new();

    public int Count => posted.Count;

    public void Post(Action action) => posted.Enqueue(action);

    public void RunAll()
    {
        while (posted.TryDequeue(out var action))
            action();
    }
}

internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ferry-webfetch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
