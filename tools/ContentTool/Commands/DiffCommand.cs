using Ferry.Content;

namespace Ferry.ContentTool.Commands;

/// <summary>
/// How two builds differ for a client. Bundles are compared by content hash, as clients cache
/// them: a bundle whose id stays but whose bytes changed is both removed (old hash) and added
/// (new hash).
/// </summary>
/// <param name="DownloadBytes">What a client holding every bundle of the old build downloads for the new one.</param>
public sealed record DiffResult(
    long OldVersion,
    long NewVersion,
    IReadOnlyList<CatalogueBundle> Added,
    IReadOnlyList<CatalogueBundle> Removed,
    long DownloadBytes,
    long NewTotalBytes,
    int NewBundleCount);

/// <summary>Compares the catalogues of two content folders.</summary>
public static class DiffCommand
{
    /// <summary>Reads both catalogues without their signatures; see <see cref="ContentFolder.ReadUnverified"/>.</summary>
    public static DiffResult Run(string oldFolder, string newFolder) =>
        Compare(ContentFolder.ReadUnverified(oldFolder), ContentFolder.ReadUnverified(newFolder));

    public static DiffResult Compare(Catalogue older, Catalogue newer)
    {
        var oldHashes = older.Bundles.Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal);
        var newHashes = newer.Bundles.Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal);
        var added = newer.Bundles.Where(b => !oldHashes.Contains(b.Sha256)).ToList();
        var removed = older.Bundles.Where(b => !newHashes.Contains(b.Sha256)).ToList();
        // Two ids with the same bytes are one download.
        var download = added.DistinctBy(b => b.Sha256).Sum(b => b.Length);
        var total = newer.Bundles.DistinctBy(b => b.Sha256).Sum(b => b.Length);
        return new DiffResult(older.Version, newer.Version, added, removed, download, total, newer.Bundles.Count);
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
    }
}
