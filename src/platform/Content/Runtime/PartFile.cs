using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Ferry.Content;

/// <summary>
/// One bundle's .part file being written: bytes are hashed as they are written, never more than
/// the declared length is accepted, and <see cref="CommitAsync"/> checks length and hash, fsyncs and
/// renames the part into objects/, and counts it as cached once an fsync of objects/ (shared with
/// the commits of the same moment) has made its name durable. A small part started from zero is
/// a file without a name and is not fsynced alone: one sync of the file system makes it durable
/// with every other small part of the moment, and only then is it named in objects/ (see
/// <see cref="FolderSync.AfterWrittenAsync"/>).
/// A hash mismatch deletes the part,
/// so it never enters the cache. Hashing and writing run behind the caller: it fills one of a few
/// buffers while the ones it handed over are hashed and written in order (a hand-over of a few
/// kilobytes is done at once, as cheaper than a switch of threads), and written data heads for the
/// disk while the rest arrives (each large block as it is written where the system can be asked to
/// start writing a range, else every <see cref="FlushEvery"/> bytes by a background fsync), so that
/// the final fsync has little left.
/// </summary>
internal sealed class PartFile : IAsyncDisposable
{
    private const int BufferSize = 512 * 1024;
    private const int BufferCount = 3;
    private const long FlushEvery = 32L * 1024 * 1024;
    private const int WriteHereUpTo = 16 * 1024;
    private const int WritebackFrom = 64 * 1024;
    private const long TogetherUpTo = 4 * 1024;

    /// <summary>
    /// The full-sized buffers of every part, handed back when a part is disposed: a download of many
    /// large bundles then reuses the buffers of the few in flight instead of leaving three new ones
    /// a bundle to the collector.
    /// </summary>
    private static readonly ArrayPool<byte> Blocks = ArrayPool<byte>.Create(BufferSize, 64);

    private readonly ContentCache cache;
    private readonly BundleRef bundle;
    private readonly string source;
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly SafeFileHandle file;
    private readonly bool together;
    private readonly byte[][] buffers = new byte[BufferCount][];
    private readonly Task[] handedOver = [Task.CompletedTask, Task.CompletedTask, Task.CompletedTask];
    private int current;
    private long written;
    private long flushedUpTo;
    private Task flushing = Task.CompletedTask;
    private bool closed;
    private bool validatorKept;

    private PartFile(ContentCache cache, BundleRef bundle, string source, SafeFileHandle file, bool together)
    {
        this.cache = cache;
        this.bundle = bundle;
        this.source = source;
        this.file = file;
        this.together = together;
    }

    /// <summary>Bytes accepted into the part so far, including those still being written.</summary>
    public long Length => written;

    /// <summary>
    /// Opens the bundle's part. With <paramref name="resume"/> the existing bytes are kept and hashed
    /// first; otherwise the part starts empty. <paramref name="noValidator"/> and
    /// <paramref name="noPart"/> say the caller found no validator or no part file, which spares
    /// deleting them. A small bundle started from zero is written, where the system allows, to a
    /// file without a name that its commit names once it is durable with the others of its moment:
    /// there is too little in it to be worth a resume, a kill leaves nothing of it behind, and its
    /// commit changes the folder once instead of twice.
    /// </summary>
    public static PartFile Open(ContentCache cache, BundleRef bundle, string source, bool resume, bool noValidator = false, bool noPart = false)
    {
        var path = cache.PartPath(bundle.Sha256);
        SafeFileHandle file;
        var together = false;
        try
        {
            cache.EnsureFolders();
            // A part that is a link or has other names is never written: it is replaced by a new file.
            var existing = resume ? CacheFiles.OpenExisting(path) : null;
            if (existing is null)
            {
                resume = false;
                if (!noValidator)
                    File.Delete(cache.ValidatorPath(bundle.Sha256));
            }
            var unnamed = existing is null && bundle.Length <= TogetherUpTo && FolderSync.SyncsFilesTogether ? Unnamed(cache, path, noPart) : null;
            together = unnamed is not null;
            file = existing ?? unnamed ?? CacheFiles.CreateNew(path);
        }
        catch (Exception e) when (ContentException.DiskFaultOf(e) is not null)
        {
            throw DiskFault(cache, bundle, source, 0, e, kept: false);
        }
        var part = new PartFile(cache, bundle, source, file, together) { validatorKept = resume };
        try
        {
            if (resume)
                part.HashExisting();
        }
        catch (Exception e) when (ContentException.DiskFaultOf(e) is not null)
        {
            part.Close();
            part.hash.Dispose();
            throw DiskFault(cache, bundle, source, 0, e, kept: true);
        }
        catch
        {
            part.Close();
            part.hash.Dispose();
            throw;
        }
        return part;
    }

