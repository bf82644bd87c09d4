using Ferry.Content;
using Ferry.ContentTool.Layout;

namespace Ferry.ContentTool.Bundles;

/// <summary>A bundle written to the content folder under its content hash.</summary>
/// <param name="FileName">The bundle's path relative to the content folder: "bundles/&lt;sha256&gt;.zip".</param>
/// <param name="Chunks">The chunk index written beside the bundle as "bundles/&lt;its sha256&gt;.chunks", when asked for.</param>
public sealed record BuiltBundle(string Id, string Sha256, long Length, int EntryCount, string FileName, ChunkIndexRef? Chunks = null);

/// <summary>
/// Turns a layout bundle into a content-addressed zip under a bundles folder. Entries go in in
/// ordinal order of their in-bundle paths, so the archive depends only on the sources' bytes and
/// paths. Sources are compressed ahead of the writer, several at a time, under a limit shared by
/// every bundle of the build; each source is read in chunks and never held whole in memory.
/// </summary>
public sealed class BundleBuilder
{
    private readonly SemaphoreSlim compressionSlots;
    private readonly int lookAhead;
    private readonly bool writeChunkIndex;

    /// <param name="parallelism">How many sources may be compressed at once across all bundles.</param>
    /// <param name="writeChunkIndex">Cut each bundle into chunks as it is written and write its chunk index beside it.</param>
    public BundleBuilder(int parallelism, bool writeChunkIndex = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(parallelism, 1);
        this.writeChunkIndex = writeChunkIndex;
        compressionSlots = new SemaphoreSlim(parallelism, parallelism);
        lookAhead = parallelism;
    }

    /// <summary>
    /// Writes <paramref name="bundle"/> into <paramref name="bundlesFolder"/> as &lt;sha256&gt;.zip.
    /// The file appears under that name only once complete and flushed to disk.
    /// </summary>
    public async Task<BuiltBundle> BuildAsync(LayoutBundle bundle, string bundlesFolder, CancellationToken cancellationToken)
    {
        var entries = bundle.Entries.OrderBy(e => e.PathInBundle, StringComparer.Ordinal).ToList();
        var tempPath = Path.Combine(bundlesFolder, $".{bundle.Id}-{Guid.NewGuid():N}.part");
        using var cancelRest = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var pending = new Queue<Task<PreparedEntry>>();
        try
        {
            string sha256;
            long length;
            using var chunker = writeChunkIndex ? new ContentChunker() : null;
            await using (var file = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.Asynchronous))
            {
                using var hashing = new HashingWriteStream(file, chunker);
                var zip = new DeterministicZipWriter(hashing);
                var next = 0;
                while (next < entries.Count || pending.Count > 0)
                {
                    while (next < entries.Count && pending.Count < lookAhead)
                        pending.Enqueue(PrepareAsync(entries[next++], bundlesFolder, cancelRest.Token));

                    using var prepared = await pending.Dequeue();
                    await zip.AddAsync(prepared, cancellationToken);
                }

                await zip.FinishAsync(cancellationToken);
                await hashing.FlushAsync(cancellationToken);
                file.Flush(flushToDisk: true);
                sha256 = hashing.FinishHash();
                length = hashing.Length;
            }

            // The index goes first: a bundle in place always has its index beside it.
            var chunks = chunker is null ? null : WriteIndex(chunker.Finish(), bundlesFolder);
            var fileName = $"bundles/{sha256}.zip";
            File.Move(tempPath, Path.Combine(bundlesFolder, sha256 + ".zip"), overwrite: true);
            return new BuiltBundle(bundle.Id, sha256, length, entries.Count, fileName, chunks);
        }
        catch
        {
            await cancelRest.CancelAsync();
            foreach (var task in pending)
            {
                try
                {
                    (await task).Dispose();
                }
                catch (Exception)
                {
                    // The first failure is the one reported; the others follow from the cancel.
                }
            }

            File.Delete(tempPath);
            throw;
        }
    }

    /// <summary>Writes the index under its own hash, complete and flushed before it appears under that name.</summary>
    private static ChunkIndexRef WriteIndex(ChunkIndex index, string bundlesFolder)
    {
        var bytes = index.ToBytes();
        var reference = ChunkIndex.RefOf(bytes);
        var tempPath = Path.Combine(bundlesFolder, $".{reference.Sha256}-{Guid.NewGuid():N}.part");
        try
        {
            using (var file = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(tempPath, Path.Combine(bundlesFolder, reference.Sha256 + ChunkIndex.FileExtension), overwrite: true);
        }
        finally
        {
            File.Delete(tempPath);
        }
        return reference;
    }

    private async Task<PreparedEntry> PrepareAsync(LayoutEntry entry, string spillFolder, CancellationToken cancellationToken)
    {
        await compressionSlots.WaitAsync(cancellationToken);
        try
        {
            return await Task.Run(() => PreparedEntry.PrepareAsync(entry.PathInBundle, entry.SourcePath, spillFolder, cancellationToken), cancellationToken);
        }
        finally
        {
            compressionSlots.Release();
        }
    }
}
