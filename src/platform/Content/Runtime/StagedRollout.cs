using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ferry.Content;

/// <summary>
/// Decides whether this install takes a catalogue that is rolled out to a fraction of players. The
/// install id is random, made once and kept in the cache folder; with the catalogue's version it
/// gives a position in [0, 1), so the same install always decides the same way for one version, a
/// fraction that grows only adds installs, and each version picks its early players afresh.
/// </summary>
internal static class StagedRollout
{
    /// <summary>The file, next to catalogue.json on the server, that holds the catalogue published before a staged one.</summary>
    public const string PreviousCatalogueName = "catalogue.previous.json";

    private const string IdFileName = "install.id";

    /// <summary>True when an install at <paramref name="installId"/> takes <paramref name="version"/> rolled out to <paramref name="fraction"/>.</summary>
    public static bool Takes(string installId, long version, double fraction)
    {
        if (fraction >= 1)
            return true;
        return Position(installId, version) < fraction;
    }

    /// <summary>Where the install falls for a version: uniform in [0, 1).</summary>
    public static double Position(string installId, long version)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes($"{installId}/{version.ToString(CultureInfo.InvariantCulture)}"), digest);
        // 53 bits: exactly what a double holds, so every position is distinct and below 1.
        var bits = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest) >> 11;
        return bits / (double)(1UL << 53);
    }

    /// <summary>The install id kept in <paramref name="cacheFolder"/>, made when it is missing or unreadable.</summary>
    public static string InstallId(string cacheFolder)
    {
        var path = Path.Combine(cacheFolder, IdFileName);
        if (ContentCache.ReadIfExists(path) is { Length: 32 } bytes && Encoding.ASCII.GetString(bytes) is var text && IsHex(text))
            return text;
        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            ContentCache.WriteAtomically(path, Encoding.ASCII.GetBytes(made));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only cache decides with an id of this run; it gets a lasting one when it can write.
        }
        return made;
    }

    private static bool IsHex(string text)
    {
        foreach (var c in text)
        {
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f'))
                return false;
        }
        return true;
    }
}
