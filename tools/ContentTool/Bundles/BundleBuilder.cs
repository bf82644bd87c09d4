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
/// <remarks>
/// A bundle being written holds its output file, and each entry prepared ahead of the writer may
/// hold a spill file; <see cref="BundlesAtOnce"/> and the look-ahead keep the handles of a whole
/// build within <see cref="OpenFilesBudget"/> (plus one source per compression slot), whatever
/// the number of bundles.
/// </remarks>
public sealed class BundleBuilder
{
    /// <summary>About how many files the bundles being written may hold open together.</summary>
    public const int OpenFilesBudget = 256;

    private readonly SemaphoreSlim compressionSlots;
    private readonly int lookAhead;
    private readonly bool writeChunkIndex;
    private readonly DeferredFlush written = new();

    /// <param name="parallelism">How many sources may be compressed at once across all bundles.</param>
    /// <param name="writeChunkIndex">Cut each bundle into chunks as it is written and write its chunk index beside it.</param>
    public BundleBuilder(int parallelism, bool writeChunkIndex = true)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(parallelism, 1);
        this.writeChunkIndex = writeChunkIndex;
        compressionSlots = new SemaphoreSlim(parallelism, parallelism);
        // Twice the compression slots: a bundle writing its file or naming it leaves a slot to another.
        BundlesAtOnce = Math.Clamp(2 * parallelism, 1, OpenFilesBudget / 4);
        lookAhead = Math.Clamp(OpenFilesBudget / BundlesAtOnce - 2, 1, parallelism);
    }

    /// <summary>How many bundles a build should write at the same time.</summary>
    public int BundlesAtOnce { get; }

    /// <summary>
    /// Writes <paramref name="bundle"/> into <paramref name="bundlesFolder"/> as &lt;sha256&gt;.zip.
    /// The file appears under that name only once complete; it is on disk once
    /// <see cref="FlushWritten"/> has returned, except where it replaced a file of the same name,
    /// which it does only once on disk itself: a bundle an earlier catalogue names is never left
    /// in doubt.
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
                sha256 = hashing.FinishHash();
                length = hashing.Length;
            }

            // The index goes first: a bundle in place always has its index beside it.
            var chunks = chunker is null ? null : WriteIndex(chunker.Finish(), bundlesFolder);
            var fileName = $"bundles/{sha256}.zip";
            Place(tempPath, Path.Combine(bundlesFolder, sha256 + ".zip"));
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

    /// <summary>Makes every file <see cref="BuildAsync"/> wrote durable; call once, after the last bundle and before a catalogue names them.</summary>
    public void FlushWritten(CancellationToken cancellationToken) => written.FlushAll(BundlesAtOnce, cancellationToken);

    /// <summary>
    /// Names a complete file. A name already taken (by an earlier build, whose catalogue may name
    /// it) is kept when it holds the same bytes, and replaced only by bytes already on disk.
    /// </summary>
    private void Place(string tempPath, string path)
    {
        if (File.Exists(path))
        {
            if (SameBytes(tempPath, path))
            {
                File.Delete(tempPath);
                written.Add(path);
                return;
            }
            DeferredFlush.FlushFile(tempPath);
        }
        File.Move(tempPath, path, overwrite: true);
        written.Add(path);
    }

    /// <summary>
    /// Writes the index under its own hash. A name no file holds yet is written in place, as no
    /// catalogue can name it before the build's own; another goes through <see cref="Place"/>.
    /// </summary>
    private ChunkIndexRef WriteIndex(ChunkIndex index, string bundlesFolder)
    {
        var bytes = index.ToBytes();
        var reference = ChunkIndex.RefOf(bytes);
        var path = Path.Combine(bundlesFolder, reference.Sha256 + ChunkIndex.FileExtension);
        if (!File.Exists(path) && TryWriteNew(path, bytes))
        {
            written.Add(path);
            return reference;
        }

        var tempPath = Path.Combine(bundlesFolder, $".{reference.Sha256}-{Guid.NewGuid():N}.part");
        try
        {
            using (var file = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                file.Write(bytes);
            Place(tempPath, path);
        }
        finally
        {
            File.Delete(tempPath);
        }
        return reference;
    }

    /// <summary>Writes a file that must not exist yet; false when another writer took the name first.</summary>
    private static bool TryWriteNew(string path, byte[] bytes)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }

        try
        {
            using (file)
                file.Write(bytes);
            return true;
        }
        catch
        {
            File.Delete(path);
            throw;
        }
    }

    private static bool SameBytes(string first, string second)
    {
        using var a = new FileStream(first, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        using var b = new FileStream(second, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        if (a.Length != b.Length)
            return false;
        var left = new byte[1 << 16];
        var right = new byte[1 << 16];
        int read;
        while ((read = a.ReadAtLeast(left, left.Length, throwOnEndOfStream: false)) > 0)
        {
            if (b.ReadAtLeast(right, read, throwOnEndOfStream: false) != read || !left.AsSpan(0, read).SequenceEqual(right.AsSpan(0, read)))
                return false;
        }
        return true;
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