    /// <summary>
    /// Keeps the ETag or Last-Modified this part's bytes come with, for a resume after an
    /// interruption; written before bytes that leave the part incomplete, so that a transfer done in
    /// one piece never writes one. The commit deletes it.
    /// </summary>
    public void KeepValidator(string validator)
    {
        if (together)
            return;
        try
        {
            ContentCache.WriteValidator(cache.ValidatorPath(bundle.Sha256), validator);
        }
        catch (Exception e) when (ContentException.DiskFaultOf(e) is not null)
        {
            // Without its validator the part cannot be resumed; what it holds is all that is lost.
            throw DiskFault(cache, bundle, source, written, e, kept: false);
        }
        validatorKept = true;
    }

    /// <summary>Drops what was written and starts from zero (a server that ignored a range request).</summary>
    public async Task RestartAsync()
    {
        await Settle();
        RandomAccess.SetLength(file, 0);
        written = 0;
        flushedUpTo = 0;
        hash.GetHashAndReset();
    }

    /// <summary>
    /// The buffer to fill next, once what it held before is hashed and written; surfaces a failed
    /// write. Never larger than the rest of the bundle and one byte more, so that a small bundle
    /// takes a small buffer and its end is read into the same one.
    /// </summary>
    public async ValueTask<Memory<byte>> NextBufferAsync()
    {
        await handedOver[current];
        if (buffers[current] is null)
        {
            var size = (int)Math.Clamp(bundle.Length - written + 1, 1, BufferSize);
            buffers[current] = size == BufferSize ? Blocks.Rent(BufferSize) : new byte[size];
        }
        return buffers[current];
    }

    /// <summary>Hands over the first <paramref name="count"/> bytes of the buffer from <see cref="NextBufferAsync"/>.</summary>
    public async ValueTask SubmitAsync(int count)
    {
        if (written + count > bundle.Length)
        {
            var overBy = written + count - bundle.Length;
            await Settle();
            DeleteSelf();
            throw new ContentException(ContentFailureKind.InvalidContent, $"Bundle '{bundle.Id}' from {source} is longer than its declared {bundle.Length} bytes (at least {overBy} more); it was discarded.");
        }
        var previous = handedOver[(current + BufferCount - 1) % BufferCount];
        // A few kilobytes cost less to hash and write here than a hand-over to another thread.
        handedOver[current] = WriteAfter(previous, buffers[current], count, written, inline: count <= WriteHereUpTo && previous.IsCompleted);
        current = (current + 1) % BufferCount;
        written += count;
    }

