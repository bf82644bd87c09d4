using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests;

/// <summary>
/// Checks after the first reuse the ETag they read for the trusted catalogue; a cached catalogue or
/// ETag file that changed since is read again, so that a check sends what the cache holds now for
/// the trusted bytes, and nothing when it no longer holds them.
/// </summary>
public sealed class StoredETagTests : IAsyncLifetime
{
    private readonly PublishedContent content = new();
    private TestContentServer server = null!;

    public async Task InitializeAsync() => server = await TestContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    private string CachedCatalogue => Path.Combine(content.CacheFolder, "catalogue.json");

    private string CachedETag => Path.Combine(content.CacheFolder, "catalogue.etag");

    public enum Change
    {
        None,
        CatalogueSpoilt,
        CatalogueGone,
        ETagGone,
        ETagReplaced,
    }

    [Theory]
    [InlineData(Change.None, "stored")]
    [InlineData(Change.CatalogueSpoilt, null)]
    [InlineData(Change.CatalogueGone, null)]
    [InlineData(Change.ETagGone, null)]
    [InlineData(Change.ETagReplaced, "\"another\"")]
    public async Task A_check_sends_the_ETag_the_cache_holds_now_for_the_trusted_bytes(Change change, string? sent)
    {
        content.Publish(1);
        using (var filler = new Harness(server.BaseUrl, content))
            await filler.Succeed(filler.System.UpdateCatalogues());
        using var shell = new Harness(server.BaseUrl, content);
        await shell.Succeed(shell.System.Initialize());
        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues())).Message);
        var trustedBytes = File.ReadAllBytes(CachedCatalogue);
        var etag = File.ReadAllText(CachedETag);
        switch (change)
        {
            case Change.CatalogueSpoilt: File.WriteAllText(CachedCatalogue, "{ spoilt"); break;
            case Change.CatalogueGone: File.Delete(CachedCatalogue); break;
            case Change.ETagGone: File.Delete(CachedETag); break;
            case Change.ETagReplaced: File.WriteAllText(CachedETag, "\"another\""); break;
        }
        var before = server.Requests.Count;

        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues())).Message);

        var request = Assert.Single(server.Requests.Skip(before));
        var expected = sent == "stored" ? (etag, 304) : (sent, 200);
        Assert.Equal(expected, (request.IfNoneMatch, request.Status));
        // A whole answer with the trusted bytes puts them back with their ETag, so the next check is a 304 again.
        Assert.Equal(trustedBytes, File.ReadAllBytes(CachedCatalogue));
        Assert.Equal(etag, File.ReadAllText(CachedETag));
        before = server.Requests.Count;
        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues())).Message);
        Assert.Equal((etag, 304), (server.Requests.Skip(before).Single().IfNoneMatch, server.Requests.Skip(before).Single().Status));
    }
}
