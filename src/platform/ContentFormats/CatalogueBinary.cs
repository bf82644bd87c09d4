using System.Buffers.Binary;
using System.Text;
using System.Text.Unicode;
using At = Ferry.Content.CatalogueReader.At;

namespace Ferry.Content;

/// <summary>
/// The binary form of a catalogue payload: the same catalogue as the JSON form, about a third of
/// its size and read without a tokenizer, for catalogues of many bundles and entries. Whole
/// numbers are unsigned LEB128; a text is its UTF-8 byte count and its bytes; a hash is its 32 bytes.
/// <code>
/// "FERRYCAT", format
/// appId, channel, version, issued, expires (UTC ticks), minShellVersion, keysVersion, rollout (IEEE 754 double, little-endian)
/// label count, each label; label list count, each list: its label count and label numbers
/// bundle count, each bundle: flags (1 chunk index, 2 url is "bundles/&lt;sha256&gt;.zip"), id, sha256, length,
///     url unless flag 2, dependency count and bundle numbers, chunk index sha256 and length with flag 1
/// entry count, each entry: key, kind, label list number, bundle number, path
/// </code>
/// Nothing may follow the last entry. The reader refuses truncation, numbers out of range,
/// references to labels, lists or bundles that do not exist, invalid UTF-8 and counts above
/// <see cref="CatalogueLimits"/>, naming the JSON path the same value has in the JSON form; every
/// other rule is <see cref="Catalogue"/>'s, checked on what the reader hands over.
/// </summary>
internal static class CatalogueBinary
{
    private const string Bundles = "$.bundles";
    private const string Entries = "$.entries";
    private const byte HasChunks = 1;
    private const byte DefaultUrl = 2;

    public static ReadOnlySpan<byte> Magic => "FERRYCAT"u8;

    /// <summary>True when <paramref name="payload"/> starts as the binary form does; a JSON payload never does.</summary>
    public static bool LooksBinary(ReadOnlySpan<byte> payload) => payload.StartsWith(Magic);

    public static byte[] Write(Catalogue catalogue)
    {
        var table = catalogue.Table;
        var output = new Writer(64 + catalogue.Bundles.Count * 64 + table.Count * 40);
        output.Bytes(Magic);
        output.Number(Catalogue.CurrentFormat);
        output.Text(catalogue.AppId);
        output.Text(catalogue.Channel);
        output.Number((ulong)catalogue.Version);
        output.Number((ulong)catalogue.Issued.UtcTicks);
        output.Number((ulong)catalogue.Expires.UtcTicks);
        output.Text(catalogue.MinShellVersion.ToString());
        output.Number((ulong)catalogue.KeysVersion);
        output.Double(catalogue.Rollout);

        var labelNumbers = new Dictionary<string, int>(StringComparer.Ordinal);
        var lists = table.LabelLists;
        foreach (var list in lists)
        {
            foreach (var label in list)
                labelNumbers.TryAdd(label, labelNumbers.Count);
        }
        output.Number((ulong)labelNumbers.Count);
        foreach (var label in labelNumbers.Keys)
            output.Text(label);
        output.Number((ulong)lists.Count);
        foreach (var list in lists)
        {
            output.Number((ulong)list.Length);
            foreach (var label in list)
                output.Number((ulong)labelNumbers[label]);
        }

        var bundles = catalogue.Bundles;
        output.Number((ulong)bundles.Count);
        foreach (var bundle in bundles)
        {
            var defaultUrl = bundle.Url == DefaultUrlOf(bundle.Sha256);
            output.Byte((byte)((bundle.Chunks is null ? 0 : HasChunks) | (defaultUrl ? DefaultUrl : 0)));
            output.Text(bundle.Id);
            output.Hash(bundle.Sha256);
            output.Number((ulong)bundle.Length);
            if (!defaultUrl)
                output.Text(bundle.Url);
            output.Number((ulong)bundle.Dependencies.Count);
            foreach (var dependency in bundle.Dependencies)
                output.Number((ulong)catalogue.IndexOfBundle(dependency));
            if (bundle.Chunks is { } chunks)
            {
                output.Hash(chunks.Sha256);
                output.Number((ulong)chunks.Length);
            }
        }

        output.Number((ulong)table.Count);
        for (var i = 0; i < table.Count; i++)
        {
            output.Text(table.KeyBytes(i));
            output.Byte((byte)table.KindOf(i));
            output.Number((ulong)table.LabelsOf(i));
            output.Number((ulong)table.BundleOf(i));
            output.Text(table.PathBytes(i));
        }
        return output.ToArray();
    }