    /// <summary>Checks length and hash; on success the bundle is in objects/ and verified.</summary>
    public async Task CommitAsync()
    {
        await Settle();
        // Every byte is written: a part waiting for its fsync holds no buffer meanwhile.
        ReleaseBuffers();
        if (written != bundle.Length)
            throw new ContentException(ContentFailureKind.ServerUnreachable, $"Bundle '{bundle.Id}' from {source} ended after {written} of its declared {bundle.Length} bytes.") { IsTransient = true };
        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (actual != bundle.Sha256)
        {
            DeleteSelf();
            throw new ContentException(ContentFailureKind.InvalidContent, $"Bundle '{bundle.Id}' from {source} has SHA-256 {actual}, expected {bundle.Sha256}; it was discarded and did not enter the cache.");
        }
        if (together)
        {
            await CommitTogetherAsync();
            return;
        }
        // Verified: the next transfer may receive while this one is made durable.
        if (TransferSlot.Current is { } slot)
            await slot.CommitStartsAsync();
        try
        {
            RandomAccess.FlushToDisk(file);
        }
        catch (Exception e) when (ContentException.DiskFaultOf(e) is not null)
        {
            // What a failed fsync leaves on the disk is not known: the part is not kept for a resume.
            DeleteSelf();
            throw DiskFault(cache, bundle, source, written, e, kept: false);
        }
        RefuseOtherNames();
        Close();
        try
        {
            File.Move(cache.PartPath(bundle.Sha256), cache.ObjectPath(bundle.Sha256), overwrite: true);
        }
        catch (Exception e) when (ContentException.DiskFaultOf(e) is not null)
        {
            throw DiskFault(cache, bundle, source, written, e, kept: true);
        }
        try
        {
            // Its bytes are durable; it counts as cached once its name is too.
            await cache.ObjectsDurableAsync();
        }
        catch (IOException e)
        {
            cache.Evict(bundle.Sha256);
            throw new ContentException($"Bundle '{bundle.Id}' from {source} was verified, but its entry in {cache.Objects} could not be made durable; it was removed from the cache.", e) { IsTransient = true };
        }
        if (validatorKept)
            File.Delete(cache.ValidatorPath(bundle.Sha256));
        cache.MarkVerified(bundle.Sha256);
    }

