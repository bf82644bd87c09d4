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
    /// The bytes handed out are made of bytes that were hashed. With the bundle's chunk index (whose
    /// own hash the signed catalogue gives), the archive is read once through <see cref="ChunkCheckedStream"/>:
    /// only the chunks the entry touches are read and each is checked against its hash. Without one,
    /// or when a chunk does not match, the entry is read once keeping a copy of every byte read, and
    /// the whole bundle is then hashed in one pass that compares those copies with the hashed
    /// buffers: the entry is handed out only when the hash holds and every byte it was made of is
    /// a byte of that pass. A bundle that changes on disk at any point is refused, never read, with
    /// <see cref="ContentException.ObjectChanged"/>.
    /// </remarks>
    public static byte[] ReadEntry(Stream file, string describe, BundleRef bundle, string innerPath, long maxBytes, ChunkIndex? index = null)
    {
        if (index is not null && index.BundleLength == bundle.Length)
        {
            try
            {
                return Read(new ChunkCheckedStream(file, index), bundle, innerPath, maxBytes);
            }
            catch (ChunkCheckedStream.ChunkMismatchException)
            {
                // The file changed since it was verified, or the index does not describe it: the whole bundle's hash tells which.
                file.Position = 0;
            }
        }
        var kept = new KeptReadsStream(file);
        byte[] bytes;
        try
        {
            bytes = Read(kept, bundle, innerPath, maxBytes);
        }
        catch (ContentException)
        {
            // Said only of bytes that hash right; otherwise the file changed after it was verified.
            file.Position = 0;
            Verify(file, describe, bundle, null);
            throw;
        }
        file.Position = 0;
        Verify(file, describe, bundle, kept);
        if (kept.Differs)
            throw new ContentException(ContentFailureKind.InvalidContent, $"Cached bundle '{bundle.Id}' ({describe}) changed on disk while it was read: bytes read of it are not those that were hashed.") { ObjectChanged = true };
        return bytes;
    }

    /// <summary>Hashes the whole stream from its start, comparing each hashed block with what <paramref name="kept"/> read.</summary>
    private static void Verify(Stream file, string describe, BundleRef bundle, KeptReadsStream? kept)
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
                kept?.Compare(block.AsSpan(0, read), offset);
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

    /// <summary>Finds and inflates the entry.</summary>
    private static byte[] Read(Stream file, BundleRef bundle, string innerPath, long maxBytes)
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
            var bytes = new byte[declared];
            try
            {
                using var input = found.Open();
                var total = 0;
                while (total < declared)
                {
                    var read = input.Read(bytes, total, (int)(declared - total));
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
            // The reader stops at the declared size by itself; the checksum tells whether that size was true.
            if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != found.Crc32)
                throw new ContentException(ContentFailureKind.InvalidContent, $"Entry '{innerPath}' of bundle '{bundle.Id}' does not inflate to the {declared} bytes its header declares (CRC-32 mismatch); the archive is refused.");
            return bytes;
        }
    }
}
