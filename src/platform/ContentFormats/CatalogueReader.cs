using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Ferry.Content;

/// <summary>
/// Reads a catalogue payload in one pass over its UTF-8 bytes, as strictly as the format asks:
/// malformed JSON, nesting deeper than 16, unknown, duplicate and missing properties, values of
/// the wrong type or out of range, too many items and strings that are not valid UTF-8 are all
/// refused with the JSON path of the offending value. Nothing is built for a path or a message
/// until something fails; bundle ids and labels are shared between the entries that repeat them.
/// The rules on the values themselves (names, hashes, URLs, references, cycles) are
/// <see cref="Catalogue"/>'s, checked when the reader hands its records over.
/// </summary>
// A start reads one catalogue, so the code that runs once per bundle or entry never warms up to
// the tiered compiler's optimised code, and the shipped shell's precompiled code cannot inline the
// JSON reader's members: those few small methods are compiled optimised on first use. Everything
// else stays precompiled, as compiling it at start-up costs more than it saves.
internal ref struct CatalogueReader
{
    private const int MaxDepth = 16;
    private const string BadText = "is not valid UTF-8 or escapes half of a surrogate pair";
    private const string Bundles = "$.bundles";
    private const string Entries = "$.entries";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly PropertyNames RootNames = new("format", "appId", "channel", "version", "issued", "expires", "minShellVersion", "keysVersion", "rollout", "bundles", "entries") { Optional = (1u << 7) | (1u << 8) };
    private static readonly PropertyNames BundleNames = new("id", "sha256", "length", "url", "dependencies", "chunksSha256", "chunksLength") { Optional = (1u << 4) | (1u << 5) | (1u << 6) };
    private static readonly PropertyNames EntryNames = new("key", "type", "labels", "bundle", "path") { Optional = 1u << 2 };

    private readonly string sourceName;
    private readonly CatalogueLimits limits;
    private readonly StringPool pool;
    private readonly ReadOnlySpan<byte> input;
    private int[] bundleSlots = [];
    private Utf8JsonReader json;

    private CatalogueReader(ReadOnlySpan<byte> utf8, string sourceName, CatalogueLimits limits)
    {
        input = utf8;
        this.sourceName = sourceName;
        this.limits = limits;
        pool = new StringPool();
        json = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
    }

    /// <summary>The parts of a catalogue as read, before <see cref="Catalogue"/> checks their rules.</summary>
    public readonly record struct Parts(
        string AppId,
        string Channel,
        long Version,
        DateTimeOffset Issued,
        DateTimeOffset Expires,
        Version MinShellVersion,
        CatalogueBundle[] Bundles,
        EntryTable.Builder Entries,
        long KeysVersion,
        double Rollout);

    public static Parts Read(ReadOnlySpan<byte> utf8, string sourceName, CatalogueLimits limits)
    {
        var reader = new CatalogueReader(utf8, sourceName, limits);
        try
        {
            return reader.ReadDocument();
        }
        catch (JsonException e)
        {
            throw reader.Fail(new At("$"), JsonFields.Malformed(e));
        }
    }

    private Parts ReadDocument()
    {
        var root = new At("$");
        Next();
        Expect(JsonTokenType.StartObject, root);

        uint present = 0;
        var ordinal = 0;
        string? appId = null, channel = null, issued = null, expires = null, minShellVersion = null;
        long version = 0, keysVersion = 0;
        double rollout = 1;
        CatalogueBundle[]? bundles = null;
        EntryTable.Builder? entries = null;
        while (Next() != JsonTokenType.EndObject)
        {
            var index = Property(RootNames, ordinal++, root, ref present);
            var at = root.Field(RootNames.Names[index]);
            Next();
            switch (index)
            {
                case 0:
                    var format = Integer(at, long.MinValue, long.MaxValue);
                    if (format != Catalogue.CurrentFormat)
                        throw Fail(at, $"unknown format {format} (this shell reads format {Catalogue.CurrentFormat})");
                    break;
                case 1: appId = Text(at); break;
                case 2: channel = Text(at); break;
                case 3: version = Integer(at, 1, long.MaxValue); break;
                case 4: issued = Text(at); break;
                case 5: expires = Text(at); break;
                case 6: minShellVersion = Text(at); break;
                case 7: keysVersion = Integer(at, 1, long.MaxValue); break;
                case 8: rollout = Fraction(at); break;
                case 9: bundles = ReadBundles(at); break;
                default: entries = ReadEntries(at); break;
            }
        }
        // The reader refuses anything after the root object.
        if (json.Read())
            throw Fail(root, "malformed JSON: more after the root object");
        Require(RootNames, present, root);
        entries!.NameBundles(pool, bundleSlots);

        return new Parts(
            appId!,
            channel!,
            version,
            ParseTime(issued!, root.Field("issued")),
            ParseTime(expires!, root.Field("expires")),
            ParseShellVersion(minShellVersion!, root.Field("minShellVersion")),
            bundles!,
            entries!,
            keysVersion,
            rollout);
    }

    private CatalogueBundle[] ReadBundles(At at)
    {
        Expect(JsonTokenType.StartArray, at);
        var items = new Growing<CatalogueBundle>();
        var slots = new Growing<int>();
        try
        {
            while (Next() != JsonTokenType.EndArray)
            {
                if (items.Count >= limits.MaxBundles)
                    throw TooMany(at, limits.MaxBundles);
                items.Add(ReadBundle(new At(Bundles, items.Count), out var slot));
                slots.Add(slot);
            }
            bundleSlots = slots.ToArray();
            return items.ToArray();
        }
        finally
        {
            items.Return();
            slots.Return();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private CatalogueBundle ReadBundle(At item, out int idSlot)
    {
        idSlot = -1;
        Expect(JsonTokenType.StartObject, item);
        uint present = 0;
        var ordinal = 0;
        string? id = null, sha256 = null, url = null, chunksSha256 = null;
        long length = 0, chunksLength = 0;
        IReadOnlyList<string> dependencies = [];
        while (Next() != JsonTokenType.EndObject)
        {
            var index = Property(BundleNames, ordinal++, item, ref present);
            var at = item.Field(BundleNames.Names[index]);
            Next();
            switch (index)
            {
                case 0: id = Pooled(at, out idSlot); break;
                case 1: sha256 = Text(at); break;
                case 2: length = Integer(at, 0, Catalogue.MaxBundleLength); break;
                case 3: url = Text(at); break;
                case 4: dependencies = Strings(at); break;
                case 5: chunksSha256 = Text(at); break;
                default: chunksLength = Integer(at, 1, ChunkIndex.MaxIndexBytes); break;
            }
        }
        Require(BundleNames, present, item);
        // The index is optional, but half of its reference names nothing.
        if ((chunksSha256 is null) != ((present & (1u << 6)) == 0))
            throw Fail(item.Field(chunksSha256 is null ? "chunksLength" : "chunksSha256"), "chunksSha256 and chunksLength come together or not at all");
        return new CatalogueBundle(id!, sha256!, length, url!, dependencies, chunksSha256 is null ? null : new ChunkIndexRef(chunksSha256, chunksLength));
    }

    private EntryTable.Builder ReadEntries(At at)
    {
        Expect(JsonTokenType.StartArray, at);
        // Keys and paths take a small share of an entry's JSON; sized so that a usual catalogue needs no second buffer.
        var items = new EntryTable.Builder(input.Length / 6, input.Length / 128);
        while (Next() != JsonTokenType.EndArray)
        {
            if (items.Count >= limits.MaxEntries)
                throw TooMany(at, limits.MaxEntries);
            ReadEntry(new At(Entries, items.Count), items);
        }
        return items;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadEntry(At item, EntryTable.Builder items)
    {
        Expect(JsonTokenType.StartObject, item);
        uint present = 0;
        var ordinal = 0;
        int key = 0, keyLength = 0, path = 0, pathLength = 0, labels = 0;
        string? bundle = null;
        var bundleSlot = -1;
        var kind = ContentKind.Text;
        while (Next() != JsonTokenType.EndObject)
        {
            var index = Property(EntryNames, ordinal++, item, ref present);
            var at = item.Field(EntryNames.Names[index]);
            Next();
            switch (index)
            {
                case 0: key = TextInto(items, at, out keyLength); break;
                case 1: kind = Kind(at); break;
                case 2: labels = items.Labels(Strings(at)); break;
                case 3: bundle = Pooled(at, out bundleSlot); break;
                default: path = TextInto(items, at, out pathLength); break;
            }
        }
        Require(EntryNames, present, item);
        items.Add(key, keyLength, path, pathLength, bundle!, bundleSlot, labels, kind);
    }

    /// <summary>Like <see cref="Text"/>, with the text's UTF-8 appended to the entries' text instead of made into a string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int TextInto(EntryTable.Builder items, At at, out int length)
    {
        Expect(JsonTokenType.String, at);
        if (!json.ValueIsEscaped)
        {
            var utf8 = json.ValueSpan;
            if (!Utf8.IsValid(utf8))
                throw Fail(at, "the string " + BadText);
            length = utf8.Length;
            return items.AddText(utf8);
        }
        // Read the ordinary way, which judges the escapes; decoded, the text is valid UTF-16.
        if (!items.TryAddText(Decode(at), out var start, out length))
            throw Fail(at, "the string " + BadText);
        return start;
    }

    private JsonTokenType Next()
    {
        // Read refuses an unfinished document itself; false comes only after the root value.
        if (!json.Read())
            throw Fail(new At("$"), "malformed JSON: the document ends early");
        return json.TokenType;
    }

    private void Expect(JsonTokenType token, At at)
    {
        var found = json.TokenType;
        if (found == token)
            return;
        // A misplaced array or object is read to its end first, so that nesting beyond the depth
        // limit is reported as the malformed JSON it is rather than as a wrong type.
        if (found is JsonTokenType.StartArray or JsonTokenType.StartObject)
            json.Skip();
        throw Fail(at, $"expected {Describe(token)}, found {Describe(found)}");
    }

    /// <summary>The index of the property name under the reader, refusing unknown and repeated names.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Property(PropertyNames names, int likely, At owner, ref uint present)
    {
        var index = json.ValueIsEscaped ? names.IndexOf(DecodeName(owner)) : names.IndexOf(json.ValueSpan, likely);
        if (index < 0)
        {
            var name = DecodeName(owner);
            throw Fail(owner.Field(name), $"unknown property '{name}'");
        }
        var bit = 1u << index;
        if ((present & bit) != 0)
            throw Fail(owner.Field(names.Names[index]), $"duplicate property '{names.Names[index]}'");
        present |= bit;
        return index;
    }

    private string DecodeName(At owner)
    {
        string? name;
        try
        {
            name = json.ValueIsEscaped ? json.GetString() : Strict(json.ValueSpan);
        }
        catch (InvalidOperationException)
        {
            name = null;
        }
        return name ?? throw Fail(owner, "a property name " + BadText);
    }

    private readonly void Require(PropertyNames names, uint present, At owner)
    {
        var missing = ~present & ~names.Optional & ((1u << names.Names.Length) - 1);
        if (missing != 0)
            throw Fail(owner, $"missing property '{names.Names[System.Numerics.BitOperations.TrailingZeroCount(missing)]}'");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private string Text(At at)
    {
        Expect(JsonTokenType.String, at);
        return Decode(at);
    }

    private string Decode(At at)
    {
        if (!json.ValueIsEscaped)
            return Strict(json.ValueSpan) ?? throw Fail(at, "the string " + BadText);
        try
        {
            return json.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Fail(at, "the string " + BadText);
        }
    }

    /// <summary>Like <see cref="Text"/>, with text that recurs handed out as one shared string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private string Pooled(At at) => Pooled(at, out _);

    /// <summary>Like <see cref="Pooled(At)"/>, with the string's slot in the pool, or -1 for text that was not pooled.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private string Pooled(At at, out int slot)
    {
        Expect(JsonTokenType.String, at);
        if (!json.ValueIsEscaped && pool.Get(json.ValueSpan) is { } pooled)
        {
            slot = pool.LastSlot;
            return pooled;
        }
        slot = -1;
        return Decode(at);
    }

    /// <summary>An array of strings, each at "name[i]"; each is pooled, and a list of one string is shared.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private IReadOnlyList<string> Strings(At at)
    {
        Expect(JsonTokenType.StartArray, at);
        if (Next() == JsonTokenType.EndArray)
            return [];
        var max = limits.MaxListItems;
        if (max < 1)
            throw TooMany(at, max);
        var first = Pooled(at.ListItem(0));
        if (Next() == JsonTokenType.EndArray)
            return pool.ListOf(first);
        var items = new List<string>(4) { first };
        do
        {
            if (items.Count >= max)
                throw TooMany(at, max);
            items.Add(Pooled(at.ListItem(items.Count)));
        }
        while (Next() != JsonTokenType.EndArray);
        return items.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ContentKind Kind(At at)
    {
        Expect(JsonTokenType.String, at);
        // Compared as bytes when plain; an escaped spelling is unescaped by the reader's own comparison.
        var escaped = json.ValueIsEscaped;
        if (escaped ? json.ValueTextEquals("text"u8) : json.ValueSpan.SequenceEqual("text"u8))
            return ContentKind.Text;
        if (escaped ? json.ValueTextEquals("scene"u8) : json.ValueSpan.SequenceEqual("scene"u8))
            return ContentKind.Scene;
        var name = Decode(at);
        if (ContentKinds.TryParse(name, out var asset))
            return asset;
        throw Fail(at, $"unknown entry type '{Catalogue.Shorten(name)}' (expected one of {ContentKinds.List})");
    }

    /// <summary>A number above 0 and at most 1.</summary>
    private double Fraction(At at)
    {
        if (json.TokenType != JsonTokenType.Number || !json.TryGetDouble(out var number) || !(number > 0 && number <= 1))
            throw Fail(at, "expected a number above 0 and at most 1");
        return number;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private long Integer(At at, long min, long max)
    {
        Expect(JsonTokenType.Number, at);
        if (!json.TryGetInt64(out var number))
            throw Fail(at, $"expected a whole number from {min} to {max}, found {Encoding.UTF8.GetString(json.ValueSpan)}");
        if (number < min || number > max)
            throw Fail(at, $"{number} is out of range (from {min} to {max})");
        return number;
    }

    private DateTimeOffset ParseTime(string text, At at) =>
        Catalogue.TryParseTime(text, out var time) ? time : throw Fail(at, $"'{Catalogue.Shorten(text)}' is not a UTC time like 2026-12-23T00:00:00Z");

    private Version ParseShellVersion(string text, At at) =>
        Catalogue.TryParseShellVersion(text, out var version) ? version : throw Fail(at, $"'{Catalogue.Shorten(text)}' is not a version like 1.0.0");

    /// <summary>The text of UTF-8 bytes, or null when they are not valid UTF-8.</summary>
    private static string? Strict(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private readonly CatalogueException TooMany(At at, int max) => Fail(at, $"has more items than the limit of {max}");

    private readonly CatalogueException Fail(At at, string problem) => new(sourceName, at.Path, problem);

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Where a value is, kept as its parts: the path text is made only for a message. A field of
    /// the root ("$.name"), an item of the bundle or entry array ("$.bundles[3]"), a field of such
    /// an item ("$.bundles[3].url"), or an item of a field's list ("$.entries[5].labels[0]").
    /// </summary>
    internal readonly record struct At(string Owner, int Index = -1, string? Name = null, int Item = -1)
    {
        public At Field(string name) => this with { Name = name };

        public At ListItem(int item) => this with { Item = item };

        public string Path
        {
            get
            {
                var path = Index < 0 ? Owner : string.Create(CultureInfo.InvariantCulture, $"{Owner}[{Index}]");
                if (Name is not null)
                    path += "." + Name;
                return Item < 0 ? path : string.Create(CultureInfo.InvariantCulture, $"{path}[{Item}]");
            }
        }
    }

    /// <summary>The property names one kind of object may have, as UTF-8 to compare without decoding.</summary>
    private sealed class PropertyNames
    {
        private readonly byte[][] utf8;

        public PropertyNames(params string[] names)
        {
            Names = names;
            utf8 = names.Select(Encoding.UTF8.GetBytes).ToArray();
        }

        public string[] Names { get; }

        /// <summary><paramref name="likely"/> is tried first: writers put properties in the documented order.</summary>
        public int IndexOf(ReadOnlySpan<byte> name, int likely)
        {
            if ((uint)likely < (uint)utf8.Length && name.SequenceEqual(utf8[likely]))
                return likely;
            for (var i = 0; i < utf8.Length; i++)
            {
                if (name.SequenceEqual(utf8[i]))
                    return i;
            }
            return -1;
        }

        public int IndexOf(string name) => System.Array.IndexOf(Names, name);

        /// <summary>Bits of the properties that may be left out.</summary>
        public uint Optional { get; init; }
    }

    /// <summary>An array that grows in rented buffers while items are read, and is made once at its final length.</summary>
    private struct Growing<T>
    {
        private T[] buffer;

        public Growing() => buffer = ArrayPool<T>.Shared.Rent(16);

        public int Count { get; private set; }

        public void Add(T item)
        {
            if (Count == buffer.Length)
            {
                var larger = ArrayPool<T>.Shared.Rent(buffer.Length * 2);
                buffer.AsSpan(0, Count).CopyTo(larger);
                ArrayPool<T>.Shared.Return(buffer, clearArray: true);
                buffer = larger;
            }
            buffer[Count++] = item;
        }

        public readonly T[] ToArray() => buffer.AsSpan(0, Count).ToArray();

        public void Return() => ArrayPool<T>.Shared.Return(buffer, clearArray: true);
    }
}
