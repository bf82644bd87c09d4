using System.Globalization;
using System.Text.Json;

namespace Ferry.Content;

/// <summary>A bundle as the catalogue lists it.</summary>
/// <param name="Id">Unique within the catalogue.</param>
/// <param name="Sha256">64 lower-case hex characters: the SHA-256 of the bundle's bytes.</param>
/// <param name="Length">Length of the bundle in bytes.</param>
/// <param name="Url">Relative to the content base address.</param>
/// <param name="Dependencies">Ids of the bundles this one needs, in catalogue order.</param>
/// <param name="Chunks">The bundle's chunk index, when it was built with one: lets a client reuse what it holds.</param>
internal sealed record CatalogueBundle(string Id, string Sha256, long Length, string Url, IReadOnlyList<string> Dependencies, ChunkIndexRef? Chunks = null)
{
    public BundleRef ToRef() => new(Id, Sha256, Length, Url, Chunks);
}

/// <summary>An entry as the catalogue lists it.</summary>
/// <param name="Key">Unique within the catalogue.</param>
/// <param name="Path">Path of the entry inside its bundle's zip archive.</param>
internal sealed record CatalogueEntry(string Key, ContentKind Kind, IReadOnlyList<string> Labels, string Bundle, string Path);

/// <summary>Bounds on what a catalogue may hold, checked while parsing.</summary>
internal sealed record CatalogueLimits
{
    public static CatalogueLimits Default { get; } = new();

    /// <summary>The largest JSON payload: 16 MiB.</summary>
    public long MaxBytes { get; init; } = 16L * 1024 * 1024;

    /// <summary>The largest binary payload: 128 MiB, two million entries with keys and paths of about thirty bytes each.</summary>
    public long MaxBinaryBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>Room for a game of a million entries in a hundred thousand bundles to grow to twice that.</summary>
    public int MaxBundles { get; init; } = 200_000;

    public int MaxEntries { get; init; } = 2_000_000;

    public int MaxListItems { get; init; } = 10_000;
}

/// <summary>
/// The catalogue payload: which bundles exist and which entries they hold. An instance is always
/// valid — the constructor and <see cref="Parse"/> check every rule (names, hashes, lengths,
/// relative URLs, inner paths, references, dependency cycles) and throw
/// <see cref="CatalogueException"/> naming the JSON path of the first fault.
/// </summary>
internal sealed class Catalogue
{
    public const int CurrentFormat = 1;

    /// <summary>The largest bundle length accepted: 2^40 bytes.</summary>
    public const long MaxBundleLength = 1L << 40;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'";

    private readonly Dictionary<string, int> bundleIndexById;
    private readonly EntryTable entries;

    public Catalogue(
        string appId,
        string channel,
        long version,
        DateTimeOffset issued,
        DateTimeOffset expires,
        System.Version minShellVersion,
        IEnumerable<CatalogueBundle> bundles,
        IEnumerable<CatalogueEntry> entries,
        long keysVersion = 0,
        double rollout = 1)
        : this("(in memory)", appId, channel, version, issued, expires, minShellVersion, bundles.ToArray(), entries.ToArray(), keysVersion, rollout)
    {
    }

    private Catalogue(
        string sourceName,
        string appId,
        string channel,
        long version,
        DateTimeOffset issued,
        DateTimeOffset expires,
        System.Version minShellVersion,
        CatalogueBundle[] bundles,
        CatalogueEntry[] entries,
        long keysVersion,
        double rollout)
        : this(sourceName, appId, channel, version, issued, expires, minShellVersion, bundles,
            EntryTable.Builder.From(entries, (path, problem) => new CatalogueException(sourceName, path, problem)), keysVersion, rollout)
    {
        // The entries handed in are the ones handed out.
        Entries = new EntryList(this.entries, bundles, entries);
    }

