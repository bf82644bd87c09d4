/*
 * Checks the binary form of a catalogue by writing a sample, damaging the bytes and reading them
 * back. Sample builds the catalogue, ToBinaryBytes turns it into a payload, and ParseBinary either
 * rebuilds it or throws a CatalogueException whose JsonPath names the place of the fault. Tests
 * that edit a payload find their spot by searching for known text or bytes, so a change to the
 * sample or the layout can move the spot they hit. The last two tests cover how the payload type
 * selects a parser and when a publisher switches to the binary form.
 */
using System.Text;

namespace Ferry.Content.Tests;

public sealed class CatalogueBinaryTests
{
    private static readonly string GameHash = new('a', 64);
    private static readonly string SharedHash = new('b', 64);

    /// <summary>Every field the binary form spells its own way: a dependency, a chunk index, a URL of another shape, several and no labels, text beyond ASCII.</summary>
    private static Catalogue Sample(long keysVersion = 4, double rollout = 0.25) => new(
        "ferry.sample", "stable", 7,
        new DateTimeOffset(2026, 12, 23, 0, 0, 0, 250, TimeSpan.Zero), new DateTimeOffset(2027, 3, 23, 0, 0, 0, TimeSpan.Zero), new Version(1, 2, 3),
        [
            new CatalogueBundle("game", GameHash, 1234, $"bundles/{GameHash}.zip", ["shared"], new ChunkIndexRef(new string('c', 64), 96)),
            new CatalogueBundle("shared", SharedHash, 10, "elsewhere/shared.zip", []),
        ],
        [
            new CatalogueEntry("Assembly-CSharp", ContentKind.Text, ["download"], "game", "Assembly-CSharp.dll"),
            new CatalogueEntry("Level1", ContentKind.Scene, ["download", "levels"], "game", "scenes/Level1.scene.json"),
            new CatalogueEntry("Level2", ContentKind.Text, [], "shared", "ab/cd"),
            new CatalogueEntry("Grüße-日本", ContentKind.Text, ["levels"], "shared", "texte/grüße.txt"),
            new CatalogueEntry("Theme", ContentKind.Music, ["levels"], "shared", "music/theme.ogg"),
        ],
        keysVersion, rollout);

    [Theory]
    [InlineData(4L, 0.25)]
    [InlineData(0L, 1.0)]
    public void Reads_back_the_catalogue_it_was_written_from(long keysVersion, double rollout)
    {
        var catalogue = Sample(keysVersion, rollout);

        var binary = catalogue.ToBinaryBytes();
        var again = Catalogue.Parse(SignedEnvelope.CatalogueBinaryPayloadType, binary, "binary");

        // Comparing the JSON bytes of both catalogues covers each field that the JSON form writes
        // without listing them here.
        Assert.Equal(catalogue.ToJsonBytes(), again.ToJsonBytes());
        // The sample is issued 250 ms past midnight, so this fails if the binary form drops the
        // milliseconds.
        Assert.Equal(catalogue.Issued, again.Issued);
        // Level1 lives in bundle "game", which depends on "shared"; both come back only if the
        // dependency survived the round trip.
        Assert.Equal(["game", "shared"], again.BundlesNeededBy(again.FindEntry("Level1")!).Select(b => b.Id));
        Assert.Equal("texte/grüße.txt", again.FindEntry("Grüße-日本")!.Path);
        // Writing the parsed catalogue again must give identical bytes, so the encoding may not
        // depend on how the catalogue was made.
        Assert.Equal(binary, again.ToBinaryBytes());
        Assert.True(binary.Length < catalogue.ToJsonBytes().Length / 2, $"binary {binary.Length} bytes, JSON {catalogue.ToJsonBytes().Length}");
    }

