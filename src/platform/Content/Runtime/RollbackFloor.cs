namespace Ferry.Content;

/// <summary>
/// The rollback floor, kept in <paramref name="path"/> beside the cached catalogue: per signing key,
/// the highest catalogue version this cache has accepted. Reads and writes the file each time;
/// it keeps nothing in memory.
/// </summary>
internal sealed class RollbackFloor(string path, CatalogueKeys keys)
{
    /// <summary>
    /// The highest catalogue version this cache has accepted from a signing key still listed, kept
    /// apart from the catalogue so that losing or spoiling catalogue.json does not open the door to
    /// older versions. A floor raised by a key that is revoked since goes with the key: a leaked key
    /// cannot lock out every later version. 0 when unknown.
    /// </summary>
    public long Read(List<(long Version, string? KeyId)>? floors = null)
    {
        var keysInForce = keys.Current();
        long floor = 0;
        foreach (var (version, keyId) in floors ?? ReadAll())
        {
            if ((keyId is null || keysInForce.Lists(keyId)) && version > floor)
                floor = version;
        }
        return floor;
    }

    /// <summary>
    /// The floor file: a line "N keyId" for each signing key, the highest version accepted signed
    /// by it; a line of a bare number is a floor kept from before keys were recorded, which stays.
    /// Lines that do not read are passed over.
    /// </summary>
    public List<(long Version, string? KeyId)> ReadAll()
    {
        var floors = new List<(long, string?)>();
        if (ContentCache.ReadIfExists(path) is not { Length: > 0 and <= 64 * 1024 } bytes)
            return floors;
        foreach (var line in System.Text.Encoding.ASCII.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(' ');
            if (parts.Length is < 1 or > 2 || !long.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version))
                continue;
            floors.Add((version, parts.Length == 2 ? parts[1] : null));
        }
        return floors;
    }

    /// <summary>
    /// Raises the floor of <paramref name="accepted"/>'s signing key to its version. Floors of keys no
    /// longer listed are let go, and a floor kept from before keys were recorded that the accepted
    /// version reaches becomes this key's, so that a later revocation of the key takes it along.
    /// </summary>
    public void Raise(TrustedCatalogue accepted)
    {
        var keysInForce = keys.Current();
        var version = accepted.Catalogue.Version;
        var floors = ReadAll();
        var own = version;
        var kept = new List<(long Version, string? KeyId)>();
        foreach (var floor in floors)
        {
            if (floor.KeyId == accepted.SignerId || (floor.KeyId is null && floor.Version <= version))
                own = Math.Max(own, floor.Version);
            else if (floor.KeyId is null || keysInForce.Lists(floor.KeyId))
                kept.Add(floor);
        }
        kept.Add((own, accepted.SignerId));
        var text = System.Text.Encoding.ASCII.GetBytes(string.Concat(kept.Select(f => f.KeyId is null
            ? $"{f.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n"
            : $"{f.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)} {f.KeyId}\n")));
        if (ContentCache.ReadIfExists(path) is { } before && before.AsSpan().SequenceEqual(text))
            return;
        ContentCache.WriteAtomically(path, text);
    }

    /// <summary>
    /// True when <paramref name="held"/>'s version is the floor its signing key raised: the catalogue
    /// this shell held when the key was revoked. Taking a catalogue by a listed key lets that floor go.
    /// </summary>
    public bool WasHeldAtRevocation(TrustedCatalogue held, List<(long Version, string? KeyId)>? floors = null) =>
        (floors ?? ReadAll()).Any(f => (f.KeyId is null || f.KeyId == held.SignerId) && f.Version == held.Catalogue.Version);

    /// <summary><see cref="Raise"/>, or nothing on a cache that cannot be written.</summary>
    public void TryRaise(TrustedCatalogue accepted)
    {
        try
        {
            Raise(accepted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only cache still starts; the floor then stands at the trusted version in memory.
        }
    }
}