    /// <summary>Reads <paramref name="payload"/>, which the entries' text is kept in.</summary>
    public static CatalogueReader.Parts Read(byte[] payload, string sourceName, CatalogueLimits limits)
    {
        var root = new At("$");
        var input = new Reader(payload, sourceName);
        if (!LooksBinary(payload))
            throw input.Fail(root, "the payload is not a binary catalogue (it does not start with FERRYCAT)");
        input.Skip(Magic.Length);
        var format = input.Number(root.Field("format"), long.MaxValue);
        if (format != Catalogue.CurrentFormat)
            throw input.Fail(root.Field("format"), $"unknown format {format} (this shell reads format {Catalogue.CurrentFormat})");
        var appId = input.Text(root.Field("appId"));
        var channel = input.Text(root.Field("channel"));
        var version = input.Number(root.Field("version"), long.MaxValue);
        var issued = input.Time(root.Field("issued"));
        var expires = input.Time(root.Field("expires"));
        var shellText = input.Text(root.Field("minShellVersion"));
        if (!Catalogue.TryParseShellVersion(shellText, out var minShellVersion))
            throw input.Fail(root.Field("minShellVersion"), $"'{Catalogue.Shorten(shellText)}' is not a version like 1.0.0");
        var keysVersion = input.Number(root.Field("keysVersion"), long.MaxValue);
        var rollout = input.Double(root.Field("rollout"));

        var labelsAt = new At("$.labels");
        // Each entry brings at most one label list of its own, beside the empty one.
        var labels = new string[input.Count(labelsAt, limits.MaxEntries + 1)];
        for (var i = 0; i < labels.Length; i++)
            labels[i] = input.Text(labelsAt.ListItem(i));
        var lists = new string[input.Count(labelsAt, limits.MaxEntries + 1)][];
        for (var l = 0; l < lists.Length; l++)
        {
            var list = lists[l] = new string[input.Count(labelsAt, limits.MaxListItems)];
            for (var i = 0; i < list.Length; i++)
                list[i] = labels[input.Number(labelsAt, labels.Length - 1)];
        }

        var bundles = new CatalogueBundle[input.Count(new At(Bundles), limits.MaxBundles)];
        var dependencyOf = new int[bundles.Length][];
        for (var b = 0; b < bundles.Length; b++)
        {
            var item = new At(Bundles, b);
            var flags = input.Byte(item);
            if ((flags & ~(HasChunks | DefaultUrl)) != 0)
                throw input.Fail(item, $"unknown flags {flags}");
            var id = input.Text(item.Field("id"));
            var sha256 = input.Hash(item.Field("sha256"));
            var length = input.Number(item.Field("length"), Catalogue.MaxBundleLength);
            var url = (flags & DefaultUrl) != 0 ? DefaultUrlOf(sha256) : input.Text(item.Field("url"));
            var listAt = item.Field("dependencies");
            var dependencies = dependencyOf[b] = new int[input.Count(listAt, limits.MaxListItems)];
            for (var d = 0; d < dependencies.Length; d++)
                dependencies[d] = (int)input.Number(listAt.ListItem(d), bundles.Length - 1);
            ChunkIndexRef? chunks = null;
            if ((flags & HasChunks) != 0)
                chunks = new ChunkIndexRef(input.Hash(item.Field("chunksSha256")), input.Number(item.Field("chunksLength"), ChunkIndex.MaxIndexBytes));
            bundles[b] = new CatalogueBundle(id, sha256, length, url, [], chunks);
        }
        // Dependencies name bundles by number, so their ids are known only once every bundle is read.
        for (var b = 0; b < bundles.Length; b++)
        {
            var numbers = dependencyOf[b];
            if (numbers.Length == 0)
                continue;
            var ids = new string[numbers.Length];
            for (var d = 0; d < numbers.Length; d++)
                ids[d] = bundles[numbers[d]].Id;
            bundles[b] = bundles[b] with { Dependencies = ids };
        }

        var count = input.Count(new At(Entries), limits.MaxEntries);
        // Keys and paths stay where they are in the payload: the table's text is the payload itself.
        var entries = new EntryTable.Builder(payload, count);
        var listIndex = new int[lists.Length];
        for (var l = 0; l < lists.Length; l++)
            listIndex[l] = entries.Labels(lists[l]);
        entries.NameBundlesByPosition(bundles.Length);
        for (var e = 0; e < count; e++)
        {
            var item = new At(Entries, e);
            var keyLength = input.Utf8(item.Field("key")).Length;
            var keyStart = input.Position - keyLength;
            var kind = (ContentKind)input.Byte(item.Field("type"));
            var list = (int)input.Number(item.Field("labels"), lists.Length - 1);
            var bundle = (int)input.Number(item.Field("bundle"), bundles.Length - 1);
            var pathLength = input.Utf8(item.Field("path")).Length;
            entries.Add(keyStart, keyLength, input.Position - pathLength, pathLength, "", bundle, listIndex[list], kind);
        }
        if (input.Position != payload.Length)
            throw input.Fail(root, $"{payload.Length - input.Position} bytes follow the last entry");
        return new CatalogueReader.Parts(appId, channel, version, issued, expires, minShellVersion, bundles, entries, keysVersion, rollout);
    }

