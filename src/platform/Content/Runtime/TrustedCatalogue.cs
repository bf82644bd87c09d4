namespace Ferry.Content;

/// <summary>
/// A catalogue that passed every check, with the exact envelope bytes it came in and one
/// <see cref="ContentLocation"/> per entry, made once so that locations keep their identity.
/// </summary>
internal sealed class TrustedCatalogue
{
    private readonly Dictionary<string, ContentLocation> locationsByKey;

    public TrustedCatalogue(Catalogue catalogue, byte[] envelope, string source)
    {
        Catalogue = catalogue;
        Envelope = envelope;
        Source = source;
        Locations = catalogue.Entries
            .Select(e => new ContentLocation(e.Key, e.Kind, e.Path, catalogue.BundlesNeededBy(e).Select(b => b.ToRef()).ToArray()))
            .ToArray();
        locationsByKey = Locations.ToDictionary(l => l.Key, StringComparer.Ordinal);
        ReferencedHashes = catalogue.Bundles.Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal);
    }

    public Catalogue Catalogue { get; }

    public byte[] Envelope { get; }

    /// <summary>Where it was read from: the cache, the packaged file, a URL.</summary>
    public string Source { get; }

    /// <summary>In catalogue order, one per entry.</summary>
    public IReadOnlyList<ContentLocation> Locations { get; }

    public IReadOnlySet<string> ReferencedHashes { get; }

    public ContentLocation? Find(string key) => locationsByKey.GetValueOrDefault(key);

    /// <summary>Entries whose key or any label is in <paramref name="keys"/> (any of them, or all of them), in catalogue order.</summary>
    public List<ContentLocation> Locate(IReadOnlyCollection<string> keys, KeyMerge merge, ContentKind? kind)
    {
        var result = new List<ContentLocation>();
        var entries = Catalogue.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (kind is { } wanted && entry.Kind != wanted)
                continue;
            bool Carries(string key) => entry.Key == key || entry.Labels.Contains(key, StringComparer.Ordinal);
            var matches = merge == KeyMerge.Union ? keys.Any(Carries) : keys.Count > 0 && keys.All(Carries);
            if (matches)
                result.Add(Locations[i]);
        }
        return result;
    }

    public override string ToString() => $"catalogue v{Catalogue.Version}";
}