    [Fact]
    public void Every_cut_of_the_payload_is_refused_as_a_catalogue_fault()
    {
        var binary = Sample().ToBinaryBytes();

        // Runs from the empty payload to one that lacks only its last byte. Assert.Throws accepts
        // exactly CatalogueException, so a range or index error from reading past the end fails
        // the test.
        for (var length = 0; length < binary.Length; length++)
        {
            var error = Assert.Throws<CatalogueException>(() => Catalogue.ParseBinary(binary.AsMemory(0, length), "cut"));
            Assert.Contains("cut", error.Message, StringComparison.Ordinal);
        }
        // The opposite case: a complete catalogue with one surplus byte is refused rather than
        // read with the rest ignored.
        var longer = Assert.Throws<CatalogueException>(() => Catalogue.ParseBinary(binary.Append((byte)0).ToArray(), "longer"));
        Assert.Contains("1 bytes follow the last entry", longer.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_changed_byte_anywhere_gives_a_catalogue_fault_or_a_valid_catalogue_never_a_crash()
    {
        var binary = Sample().ToBinaryBytes();

        // The masks flip the lowest bit, the highest bit and all eight, which turns a byte of 1
        // into 0, 0x81 and 0xFE.
        foreach (var flip in new byte[] { 0x01, 0x80, 0xFF })
        {
            for (var at = 0; at < binary.Length; at++)
            {
                var changed = binary.ToArray();
                // Each pass changes a fresh copy, so exactly one byte differs from the sound
                // payload.
                changed[at] ^= flip;
                // Both outcomes pass, because a flip inside a text can leave another valid text.
                // An exception of a different type escapes the catch and fails the test.
                try
                {
                    _ = Catalogue.ParseBinary(changed, "changed");
                }
                catch (CatalogueException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Each replacement has as many UTF-8 bytes as the text it replaces. The third row makes the
    /// key of entry 2 equal to that of entry 1, and the fault is placed at the later of the two.
    /// The last row changes the byte after FERRYCAT from 1 to 2, which is reported as a fault of
    /// the format.
    /// </summary>
    [Theory]
    [InlineData("ab/cd", "../cd", "$.entries[2].path")]
    [InlineData("Level1", "Level\0", "$.entries[1].key")]
    [InlineData("Level2", "Level1", "$.entries[2].key")]
    [InlineData("shared", "sh\u0001red", "$.bundles[1].id")]
    [InlineData("elsewhere/shared.zip", "elsewhere/../sha.zip", "$.bundles[1].url")]
    [InlineData("1.2.3", "1.2.x", "$.minShellVersion")]
    [InlineData("FERRYCAT\u0001", "FERRYCAT\u0002", "$.format")]
    public void Refuses_what_the_json_form_refuses_at_the_same_path(string find, string replace, string expectedPath)
    {
        var binary = Sample().ToBinaryBytes();
        var changed = Replace(binary, find, replace);

        var error = Assert.Throws<CatalogueException>(() => Catalogue.ParseBinary(changed, "cat.bin"));

        Assert.Equal(expectedPath, error.JsonPath);
    }

    [Fact]
    public void Numbers_that_name_nothing_and_counts_above_the_limits_are_refused()
    {
        var binary = Sample().ToBinaryBytes();
        // The last entry's bundle number sits right before its path.
        var path = Encoding.UTF8.GetBytes("texte/grüße.txt");
        var bundleAt = binary.AsSpan().LastIndexOf(path) - 2;
        // Guards the offset: if the layout changes, the test stops here instead of altering an
        // unrelated byte.
        Assert.Equal(1, binary[bundleAt]);
        // The sample has two bundles, numbered 0 and 1, so 2 is the first number that names none.
        // The path searched for belongs to entry 3, hence the expected place.
        binary[bundleAt] = 2;
        Assert.Equal("$.entries[3].bundle", Assert.Throws<CatalogueException>(() => Catalogue.ParseBinary(binary, "t")).JsonPath);

        // A catalogue without labels: its one label list, the empty one, made to name a label.
        var unlabelled = new Catalogue("app", "ch", 1, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddDays(1), new Version(1, 0),
            [new CatalogueBundle("b", GameHash, 1, $"bundles/{GameHash}.zip", [])], [new CatalogueEntry("k", ContentKind.Text, [], "b", "k.txt")]).ToBinaryBytes();
        // The search finds the start of the five-byte pattern, and adding 4 lands on its last
        // byte, a zero. Set to 1, it refers to a label in a catalogue that has none.
        var lists = unlabelled.AsSpan().IndexOf(new byte[] { 0xF0, 0x3F, 0, 1, 0 }) + 4;
        unlabelled[lists] = 1;
        Assert.Equal("$.labels", Assert.Throws<CatalogueException>(() => Catalogue.ParseBinary(unlabelled, "t")).JsonPath);

        var sample = Sample().ToBinaryBytes();
        // The sample has five entries and two bundles, so limits of 3 and 1 are both exceeded. The
        // fault is placed at the whole list, not at the first item too many.
        Assert.Equal("$.entries", Assert.Throws<CatalogueException>(() => Catalogue.ParseBinary(sample, "t", new CatalogueLimits { MaxEntries = 3 })).JsonPath);
        Assert.Equal("$.bundles", Assert.Throws<CatalogueException>(() => Catalogue.ParseBinary(sample, "t", new CatalogueLimits { MaxBundles = 1 })).JsonPath);
        Assert.Contains("limit of 100", Assert.Throws<CatalogueException>(() => Catalogue.ParseBinary(sample, "t", new CatalogueLimits { MaxBinaryBytes = 100 })).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_payload_type_decides_the_form()
    {
        var catalogue = Sample();

        Assert.Equal(7, Catalogue.Parse(SignedEnvelope.CataloguePayloadType, catalogue.ToJsonBytes(), "t").Version);
        // The declared type alone picks the parser: sound bytes of one form under the type of the
        // other are refused, not recognised by their content.
        Assert.Throws<CatalogueException>(() => Catalogue.Parse(SignedEnvelope.CataloguePayloadType, catalogue.ToBinaryBytes(), "t"));
        Assert.Throws<CatalogueException>(() => Catalogue.Parse(SignedEnvelope.CatalogueBinaryPayloadType, catalogue.ToJsonBytes(), "t"));
        // The bytes are a valid catalogue, so the unknown type is the only fault, and it is
        // reported at the root.
        Assert.Equal("$", Assert.Throws<CatalogueException>(() => Catalogue.Parse("application/vnd.ferry.keys+json", catalogue.ToJsonBytes(), "t")).JsonPath);
    }

    [Fact]
    public void A_publisher_signs_the_json_form_while_older_shells_take_its_envelope_and_the_binary_form_above()
    {
        var small = Sample();
        Assert.Equal(SignedEnvelope.CataloguePayloadType, small.ToPayload().PayloadType);

        // The JSON form of this many entries outgrows what shells reading only JSON take.
        var bundles = Enumerable.Range(0, 1000).Select(b => new CatalogueBundle($"part-{b}", Convert.ToHexStringLower(BitConverter.GetBytes((long)b)).PadLeft(64, '0'), 100, $"bundles/{b}.zip", [])).ToArray();
        // Entries are dealt out over the bundles in turn: entry 1234 goes to part-234, and each
        // bundle gets 130 of them.
        var entries = Enumerable.Range(0, 130_000).Select(e => new CatalogueEntry($"Entry-{e}-with-a-longer-key", ContentKind.Text, ["later"], $"part-{e % 1000}", $"entries/{e}/file.txt")).ToArray();
        var large = new Catalogue("ferry.sample", "stable", 1, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddDays(1), new Version(1, 0), bundles, entries);

        var (type, payload) = large.ToPayload();

        // Proves that the sample is large enough to force the switch. If the limit rises above
        // this size, raise the entry count, or the next assertion no longer tests anything useful.
        Assert.True(SignedEnvelope.EstimatedLength(large.ToJsonBytes().Length) > SignedEnvelope.JsonFormShellLimit);
        Assert.Equal(SignedEnvelope.CatalogueBinaryPayloadType, type);
        var read = Catalogue.ParseBinary(payload, "large");
        Assert.Equal(large.ToJsonBytes(), read.ToJsonBytes());
        // A table this large is filled group by group: every key is still found where it is.
        for (var e = 0; e < entries.Length; e++)
            Assert.Equal(e, read.IndexOfEntry(entries[e].Key));
        // The first key past the last entry, spelt like the others, must give -1 and not a near
        // match.
        Assert.Equal(-1, read.IndexOfEntry("Entry-130000-with-a-longer-key"));
    }

    /// <summary>
    /// Returns a copy with the first occurrence of the text replaced. Equal byte lengths are
    /// required so that nothing after the edit moves, and a text that is missing fails the test
    /// rather than leaving the payload unchanged.
    /// </summary>
    private static byte[] Replace(byte[] binary, string find, string replace)
    {
        var from = Encoding.UTF8.GetBytes(find);
        var to = Encoding.UTF8.GetBytes(replace);
        Assert.Equal(from.Length, to.Length);
        var at = binary.AsSpan().IndexOf(from);
        Assert.True(at >= 0, $"'{find}' is not in the payload");
        var changed = binary.ToArray();
        to.CopyTo(changed, at);
        return changed;
    }
}