    private static string DefaultUrlOf(string sha256) => $"bundles/{sha256}.zip";

    private sealed class Writer(int capacity)
    {
        private byte[] buffer = new byte[Math.Max(capacity, 256)];
        private int length;

        public void Byte(byte value)
        {
            Reserve(1);
            buffer[length++] = value;
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            Reserve(bytes.Length);
            bytes.CopyTo(buffer.AsSpan(length));
            length += bytes.Length;
        }

        public void Number(ulong value)
        {
            Reserve(10);
            while (value >= 0x80)
            {
                buffer[length++] = (byte)(value | 0x80);
                value >>= 7;
            }
            buffer[length++] = (byte)value;
        }

        public void Double(double value)
        {
            Reserve(8);
            BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(length), value);
            length += 8;
        }

        public void Text(string text)
        {
            var count = Encoding.UTF8.GetByteCount(text);
            Number((ulong)count);
            Reserve(count);
            length += Encoding.UTF8.GetBytes(text, buffer.AsSpan(length));
        }

        public void Text(ReadOnlySpan<byte> utf8)
        {
            Number((ulong)utf8.Length);
            Bytes(utf8);
        }

        public void Hash(string hex)
        {
            Reserve(32);
            Convert.FromHexString(hex, buffer.AsSpan(length, 32), out _, out _);
            length += 32;
        }

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

        private void Reserve(int more)
        {
            if (length + more > buffer.Length)
                System.Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
        }
    }

    /// <summary>Reads the payload front to back; each read is told where its value is, made into a path only for a refusal.</summary>
    private ref struct Reader(ReadOnlySpan<byte> input, string sourceName)
    {
        private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        private readonly ReadOnlySpan<byte> input = input;

        public int Position { get; private set; }

        public void Skip(int count) => Position += count;

        public byte Byte(At at)
        {
            if (Position >= input.Length)
                throw Truncated(at);
            return input[Position++];
        }

        public long Number(At at, long max)
        {
            ulong value = 0;
            for (var shift = 0; ; shift += 7)
            {
                if (Position >= input.Length)
                    throw Truncated(at);
                var b = input[Position++];
                if (shift == 63 && b > 1)
                    throw Fail(at, "a whole number does not fit in 64 bits");
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                    break;
            }
            if (max < 0)
                throw Fail(at, $"{value} names an item of an empty list");
            if (value > (ulong)max)
                throw Fail(at, $"{value} is out of range (from 0 to {max})");
            return (long)value;
        }

        public int Count(At at, int max)
        {
            var count = Number(at, long.MaxValue);
            if (count > max)
                throw Fail(at, $"has more items than the limit of {max}");
            // Every item takes at least a byte: a count beyond what is left is a cut payload, refused before anything is allocated for it.
            if (count > input.Length - Position)
                throw Truncated(at);
            return (int)count;
        }

        public double Double(At at)
        {
            if (input.Length - Position < 8)
                throw Truncated(at);
            var value = BinaryPrimitives.ReadDoubleLittleEndian(input[Position..]);
            Position += 8;
            return value;
        }

        public DateTimeOffset Time(At at) => new(Number(at, DateTime.MaxValue.Ticks), TimeSpan.Zero);

        public ReadOnlySpan<byte> Utf8(At at)
        {
            var length = Number(at, int.MaxValue);
            if (length > input.Length - Position)
                throw Truncated(at);
            var utf8 = input.Slice(Position, (int)length);
            Position += (int)length;
            if (!System.Text.Unicode.Utf8.IsValid(utf8))
                throw Fail(at, "the string is not valid UTF-8");
            return utf8;
        }

        public string Text(At at) => StrictUtf8.GetString(Utf8(at));

        public string Hash(At at)
        {
            if (input.Length - Position < 32)
                throw Truncated(at);
            var hex = Convert.ToHexStringLower(input.Slice(Position, 32));
            Position += 32;
            return hex;
        }

        public readonly CatalogueException Fail(At at, string problem) => new(sourceName, at.Path, problem);

        private readonly CatalogueException Truncated(At at) => Fail(at, $"the binary catalogue ends early (at byte {Position} of {input.Length})");
    }
}
