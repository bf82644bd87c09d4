using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Ferry.Content;

/// <summary>
/// The entries of one catalogue as records that hold no references: keys and inner paths are
/// ranges of one UTF-8 text, bundles and label lists are indices. A catalogue of many entries is
/// then a few arrays for the collector to keep, not several objects per entry; strings are made
/// only for the entries someone asks about. Keys are found through a hash table over their bytes.
/// Immutable once built, and so safe to read from any thread.
/// </summary>
internal sealed class EntryTable
{
    private readonly byte[] text;
    private readonly Entry[] entries;
    private readonly string[][] labelLists;
    private readonly int[] keySlots;

    private EntryTable(byte[] text, Entry[] entries, string[][] labelLists, int[] keySlots)
    {
        this.text = text;
        this.entries = entries;
        this.labelLists = labelLists;
        this.keySlots = keySlots;
    }

    /// <summary>One entry: where its key and path are in the text, its bundle's position in the catalogue, its label list.</summary>
    internal struct Entry
    {
        public int Key;
        public int KeyLength;
        public int Path;
        public int PathLength;
        public int Bundle;
        public int Labels;
        public ContentKind Kind;
    }

    public int Count => entries.Length;

    /// <summary>The distinct label lists; each entry names one by <see cref="LabelsOf"/>.</summary>
    public IReadOnlyList<string[]> LabelLists => labelLists;

    public int LabelsOf(int entry) => entries[entry].Labels;

    public int BundleOf(int entry) => entries[entry].Bundle;

    public ContentKind KindOf(int entry) => entries[entry].Kind;

    public string KeyOf(int entry) => Encoding.UTF8.GetString(KeyBytes(entry));

    public string PathOf(int entry)
    {
        ref readonly var e = ref entries[entry];
        return Encoding.UTF8.GetString(text, e.Path, e.PathLength);
    }

