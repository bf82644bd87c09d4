/*
 * Checks that WebFetcher.Prefetch hands its bytes to one later request and that a failed prefetch
 * changes nothing. Tests prefetch an address, then request it through Run on the same fetcher.
 * Changing the file in between, or comparing with a fetch made without a prefetch, shows where the
 * result came from.
 */
using Ferry.Engine;

namespace Ferry.WebFetch.Tests;

/// <summary>A fetch made ahead is taken by the first request for the same address, and by it alone.</summary>
public sealed class PrefetchTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Takes the caller's fetcher and queue, unlike Fetching.RunAsync, which builds new ones and so
    /// would not find what was prefetched.
    /// </summary>
    private static async Task<FetchRequest> Run(WebFetcher fetcher, MainThreadQueue queue, string address)
    {
        var request = fetcher.CreateGet(address);
        var operation = request.Start();
        for (var polls = 0; !operation.IsDone; polls++)
        {
            Assert.True(polls < 20_000, $"the fetch of {address} never finished");
            await Task.Delay(5);
            queue.Drain();
        }
        return request;
    }

    [Fact]
    public async Task The_first_request_for_an_address_fetched_ahead_gets_what_was_fetched_and_the_next_one_fetches_again()
    {
        var path = folder.File("System.dll.bytes");
        await File.WriteAllBytesAsync(path, [1, 2, 3]);
        var address = FileAddress.FromPath(path);
        var queue = new MainThreadQueue(new InMemoryLog());
        using var fetcher = new WebFetcher(queue, TimeProvider.System);

        // Nothing drains the queue here, so the prefetch has to complete without the main thread.
        Assert.Equal(new byte[] { 1, 2, 3 }, await fetcher.Prefetch(address));
        // With new content on disk, 1, 2, 3 can only be the prefetched bytes and 4, 5 only a fresh
        // read.
        await File.WriteAllBytesAsync(path, [4, 5]);

        var first = await Run(fetcher, queue, address);
        Assert.Equal(FetchStatus.Success, first.Status);
        Assert.Equal(new byte[] { 1, 2, 3 }, first.Body);
        var second = await Run(fetcher, queue, address);
        Assert.Equal(FetchStatus.Success, second.Status);
        Assert.Equal(new byte[] { 4, 5 }, second.Body);
    }

    [Fact]
    public async Task A_fetch_ahead_that_failed_gives_nothing_and_its_request_fails_as_it_would_have_without_it()
    {
        var address = FileAddress.FromPath(folder.File("missing.dll.bytes"));
        var queue = new MainThreadQueue(new InMemoryLog());
        using var fetcher = new WebFetcher(queue, TimeProvider.System);
        // This separate fetcher has prefetched nothing, so its status and error serve as the
        // yardstick.
        var without = await Fetching.RunAsync(address);

        Assert.Null(await fetcher.Prefetch(address));
        var request = await Run(fetcher, queue, address);

        Assert.Equal((without.Status, without.Error), (request.Status, request.Error));
        Assert.Empty(request.Body);
    }
}
