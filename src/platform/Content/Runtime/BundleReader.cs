using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Ferry.Content;

/// <summary>
/// Reads one entry out of a verified bundle zip, into memory only. The entry is found by its exact
/// name; its declared size is capped, and inflating more or fewer bytes than declared is an error,
/// so a crafted archive cannot make the reader run away.
/// </summary>
internal static class BundleReader
{
    private const int HashBlock = 1024 * 1024;

    /// <inheritdoc cref="ReadEntry(Stream, string, BundleRef, string, long, ChunkIndex?)"/>
    public static byte[] ReadEntry(string zipPath, BundleRef bundle, string innerPath, long maxBytes, ChunkIndex? index = null)
    {
        using var file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, index is null ? FileOptions.SequentialScan : FileOptions.RandomAccess);
        return ReadEntry(file, zipPath, bundle, innerPath, maxBytes, index);
    }

    /// <remarks>
    /// The bytes handed out are the bytes that were hashed. With the bundle's chunk index (whose own
    /// hash the signed catalogue gives), the archive is read once through <see cref="ChunkCheckedStream"/>:
    /// only the chunks the entry touches are read and each is checked against its hash. Without one,
    /// or when a chunk does not match, the archive is read once to learn which ranges the entry
    /// needs, the whole bundle is then hashed in one pass that copies those ranges out of the hashed
    /// buffers, and the entry is read again from the copies alone. A bundle that changes on disk at
    /// any point is refused, never read, with <see cref="ContentException.ObjectChanged"/>.
    /// </remarks>
    public static byte[] ReadEntry(Stream file, string describe, BundleRef bundle, string innerPath, long maxBytes, ChunkIndex? index = null)
    {
        if (index is not null && index.BundleLength == bundle.Length)
        {
            try
            {
                return Read(new ChunkCheckedStream(file, index), bundle, innerPath, maxBytes, keep: true)!;
            }
            catch (ChunkCheckedStream.ChunkMismatchException)
            {
                // The file changed since it was verified, or the index does not describe it: the whole bundle's hash tells which.
                file.Position = 0;
            }
        }
        var recording = new ReadRecordingStream(file);
        try
        {
            Read(recording, bundle, innerPath, maxBytes, keep: false);
        }
        catch (ContentException)
        {
            // Said only of bytes that hash right; otherwise the file changed after it was verified.
            file.Position = 0;
            Verify(file, describe, bundle, null);
            throw;
        }
        var copy = new VerifiedCopyStream(recording.Ranges, bundle.Length, describe);
        file.Position = 0;
        Verify(file, describe, bundle, copy);
        return Read(copy, bundle, innerPath, maxBytes, keep: true)!;
    }

    /// <summary>Hashes the whole stream from its start, handing each hashed block to <paramref name="copy"/>.</summary>
    private static void Verify(Stream file, string describe, BundleRef bundle, VerifiedCopyStream? copy)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var block = ArrayPool<byte>.Shared.Rent(HashBlock);
        var offset = 0L;
        try
        {
            int read;
            while ((read = file.Read(block, 0, HashBlock)) > 0)
            {
                hash.AppendData(block, 0, read);
                copy?.Take(block.AsSpan(0, read), offset);
                offset += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (actual != bundle.Sha256 || offset != bundle.Length)
            throw new ContentException(ContentFailureKind.InvalidContent, $"Cached bundle '{bundle.Id}' ({describe}) changed on disk after it was verified: its SHA-256 is now {actual}, expected {bundle.Sha256}.") { ObjectChanged = true };
    }

    /// <summary>Finds and inflates the entry; with <paramref name="keep"/> false the bytes are read the same way and dropped.</summary>
    private static byte[]? Read(Stream file, BundleRef bundle, string innerPath, long maxBytes, bool keep)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(ContentFailureKind.InvalidContent, $"Bundle '{bundle.Id}' ({bundle.Sha256}) is not a readable zip archive: {e.Message}", e);
        }
        using (archive)
        {
            ZipArchiveEntry? found = null;
            IReadOnlyCollection<ZipArchiveEntry> entries;
            try
            {
                // The central directory is read here, on first use, not when the archive is opened.
                entries = archive.Entries;
            }
            catch (InvalidDataException e)
            {
                throw new ContentException(ContentFailureKind.InvalidContent, $"Bundle '{bundle.Id}' ({bundle.Sha256}) is not a readable zip archive: {e.Message}", e);
            }
            foreach (var entry in entries)
            {
                if (entry.FullName != innerPath)
                    continue;
                if (found is not null)
                    throw new ContentException(ContentFailureKind.InvalidContent, $"Bundle '{bundle.Id}' holds '{innerPath}' twice; which one is meant is ambiguous.");
                found = entry;
            }
            if (found is null)
                throw new ContentException(ContentFailureKind.InvalidContent, $"Bundle '{bundle.Id}' ({bundle.Sha256}) holds no '{innerPath}'.");
            if (found.Length > maxBytes)
                throw new ContentException(ContentFailureKind.InvalidContent, $"Entry '{innerPath}' of bundle '{bundle.Id}' is {found.Length} bytes, more than the limit of {maxBytes}.");

            var declared = found.Length;
            // Dropped bytes go to a small buffer over and over: the first pass costs no memory of the entry's size.
            var bytes = keep ? new byte[declared] : ArrayPool<byte>.Shared.Rent((int)Math.Min(declared, HashBlock));
            try
            {
                using var input = found.Open();
                var total = 0L;
                while (total < declared)
                {
                    var at = keep ? (int)total : 0;
                    var read = input.Read(bytes, at, (int)Math.Min(bytes.Length - at, declared - total));
                    if (read == 0)
                        throw new ContentException(ContentFailureKind.InvalidContent, $"Entry '{innerPath}' of bundle '{bundle.Id}' inflates to {total} bytes, fewer than the {declared} it declares.");
                    total += read;
                }
                Span<byte> probe = stackalloc byte[1];
                if (input.Read(probe) != 0)
                    throw new ContentException(ContentFailureKind.InvalidContent, $"Entry '{innerPath}' of bundle '{bundle.Id}' inflates to more than the {declared} bytes it declares; the archive is refused.");
            }
            catch (InvalidDataException e)
            {
                throw new ContentException(ContentFailureKind.InvalidContent, $"Entry '{innerPath}' of bundle '{bundle.Id}' is corrupt: {e.Message}", e);
            }
            finally
            {
                if (!keep)
                    ArrayPool<byte>.Shared.Return(bytes);
            }
            if (!keep)
                return null;
            // The reader stops at the declared size by itself; the checksum tells whether that size was true.
            if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != found.Crc32)
                throw new ContentException(ContentFailureKind.InvalidContent, $"Entry '{innerPath}' of bundle '{bundle.Id}' does not inflate to the {declared} bytes its header declares (CRC-32 mismatch); the archive is refused.");
            return bytes;
        }
    }
}
