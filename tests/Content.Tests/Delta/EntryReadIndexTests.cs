using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests.Delta;

/// <summary>
/// Reads of an entry of a large bundle that a first install brought without its chunk index: the
/// first read fetches the index (the bundle here is counted large from 1 MiB) and checks what it
/// touches against it; without a usable index it hashes the whole bundle.
/// </summary>
public sealed class EntryReadIndexTests : IDisposable
{
    private readonly DeltaContent delta = new();

    public void Dispose() => delta.Dispose();

    private string IndexUri(ChunkIndexRef reference) => $"/bundles/{reference.Sha256}{ChunkIndex.FileExtension}";

    private string CachedIndex => Path.Combine(delta.Content.Objects, delta.Old.Sha256 + ChunkIndex.FileExtension);

    private Harness Shell(TestContentServer server) => new(server.BaseUrl, delta.Content, adjust: s => s with { IndexedReadFrom = 1 << 20 });

    /// <summary>Installs the bundle into an empty cache: the catalogue and the bundle, no index.</summary>
    private async Task InstallAsync(TestContentServer server)
    {
        using var first = Shell(server);
        await first.Succeed(first.System.UpdateCatalogues());
        await first.Succeed(first.System.DownloadDependencies(await first.Locate("download"), autoReleaseHandle: true));
        Assert.Empty(server.RequestsFor(ChunkIndex.FileExtension));
    }

    [Fact]
    public async Task The_first_read_fetches_the_index_once_and_later_reads_and_runs_use_the_kept_one()
    {
        var reference = delta.Publish(1, delta.Old);
        await using var server = await TestContentServer.StartAsync(delta.Content.ServerFolder);
        await InstallAsync(server);

        using (var shell = Shell(server))
        {
            await shell.Succeed(shell.System.UpdateCatalogues());
            Assert.Equal(delta.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
            Assert.Equal(delta.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
            Assert.DoesNotContain(shell.Log.Lines, l => l.Contains("check of the whole bundle", StringComparison.Ordinal));
        }
        using (var next = Shell(server))
        {
            await next.Succeed(next.System.UpdateCatalogues());
            Assert.Equal(delta.Module, (await next.Succeed(next.System.LoadText("Assembly-CSharp"))).Bytes);
        }

        Assert.Single(server.RequestsFor(IndexUri(reference)));
        Assert.Equal(ChunkIndex.RefOf(File.ReadAllBytes(CachedIndex)), reference);
    }

    [Fact]
    public async Task A_spoilt_chunk_in_the_cached_bundle_is_not_handed_out_and_the_bundle_is_fetched_again()
    {
        delta.Publish(1, delta.Old);
        await using var server = await TestContentServer.StartAsync(delta.Content.ServerFolder);
        await InstallAsync(server);
        var cached = Path.Combine(delta.Content.Objects, delta.Old.Sha256);
        var bytes = File.ReadAllBytes(cached);
        bytes[bytes.AsSpan().IndexOf(delta.Module.AsSpan(0, 64)) + 1000] ^= 0x5A;
        File.WriteAllBytes(cached, bytes);

        using var shell = Shell(server);
        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Equal(delta.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal(2, server.RequestsFor($"/bundles/{delta.Old.Sha256}.zip").Count);
        Assert.Equal(delta.Old.Zip, File.ReadAllBytes(cached));
    }

    /// <summary>
    /// The server's index does not match the catalogue's hash of it, or the server is gone: the reads
    /// hash the whole bundle, hand out the right bytes, keep no index and say so once.
    /// </summary>
    [Theory]
    [InlineData("wrong-index")]
    [InlineData("offline")]
    public async Task Without_a_usable_index_reads_check_the_whole_bundle_and_say_so_once(string fault)
    {
        var trueIndex = DeltaContent.IndexOf(delta.Old.Zip).ToBytes();
        var reference = ChunkIndex.RefOf(trueIndex);
        var served = fault == "wrong-index" ? DeltaContent.IndexOf(delta.New.Zip).ToBytes() : trueIndex;
        delta.Publish(1, delta.Old, served, reference);
        var server = await TestContentServer.StartAsync(delta.Content.ServerFolder);
        string url;
        try
        {
            url = server.BaseUrl;
            await InstallAsync(server);
        }
        finally
        {
            if (fault == "offline")
                await server.DisposeAsync();
        }

        using var shell = new Harness(url, delta.Content, adjust: s => s with { IndexedReadFrom = 1 << 20 });
        await shell.Run(shell.System.Initialize());
        await shell.Run(shell.System.UpdateCatalogues());
        Assert.Equal(delta.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal(delta.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);

        Assert.Single(shell.Log.Lines, l => l.Contains("Bundle 'game'", StringComparison.Ordinal) && l.Contains("check of the whole bundle", StringComparison.Ordinal));
        Assert.False(File.Exists(CachedIndex));
        if (fault == "wrong-index")
        {
            Assert.Single(server.RequestsFor(IndexUri(reference)));
            await server.DisposeAsync();
        }
    }
}
