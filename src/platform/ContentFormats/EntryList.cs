using System.Collections;

namespace Ferry.Content;

/// <summary>
/// A catalogue's entries as the public list: each entry is made from its compact record the first
/// time it is asked for, and the same object is handed out after, from any thread.
/// </summary>
internal sealed class EntryList : IReadOnlyList<CatalogueEntry>
{
    private readonly EntryTable table;
    private readonly CatalogueBundle[] bundles;
    private readonly CatalogueEntry?[] made;

    /// <param name="given">The entries the catalogue was made from in memory, or null for entries read from JSON.</param>
    public EntryList(EntryTable table, CatalogueBundle[] bundles, CatalogueEntry[]? given)
    {
        this.table = table;
        this.bundles = bundles;
        made = given ?? new CatalogueEntry?[table.Count];
    }

    public int Count => made.Length;

    public CatalogueEntry this[int index]
    {
        get
        {
            if (made[index] is { } entry)
                return entry;
            var fresh = new CatalogueEntry(table.KeyOf(index), table.KindOf(index), table.LabelLists[table.LabelsOf(index)], bundles[table.BundleOf(index)].Id, table.PathOf(index));
            return Interlocked.CompareExchange(ref made[index], fresh, null) ?? fresh;
        }
    }

    public IEnumerator<CatalogueEntry> GetEnumerator()
    {
        for (var i = 0; i < made.Length; i++)
            yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