    /// <summary>
    /// The commit of a small part without a name: not flushed alone, but made durable by the next
    /// sync of the file system, then named in objects/ and counted once the folder's fsync after
    /// that has ended.
    /// </summary>
    private async Task CommitTogetherAsync()
    {
        if (TransferSlot.Current is { } slot)
            await slot.CommitStartsAsync();
        var path = cache.ObjectPath(bundle.Sha256);
        var named = false;
        try
        {
            await cache.ObjectWrittenAsync(() =>
            {
                CacheFiles.NameUnnamed(file, path);
                named = true;
                if (!CacheFiles.IsOnlyName(file, path))
                    throw new IOException("linked from elsewhere before it had its name");
            });
        }
        catch (Exception e) when (!named)
        {
            Close();
            if (ContentException.DiskFaultOf(e) is not null)
                throw DiskFault(cache, bundle, source, written, e, kept: false);
            throw new ContentException($"Bundle '{bundle.Id}' from {source} was verified, but could not be made durable and named in {cache.Objects}: {e.Message}; it did not enter the cache.", e) { IsTransient = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Linked from elsewhere, or its name not made durable: the object is not kept.
            Close();
            cache.Evict(bundle.Sha256);
            throw new ContentException($"Bundle '{bundle.Id}' from {source} was verified, but its entry in {cache.Objects} could not be made durable ({e.Message}); it was removed from the cache.", e) { IsTransient = true };
        }
        Close();
        cache.MarkVerified(bundle.Sha256);
    }

    /// <summary>Refuses a part linked from elsewhere since it was opened: the object would share its bytes with that name.</summary>
    private void RefuseOtherNames()
    {
        if (CacheFiles.IsOnlyName(file, cache.PartPath(bundle.Sha256)))
            return;
        DeleteSelf();
        throw new ContentException($"The part of bundle '{bundle.Id}' in {cache.Objects} was given another name while it downloaded; it was discarded.") { IsTransient = true };
    }

    /// <summary>Closes and deletes the part and its validator: the server's bytes cannot be used.</summary>
    public async Task DiscardAsync()
    {
        await Settle();
        DeleteSelf();
    }

    /// <summary>Waits for the handed-over buffers, then closes the file; a failed write was the caller's to see earlier.</summary>
    public async ValueTask DisposeAsync()
    {
        // Writes and flushes use the handle and the buffers, so both are let go only after they have ended.
        await Task.WhenAll(handedOver.Append(flushing)).ContinueWith(static _ => { }, TaskScheduler.Default);
        if (!closed)
            Close();
        ReleaseBuffers();
        hash.Dispose();
    }

    private async Task WriteAfter(Task previous, byte[] buffer, int count, long offset, bool inline)
    {
        await previous.ConfigureAwait(false);
        if (!inline)
            await Task.Yield();
        hash.AppendData(buffer, 0, count);
        try
        {
            RandomAccess.Write(file, buffer.AsSpan(0, count), offset);
        }
        catch (Exception e) when (ContentException.DiskFaultOf(e) is not null)
        {
            // The bytes before this block are on the disk and stay, with the validator, so that a
            // retry once there is room (or the disk is writable again) goes on from them.
            await flushing.ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
            var kept = !together && validatorKept;
            if (!kept)
                Close();
            throw DiskFault(cache, bundle, source, offset, e, kept);
        }
        // Each large block heads for the disk at once, so that the commit's fsync finds little left;
        // where that cannot be asked for, a background fsync every few megabytes does the same.
        if (count >= WritebackFrom && CacheFiles.StartWriteback(file, offset, count))
            return;
        var end = offset + count;
        if (end - flushedUpTo >= FlushEvery && flushing.IsCompleted)
        {
            flushedUpTo = end;
            flushing = Task.Run(() => RandomAccess.FlushToDisk(file));
        }
    }

    /// <summary>Hands the full-sized buffers back to the pool; only once nothing is written from them any more.</summary>
    private void ReleaseBuffers()
    {
        for (var i = 0; i < buffers.Length; i++)
        {
            if (buffers[i] is { Length: BufferSize } block)
                Blocks.Return(block);
            buffers[i] = null!;
        }
    }

    /// <summary>Waits until every handed-over buffer is written and the background flush has ended; rethrows a write's failure.</summary>
    private async Task Settle()
    {
        try
        {
            await Task.WhenAll(handedOver);
        }
        finally
        {
            await flushing.ContinueWith(static _ => { }, TaskScheduler.Default);
        }
    }

    /// <summary>A file without a name for a part started from zero, and any part left by an earlier run deleted; null where there are none.</summary>
    private static SafeFileHandle? Unnamed(ContentCache cache, string path, bool noPart)
    {
        var file = CacheFiles.CreateUnnamed(cache.Objects);
        if (file is null || noPart)
            return file;
        try
        {
            File.Delete(path);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        return file;
    }

    private void HashExisting()
    {
        var length = RandomAccess.GetLength(file);
        if (length > bundle.Length)
        {
            RandomAccess.SetLength(file, 0);
            return;
        }
        var buffer = Blocks.Rent(BufferSize);
        try
        {
            int read;
            while ((read = RandomAccess.Read(file, buffer, written)) > 0)
            {
                hash.AppendData(buffer.AsSpan(0, read));
                written += read;
            }
        }
        finally
        {
            Blocks.Return(buffer);
        }
        flushedUpTo = written;
    }

    private void Close()
    {
        closed = true;
        file.Dispose();
    }

    private void DeleteSelf()
    {
        Close();
        cache.DeletePart(bundle.Sha256);
    }

    /// <summary>
    /// The failure for a fault of the cache's disk, with its kind and folder. With
    /// <paramref name="kept"/> the part stays for a resume and the message says how much it holds;
    /// otherwise the part is deleted where the disk allows it.
    /// </summary>
    private static ContentException DiskFault(ContentCache cache, BundleRef bundle, string source, long written, Exception e, bool kept)
    {
        var kind = ContentException.DiskFaultOf(e)!.Value;
        if (!kept)
        {
            try
            {
                cache.DeletePart(bundle.Sha256);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // A disk that takes no writes may refuse the delete too; a later start deletes or resumes it.
            }
        }
        var part = kept
            ? $"the {written} bytes downloaded are kept, and a retry goes on from there"
            : "the partial download was deleted";
        var message = kind switch
        {
            ContentFailureKind.DiskFull =>
                $"The disk is full: bundle '{bundle.Id}' from {source} needs {bundle.Length} bytes of free space in {cache.Objects} (failed after {written}); {part} once there is room.",
            ContentFailureKind.DiskReadOnly =>
                $"The cache folder {cache.Objects} is on a read-only disk: bundle '{bundle.Id}' from {source} could not be written there (after {written} bytes; {part} once it is writable). Make the disk writable or choose another cache folder, then start again.",
            _ =>
                $"This user may not write the cache folder {cache.Objects}: bundle '{bundle.Id}' from {source} could not be written there (after {written} bytes; {part} once it may). Give the user write permission on the folder, then start again.",
        };
        return new ContentException(kind, $"{message} ({e.Message})", e) { Folder = cache.Objects };
    }
}