    private Catalogue(
        string sourceName,
        string appId,
        string channel,
        long version,
        DateTimeOffset issued,
        DateTimeOffset expires,
        System.Version minShellVersion,
        CatalogueBundle[] bundles,
        EntryTable.Builder entries,
        long keysVersion,
        double rollout)
    {
        Exception Fail(string path, string problem) => new CatalogueException(sourceName, path, problem);

        if (ContentPaths.CheckName(appId, "app id") is { } appProblem)
            throw Fail("$.appId", appProblem);
        if (ContentPaths.CheckName(channel, "channel") is { } channelProblem)
            throw Fail("$.channel", channelProblem);
        if (version <= 0)
            throw Fail("$.version", $"{version} is out of range (from 1 to {long.MaxValue})");
        if (keysVersion < 0)
            throw Fail("$.keysVersion", $"{keysVersion} is out of range (from 0 to {long.MaxValue})");
        if (!(rollout > 0 && rollout <= 1))
            throw Fail("$.rollout", $"{rollout.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range (above 0, at most 1)");
        if (expires <= issued)
            throw Fail("$.expires", $"expiry {FormatTime(expires)} is not after issue time {FormatTime(issued)}");

        bundleIndexById = new Dictionary<string, int>(bundles.Length, StringComparer.Ordinal);
        for (var i = 0; i < bundles.Length; i++)
        {
            var bundle = bundles[i];
            string At(string field) => $"$.bundles[{i}].{field}";
            if (ContentPaths.CheckName(bundle.Id, "bundle id") is { } idProblem)
                throw Fail(At("id"), idProblem);
            if (!IsSha256Hex(bundle.Sha256))
                throw Fail(At("sha256"), $"'{Shorten(bundle.Sha256)}' is not 64 lower-case hex characters");
            if (bundle.Length < 0 || bundle.Length > MaxBundleLength)
                throw Fail(At("length"), $"{bundle.Length} is out of range (from 0 to {MaxBundleLength})");
            if (ContentPaths.CheckRelativeUrl(bundle.Url) is { } urlProblem)
                throw Fail(At("url"), $"{urlProblem} ('{Shorten(bundle.Url)}')");
            if (bundle.Chunks is { } chunks && !IsSha256Hex(chunks.Sha256))
                throw Fail(At("chunksSha256"), $"'{Shorten(chunks.Sha256)}' is not 64 lower-case hex characters");
            if (bundle.Chunks is { } index && (index.Length < 1 || index.Length > ChunkIndex.MaxIndexBytes))
                throw Fail(At("chunksLength"), $"{index.Length} is out of range (from 1 to {ChunkIndex.MaxIndexBytes})");
            if (!bundleIndexById.TryAdd(bundle.Id, i))
                throw Fail(At("id"), $"duplicate bundle id '{bundle.Id}'");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < bundles.Length; i++)
        {
            var dependencies = bundles[i].Dependencies;
            seen.Clear();
            for (var d = 0; d < dependencies.Count; d++)
            {
                var dependency = dependencies[d];
                if (!bundleIndexById.ContainsKey(dependency))
                    throw Fail($"$.bundles[{i}].dependencies[{d}]", $"dependency '{dependency}' names no bundle of the catalogue");
                if (dependencies.Count > 1 && !seen.Add(dependency))
                    throw Fail($"$.bundles[{i}].dependencies[{d}]", $"dependency '{dependency}' is listed twice");
            }
        }
        CheckNoCycles(bundles, bundleIndexById, Fail);

        this.entries = entries.Build(id => bundleIndexById.TryGetValue(id, out var index) ? index : -1, Fail);

        AppId = appId;
        Channel = channel;
        Version = version;
        Issued = issued.ToUniversalTime();
        Expires = expires.ToUniversalTime();
        MinShellVersion = minShellVersion;
        KeysVersion = keysVersion;
        Rollout = rollout;
        Bundles = bundles;
        Entries = new EntryList(this.entries, bundles, null);
    }

    public int Format => CurrentFormat;

    public string AppId { get; }

    public string Channel { get; }

    /// <summary>Strictly increasing from one published catalogue to the next; at least 1.</summary>
    public long Version { get; }

    public DateTimeOffset Issued { get; }

    /// <summary>Always after <see cref="Issued"/>.</summary>
    public DateTimeOffset Expires { get; }

    public System.Version MinShellVersion { get; }

    /// <summary>
    /// The version of the key document whose signing key signed this catalogue; 0 when it was
    /// signed by a key of the trust file itself (written only when above 0, so such catalogues keep
    /// their bytes).
    /// </summary>
    public long KeysVersion { get; }

    /// <summary>
    /// The share of installs, above 0 and at most 1, that take this version; the others keep the
    /// catalogue published before it. 1 (the whole audience) is not written, so such catalogues keep their bytes.
    /// </summary>
    public double Rollout { get; }

