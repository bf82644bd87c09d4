using Ferry.Content;
using Ferry.ContentTool.Reporting;

namespace Ferry.ContentTool.Commands;

/// <summary>
/// How two builds differ for a client. Bundles are compared by content hash, as clients cache
/// them: a bundle whose id stays but whose bytes changed is both removed (old hash) and added
/// (new hash).
/// </summary>
/// <param name="DownloadBytes">What a client holding every bundle of the old build downloads for the new one, bundles taken whole.</param>
/// <param name="Changed">Per added bundle, its changed bytes and what a client fetches when it reuses the chunks it holds.</param>
internal sealed record DiffResult(
    long OldVersion,
    long NewVersion,
    IReadOnlyList<CatalogueBundle> Added,
    IReadOnlyList<CatalogueBundle> Removed,
    long DownloadBytes,
    long NewTotalBytes,
    int NewBundleCount,
    IReadOnlyList<BundleChange> Changed)
{
    /// <summary>What a client holding the old build fetches, chunk indexes included.</summary>
    public long FetchBytes => Changed.Sum(c => c.FetchBytes);
}

/// <summary>An added bundle as a client on the old build sees it.</summary>
/// <param name="ChangedBytes">Bytes in chunks that no bundle of the same id in the old build holds; the whole bundle without chunk indexes.</param>
/// <param name="FetchBytes">What the client fetches: its chunk index and the ranges it lacks, coalesced as the client does.</param>
internal sealed record BundleChange(CatalogueBundle Bundle, long ChangedBytes, long FetchBytes);

/// <summary>Compares the catalogues of two content folders.</summary>
internal static class DiffCommand
{
    /// <summary>Reads both catalogues without their signatures; see <see cref="ContentFolder.ReadUnverified"/>.</summary>
    public static DiffResult Run(string oldFolder, string newFolder) =>
        Compare(ContentFolder.ReadUnverified(oldFolder), ContentFolder.ReadUnverified(newFolder), oldFolder, newFolder);

    /// <param name="oldFolder">Where the old build's chunk indexes lie; none: changes are counted by whole bundles.</param>
    public static DiffResult Compare(Catalogue older, Catalogue newer, string? oldFolder = null, string? newFolder = null)
    {
        var oldHashes = older.Bundles.Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal);
        var newHashes = newer.Bundles.Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal);
        var added = newer.Bundles.Where(b => !oldHashes.Contains(b.Sha256)).ToList();
        var removed = older.Bundles.Where(b => !newHashes.Contains(b.Sha256)).ToList();
        // Two ids with the same bytes are one download.
        var download = added.DistinctBy(b => b.Sha256).Sum(b => b.Length);
        var total = newer.Bundles.DistinctBy(b => b.Sha256).Sum(b => b.Length);
        var changed = added.DistinctBy(b => b.Sha256).Select(b => Change(b, older.FindBundle(b.Id), oldFolder, newFolder)).ToList();
        return new DiffResult(older.Version, newer.Version, added, removed, download, total, newer.Bundles.Count, changed);
    }

    private static BundleChange Change(CatalogueBundle bundle, CatalogueBundle? previous, string? oldFolder, string? newFolder)
    {
        if (bundle.Chunks is not { } chunks || newFolder is null)
            return new BundleChange(bundle, bundle.Length, bundle.Length);
        var index = ReadIndex(newFolder, bundle, chunks);
        var held = new Dictionary<ChunkHash, HeldChunk>();
        if (previous?.Chunks is { } previousChunks && oldFolder is not null)
            DeltaPlan.AddHeld(held, previous.Sha256, ReadIndex(oldFolder, previous, previousChunks));
        var plan = DeltaPlan.Make(index, 0, held);
        var changedBytes = index.Chunks.Where(c => !held.ContainsKey(c.Hash)).Sum(c => (long)c.Length);
        return new BundleChange(bundle, changedBytes, plan.FetchBytes + chunks.Length);
    }

    private static ChunkIndex ReadIndex(string folder, CatalogueBundle bundle, ChunkIndexRef chunks)
    {
        var path = Path.Combine(folder, ChunkIndex.UrlBeside(bundle.Url, chunks.Sha256));
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (ChunkIndex.RefOf(bytes) != chunks)
                throw new ToolException($"{path}: the chunk index of bundle {bundle.Id} does not have the hash and length its catalogue gives");
            return ChunkIndex.Parse(bytes, bundle.Length, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ChunkIndexException)
        {
            throw new ToolException($"bundle {bundle.Id}: {e.Message}", e);
        }
    }

    /// <summary>The diff as the tool's report gives it.</summary>
    public static DiffReport Report(DiffResult diff)
    {
        var changed = diff.Changed.ToDictionary(c => c.Bundle.Sha256, StringComparer.Ordinal);
        return new DiffReport(
            diff.OldVersion,
            diff.NewVersion,
            [.. diff.Added.Select(b => changed.TryGetValue(b.Sha256, out var c) ? new DiffBundleReport(b.Id, b.Sha256, b.Length, c.ChangedBytes, c.FetchBytes) : new DiffBundleReport(b.Id, b.Sha256, b.Length))],
            [.. diff.Removed.Select(b => new DiffBundleReport(b.Id, b.Sha256, b.Length))],
            diff.DownloadBytes,
            diff.FetchBytes,
            diff.NewTotalBytes);
    }

    public static void Print(DiffResult diff, TextWriter output)
    {
        output.WriteLine($"catalogue version {diff.OldVersion} -> {diff.NewVersion}");
        foreach (var bundle in diff.Added)
            output.WriteLine($"added   bundle {bundle.Id}: {bundle.Sha256}, {bundle.Length} bytes ({Sizes.Format(bundle.Length)})");
        foreach (var bundle in diff.Removed)
            output.WriteLine($"removed bundle {bundle.Id}: {bundle.Sha256}, {bundle.Length} bytes ({Sizes.Format(bundle.Length)})");
        output.WriteLine(
            $"download: {diff.DownloadBytes} bytes ({Sizes.Format(diff.DownloadBytes)}) in {diff.Added.DistinctBy(b => b.Sha256).Count()} of {diff.NewBundleCount} bundles; " +
            $"{diff.NewTotalBytes} bytes ({Sizes.Format(diff.NewTotalBytes)}) for a client holding nothing");
        foreach (var change in diff.Changed)
            output.WriteLine($"changed bundle {change.Bundle.Id}: {change.ChangedBytes} bytes changed ({Sizes.Format(change.ChangedBytes)}), {change.FetchBytes} bytes to fetch ({Sizes.Format(change.FetchBytes)}) of {change.Bundle.Length}");
        output.WriteLine($"fetch: {diff.FetchBytes} bytes ({Sizes.Format(diff.FetchBytes)}) for a client on version {diff.OldVersion}, reusing the chunks it holds");
    }
}