    /// <summary>The position of the entry with <paramref name="key"/>, or -1.</summary>
    public int IndexOf(string key)
    {
        // A key longer than this fails its name check, so no entry has it.
        if (key.Length > ContentPaths.MaxNameLength)
            return -1;
        Span<byte> utf8 = stackalloc byte[ContentPaths.MaxNameLength * 3];
        // Text with half of a surrogate pair has no UTF-8 form, and so is no key of an entry either.
        if (Utf8.FromUtf16(key, utf8, out _, out var written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
            return -1;
        return Find(utf8[..written]);
    }

    internal ReadOnlySpan<byte> KeyBytes(int entry)
    {
        ref readonly var e = ref entries[entry];
        return text.AsSpan(e.Key, e.KeyLength);
    }

    internal ReadOnlySpan<byte> PathBytes(int entry)
    {
        ref readonly var e = ref entries[entry];
        return text.AsSpan(e.Path, e.PathLength);
    }

    private int Find(ReadOnlySpan<byte> key)
    {
        var mask = keySlots.Length - 1;
        for (var slot = (int)Hash(key) & mask; ; slot = (slot + 1) & mask)
        {
            var entry = keySlots[slot] - 1;
            if (entry < 0)
                return -1;
            if (KeyBytes(entry).SequenceEqual(key))
                return entry;
        }
    }

    private static uint Hash(ReadOnlySpan<byte> key) => (uint)XxHash3.HashToUInt64(key);

    /// <summary>
    /// Entries as they are read, before the catalogue's rules are checked on them: text, records
    /// and each entry's bundle id, which only names a bundle once the bundles are known.
    /// </summary>
    internal sealed class Builder
    {
        private byte[] text;
        private int textLength;
        private Entry[] entries;
        // Per entry, its bundle id's slot in the pool of the document, or the complement of its place in namedBundles.
        private int[] bundles;
        private readonly List<string> namedBundles = [];
        private StringPool? pool;
        private int[] bundleOfSlot = [];
        private readonly List<string[]> labelLists = [[]];
        private readonly Dictionary<string, int> singleLabels = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string[], int> manyLabels = new(ListByReference.Instance);
        private string? lastSingle;
        private int lastSingleList;

        public Builder(int textCapacity, int entryCapacity)
        {
            text = GC.AllocateUninitializedArray<byte>(Math.Max(textCapacity, 64));
            entries = new Entry[Math.Max(entryCapacity, 4)];
            bundles = new int[entries.Length];
        }

        /// <summary>
        /// Entries whose keys and paths are ranges of <paramref name="sharedText"/>, valid UTF-8
        /// where they lie, which the table keeps as its text instead of a copy. Nobody may change
        /// the array after.
        /// </summary>
        public Builder(byte[] sharedText, int entryCapacity)
        {
            text = sharedText;
            textLength = sharedText.Length;
            entries = new Entry[Math.Max(entryCapacity, 4)];
            bundles = new int[entries.Length];
        }

        public int Count { get; private set; }

        /// <summary>Appends text known to be valid UTF-8; returns where it starts.</summary>
        public int AddText(ReadOnlySpan<byte> utf8)
        {
            if (textLength + utf8.Length > text.Length)
                System.Array.Resize(ref text, Math.Max(text.Length * 2, textLength + utf8.Length));
            utf8.CopyTo(text.AsSpan(textLength));
            textLength += utf8.Length;
            return textLength - utf8.Length;
        }

        /// <summary>Appends text, or returns false when it has no UTF-8 form (it holds half of a surrogate pair).</summary>
        public bool TryAddText(string value, out int start, out int length)
        {
            length = 0;
            start = textLength;
            var most = Encoding.UTF8.GetMaxByteCount(value.Length);
            if (textLength + most > text.Length)
                System.Array.Resize(ref text, Math.Max(text.Length * 2, textLength + most));
            if (Utf8.FromUtf16(value, text.AsSpan(textLength), out _, out length, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
                return false;
            textLength += length;
            return true;
        }

        /// <summary>The index of a label list; lists of the same shared strings get the same index.</summary>
        public int Labels(IReadOnlyList<string> labels)
        {
            switch (labels.Count)
            {
                case 0:
                    return 0;
                case 1:
                    // Most entries carry the one label the entry before them carried.
                    if (ReferenceEquals(labels[0], lastSingle))
                        return lastSingleList;
                    if (!singleLabels.TryGetValue(labels[0], out var single))
                    {
                        single = labelLists.Count;
                        labelLists.Add(labels as string[] ?? [labels[0]]);
                        singleLabels.Add(labels[0], single);
                    }
                    (lastSingle, lastSingleList) = (labels[0], single);
                    return single;
                default:
                    var list = labels as string[] ?? labels.ToArray();
                    if (!manyLabels.TryGetValue(list, out var many))
                    {
                        many = labelLists.Count;
                        labelLists.Add(list);
                        manyLabels.Add(list, many);
                    }
                    return many;
            }
        }

        /// <param name="bundleSlot">The bundle id's slot in the pool given to <see cref="NameBundles"/>, or -1.</param>
        public void Add(int key, int keyLength, int path, int pathLength, string bundle, int bundleSlot, int labels, ContentKind kind)
        {
            if (Count == entries.Length)
            {
                System.Array.Resize(ref entries, entries.Length * 2);
                System.Array.Resize(ref bundles, entries.Length);
            }
            entries[Count] = new Entry { Key = key, KeyLength = keyLength, Path = path, PathLength = pathLength, Labels = labels, Kind = kind };
            if (bundleSlot < 0)
            {
                bundleSlot = ~namedBundles.Count;
                namedBundles.Add(bundle);
            }
            bundles[Count++] = bundleSlot;
        }

        /// <summary>
        /// The pool the entries' bundle ids came from, and the slot of each bundle's id in it (-1
        /// when it was not pooled), so that an entry's bundle is found by its slot.
        /// </summary>
        public void NameBundles(StringPool strings, int[] slotOfBundle)
        {
            pool = strings;
            bundleOfSlot = new int[strings.Count];
            System.Array.Fill(bundleOfSlot, -1);
            for (var i = 0; i < slotOfBundle.Length; i++)
            {
                if (slotOfBundle[i] >= 0 && bundleOfSlot[slotOfBundle[i]] < 0)
                    bundleOfSlot[slotOfBundle[i]] = i;
            }
        }

        /// <summary>Entries whose bundle slot, given to <see cref="Add"/>, is the bundle's position among the catalogue's <paramref name="bundleCount"/> bundles.</summary>
        public void NameBundlesByPosition(int bundleCount)
        {
            bundleOfSlot = new int[bundleCount];
            for (var i = 0; i < bundleCount; i++)
                bundleOfSlot[i] = i;
        }

        /// <summary>The builder of entries made in memory; a string without a UTF-8 form is refused at its path.</summary>
        public static Builder From(CatalogueEntry[] entries, Func<string, string, Exception> fail)
        {
            var builder = new Builder(entries.Length * 16, entries.Length);
            for (var i = 0; i < entries.Length; i++)
            {
                var entry = entries[i];
                if (!builder.TryAddText(entry.Key, out var key, out var keyLength))
                    throw fail($"$.entries[{i}].key", "the key holds half of a surrogate pair");
                if (!builder.TryAddText(entry.Path, out var path, out var pathLength))
                    throw fail($"$.entries[{i}].path", "the path holds half of a surrogate pair");
                builder.Add(key, keyLength, path, pathLength, entry.Bundle, -1, builder.Labels(entry.Labels), entry.Kind);
            }
            return builder;
        }

        /// <summary>
        /// Checks every entry against the catalogue's rules, in entry order and, within an entry, in
        /// the order of its fields, and makes the table. <paramref name="bundleIndex"/> gives the
        /// position of a bundle id, or -1.
        /// </summary>
        public EntryTable Build(Func<string, int> bundleIndex, Func<string, string, Exception> fail)
        {
            var lists = labelLists.ToArray();
            var badLabel = LabelFaults(lists);
            var slots = new int[Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, Count) * 2))];
            var hashes = new uint[Count];
            Span<char> chars = stackalloc char[ContentPaths.MaxInnerPathLength];
            // Each entry's own rules first, in entry order; the keys' table after, where a duplicate
            // key before the first entry that broke a rule is the fault reported, as it comes first.
            var checkedCount = Count;
            Exception? fault = null;
            for (var i = 0; i < Count && fault is null; i++)
            {
                fault = CheckEntry(i, bundleIndex, fail, badLabel, chars);
                if (fault is null)
                    hashes[i] = Hash(text.AsSpan(entries[i].Key, entries[i].KeyLength));
                else
                    checkedCount = i;
            }
            if (FillKeySlots(slots, hashes, checkedCount) is >= 0 and var duplicate)
            {
                var key = Encoding.UTF8.GetString(text, entries[duplicate].Key, entries[duplicate].KeyLength);
                throw fail($"$.entries[{duplicate}].key", $"duplicate entry key '{key}'");
            }
            if (fault is not null)
                throw fault;
            // The text is kept at its length: the builder's slack would outlive the read.
            var kept = textLength == text.Length ? text : text.AsSpan(0, textLength).ToArray();
            return new EntryTable(kept, Count == entries.Length ? entries : entries.AsSpan(0, Count).ToArray(), lists, slots);
        }

        /// <summary>The fault of entry <paramref name="i"/> by the rules on its own fields, in their order, or null; sets its bundle's position.</summary>
        private Exception? CheckEntry(int i, Func<string, int> bundleIndex, Func<string, string, Exception> fail, (int At, string? Problem)[] badLabel, Span<char> chars)
        {
            ref var entry = ref entries[i];
            var key = text.AsSpan(entry.Key, entry.KeyLength);
            if (CheckName(key, chars) is { } keyProblem)
                return fail($"$.entries[{i}].key", keyProblem);
            var (label, labelProblem) = badLabel[entry.Labels];
            if (labelProblem is not null)
                return fail($"$.entries[{i}].labels[{label}]", labelProblem);
            // The two kinds a reader makes pass without the general look-up, whose code a start meets cold.
            if (entry.Kind is not (ContentKind.Text or ContentKind.Scene) && !Enum.IsDefined(entry.Kind))
                return fail($"$.entries[{i}].type", $"unknown kind {entry.Kind}");
            var bundle = bundles[i];
            var index = bundle >= 0 && bundleOfSlot[bundle] >= 0 ? bundleOfSlot[bundle] : bundleIndex(BundleName(bundle));
            if (index < 0)
                return fail($"$.entries[{i}].bundle", $"entry '{Encoding.UTF8.GetString(key)}' names bundle '{BundleName(bundle)}', which the catalogue does not list");
            entry.Bundle = index;
            if (CheckInnerPath(text.AsSpan(entry.Path, entry.PathLength), chars) is { } pathProblem)
                return fail($"$.entries[{i}].path", pathProblem);
            return null;
        }

        /// <summary>
        /// Puts the first <paramref name="count"/> entries into the keys' table and returns the first
        /// entry, in entry order, whose key an earlier entry has; -1 when the keys are distinct. The
        /// entries go in grouped by the part of the table their key starts from, so that the writes
        /// move through the table rather than jump about it; a probe compares keys only where the
        /// hashes are equal.
        /// </summary>
        private int FillKeySlots(int[] slots, uint[] hashes, int count)
        {
            var mask = slots.Length - 1;
            // About a thousand slots a group: a group's writes stay within a few pages.
            var shift = Math.Max(0, System.Numerics.BitOperations.Log2((uint)slots.Length) - 10);
            var starts = new int[(slots.Length >> shift) + 1];
            for (var i = 0; i < count; i++)
                starts[((int)hashes[i] & mask) >> shift]++;
            for (int g = 0, sum = 0; g < starts.Length; g++)
                (starts[g], sum) = (sum, sum + starts[g]);
            var order = new int[count];
            for (var i = 0; i < count; i++)
                order[starts[((int)hashes[i] & mask) >> shift]++] = i;

            var duplicate = int.MaxValue;
            foreach (var i in order)
            {
                var hash = hashes[i];
                var key = text.AsSpan(entries[i].Key, entries[i].KeyLength);
                for (var slot = (int)hash & mask; ; slot = (slot + 1) & mask)
                {
                    var other = slots[slot] - 1;
                    if (other < 0)
                    {
                        slots[slot] = i + 1;
                        break;
                    }
                    ref var seen = ref entries[other];
                    if (hashes[other] == hash && text.AsSpan(seen.Key, seen.KeyLength).SequenceEqual(key))
                    {
                        // Entries of one key meet in entry order, so the later one is this one.
                        duplicate = Math.Min(duplicate, i);
                        break;
                    }
                }
            }
            return duplicate == int.MaxValue ? -1 : duplicate;
        }

        private string BundleName(int bundle) => bundle >= 0 ? pool!.TextOf(bundle) : namedBundles[~bundle];

        /// <summary>For each label list, the first of its labels that fails its name check and why, or (0, null).</summary>
        private static (int At, string? Problem)[] LabelFaults(string[][] lists)
        {
            var faults = new (int, string?)[lists.Length];
            for (var l = 0; l < lists.Length; l++)
            {
                var labels = lists[l];
                for (var i = 0; i < labels.Length; i++)
                {
                    if (ContentPaths.CheckName(labels[i], "label") is { } problem)
                    {
                        faults[l] = (i, problem);
                        break;
                    }
                }
            }
            return faults;
        }

        /// <summary>
        /// True for text that passes the name check for certain: printable ASCII of an allowed
        /// length. Anything else is decoded and judged by the check itself, which also says why.
        /// </summary>
        private static bool IsPlainName(ReadOnlySpan<byte> utf8)
        {
            if (utf8.Length is 0 or > ContentPaths.MaxNameLength)
                return false;
            foreach (var b in utf8)
            {
                if (b is < 0x20 or >= 0x7F)
                    return false;
            }
            return true;
        }

        /// <summary>
        /// True for a path that passes the inner path check for certain: printable ASCII of an
        /// allowed length, no backslash or colon, not starting with '/', and no empty, '.' or '..'
        /// segment. Anything else is decoded and judged by the check itself.
        /// </summary>
        private static bool IsPlainInnerPath(ReadOnlySpan<byte> utf8)
        {
            if (utf8.Length is 0 or > ContentPaths.MaxInnerPathLength || utf8[0] == '/')
                return false;
            var segment = 0;
            var dots = 0;
            foreach (var b in utf8)
            {
                if (b == '/')
                {
                    if (segment == 0 || segment == dots && dots <= 2)
                        return false;
                    segment = dots = 0;
                    continue;
                }
                if (b is < 0x20 or >= 0x7F or (byte)'\\' or (byte)':')
                    return false;
                segment++;
                if (b == '.')
                    dots++;
            }
            return segment > 0 && !(segment == dots && dots <= 2);
        }

        private static string? CheckName(ReadOnlySpan<byte> utf8, Span<char> buffer)
        {
            if (IsPlainName(utf8))
                return null;
            // Text too long for the buffer is decoded the ordinary way: it fails on its length.
            if (utf8.Length <= buffer.Length)
                return ContentPaths.CheckName(buffer[..Encoding.UTF8.GetChars(utf8, buffer)], "key");
            return ContentPaths.CheckName(Encoding.UTF8.GetString(utf8), "key");
        }

        private static string? CheckInnerPath(ReadOnlySpan<byte> utf8, Span<char> buffer)
        {
            if (IsPlainInnerPath(utf8))
                return null;
            var path = utf8.Length <= buffer.Length ? buffer[..Encoding.UTF8.GetChars(utf8, buffer)] : Encoding.UTF8.GetString(utf8).AsSpan();
            return ContentPaths.CheckInnerPath(path) is { } problem ? $"{problem} ('{Catalogue.Shorten(path.ToString())}')" : null;
        }
    }

    /// <summary>Lists equal when they hold the same string objects in the same order: labels are shared strings.</summary>
    private sealed class ListByReference : IEqualityComparer<string[]>
    {
        public static ListByReference Instance { get; } = new();

        public bool Equals(string[]? x, string[]? y)
        {
            if (x is null || y is null || x.Length != y.Length)
                return ReferenceEquals(x, y);
            for (var i = 0; i < x.Length; i++)
            {
                if (!ReferenceEquals(x[i], y[i]))
                    return false;
            }
            return true;
        }

        public int GetHashCode(string[] list)
        {
            var hash = new HashCode();
            foreach (var item in list)
                hash.Add(RuntimeHelpers.GetHashCode(item));
            return hash.ToHashCode();
        }
    }
}