    /// <summary>In catalogue order.</summary>
    public IReadOnlyList<CatalogueBundle> Bundles { get; }

    /// <summary>In catalogue order. An entry read from JSON is made when it is first asked for, and is the same object after.</summary>
    public IReadOnlyList<CatalogueEntry> Entries { get; }

    /// <summary>The entries as compact records, for the content system's look-ups.</summary>
    public EntryTable Table => entries;

    public CatalogueBundle? FindBundle(string id) => bundleIndexById.TryGetValue(id, out var index) ? Bundles[index] : null;

    public CatalogueEntry? FindEntry(string key) => IndexOfEntry(key) is >= 0 and var index ? Entries[index] : null;

    /// <summary>The position of the entry with <paramref name="key"/> in <see cref="Entries"/>, or -1; lets a table kept beside the entries share this one look-up.</summary>
    public int IndexOfEntry(string key) => entries.IndexOf(key);

    /// <summary>The position of the bundle with <paramref name="id"/> in <see cref="Bundles"/>, or -1.</summary>
    public int IndexOfBundle(string id) => bundleIndexById.TryGetValue(id, out var index) ? index : -1;

    /// <summary>The entry's own bundle first, then every bundle it needs transitively, each once.</summary>
    public IReadOnlyList<CatalogueBundle> BundlesNeededBy(CatalogueEntry entry) => BundlesNeededBy(bundleIndexById[entry.Bundle]);

    /// <summary>The bundle at <paramref name="bundle"/> in <see cref="Bundles"/> first, then every bundle it needs transitively, each once.</summary>
    public IReadOnlyList<CatalogueBundle> BundlesNeededBy(int bundle)
    {
        var own = Bundles[bundle];
        // Most bundles need none: their list is the bundle alone.
        if (own.Dependencies.Count == 0)
            return [own];
        var order = new List<CatalogueBundle>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(own.Id);
        while (pending.Count > 0)
        {
            var id = pending.Pop();
            if (!seen.Add(id))
                continue;
            var next = Bundles[bundleIndexById[id]];
            order.Add(next);
            for (var i = next.Dependencies.Count - 1; i >= 0; i--)
                pending.Push(next.Dependencies[i]);
        }
        return order;
    }

    /// <summary>
    /// Parses and checks a catalogue payload (UTF-8 JSON). Throws <see cref="CatalogueException"/>
    /// for malformed JSON, duplicate or unknown properties, missing fields, values out of range
    /// and every rule the constructor checks.
    /// </summary>
    /// <param name="sourceName">Where the bytes came from, for messages.</param>
    public static Catalogue Parse(ReadOnlyMemory<byte> utf8, string sourceName, CatalogueLimits? limits = null)
    {
        limits ??= CatalogueLimits.Default;
        if (utf8.Length > limits.MaxBytes)
            throw new CatalogueException(sourceName, "$", $"the catalogue is {utf8.Length} bytes, more than the limit of {limits.MaxBytes}");
        return FromParts(sourceName, CatalogueReader.Read(utf8.Span, sourceName, limits));
    }

    /// <summary>
    /// Parses and checks a payload in the form <paramref name="payloadType"/> names: the JSON form
    /// (<see cref="SignedEnvelope.CataloguePayloadType"/>, see <see cref="Parse(ReadOnlyMemory{byte}, string, CatalogueLimits?)"/>)
    /// or the binary one (<see cref="SignedEnvelope.CatalogueBinaryPayloadType"/>). Both forms are held
    /// to the same rules and give equal catalogues; the type is signed with the payload, so the form
    /// cannot be switched without a signature.
    /// </summary>
    public static Catalogue Parse(string payloadType, ReadOnlyMemory<byte> payload, string sourceName, CatalogueLimits? limits = null) => payloadType switch
    {
        SignedEnvelope.CataloguePayloadType => Parse(payload, sourceName, limits),
        SignedEnvelope.CatalogueBinaryPayloadType => ParseBinary(payload, sourceName, limits),
        _ => throw new CatalogueException(sourceName, "$", $"the payload type '{Shorten(payloadType)}' is not a catalogue's"),
    };

