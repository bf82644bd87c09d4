namespace Ferry.Content;

/// <summary>
/// What a verify and repair of the cache found and mended: every cached object hashed against the
/// trusted catalogue, the damaged ones moved aside into <see cref="DamagedFolder"/> (kept there, not
/// deleted) and those the catalogue names fetched again.
/// </summary>
public sealed class CacheRepairReport
{
    internal CacheRepairReport(int objectsChecked, long bytesChecked, IReadOnlyList<DamagedObject> damaged, long bytesFetched, string damagedFolder)
    {
        ObjectsChecked = objectsChecked;
        BytesChecked = bytesChecked;
        Damaged = damaged;
        BytesFetched = bytesFetched;
        DamagedFolder = damagedFolder;
    }

    /// <summary>The cached objects hashed.</summary>
    public int ObjectsChecked { get; }

    /// <summary>The bytes of the objects hashed.</summary>
    public long BytesChecked { get; }

    /// <summary>Each object that did not hash to its name, in the order found.</summary>
    public IReadOnlyList<DamagedObject> Damaged { get; }

    /// <summary>How many damaged objects are in the cache again, verified.</summary>
    public int Mended => Damaged.Count(d => d.Mended);

    /// <summary>The bytes fetched to mend them (fewer than their lengths where chunks of other cached bundles could be reused).</summary>
    public long BytesFetched { get; }

    /// <summary>The folder of the cache that holds the damaged objects, each under its expected hash.</summary>
    public string DamagedFolder { get; }

    /// <summary>One line for people: what was checked, found and mended.</summary>
    public override string ToString() =>
        Damaged.Count == 0
            ? $"Checked {ObjectsChecked} cached object(s), {BytesChecked} bytes: none damaged."
            : $"Checked {ObjectsChecked} cached object(s), {BytesChecked} bytes: {Damaged.Count} damaged ({string.Join("; ", Damaged)}), moved to {DamagedFolder}; {Mended} mended with {BytesFetched} bytes fetched.";
}

/// <summary>A cached object that did not hash to its name.</summary>
public sealed class DamagedObject
{
    internal DamagedObject(string? bundleId, string sha256, long length, string fault, bool mended)
    {
        BundleId = bundleId;
        Sha256 = sha256;
        Length = length;
        Fault = fault;
        Mended = mended;
    }

    /// <summary>The id of the trusted catalogue's bundle with this hash; null for an object only an earlier catalogue named.</summary>
    public string? BundleId { get; }

    /// <summary>The hash the object is named by and should have.</summary>
    public string Sha256 { get; }

    /// <summary>The object's length as found.</summary>
    public long Length { get; }

    /// <summary>What was wrong with it: its length, or the hash it has instead.</summary>
    public string Fault { get; }

    /// <summary>Whether it was fetched again and is now in the cache, verified. An object of no trusted bundle is only moved aside.</summary>
    public bool Mended { get; }

    /// <inheritdoc/>
    public override string ToString() => $"{(BundleId is null ? "object" : $"bundle '{BundleId}'")} {Sha256[..12]}: {Fault}{(Mended ? ", mended" : "")}";
}
