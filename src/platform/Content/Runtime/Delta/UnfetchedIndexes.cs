using System.Text;

namespace Ferry.Content;

/// <summary>
/// The chunk indexes a download did not fetch because the cache held nothing their chunks could
/// come from, kept in the cache root as unfetched-indexes.txt: for each bundle, its id, the index
/// the signed catalogue named for it and where that index lies. When a later version of the same
/// bundle is wanted, the earlier version's index is fetched then, and its chunks reused. A line
/// only says where to look: an index fetched by it must match the hash it gives, and every chunk is
/// still checked before it is reused. A note lost or spoilt costs no more than a whole download.
/// </summary>
internal sealed class UnfetchedIndexes(ContentCache cache)
{
    /// <summary>One bundle whose index was not fetched.</summary>
    public sealed record Entry(string BundleSha256, string Id, ChunkIndexRef Index, string IndexUrl);

    private readonly object gate = new();
    private Dictionary<string, Entry>? entries;

    /// <summary>The same entries by bundle id: a download of many bundles looks up each one's earlier versions.</summary>
    private readonly Dictionary<string, List<Entry>> byId = new(StringComparer.Ordinal);
    private bool dirty;

    public string NotesPath => Path.Combine(cache.Root, "unfetched-indexes.txt");

    /// <summary>Notes the bundle's index as not fetched; written by <see cref="Flush"/>.</summary>
    public void Note(BundleRef bundle)
    {
        if (bundle.Chunks is not { } reference)
            return;
        lock (gate)
        {
            var known = Load();
            if (known.ContainsKey(bundle.Sha256))
                return;
            Add(new Entry(bundle.Sha256, bundle.Id, reference, ChunkIndex.UrlBeside(bundle.RelativeUrl, reference.Sha256)));
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the notes when <see cref="Note"/> added any, without those whose bundle has left the
    /// cache or whose index is there now (except <paramref name="coming"/>, the bundles about to be fetched).
    /// </summary>
    public void Flush(IReadOnlyCollection<string>? coming = null)
    {
        lock (gate)
        {
            if (!dirty)
                return;
            dirty = false;
            var text = new StringBuilder();
            foreach (var entry in Load().Values.ToArray())
            {
                var present = File.Exists(cache.ObjectPath(entry.BundleSha256));
                if ((!present && coming?.Contains(entry.BundleSha256) != true) || File.Exists(CachedChunks.IndexPath(cache, entry.BundleSha256)))
                {
                    entries!.Remove(entry.BundleSha256);
                    byId[entry.Id].Remove(entry);
                    continue;
                }
                text.Append(entry.BundleSha256).Append('\t').Append(entry.Index.Sha256).Append('\t').Append(entry.Index.Length)
                    .Append('\t').Append(entry.Id).Append('\t').Append(entry.IndexUrl).Append('\n');
            }
            try
            {
                ContentCache.WriteAtomically(NotesPath, Encoding.UTF8.GetBytes(text.ToString()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without the note the next version of these bundles comes whole.
            }
        }
    }

    /// <summary>Earlier versions of <paramref name="bundle"/> (the same id, another hash) that the cache holds without their index.</summary>
    public IReadOnlyList<Entry> EarlierOf(BundleRef bundle)
    {
        lock (gate)
        {
            _ = Load();
            if (!byId.TryGetValue(bundle.Id, out var versions))
                return [];
            return versions
                .Where(e => e.BundleSha256 != bundle.Sha256
                    && File.Exists(cache.ObjectPath(e.BundleSha256)) && !File.Exists(CachedChunks.IndexPath(cache, e.BundleSha256)))
                .ToArray();
        }
    }

    private Dictionary<string, Entry> Load()
    {
        if (entries is not null)
            return entries;
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            lines = File.Exists(NotesPath) ? File.ReadAllLines(NotesPath) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return entries;
        }
        foreach (var line in lines)
        {
            // A line that does not read as one of ours is passed over: it only means a whole download later.
            var fields = line.Split('\t');
            if (fields.Length == 5 && Catalogue.IsSha256Hex(fields[0]) && Catalogue.IsSha256Hex(fields[1])
                && long.TryParse(fields[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var length)
                && length is > 0 and <= ChunkIndex.MaxIndexBytes && fields[3].Length > 0 && fields[4].Length > 0)
                Add(new Entry(fields[0], fields[3], new ChunkIndexRef(fields[1], length), fields[4]));
        }
        return entries;
    }

    private void Add(Entry entry)
    {
        if (entries!.TryGetValue(entry.BundleSha256, out var before))
            byId[before.Id].Remove(before);
        entries[entry.BundleSha256] = entry;
        if (!byId.TryGetValue(entry.Id, out var versions))
            byId[entry.Id] = versions = [];
        versions.Add(entry);
    }
}