    /// <summary>
    /// Parses and checks a payload of the binary form; the refusals are those of the JSON form, at
    /// the same paths. A payload that is a whole array is kept as the entries' text, so the caller
    /// hands that array over and must not change it after; any other is copied.
    /// </summary>
    public static Catalogue ParseBinary(ReadOnlyMemory<byte> payload, string sourceName, CatalogueLimits? limits = null)
    {
        limits ??= CatalogueLimits.Default;
        if (payload.Length > limits.MaxBinaryBytes)
            throw new CatalogueException(sourceName, "$", $"the catalogue is {payload.Length} bytes, more than the limit of {limits.MaxBinaryBytes}");
        var whole = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(payload, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : payload.ToArray();
        return FromParts(sourceName, CatalogueBinary.Read(whole, sourceName, limits));
    }

    /// <summary>The catalogue in the binary form; <see cref="ParseBinary"/> reads it back to an equal catalogue.</summary>
    public byte[] ToBinaryBytes() => CatalogueBinary.Write(this);

    /// <summary>
    /// The payload a publisher signs, with its type: the JSON form while its envelope stays within
    /// <see cref="SignedEnvelope.JsonFormShellLimit"/>, which every shell reads, and the binary form
    /// above it, which shells before the binary form refused anyway for its size.
    /// </summary>
    public (string PayloadType, byte[] Payload) ToPayload()
    {
        var json = ToJsonBytes();
        if (SignedEnvelope.EstimatedLength(json.Length) <= SignedEnvelope.JsonFormShellLimit)
            return (SignedEnvelope.CataloguePayloadType, json);
        return (SignedEnvelope.CatalogueBinaryPayloadType, ToBinaryBytes());
    }

    /// <summary>Checks what the reader found against every rule of a catalogue.</summary>
    internal static Catalogue FromParts(string sourceName, in CatalogueReader.Parts parts) =>
        new(sourceName, parts.AppId, parts.Channel, parts.Version, parts.Issued, parts.Expires, parts.MinShellVersion, parts.Bundles, parts.Entries, parts.KeysVersion, parts.Rollout);

    /// <summary>The catalogue as compact UTF-8 JSON, in the property order <see cref="Parse"/> documents; parses back to an equal catalogue.</summary>
    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        // Compact: the envelope carries these bytes in base64, so every space costs a third more.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", Format);
            writer.WriteString("appId", AppId);
            writer.WriteString("channel", Channel);
            writer.WriteNumber("version", Version);
            writer.WriteString("issued", FormatTime(Issued));
            writer.WriteString("expires", FormatTime(Expires));
            writer.WriteString("minShellVersion", MinShellVersion.ToString());
            if (KeysVersion > 0)
                writer.WriteNumber("keysVersion", KeysVersion);
            if (Rollout < 1)
                writer.WriteNumber("rollout", Rollout);
            writer.WriteStartArray("bundles");
            foreach (var bundle in Bundles)
            {
                writer.WriteStartObject();
                writer.WriteString("id", bundle.Id);
                writer.WriteString("sha256", bundle.Sha256);
                writer.WriteNumber("length", bundle.Length);
                writer.WriteString("url", bundle.Url);
                writer.WriteStartArray("dependencies");
                foreach (var dependency in bundle.Dependencies)
                    writer.WriteStringValue(dependency);
                writer.WriteEndArray();
                if (bundle.Chunks is { } chunks)
                {
                    writer.WriteString("chunksSha256", chunks.Sha256);
                    writer.WriteNumber("chunksLength", chunks.Length);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteStartArray("entries");
            foreach (var entry in Entries)
            {
                writer.WriteStartObject();
                writer.WriteString("key", entry.Key);
                writer.WriteString("type", ContentKinds.NameOf(entry.Kind));
                writer.WriteStartArray("labels");
                foreach (var label in entry.Labels)
                    writer.WriteStringValue(label);
                writer.WriteEndArray();
                writer.WriteString("bundle", entry.Bundle);
                writer.WriteString("path", entry.Path);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public override string ToString() => $"catalogue {AppId}/{Channel} v{Version}";

    public static bool IsSha256Hex(string text) => IsSha256Hex(text.AsSpan());

    public static bool IsSha256Hex(ReadOnlySpan<char> text)
    {
        if (text.Length != 64)
            return false;
        foreach (var c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
                return false;
        }
        return true;
    }

    public static string FormatTime(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    internal static DateTimeOffset ParseTime(JsonFields fields, string name)
    {
        var text = fields.Text(name);
        if (!TryParseTime(text, out var time))
            throw fields.Fail(name, $"'{Shorten(text)}' is not a UTC time like 2026-12-23T00:00:00Z");
        return time;
    }

    /// <summary>A version of two to four parts of ASCII digits, like 1.0.0.</summary>
    internal static bool TryParseShellVersion(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out System.Version? version)
    {
        var parts = text.Split('.');
        if (parts.Length is < 2 or > 4 || !System.Version.TryParse(text, out version) || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit)))
        {
            version = null;
            return false;
        }
        return true;
    }

    internal static bool TryParseTime(string text, out DateTimeOffset time) =>
        TryParseWrittenTime(text, out time) ||
        DateTimeOffset.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time);

    /// <summary>
    /// The times <see cref="FormatTime"/> writes, "2026-12-23T00:00:00Z" with up to seven digits of
    /// a second after a '.', read without the culture data that the exact parse loads on its first
    /// use, which a start would otherwise wait for on its way to the catalogue. Any other text, and a
    /// date or time out of range, is left to the exact parse, so what passes does not change.
    /// </summary>
    private static bool TryParseWrittenTime(ReadOnlySpan<char> text, out DateTimeOffset time)
    {
        time = default;
        if (text.Length is < 20 or 21 or > 28 || text[4] != '-' || text[7] != '-' || text[10] != 'T' || text[13] != ':' || text[16] != ':' || text[^1] != 'Z')
            return false;
        if (!Digits(text[..4], out var year) || !Digits(text[5..7], out var month) || !Digits(text[8..10], out var day)
            || !Digits(text[11..13], out var hour) || !Digits(text[14..16], out var minute) || !Digits(text[17..19], out var second))
            return false;
        var ticks = 0;
        if (text.Length > 20)
        {
            var fraction = text[20..^1];
            if (text[19] != '.' || !Digits(fraction, out ticks))
                return false;
            for (var i = fraction.Length; i < 7; i++)
                ticks *= 10;
        }
        else if (text[19] != 'Z')
        {
            return false;
        }
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59)
            return false;
        time = new DateTimeOffset(year, month, day, hour, minute, second, TimeSpan.Zero).AddTicks(ticks);
        return true;
    }

    /// <summary>The value of ASCII decimal digits, at most nine of them.</summary>
    private static bool Digits(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    private static void CheckNoCycles(CatalogueBundle[] bundles, Dictionary<string, int> index, Func<string, string, Exception> fail)
    {
        // 0 = not visited, 1 = on the current path, 2 = done. Iterative so that a long chain cannot
        // overflow the stack; the path is two plain arrays, a bundle and its next dependency at each depth.
        var state = new byte[bundles.Length];
        var pathBundle = new int[bundles.Length];
        var pathNext = new int[bundles.Length];
        for (var start = 0; start < bundles.Length; start++)
        {
            if (state[start] != 0)
                continue;
            var depth = 0;
            pathBundle[0] = start;
            pathNext[0] = 0;
            state[start] = 1;
            while (depth >= 0)
            {
                var current = pathBundle[depth];
                var next = pathNext[depth];
                var dependencies = bundles[current].Dependencies;
                if (next == dependencies.Count)
                {
                    state[current] = 2;
                    depth--;
                    continue;
                }
                pathNext[depth] = next + 1;
                var target = index[dependencies[next]];
                if (state[target] == 1)
                {
                    var cycle = pathBundle.Take(depth + 1).Select(b => bundles[b].Id).SkipWhile(id => id != bundles[target].Id).Append(bundles[target].Id);
                    throw fail($"$.bundles[{current}].dependencies[{next}]", $"dependency cycle: {string.Join(" -> ", cycle)}");
                }
                if (state[target] == 0)
                {
                    state[target] = 1;
                    depth++;
                    pathBundle[depth] = target;
                    pathNext[depth] = 0;
                }
            }
        }
    }

    internal static string Shorten(string text) => text.Length <= 80 ? Escape(text) : Escape(text[..80]) + "…";

    private static string Escape(string text) =>
        ContentPaths.HasControl(text) ? string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())) : text;
}
