/*
 * Tests how downloads share and stop transfers, using response bodies that the test holds at a
 * chosen byte. Each test registers its answers on the handler, starts a Harness over published
 * content, initializes it and then starts downloads. One test makes a bundle fail while another is
 * half transferred; the other starts a second download while the first is held. The order of
 * events comes from HeldBody.Held, so the tests do not guess at timing to reach the held point.
 */
using System.Net;
using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests;

/// <summary>
/// A download operation owns the transfers it starts: it ends only once each of them has stopped,
/// and an operation that joins a transfer already in flight sees that transfer's progress.
/// </summary>
public sealed class TransferOwnershipTests : IDisposable
{
    private readonly PublishedContent content = new();
    private readonly ScriptedHandler handler = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task A_failed_download_reports_only_after_its_sibling_transfers_have_stopped()
    {
        // Stops at half the zip and takes 300 ms to let go after a cancel. That delay gives a
        // failure reported too early time to show up as Ended still false.
        var sharedBody = new HeldBody(content.Shared.Zip, content.Shared.Zip.Length / 2, TimeSpan.FromMilliseconds(300));
        handler.On(content.Shared.Sha256, _ => Task.FromResult(ScriptedHandler.Ok(sharedBody, content.Shared.Zip.Length)));
        handler.On(content.Game.Sha256, async _ =>
        {
            // Fails only once the shared bundle is mid-transfer; an earlier 404 could end the
            // download before there was a sibling to stop.
            await sharedBody.Held;
            return new HttpResponseMessage(HttpStatusCode.NotFound);
        });
        using var shell = new Harness(ScriptedHandler.BaseUrl, content, content.Publish(1), handler: handler);
        var siblingEndedWhenReported = new List<bool>();
        shell.System.ExceptionHook = (_, _) => siblingEndedWhenReported.Add(sharedBody.Ended);
        await shell.Succeed(shell.System.Initialize());

        var download = shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: false);
        var operation = await shell.Run(download);

        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.Contains("HTTP 404", operation.Failure!.Message, StringComparison.Ordinal);
        // One element means one report, and true means that the held read had ended by then.
        Assert.Equal([true], siblingEndedWhenReported);
        Assert.DoesNotContain(content.CachedFiles(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_retry_during_a_download_joins_the_transfer_and_reports_its_progress()
    {
        var gameBody = new HeldBody(content.Game.Zip, 100_000, TimeSpan.Zero);
        handler.On(content.Game.Sha256, _ => Task.FromResult(ScriptedHandler.Ok(gameBody, content.Game.Zip.Length)));
        handler.On(content.Shared.Sha256, _ => Task.FromResult(ScriptedHandler.Ok(new MemoryStream(content.Shared.Zip), content.Shared.Zip.Length)));
        using var shell = new Harness(ScriptedHandler.BaseUrl, content, content.Publish(1), handler: handler);
        await shell.Succeed(shell.System.Initialize());
        var locations = await shell.Locate("download");
        var first = shell.System.DownloadDependencies(locations, autoReleaseHandle: false);
        // The retry has to start while the first transfer is in flight, or there would be nothing
        // to join.
        await gameBody.Held;

        var retry = shell.System.DownloadDependencies(locations, autoReleaseHandle: false);
        var seen = 0L;
        // Polls for at least a second (500 rounds of 2 ms), draining the main thread's queue each
        // time, and leaves early once the held 100,000 bytes show.
        for (var i = 0; i < 500 && seen < 100_000; i++)
        {
            shell.Engine.MainThread.Drain();
            seen = retry.GetDownloadStatus().DownloadedBytes;
            await Task.Delay(2);
        }
        Assert.True(seen >= 100_000, $"The joined download showed {seen} bytes while 100000 of its transfer had arrived.");

        // Releasing before either download is awaited matters: both wait for this body to finish.
        gameBody.ReleaseAll();
        await shell.Succeed(retry);
        await shell.Succeed(first);
        var total = retry.GetDownloadStatus().TotalBytes;
        Assert.Equal(new TransferProgress(total, total), retry.GetDownloadStatus());
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }
}
