using System.Security.Cryptography;

namespace Ferry.Content;

/// <summary>
/// One bundle's .part file being written: bytes are hashed as they are written, never more than
/// the declared length is accepted, and <see cref="Commit"/> checks length and hash, fsyncs and
/// renames the part into objects/. A hash mismatch deletes the part, so it never enters the cache.
/// </summary>
internal sealed class PartFile : IDisposable
{
    private const int BufferSize = 128 * 1024;

    private readonly ContentCache cache;
    private readonly BundleRef bundle;
    private readonly string source;
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly FileStream stream;
    private long written;

    private PartFile(ContentCache cache, BundleRef bundle, string source, FileStream stream)
    {
        this.cache = cache;
        this.bundle = bundle;
        this.source = source;
        this.stream = stream;
    }

    /// <summary>Bytes in the part so far.</summary>
    public long Length => written;

    /// <summary>
    /// Opens the bundle's part. With <paramref name="resume"/> the existing bytes are kept and hashed
    /// first; otherwise the part starts empty.
    /// </summary>
    public static PartFile Open(ContentCache cache, BundleRef bundle, string source, bool resume)
    {
        cache.EnsureFolders();
        var path = cache.PartPath(bundle.Sha256);
        FileStream stream;
        try
        {
            stream = new FileStream(path, resume ? FileMode.OpenOrCreate : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            throw DiskFull(cache, bundle, source, 0, e);
        }
        var part = new PartFile(cache, bundle, source, stream);
        try
        {
            if (resume)
                part.HashExisting();
        }
        catch
        {
            part.Dispose();
            throw;
        }
        return part;
    }

    public static int BufferBytes => BufferSize;

    /// <summary>Drops what was written and starts from zero (a server that ignored a range request).</summary>
    public void Restart()
    {
        stream.SetLength(0);
        written = 0;
        hash.GetHashAndReset();
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (written + bytes.Length > bundle.Length)
        {
            var overBy = written + bytes.Length - bundle.Length;
            DeleteSelf();
            throw new ContentException($"Bundle '{bundle.Id}' from {source} is longer than its declared {bundle.Length} bytes (at least {overBy} more); it was discarded.");
        }
        try
        {
            stream.Write(bytes);
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            DeleteSelf();
            throw DiskFull(cache, bundle, source, written, e);
        }
        written += bytes.Length;
        hash.AppendData(bytes);
    }

    /// <summary>Checks length and hash; on success the bundle is in objects/ and verified.</summary>
    public void Commit()
    {
        if (written != bundle.Length)
            throw new ContentException($"Bundle '{bundle.Id}' from {source} ended after {written} of its declared {bundle.Length} bytes.") { IsTransient = true };
        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (actual != bundle.Sha256)
        {
            DeleteSelf();
            throw new ContentException($"Bundle '{bundle.Id}' from {source} has SHA-256 {actual}, expected {bundle.Sha256}; it was discarded and did not enter the cache.");
        }
        try
        {
            stream.Flush(flushToDisk: true);
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            DeleteSelf();
            throw DiskFull(cache, bundle, source, 0, e);
        }
        stream.Dispose();
        File.Move(cache.PartPath(bundle.Sha256), cache.ObjectPath(bundle.Sha256), overwrite: true);
        File.Delete(cache.ValidatorPath(bundle.Sha256));
        cache.MarkVerified(bundle.Sha256);
    }

    public void Dispose()
    {
        stream.Dispose();
        hash.Dispose();
    }

    private void HashExisting()
    {
        if (stream.Length > bundle.Length)
        {
            Restart();
            return;
        }
        stream.Position = 0;
        var buffer = new byte[BufferSize];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            hash.AppendData(buffer.AsSpan(0, read));
            written += read;
        }
    }

    /// <summary>Closes and deletes the part and its validator: the server's bytes cannot be used.</summary>
    public void Discard() => DeleteSelf();

    private void DeleteSelf()
    {
        stream.Dispose();
        cache.DeletePart(bundle.Sha256);
    }

    private static ContentException DiskFull(ContentCache cache, BundleRef bundle, string source, long written, IOException e)
    {
        cache.DeletePart(bundle.Sha256);
        return new ContentException(
            $"The disk is full: bundle '{bundle.Id}' from {source} needs {bundle.Length} bytes of free space in {cache.Objects} (failed after {written}); the partial download was deleted.",
            e);
    }

    /// <summary>ENOSPC (28) on Unix; ERROR_DISK_FULL (0x70) or ERROR_HANDLE_DISK_FULL (0x27) on Windows.</summary>
    internal static bool IsDiskFull(IOException e)
    {
        var code = e.HResult & 0xFFFF;
        return code is 28 or 0x70 or 0x27;
    }
}
