
namespace Ferry.Content;

/// <summary>
/// A catalogue that passed every check, with the exact envelope bytes it came in and one
/// <see cref="ContentLocation"/> per entry, made once so that locations keep their identity.
/// </summary>
internal sealed class TrustedCatalogue
{
    private readonly ContentLocation[] locations;

    public TrustedCatalogue(Catalogue catalogue, byte[] envelope, string source)
    {
        Catalogue = catalogue;
        Envelope = envelope;
        Source = source;
        // Entries of one bundle need the same bundles, so each list is made once and shared.
        var neededByBundle = new Dictionary<string, IReadOnlyList<BundleRef>>(StringComparer.Ordinal);
        var refs = new Dictionary<string, BundleRef>(StringComparer.Ordinal);
        var entries = catalogue.Entries;
        locations = new ContentLocation[entries.Count];
        for (var i = 0; i < locations.Length; i++)
        {
            var entry = entries[i];
            if (!neededByBundle.TryGetValue(entry.Bundle, out var needed))
            {
                needed = catalogue.BundlesNeededBy(entry).Select(b => refs.TryGetValue(b.Id, out var made) ? made : refs[b.Id] = b.ToRef()).ToArray().AsReadOnly();
                neededByBundle.Add(entry.Bundle, needed);
            }
            locations[i] = new ContentLocation(entry.Key, entry.Kind, entry.Path, needed);
        }
        Locations = locations;
        ReferencedHashes = catalogue.Bundles.Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal);
    }

    public Catalogue Catalogue { get; }

    public byte[] Envelope { get; }

    /// <summary>Where it was read from: the cache, the packaged file, a URL.</summary>
    public string Source { get; }

    /// <summary>In catalogue order, one per entry.</summary>
    public IReadOnlyList<ContentLocation> Locations { get; }

    public IReadOnlySet<string> ReferencedHashes { get; }

    // The catalogue's own key index serves: locations are made in entry order.
    public ContentLocation? Find(string key) => Catalogue.IndexOfEntry(key) is >= 0 and var index ? locations[index] : null;

    /// <summary>Entries whose key or any label is in <paramref name="keys"/> (any of them, or all of them), in catalogue order.</summary>
    public List<ContentLocation> Locate(IReadOnlyCollection<string> keys, KeyMerge merge, ContentKind? kind)
    {
        var result = new List<ContentLocation>();
        var wantedKeys = keys as string[] ?? keys.ToArray();
        var entries = Catalogue.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (kind is { } wanted && entry.Kind != wanted)
                continue;
            var matches = merge == KeyMerge.Union ? CarriesAny(entry, wantedKeys) : wantedKeys.Length > 0 && CarriesAll(entry, wantedKeys);
            if (matches)
                result.Add(Locations[i]);
        }
        return result;
    }

    private static bool CarriesAny(CatalogueEntry entry, string[] keys)
    {
        foreach (var key in keys)
        {
            if (Carries(entry, key))
                return true;
        }
        return false;
    }

    private static bool CarriesAll(CatalogueEntry entry, string[] keys)
    {
        foreach (var key in keys)
        {
            if (!Carries(entry, key))
                return false;
        }
        return true;
    }

    private static bool Carries(CatalogueEntry entry, string key)
    {
        if (string.Equals(entry.Key, key, StringComparison.Ordinal))
            return true;
        var labels = entry.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            if (string.Equals(labels[i], key, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public override string ToString() => $"catalogue v{Catalogue.Version}";
}
