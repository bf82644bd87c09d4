namespace Ferry.Content;

/// <summary>
/// Chunk indexes kept in the cache beside their bundles, as objects/&lt;bundle sha256&gt;.chunks: an
/// index shares its bundle's name, so pruning keeps and drops the two together. An index is stored
/// only after its bytes matched the hash the signed catalogue gives; what it says of a cached
/// bundle is taken on trust only as far as a new bundle built from it hashes to what the catalogue
/// says before it counts as cached.
/// </summary>
internal static class CachedChunks
{
    /// <summary>Indexes already parsed, by path, with the file length, write time and bundle length they were parsed at.</summary>
    internal sealed class ParsedIndexes : System.Collections.Concurrent.ConcurrentDictionary<string, ((long Length, long WrittenTicks, long BundleLength) Stamp, ChunkIndex Index)>
    {
        public ParsedIndexes()
            : base(StringComparer.Ordinal)
        {
        }
    }

    /// <summary>Where the index of the bundle with <paramref name="sha256"/> lies in the cache.</summary>
    public static string IndexPath(ContentCache cache, string sha256) => cache.ObjectPath(sha256) + ChunkIndex.FileExtension;

    /// <summary>The bundle's index from the cache when it still matches the catalogue; else null (and a spoilt copy is deleted).</summary>
    public static ChunkIndex? Load(ContentCache cache, BundleRef bundle)
    {
        if (bundle.Chunks is not { } reference)
            return null;
        var path = IndexPath(cache, bundle.Sha256);
        if (ContentCache.ReadIfExists(path) is not { } bytes)
            return null;
        try
        {
            if (ChunkIndex.RefOf(bytes) == reference)
                return ChunkIndex.Parse(bytes, bundle.Length, path);
        }
        catch (ChunkIndexException)
        {
            // Matched its hash but not its bundle: the catalogue named a faulty index. It is fetched again and refused again.
        }
        File.Delete(path);
        return null;
    }

    /// <summary>Keeps an index whose bytes matched the catalogue.</summary>
    public static void Store(ContentCache cache, string sha256, ReadOnlySpan<byte> bytes)
    {
        cache.EnsureFolders();
        ContentCache.WriteAtomically(IndexPath(cache, sha256), bytes);
    }

    /// <summary>
    /// Every chunk of every cached bundle that has an index, except <paramref name="except"/>.
    /// An index whose bundle is gone, or that does not fit its bundle's length, is skipped; reading
    /// stops once <paramref name="maxIndexBytes"/> of indexes were read, so a large cache costs a bounded time.
    /// With <paramref name="parsed"/>, an index file whose length and write time (and its bundle's
    /// length) are those of an earlier call is not read and parsed again: a download of many bundles
    /// asks this once per bundle.
    /// </summary>
    public static Dictionary<ChunkHash, HeldChunk> Held(ContentCache cache, string except, ParsedIndexes? parsed = null, long maxIndexBytes = 256L * 1024 * 1024)
    {
        var held = new Dictionary<ChunkHash, HeldChunk>();
        if (!Directory.Exists(cache.Objects))
            return held;
        var read = 0L;
        // Newest first: the bundle just replaced is the likeliest to share chunks with its successor.
        var indexes = new DirectoryInfo(cache.Objects).EnumerateFiles("*" + ChunkIndex.FileExtension)
            .Where(f => f.Name.Length == 64 + ChunkIndex.FileExtension.Length && Catalogue.IsSha256Hex(f.Name[..64]) && f.Name[..64] != except)
            .OrderByDescending(f => f.LastWriteTimeUtc);
        foreach (var file in indexes)
        {
            var sha256 = file.Name[..64];
            var bundle = new FileInfo(cache.ObjectPath(sha256));
            if (!bundle.Exists || read + file.Length > maxIndexBytes)
                continue;
            try
            {
                var stamp = (file.Length, file.LastWriteTimeUtc.Ticks, bundle.Length);
                if (parsed is null || !parsed.TryGetValue(file.FullName, out var known) || known.Stamp != stamp)
                {
                    known = (stamp, ChunkIndex.Parse(File.ReadAllBytes(file.FullName), bundle.Length, file.FullName));
                    if (parsed is not null)
                        parsed[file.FullName] = known;
                }
                read += file.Length;
                DeltaPlan.AddHeld(held, sha256, known.Index);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ChunkIndexException)
            {
                // An index that cannot be read only means fewer chunks to reuse.
            }
        }
        return held;
    }
}
