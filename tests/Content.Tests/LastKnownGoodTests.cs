/*
 * Publishes rising catalogue versions to a test server, marks starts as good or failed, and checks
 * the version in use, the cached bundles and the marks file. Most tests begin from
 * StartedAtV5Async, and the order there matters: update, download, then mark as started. Restarts
 * are played by opening another Harness on the same cache folder, so what it knows must come from
 * disk. xUnit makes a new instance for each test, so no folder or server is shared between them.
 */
using System.Text;
using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests;

/// <summary>
/// The cache keeps the catalogue that last reached its first scene, and its bundles, until a newer
/// one has; a version whose start failed is marked bad, the previous one is trusted again from the
/// cache alone, the bad one is never taken again, and a higher one is.
/// </summary>
public sealed class LastKnownGoodTests : IAsyncLifetime
{
    private readonly PublishedContent content = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests do not see the
    /// null.
    /// </summary>
    private TestContentServer server = null!;

    public async Task InitializeAsync() => server = await TestContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        // The server goes first because it serves from a folder that content owns.
        await server.DisposeAsync();
        content.Dispose();
    }

    private string Marks => Path.Combine(content.CacheFolder, "catalogue.marks");

    /// <summary>
    /// Keeps the entry names of the game bundle but takes other module bytes, so each version made
    /// here has its own hash and its own file in the cache.
    /// </summary>
    private BundleSource GameWith(byte[] module) =>
        BundleSource.Of("game", [("Assembly-CSharp.dll", module), ("Level1.scene.json", Encoding.UTF8.GetBytes("{\"name\":\"Level1\",\"objects\":[]}"))], "shared");

    /// <summary>
    /// Version 4 is handed to the harness directly, while 5 arrives by update and is the only one
    /// marked as started. The caller owns the returned harness and must dispose it.
    /// </summary>
    private async Task<Harness> StartedAtV5Async()
    {
        var shell = new Harness(server.BaseUrl, content, content.Publish(4));
        await shell.Succeed(shell.System.Initialize());
        content.Publish(5);
        await shell.Succeed(shell.System.UpdateCatalogues());
        await shell.Succeed(await Download(shell));
        shell.System.MarkStarted();
        return shell;
    }

    private static async Task<ContentHandle> Download(Harness shell) =>
        shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: false);

    [Fact]
    public async Task A_failed_start_falls_back_to_the_last_version_that_worked_and_the_next_higher_one_is_taken()
    {
        using var shell = await StartedAtV5Async();
        var v6 = GameWith(Encoding.UTF8.GetBytes("module of version 6"));
        content.Publish(6, [v6, content.Shared]);
        await shell.Succeed(shell.System.UpdateCatalogues());
        await shell.Succeed(await Download(shell));
        // Version 6 is downloaded but not yet marked as started, so the bundle of version 5 must
        // still be there to fall back to.
        Assert.Contains(content.Game.Sha256, content.CachedFiles());
        // Taken before the failure, so an equal count after the module is loaded shows that the
        // fallback sent nothing to the server.
        var asked = server.Requests.Count;

        Assert.Equal(5, shell.System.MarkFailed());

        Assert.Equal(5, shell.System.ContentVersion);
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal(asked, server.Requests.Count);
        // The server still offers version 6, so this refusal comes from the bad mark and not from
        // an unchanged catalogue.
        var again = await shell.Fail(shell.System.UpdateCatalogues());
        Assert.Contains("Content update not available", again.Message, StringComparison.Ordinal);
        Assert.Contains("marked bad", again.Message, StringComparison.Ordinal);
        Assert.Equal(5, shell.System.ContentVersion);

        using (var restarted = new Harness(server.BaseUrl, content))
        {
            await restarted.Succeed(restarted.System.Initialize());
            Assert.Equal(5, restarted.System.ContentVersion);
        }

        var v7 = GameWith(Encoding.UTF8.GetBytes("module of version 7"));
        content.Publish(7, [v7, content.Shared]);
        await shell.Succeed(shell.System.UpdateCatalogues());
        Assert.Equal(7, shell.System.ContentVersion);
        await shell.Succeed(await Download(shell));
        // Downloading version 7 is not enough to drop the bundle of version 5; only MarkStarted
        // below lets it and the failed version 6 go.
        Assert.Contains(content.Game.Sha256, content.CachedFiles());
        shell.System.MarkStarted();
        Assert.DoesNotContain(content.Game.Sha256, content.CachedFiles());
        Assert.DoesNotContain(v6.Sha256, content.CachedFiles());
        // The bad mark outlives the newer good one, while the good mark for 5 is replaced.
        Assert.Equal("good 7\nbad 6\n", File.ReadAllText(Marks));
    }

    [Fact]
    public async Task Without_a_version_that_worked_a_failed_start_has_nothing_to_fall_back_to()
    {
        using var shell = new Harness(server.BaseUrl, content, content.Publish(4));
        await shell.Succeed(shell.System.Initialize());

        // Null means no version was ever marked as started. Version 4 stays in use although it is
        // now recorded as bad.
        Assert.Null(shell.System.MarkFailed());
        Assert.Equal(4, shell.System.ContentVersion);
        Assert.Equal("bad 4\n", File.ReadAllText(Marks));
    }

    [Theory]
    [InlineData("bad six\n")]
    [InlineData("good 0\n")]
    [InlineData("bad 6 because\n")]
    [InlineData("\u00ff\u00fe")]
    public async Task Corrupt_marks_are_ignored_and_the_trusted_catalogue_stays(string marks)
    {
        // The empty body is deliberate: the setup runs and the harness is closed before the marks
        // are overwritten.
        using (var shell = await StartedAtV5Async())
        {
        }
        File.WriteAllText(Marks, marks);

        using var restarted = new Harness(server.BaseUrl, content);
        await restarted.Succeed(restarted.System.Initialize());
        Assert.Equal(5, restarted.System.ContentVersion);
        Assert.Equal(content.Module, (await restarted.Succeed(restarted.System.LoadText("Assembly-CSharp"))).Bytes);
        // The corrupt file took the good mark for 5 with it, so there is nothing to fall back to,
        // and the file is rewritten with the new mark alone.
        Assert.Null(restarted.System.MarkFailed());
        Assert.Equal("bad 5\n", File.ReadAllText(Marks));
    }
}
