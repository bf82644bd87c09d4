namespace Ferry.Content;

/// <summary>
/// A catalogue that passed every check, with the exact envelope bytes it came in and one
/// <see cref="ContentLocation"/> per entry, made when first asked for and the same object after,
/// so that locations keep their identity. Safe to use from any thread.
/// </summary>
internal sealed class TrustedCatalogue
{
    private readonly EntryTable table;
    private readonly ContentLocation?[] locations;
    private readonly Needed?[] neededByBundle;
    private readonly BundleRef?[] refs;
    private readonly Lazy<IReadOnlySet<string>> referencedHashes;
    private readonly Lazy<int[]> firstWithHash;

    public TrustedCatalogue(Catalogue catalogue, byte[] envelope, string source)
    {
        Catalogue = catalogue;
        Envelope = envelope;
        Source = source;
        table = catalogue.Table;
        locations = new ContentLocation?[table.Count];
        neededByBundle = new Needed?[catalogue.Bundles.Count];
        refs = new BundleRef?[catalogue.Bundles.Count];
        referencedHashes = new Lazy<IReadOnlySet<string>>(() => catalogue.Bundles.Select(b => b.Sha256).ToHashSet(StringComparer.Ordinal));
        firstWithHash = new Lazy<int[]>(() => FirstWithHash(catalogue.Bundles));
    }

    public Catalogue Catalogue { get; }

    public byte[] Envelope { get; }

    /// <summary>Where it was read from: the cache, the packaged file, a URL.</summary>
    public string Source { get; }

    /// <summary>The id of the listed key whose signature it was trusted by.</summary>
    public string SignerId { get; init; } = "";

    public IReadOnlySet<string> ReferencedHashes => referencedHashes.Value;

    // The catalogue's own key index serves: locations are kept in entry order.
    public ContentLocation? Find(string key) => Catalogue.IndexOfEntry(key) is >= 0 and var index ? LocationOf(index) : null;

    /// <summary>Entries whose key or any label is in <paramref name="keys"/> (any of them, or all of them), in catalogue order.</summary>
    public List<ContentLocation> Locate(IReadOnlyCollection<string> keys, KeyMerge merge, ContentKind? kind)
    {
        var wanted = keys.Distinct(StringComparer.Ordinal).ToArray();
        var result = new List<ContentLocation>();
        if (wanted.Length == 0)
            return result;
        // Entries share a few label lists: how many of the wanted names each list carries is counted once per list.
        var lists = table.LabelLists;
        var carried = new int[lists.Count];
        for (var l = 0; l < lists.Count; l++)
        {
            foreach (var name in wanted)
            {
                if (Array.IndexOf(lists[l], name) >= 0)
                    carried[l]++;
            }
        }
        // The entries whose key is wanted, with whether their labels already count that name.
        var byKey = new Dictionary<int, string>();
        foreach (var name in wanted)
        {
            if (table.IndexOf(name) is >= 0 and var index)
                byKey[index] = name;
        }
        var needed = merge == KeyMerge.Union ? 1 : wanted.Length;
        for (var i = 0; i < table.Count; i++)
        {
            if (kind is { } only && table.KindOf(i) != only)
                continue;
            var labels = table.LabelsOf(i);
            var count = carried[labels];
            if (byKey.Count > 0 && byKey.TryGetValue(i, out var ownKey) && Array.IndexOf(lists[labels], ownKey) < 0)
                count++;
            if (count >= needed)
                result.Add(LocationOf(i));
        }
        return result;
    }

    /// <summary>
    /// The bundles <paramref name="locations"/> need, each hash once, in the order a walk over the
    /// locations' bundle lists meets them; null when a location was not handed out by this catalogue.
    /// Positions stand in for the hash and list look-ups such a walk makes.
    /// </summary>
    public List<BundleRef>? DistinctBundles(IReadOnlyList<ContentLocation> locations)
    {
        for (var i = 0; i < locations.Count; i++)
        {
            if (!ReferenceEquals(locations[i].Table, table))
                return null;
        }
        var first = firstWithHash.Value;
        var walked = new bool[neededByBundle.Length];
        var seen = new bool[neededByBundle.Length];
        var bundles = new List<BundleRef>();
        for (var i = 0; i < locations.Count; i++)
        {
            var own = table.BundleOf(locations[i].Entry);
            if (walked[own])
                continue;
            walked[own] = true;
            var needed = NeededBy(own);
            for (var n = 0; n < needed.Indices.Length; n++)
            {
                var hash = first[needed.Indices[n]];
                if (seen[hash])
                    continue;
                seen[hash] = true;
                bundles.Add(needed.Refs[n]);
            }
        }
        return bundles;
    }

    private ContentLocation LocationOf(int entry)
    {
        if (Volatile.Read(ref locations[entry]) is { } made)
            return made;
        var fresh = new ContentLocation(table, entry, NeededBy(table.BundleOf(entry)).Refs);
        return Interlocked.CompareExchange(ref locations[entry], fresh, null) ?? fresh;
    }

    /// <summary>The bundles an entry of bundle <paramref name="bundle"/> needs; entries of one bundle share the list.</summary>
    private Needed NeededBy(int bundle)
    {
        if (Volatile.Read(ref neededByBundle[bundle]) is { } made)
            return made;
        // Plain loops: this runs once per bundle of a start, before generic code over positions has warmed up.
        var bundles = Catalogue.BundlesNeededBy(bundle);
        var indices = new int[bundles.Count];
        var refsOf = new BundleRef[bundles.Count];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = i == 0 ? bundle : Catalogue.IndexOfBundle(bundles[i].Id);
            refsOf[i] = RefOf(indices[i]);
        }
        var needed = new Needed(indices, Array.AsReadOnly(refsOf));
        return Interlocked.CompareExchange(ref neededByBundle[bundle], needed, null) ?? needed;
    }

    private BundleRef RefOf(int index)
    {
        if (Volatile.Read(ref refs[index]) is { } made)
            return made;
        var fresh = Catalogue.Bundles[index].ToRef();
        return Interlocked.CompareExchange(ref refs[index], fresh, null) ?? fresh;
    }

    /// <summary>For each bundle, the position of the first bundle with the same hash: bundles of one hash are one download.</summary>
    private static int[] FirstWithHash(IReadOnlyList<CatalogueBundle> bundles)
    {
        var first = new int[bundles.Count];
        var byHash = new Dictionary<string, int>(bundles.Count, StringComparer.Ordinal);
        for (var i = 0; i < bundles.Count; i++)
            first[i] = byHash.TryAdd(bundles[i].Sha256, i) ? i : byHash[bundles[i].Sha256];
        return first;
    }

    /// <summary>The positions of the bundles an entry needs, and their references in the same order.</summary>
    private sealed record Needed(int[] Indices, IReadOnlyList<BundleRef> Refs);

    public override string ToString() => $"catalogue v{Catalogue.Version}";
}
