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
    /// <remarks>
    /// The object is hashed again through the same open stream before any entry is read, so bytes
    /// that changed on disk after the download was verified are never handed out; that failure is
    /// marked <see cref="ContentException.ObjectChanged"/>.
    /// </remarks>
    public static byte[] ReadEntry(string zipPath, BundleRef bundle, string innerPath, long maxBytes)
    {
        using var file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var actual = Convert.ToHexStringLower(SHA256.HashData(file));
        if (actual != bundle.Sha256)
            throw new ContentException(ContentFailureKind.InvalidContent, $"Cached bundle '{bundle.Id}' ({zipPath}) changed on disk after it was verified: its SHA-256 is now {actual}, expected {bundle.Sha256}.") { ObjectChanged = true };
        file.Position = 0;
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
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
                while (total < bytes.Length)
                {
                    var read = input.Read(bytes, total, bytes.Length - total);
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
