namespace Ferry.Content;

/// <summary>A chunk that a bundle already in the cache holds.</summary>
/// <param name="BundleSha256">The cached bundle that holds it.</param>
/// <param name="Offset">Where it starts in that bundle.</param>
internal readonly record struct HeldChunk(string BundleSha256, long Offset);

/// <summary>
/// One piece of a new bundle, in bundle order: either a chunk copied from a cached bundle
/// (<see cref="From"/> set, one chunk) or a byte range fetched from the server (one or more
/// consecutive chunks, each checked against its hash as it arrives).
/// </summary>
/// <param name="FirstChunk">Index in the new bundle's chunk index of the piece's first chunk.</param>
internal readonly record struct PlannedPiece(int FirstChunk, int ChunkCount, long Offset, long Length, HeldChunk? From)
{
    public bool IsFetched => From is null;

    public long End => Offset + Length;
}

/// <summary>
/// How to make a bundle from its chunk index: chunks the cache holds are copied, the rest fetched
/// in as few ranges as the coalescing allows. Pieces tile the bundle from the chunk the plan
/// starts at to its end.
/// </summary>
internal sealed class DeltaPlan
{
    /// <summary>Reused chunks shorter than this between two fetched ranges are fetched too, saving a range.</summary>
    public const long DefaultCoalesceGap = 32 * 1024;

    private DeltaPlan(ChunkIndex index, IReadOnlyList<PlannedPiece> pieces)
    {
        Index = index;
        Pieces = pieces;
        FetchBytes = pieces.Where(p => p.IsFetched).Sum(p => p.Length);
        ReusedBytes = pieces.Where(p => !p.IsFetched).Sum(p => p.Length);
    }

    public ChunkIndex Index { get; }

    public IReadOnlyList<PlannedPiece> Pieces { get; }

    /// <summary>Bytes of the bundle to fetch from the server.</summary>
    public long FetchBytes { get; }

    /// <summary>Bytes of the bundle copied from the cache.</summary>
    public long ReusedBytes { get; }

    /// <summary>
    /// Plans the bundle of <paramref name="index"/> from chunk <paramref name="fromChunk"/> on
    /// (earlier chunks are already in place), reusing every chunk <paramref name="held"/> knows.
    /// </summary>
    public static DeltaPlan Make(ChunkIndex index, int fromChunk, IReadOnlyDictionary<ChunkHash, HeldChunk> held, long coalesceGap = DefaultCoalesceGap)
    {
        var pieces = new List<PlannedPiece>();
        var chunks = index.Chunks;
        for (var i = fromChunk; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (held.TryGetValue(chunk.Hash, out var from))
            {
                pieces.Add(new PlannedPiece(i, 1, chunk.Offset, chunk.Length, from));
                continue;
            }
            if (pieces.Count > 0 && pieces[^1].IsFetched)
            {
                var last = pieces[^1];
                pieces[^1] = last with { ChunkCount = last.ChunkCount + 1, Length = last.Length + chunk.Length };
                continue;
            }
            // A short run of reused chunks between this range and the one before costs a request more than its bytes.
            var run = 0L;
            var start = pieces.Count;
            while (start > 0 && !pieces[start - 1].IsFetched && run + pieces[start - 1].Length <= coalesceGap)
                run += pieces[--start].Length;
            if (start > 0 && start < pieces.Count && pieces[start - 1].IsFetched)
            {
                var before = pieces[start - 1];
                pieces.RemoveRange(start, pieces.Count - start);
                pieces[^1] = before with { ChunkCount = i - before.FirstChunk + 1, Length = chunk.End - before.Offset };
                continue;
            }
            pieces.Add(new PlannedPiece(i, 1, chunk.Offset, chunk.Length, null));
        }
        return new DeltaPlan(index, pieces);
    }

    /// <summary>The chunks of a cached bundle's index, by hash, for <see cref="Make"/>; a hash held twice keeps its first place.</summary>
    public static void AddHeld(Dictionary<ChunkHash, HeldChunk> held, string bundleSha256, ChunkIndex cached)
    {
        foreach (var chunk in cached.Chunks)
            held.TryAdd(chunk.Hash, new HeldChunk(bundleSha256, chunk.Offset));
    }
}
