using System.Globalization;

namespace Ferry.Content;

/// <summary>
/// The free-space check made before a download writes anything: each missing bundle is written
/// whole into its part (a part built from reused chunks too) and renamed into place, so the disk
/// needs its length, less what its part already holds, plus a block for its resume validator and
/// its record. A download that cannot fit is refused before its first byte, instead of meeting a
/// full disk half way.
/// </summary>
internal static class SpaceCheck
{
    /// <summary>What a file takes on disk beyond its bytes, at most: file systems hand out whole blocks.</summary>
    private const long Block = 4096;

    /// <summary>
    /// Throws when the disk of <paramref name="cache"/> has less free space than <paramref name="missing"/>
    /// needs. A disk whose free space cannot be read passes: the writes then meet what there is.
    /// </summary>
    /// <param name="heldInPart">The bytes a bundle's part already holds.</param>
    /// <exception cref="ContentException">Of kind <see cref="ContentFailureKind.DiskFull"/>, with <see cref="ContentException.BytesNeeded"/> and the object folder.</exception>
    public static void Require(ContentCache cache, IReadOnlyList<BundleRef> missing, Func<BundleRef, long> heldInPart)
    {
        if (missing.Count == 0)
            return;
        var needed = Needed(missing, heldInPart);
        var free = FreeSpace(cache);
        if (free is not { } available || available >= needed)
            return;
        var shortBy = needed - available;
        throw new ContentException(
            ContentFailureKind.DiskFull,
            $"The disk is full: the download of {missing.Count} bundle(s) needs {Describe(shortBy)} more free space on {cache.Objects} "
            + $"({needed} bytes for the bundles and their commit, {available} free); nothing was written. Free some space there, then retry.")
        {
            BytesNeeded = shortBy,
            Folder = cache.Objects,
        };
    }

    /// <summary>The bytes the disk needs for <paramref name="missing"/>: each bundle whole, in blocks, less its part, and a block for its validator and record.</summary>
    public static long Needed(IReadOnlyList<BundleRef> missing, Func<BundleRef, long> heldInPart)
    {
        var needed = 0L;
        foreach (var bundle in missing)
        {
            var held = Math.Clamp(heldInPart(bundle), 0, bundle.Length);
            needed = checked(needed + Blocks(bundle.Length) - Blocks(held) + Block);
        }
        return needed;
    }

    /// <summary>The free space of the file system that holds the cache (its nearest existing folder), or null when it cannot be read.</summary>
    public static long? FreeSpace(ContentCache cache)
    {
        var folder = cache.Objects;
        while (!Directory.Exists(folder) && Path.GetDirectoryName(folder) is { } parent)
            folder = parent;
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A size for people, in decimal units: "512 bytes", "1.5 MB", "1.2 GB"; rounded up, so that it is never less than what is missing.</summary>
    public static string Describe(long bytes)
    {
        if (bytes < 1000)
            return bytes == 1 ? "1 byte" : $"{bytes} bytes";
        string[] units = ["kB", "MB", "GB", "TB", "PB"];
        var unit = 0;
        var scale = 1000.0;
        while (unit < units.Length - 1 && bytes >= scale * 1000)
        {
            scale *= 1000;
            unit++;
        }
        var tenths = Math.Ceiling(bytes / scale * 10) / 10;
        return tenths.ToString("0.#", CultureInfo.InvariantCulture) + " " + units[unit];
    }

    private static long Blocks(long bytes) => (bytes + Block - 1) / Block * Block;
}
