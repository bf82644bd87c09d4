/*
 * Checks the binary chunk index and the reference to it in a catalogue by writing a valid value,
 * reading it back, then damaging it and expecting a refusal. The index tests share one three-chunk
 * sample; the theory patches its bytes at fixed offsets, so those offsets must follow the layout
 * that ToBytes writes. The catalogue test does the same on JSON text and checks which path the
 * error names.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ferry.Content.Tests;

/// <summary>The chunk index file and its reference in the catalogue: what a reader accepts and what it refuses.</summary>
public sealed class ChunkIndexTests
{
    private static readonly ChunkHash AnyHash = ChunkHash.From(new byte[32]);

    /// <summary>
    /// The chunks tile 300 bytes without gap or overlap: 0 to 100, 100 to 250 and 250 to 300. The
    /// expected words and numbers in Faults are worked out from these values, so a change here
    /// means changing them too.
    /// </summary>
    private static ChunkIndex ThreeChunks() => new(300, [new Chunk(0, 100, AnyHash), new Chunk(100, 150, ChunkHash.From(Enumerable.Repeat((byte)7, 32).ToArray())), new Chunk(250, 50, AnyHash)]);

    [Fact]
    public void An_index_reads_back_as_written()
    {
        var index = ThreeChunks();

        var read = ChunkIndex.Parse(index.ToBytes(), 300, "test.chunks");

        Assert.Equal(index.Chunks, read.Chunks);
        Assert.Equal(300, read.BundleLength);
        // A bundle of zero bytes with no chunks is valid and must read back as an empty list.
        Assert.Empty(ChunkIndex.Parse(new ChunkIndex(0, []).ToBytes(), 0, "empty.chunks").Chunks);
    }

    /// <summary>Edits of a valid three-chunk index: (what is changed, a word the message must hold).</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "offset1=90", "overlaps" },
        { "offset1=110", "gap" },
        { "offset0=5", "must start the bundle" },
        { "length2=40", "cover 290 bytes" },
        { "length2=60", "past the bundle" },
        { "length1=0", "from 1 to" },
        { "bundle=301", "describes a bundle of 301" },
        { "count=4", "4 chunks take" },
        { "truncate", "chunks take" },
        { "magic", "header" },
        { "format=2", "unknown format 2" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_index_that_does_not_tile_its_bundle_is_refused(string edit, string expected)
    {
        var bytes = ThreeChunks().ToBytes();
        // "offset1=90" splits into the field "offset1" and the value 90. An edit without an equals
        // sign, such as "magic", is its own field and its value is not used.
        var (field, value) = edit.Contains('=') ? (edit[..edit.IndexOf('=')], long.Parse(edit[(edit.IndexOf('=') + 1)..])) : (edit, 0L);
        switch (field)
        {
            case "truncate": bytes = bytes[..^1]; break;
            case "magic": bytes[0] = (byte)'X'; break;
            case "format": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)value); break;
            case "count": BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), (uint)value); break;
            case "bundle": BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(16), (ulong)value); break;
            default:
                // The header takes 24 bytes and an entry 44: an 8-byte offset, a 4-byte length and
                // a 32-byte hash. The field's last digit picks the entry, so "length2" gives 24 +
                // 2 * 44 = 112 and the length is written at 120.
                var chunk = 24 + (field[^1] - '0') * 44;
                if (field.StartsWith("offset", StringComparison.Ordinal))
                    BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(chunk), (ulong)value);
                else
                    BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(chunk + 8), (uint)value);
                break;
        }

        // The expected length stays 300 in each case, so "bundle=301" contradicts the caller,
        // while "length2=40" makes the chunks end at 250 + 40 = 290.
        var error = Assert.Throws<ChunkIndexException>(() => ChunkIndex.Parse(bytes, 300, "bad.chunks"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Contains("bad.chunks", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_catalogue_carries_the_index_reference_and_reads_catalogues_without()
    {
        var hash = new string('a', 64);
        // 68 is the size of an index with one chunk, 24 + 44. It is also the text that the edit of
        // the JSON below looks for.
        var withIndex = new CatalogueBundle("game", hash, 10, "bundles/game.zip", [], new ChunkIndexRef(new string('b', 64), 68));
        var without = new CatalogueBundle("more", hash, 10, "bundles/more.zip", []);
        var catalogue = new Catalogue("app", "stable", 1, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddDays(1), new Version(1, 0), [withIndex, without], []);

        var json = catalogue.ToJsonBytes();
        var read = Catalogue.Parse(json, "cat.json");

        Assert.Equal(withIndex.Chunks, read.Bundles[0].Chunks);
        Assert.Null(read.Bundles[1].Chunks);
        Assert.Equal(withIndex.Chunks, read.Bundles[0].ToRef().Chunks);
        Assert.Equal("bundles/" + new string('b', 64) + ".chunks", ChunkIndex.UrlBeside("bundles/game.zip", new string('b', 64)));

        // The hash and the length of a reference must come together. Replace matches the compact
        // JSON exactly; if the spelling changed, nothing would be removed, the catalogue would
        // parse and the expected exception would be missing.
        var half = Encoding.UTF8.GetString(json).Replace(",\"chunksLength\":68", "", StringComparison.Ordinal);
        var error = Assert.Throws<CatalogueException>(() => Catalogue.Parse(Encoding.UTF8.GetBytes(half), "cat.json"));
        Assert.Equal("$.bundles[0].chunksSha256", error.JsonPath);
        var badHash = Encoding.UTF8.GetString(json).Replace(new string('b', 64), "B", StringComparison.Ordinal);
        Assert.Equal("$.bundles[0].chunksSha256", Assert.Throws<CatalogueException>(() => Catalogue.Parse(Encoding.UTF8.GetBytes(badHash), "cat.json")).JsonPath);
    }
}
