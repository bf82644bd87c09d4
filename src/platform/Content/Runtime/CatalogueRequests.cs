namespace Ferry.Content;

/// <summary>The conditional catalogue request an update makes: the validator it sends and how long it waits for an answer.</summary>
internal readonly record struct CatalogueRequest(string? ETag, TimeSpan? AnswerWithin);

/// <summary>
/// Makes the catalogue request of an update from what the cache holds beside the catalogue: the
/// ETag of the cached bytes, read again only when a file changed. Any thread.
/// </summary>
internal sealed class CatalogueRequests(ContentCache cache, TransferLimits transfers)
{
    private StoredETag? storedETag;

    /// <summary>
    /// The conditional catalogue request an update makes with <paramref name="current"/> trusted: the
    /// stored ETag only describes the cached bytes, so a packaged catalogue in use has none; with a
    /// verified catalogue at hand the server gets a short wait for its answer.
    /// </summary>
    public CatalogueRequest For(TrustedCatalogue? current) =>
        current is null ? new CatalogueRequest(null, null) : new CatalogueRequest(StoredETagOf(current), transfers.CatalogueAnswerDeadline);

    /// <summary>
    /// The request of an update with the cached catalogue trusted, as <see cref="For"/>
    /// makes it once the catalogue is verified; null when the cache holds none. Nothing is trusted
    /// from it: an update whose own request differs (that catalogue failed its checks, a packaged one
    /// is newer, the ETag changed) does not take the answer.
    /// </summary>
    public CatalogueRequest? ForCachedCatalogue()
    {
        if (!File.Exists(cache.CataloguePath))
            return null;
        var etag = ContentCache.ReadIfExists(cache.CatalogueETagPath) is { Length: > 0 and < 1024 } tag ? System.Text.Encoding.UTF8.GetString(tag) : null;
        return new CatalogueRequest(etag, transfers.CatalogueAnswerDeadline);
    }

    /// <summary>
    /// The ETag stored for <paramref name="current"/>'s bytes: it only describes the cached bytes, so
    /// a packaged catalogue in use, or one whose bytes the cache no longer holds, has none. The cached
    /// catalogue is read and compared again only when it or the ETag file changed since the last
    /// read, or another catalogue is trusted now.
    /// </summary>
    private string? StoredETagOf(TrustedCatalogue current)
    {
        var catalogueStamp = FileStamp.Of(cache.CataloguePath);
        var tagStamp = FileStamp.Of(cache.CatalogueETagPath);
        if (Volatile.Read(ref storedETag) is { } known && known.StillHolds(current, catalogueStamp, tagStamp))
            return known.ETag;
        string? etag = null;
        if (ContentCache.ReadIfExists(cache.CataloguePath) is { } cachedBytes && cachedBytes.AsSpan().SequenceEqual(current.Envelope))
            etag = ContentCache.ReadIfExists(cache.CatalogueETagPath) is { Length: > 0 and < 1024 } tag ? System.Text.Encoding.UTF8.GetString(tag) : null;
        // Stamped before the read: a file replaced during it shows a new stamp next time, and is read again.
        Volatile.Write(ref storedETag, new StoredETag(current, etag, catalogueStamp, tagStamp));
        return etag;
    }
}
