namespace Ferry.Content;

/// <summary>
/// A catalogue entry together with the bundles it needs. Locations compare by identity: the
/// content system hands out one object per entry of the trusted catalogue.
/// </summary>
public sealed class ContentLocation
{
    public ContentLocation(string key, ContentKind kind, string innerPath, IReadOnlyList<BundleRef> bundles)
    {
        Key = key;
        Kind = kind;
        InnerPath = innerPath;
        Bundles = bundles;
    }

    public string Key { get; }

    public ContentKind Kind { get; }

    /// <summary>Path of the entry inside its own bundle, the first of <see cref="Bundles"/>.</summary>
    public string InnerPath { get; }

    /// <summary>The entry's own bundle first, then its dependencies.</summary>
    public IReadOnlyList<BundleRef> Bundles { get; }

    public override string ToString() => Key;
}

/// <summary>A bundle as the catalogue names it.</summary>
/// <param name="Id">The bundle's id in the catalogue.</param>
/// <param name="Sha256">Lower-case hex of the SHA-256 of the bundle's bytes; the bundle's name in the cache.</param>
/// <param name="Length">Length of the bundle in bytes.</param>
/// <param name="RelativeUrl">Where the bundle lies, relative to the content base address.</param>
/// <param name="Chunks">The bundle's chunk index, when the catalogue names one.</param>
public sealed record BundleRef(string Id, string Sha256, long Length, string RelativeUrl, ChunkIndexRef? Chunks = null);
