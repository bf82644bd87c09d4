namespace Ferry.Content;

/// <summary>
/// A catalogue entry together with the bundles it needs. Locations compare by identity: the
/// content system hands out one object per entry of the trusted catalogue.
/// </summary>
public sealed class ContentLocation
{
    private readonly EntryTable? table;
    private readonly int entry;
    private string? key;
    private string? innerPath;

    internal ContentLocation(string key, ContentKind kind, string innerPath, IReadOnlyList<BundleRef> bundles)
    {
        this.key = key;
        Kind = kind;
        this.innerPath = innerPath;
        Bundles = bundles;
    }

    /// <summary>The location of entry <paramref name="entry"/> of <paramref name="table"/>, whose key and path are read from it when first asked for.</summary>
    internal ContentLocation(EntryTable table, int entry, IReadOnlyList<BundleRef> bundles)
    {
        this.table = table;
        this.entry = entry;
        Kind = table.KindOf(entry);
        Bundles = bundles;
    }

    /// <summary>The entry's key in the catalogue.</summary>
    public string Key => key ??= table!.KeyOf(entry);

    /// <summary>The table of the catalogue that handed this location out, or null for one made by a caller.</summary>
    internal EntryTable? Table => table;

    /// <summary>The entry's position in <see cref="Table"/>.</summary>
    internal int Entry => entry;

    /// <summary>What the entry holds (a scene, a text, the game module).</summary>
    public ContentKind Kind { get; }

    /// <summary>Path of the entry inside its own bundle, the first of <see cref="Bundles"/>.</summary>
    public string InnerPath => innerPath ??= table!.PathOf(entry);

    /// <summary>The entry's own bundle first, then its dependencies.</summary>
    public IReadOnlyList<BundleRef> Bundles { get; }

    /// <summary>The entry's key.</summary>
    public override string ToString() => Key;
}
