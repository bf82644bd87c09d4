using System.Collections.Concurrent;
using Ferry.Engine;

namespace Ferry.Content;

/// <summary>
/// The chunk indexes that entry reads are checked against. A read checked chunk by chunk costs
/// what it touches; without an index, every read of a bundle hashes all of it. A first install
/// fetches no index (nothing in an empty cache could reuse its chunks), so the first read of an
/// entry of a large bundle (<see cref="ContentSettings.IndexedReadFrom"/> and up) fetches that
/// bundle's index once, from beside the bundle, and keeps it in the cache as a delta keeps the
/// indexes it fetches: objects/&lt;bundle sha256&gt;.chunks, swept and pruned with its bundle.
/// An index is used only once its bytes match the hash the signed catalogue gives and it fits the
/// bundle. One that cannot be had, or does not match, leaves the bundle's reads on the whole
/// bundle's hash for the rest of the run, said once in the log. Any thread.
/// </summary>
internal sealed class ReadIndexes(ContentSettings settings, ContentCache cache, CacheLock cacheLock, ContentSource source, ILog? log)
{
    /// <summary>Indexes loaded, fetched or looked for in this run, by bundle SHA-256: null when there is none to use.</summary>
    private readonly ConcurrentDictionary<string, Lazy<Task<ChunkIndex?>>> fetched = new(StringComparer.Ordinal);

    /// <summary>
    /// The index to check a read of <paramref name="bundle"/> against: the cached one when it still
    /// matches the catalogue, else for a large bundle the one fetched now (or earlier in this run);
    /// null when the read is to hash the whole bundle.
    /// </summary>
    public async Task<ChunkIndex?> ForReadAsync(BundleRef bundle, CancellationToken cancel)
    {
        if (fetched.TryGetValue(bundle.Sha256, out var known))
            return await known.Value.WaitAsync(cancel);
        if (CachedChunks.Load(cache, bundle) is { } cached)
        {
            // Checked against the catalogue once a run: it describes bytes of one hash, whatever becomes of the file.
            fetched.TryAdd(bundle.Sha256, new Lazy<Task<ChunkIndex?>>(Task.FromResult<ChunkIndex?>(cached)));
            return cached;
        }
        if (bundle.Length < settings.IndexedReadFrom)
            return null;
        // The fetch runs to its end however the read that started it ends: its answer serves the next read.
        var lookup = fetched.GetOrAdd(bundle.Sha256, _ => new Lazy<Task<ChunkIndex?>>(() => FetchAsync(bundle)));
        return await lookup.Value.WaitAsync(cancel);
    }

    /// <summary>
    /// One attempt, without the retries of a download: the whole bundle's hash always serves a
    /// read, so a read does not wait out a server's faults for a cheaper check.
    /// </summary>
    private async Task<ChunkIndex?> FetchAsync(BundleRef bundle)
    {
        if (bundle.Chunks is not { } reference)
        {
            Fallback(bundle, "the catalogue names no chunk index for it");
            return null;
        }
        var url = ChunkIndex.UrlBeside(bundle.RelativeUrl, reference.Sha256);
        CatalogueFetch fetch;
        try
        {
            using var answer = new CancellationTokenSource(settings.Transfers.CatalogueAnswerDeadline);
            fetch = await source.FetchCatalogueAsync(null, reference.Length, settings.Transfers.CatalogueAnswerDeadline, answer.Token, url);
        }
        catch (Exception e)
        {
            // Whatever kept the index away, the read goes on without it.
            Fallback(bundle, $"its chunk index could not be had from {source.Describe(url)} ({e.Message})");
            return null;
        }
        if (fetch.Bytes is not { } bytes || ChunkIndex.RefOf(bytes) != reference)
        {
            Fallback(bundle, $"the chunk index at {fetch.Source} is not the one the catalogue names");
            return null;
        }
        ChunkIndex index;
        try
        {
            index = ChunkIndex.Parse(bytes, bundle.Length, fetch.Source);
        }
        catch (ChunkIndexException e)
        {
            Fallback(bundle, e.Message);
            return null;
        }
        await KeepAsync(bundle, bytes);
        return index;
    }

    /// <summary>Stores the index beside its bundle while no other shell writes the cache; else it serves this run only.</summary>
    private async Task KeepAsync(BundleRef bundle, byte[] bytes)
    {
        try
        {
            using var lease = await cacheLock.TryWriteAsync(CancellationToken.None);
            if (lease is not null && File.Exists(cache.ObjectPath(bundle.Sha256)))
                CachedChunks.Store(cache, bundle.Sha256, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not kept: the next run fetches it again.
        }
    }

    private void Fallback(BundleRef bundle, string why) =>
        log?.Info($"Bundle '{bundle.Id}' ({bundle.Length} bytes): {why}; its entries are read with a check of the whole bundle.");
}
