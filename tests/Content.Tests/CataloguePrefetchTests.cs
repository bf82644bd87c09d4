/*
 * Runs a shell's catalogue request made ahead, and its warm-up, against a real test server, and
 * judges them by the requests the server recorded. Setup publishes a catalogue and leaves version
 * 3 cached with its ETag, so a request made ahead is conditional. Most tests then note the request
 * count, start a shell through StartWithPrefetch, call UpdateCatalogues and compare the statuses
 * seen since the count. The count must be read before the shell starts, or the request made ahead
 * would be missed.
 */
using Ferry.Content.Tests.Support;
using Microsoft.AspNetCore.Http;

namespace Ferry.Content.Tests;

/// <summary>
/// The catalogue request made ahead, while a shell's window opens: the next update takes its answer
/// instead of asking again, checks it as its own, and asks itself when the answer failed or no
/// longer fits its request; and the reading warmed up ahead, which keeps nothing.
/// </summary>
public sealed class CataloguePrefetchTests : IAsyncLifetime
{
    private readonly PublishedContent content = new();
    private TestContentServer server = null!;

    /// <summary>
    /// xUnit builds a new instance for each test and awaits this before it, so a test has its own
    /// server and content, with one earlier start already behind it.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await TestContentServer.StartAsync(content.ServerFolder);
        // An earlier start left version 3 verified in the cache, with the server's ETag beside it.
        await Harness.LeaveEarlierStartAsync(server, content, version: 3);
    }

    public async Task DisposeAsync()
    {
        // The server was started on the content's folder, so it is disposed before the content is.
        await server.DisposeAsync();
        content.Dispose();
    }

    // The server's ETag comes from the file's time and length, which a catalogue published within
    // the same second may share with the one before: its time moves on so that it reads as changed.
    private void PublishChanged(long version)
    {
        content.Publish(version);
        // This has to follow Publish, which writes the file anew. Version 4 is dated four minutes
        // ahead and version 2 two minutes ahead, so neither can share the time of the version 3
        // left by the setup.
        File.SetLastWriteTimeUtc(Path.Combine(content.ServerFolder, "catalogue.json"), DateTime.UtcNow.AddMinutes(version));
    }

    /// <summary>
    /// Skips the requests already recorded when the count was taken, then keeps the catalogue's
    /// alone, so bundle downloads do not disturb the expected statuses. The array is a snapshot
    /// that later requests do not change.
    /// </summary>
    private IReadOnlyList<SeenRequest> CatalogueRequestsSince(int before) => server.Requests.Skip(before).Where(r => r.Path == "/catalogue.json").ToArray();

    private static async Task<Harness> StartWithPrefetch(Harness shell)
    {
        var initialising = shell.System.Initialize();
        // Called while initialising has not yet been awaited, so the two may overlap. Its outcome
        // is not looked at here: a failure can show only in the update that follows.
        shell.System.PrefetchCatalogueUpdate();
        await shell.Succeed(initialising);
        return shell;
    }

    [Fact]
    public async Task Nothing_changed_takes_the_answer_fetched_ahead_as_the_only_request_and_a_later_update_asks_again()
    {
        var before = server.Requests.Count;
        using var shell = await StartWithPrefetch(new Harness(server.BaseUrl, content));

        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues())).Message);
        var ahead = Assert.Single(CatalogueRequestsSince(before));
        Assert.Equal(304, ahead.Status);
        Assert.NotNull(ahead.IfNoneMatch);

        // The answer made ahead serves one update only. This second call has none left to take, so
        // the count rises from one to two.
        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues())).Message);
        Assert.Equal(2, CatalogueRequestsSince(before).Count);
    }

    [Fact]
    public async Task A_newer_catalogue_fetched_ahead_becomes_the_trusted_one_through_the_update()
    {
        PublishChanged(4);
        var before = server.Requests.Count;
        using var shell = await StartWithPrefetch(new Harness(server.BaseUrl, content));
        // The answer fetched ahead changes nothing by itself: version 3 stays in force until
        // UpdateCatalogues takes it.
        Assert.Equal(3, shell.System.ContentVersion);

        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Equal(4, shell.System.ContentVersion);
        Assert.Equal([200], CatalogueRequestsSince(before).Select(r => r.Status));
    }

    [Fact]
    public async Task An_answer_fetched_ahead_is_checked_as_the_update_checks_its_own()
    {
        PublishChanged(2);
        var before = server.Requests.Count;
        using var shell = await StartWithPrefetch(new Harness(server.BaseUrl, content));

        var refused = await shell.Fail(shell.System.UpdateCatalogues());

        // Version 2 is correctly published but lower than the cached 3. The refusal must come from
        // the answer fetched ahead, since one request is all the server saw.
        Assert.Contains("older than the trusted version 3 (rollback)", refused.Message, StringComparison.Ordinal);
        Assert.Equal(3, shell.System.ContentVersion);
        Assert.Single(CatalogueRequestsSince(before));
    }

    [Fact]
    public async Task A_request_ahead_that_failed_leaves_the_update_its_own_request()
    {
        server.Intercept = async (context, earlier) =>
        {
            // The setup's earlier start already asked for the catalogue once, so the request with
            // earlier equal to 1 is the one made ahead. Returning false leaves the others to the
            // server's normal answer, hence 503 and then 304.
            if (context.Request.Path != "/catalogue.json" || earlier != 1)
                return false;
            context.Response.StatusCode = 503;
            await context.Response.WriteAsync("busy");
            return true;
        };
        var before = server.Requests.Count;
        using var shell = await StartWithPrefetch(new Harness(server.BaseUrl, content));

        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues())).Message);

        Assert.Equal([503, 304], CatalogueRequestsSince(before).Select(r => r.Status));
        // The 503 belongs to the request ahead and must not reach the exception hook; only the
        // update's own result may.
        Assert.DoesNotContain(shell.Hooked, h => !h.Exception.Message.Contains("Content update not available", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_the_request_ahead_could_not_reach_is_not_asked_again_and_the_shell_goes_on_offline()
    {
        server.Intercept = (context, earlier) =>
        {
            // Aborting drops the connection without a status. That is the difference from the 503
            // test: there the server answered and is asked again, here it counts as unreachable
            // and the update takes over the failure.
            if (context.Request.Path == "/catalogue.json" && earlier == 1)
                context.Abort();
            return Task.FromResult(context.RequestAborted.IsCancellationRequested);
        };
        var before = server.Requests.Count;
        using var shell = await StartWithPrefetch(new Harness(server.BaseUrl, content));

        var failure = await shell.Fail(shell.System.UpdateCatalogues());

        Assert.Equal(ContentFailureKind.ServerUnreachable, ContentException.KindOf(failure));
        Assert.True(shell.System.State.IsOffline);
        Assert.Equal(3, shell.System.ContentVersion);
        // Zero is accepted as well as one, so the test does not depend on whether the aborted
        // request was recorded. Two would mean a second attempt.
        Assert.True(CatalogueRequestsSince(before).Count <= 1, "the update asked the unreachable server again");
    }

    [Fact]
    public async Task An_answer_to_another_request_than_the_update_would_make_is_not_taken()
    {
        var before = server.Requests.Count;
        using var shell = await StartWithPrefetch(new Harness(server.BaseUrl, content));
        // The request ahead must have been answered with the ETag still on disk. Deleting the file
        // earlier could make that request unconditional too, and the 304 expected first would not
        // come.
        await WaitForCatalogueRequests(before, 1);
        // Without its ETag the update's request is unconditional, so the 304 fetched ahead is no answer to it.
        File.Delete(Path.Combine(content.CacheFolder, "catalogue.etag"));

        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues())).Message);

        var requests = CatalogueRequestsSince(before);
        Assert.Equal([304, 200], requests.Select(r => r.Status));
        Assert.Null(requests[1].IfNoneMatch);
    }

    [Fact]
    public async Task Warming_up_hands_out_reports_and_fetches_nothing_and_the_start_after_it_loads_as_before()
    {
        using (var fill = new Harness(server.BaseUrl, content))
        {
            await fill.Succeed(fill.System.Initialize());
            await fill.Succeed(fill.System.DownloadDependencies(await fill.Locate("download"), autoReleaseHandle: true));
        }
        // Both baselines are taken after the filling shell is disposed, so its downloads count
        // neither as requests nor as changes to the cache.
        var cached = content.CachedFiles();
        var before = server.Requests.Count;
        using var shell = new Harness(server.BaseUrl, content);
        var initialising = shell.System.Initialize();

        // The unknown label and keys are there to show that a warm-up passes over what it cannot
        // find: it neither throws, logs nor calls the hook.
        await shell.System.WarmUp(["download", "no such label"], ["Assembly-CSharp", "Level1", "no such key"]);
        await shell.Succeed(initialising);

        Assert.Equal(before, server.Requests.Count);
        Assert.Empty(shell.Hooked);
        Assert.Empty(shell.Log.Lines);
        Assert.Equal(cached, content.CachedFiles());
        Assert.Equal(0, await shell.Succeed(shell.System.GetDownloadSize(await shell.Locate("download"))));
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    private async Task WaitForCatalogueRequests(int before, int count)
    {
        // Polls up to 500 times with 20 ms between, about ten seconds in all. The assertion after
        // the loop fails both when too few requests came and when more came than expected.
        for (var i = 0; i < 500 && CatalogueRequestsSince(before).Count < count; i++)
            await Task.Delay(20);
        Assert.Equal(count, CatalogueRequestsSince(before).Count);
    }
}
