/*
 * Feeds small catalogues, spelt as JSON or built in memory, to the validation and look-up code and
 * compares the outcome with ContentPaths, a fixed expectation or a plain LINQ search. Json wraps
 * key and path members that the caller has already serialised, so the same text can reach Parse
 * raw or escaped. Parse then gives a catalogue or throws a CatalogueException. Tests of a refusal
 * check its JsonPath and often its Problem, so the wording of those messages is fixed here too.
 * Tests that call the Catalogue constructor show that the rules also hold without any JSON.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ferry.Content.Tests;

/// <summary>
/// Entries kept as records over their UTF-8 text: the quick checks on plain text judge exactly as
/// the rules on strings do, escaped text is the same text, and look-ups by key and label find what
/// a walk over the entries finds.
/// </summary>
public sealed class CatalogueEntryTableTests
{
    private static readonly string Hash = new('a', 64);

    private static readonly JsonSerializerOptions RawText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The rows carry no verdict; the test asks ContentPaths for it. Lengths of 512 and 513 sit on
    /// either side of a bound, and 300 times é is 300 characters but 600 UTF-8 bytes, which would
    /// expose a check that counts the wrong one.
    /// </summary>
    public static TheoryData<string> InnerPaths => new()
    {
        "a/b.txt", "a b/c", "...", "a/.../b", "a..b", ".hidden/x", "é/ü.txt", new string('x', 512),
        "", "a/./b", "a/../b", "./a", "../a", "a/.", "a/..", "a//b", "a/", "/a", "a\\b", "a:b",
        "a\u007fb", "a\u0085b", "a\u0001b", new string('x', 513), new string('é', 300),
    };

    /// <summary>
    /// 256 times é takes 512 bytes in UTF-8, so a reader that works on bytes must still count
    /// characters to agree with the rule on strings.
    /// </summary>
    public static TheoryData<string> Keys => new()
    {
        "k", "a b", "é", new string('k', 256), new string('é', 256),
        "", "\u007f", "a\u0001", "a\u0090", new string('k', 257), new string('é', 257),
    };

    [Theory]
    [MemberData(nameof(InnerPaths))]
    public void Inner_paths_are_judged_as_the_path_rule_says_raw_or_escaped(string path)
    {
        // The rule on strings is the reference: null means that the path is allowed, anything else
        // is the message the parser has to give.
        var problem = ContentPaths.CheckInnerPath(path);
        foreach (var options in new[] { RawText, JsonSerializerOptions.Default })
        {
            var json = Json("\"path\":" + JsonSerializer.Serialize(path, options), "\"key\":\"k\"");
            if (problem is null)
            {
                Assert.Equal(path, Parse(json).Entries[0].Path);
                continue;
            }
            var error = Assert.Throws<CatalogueException>(() => Parse(json));
            // Only the start of the message is compared, so the parser may add text after the
            // wording of the rule.
            Assert.Equal(("$.entries[0].path", problem), (error.JsonPath, error.Problem[..problem.Length]));
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_are_judged_as_the_name_rule_says_raw_or_escaped(string key)
    {
        var problem = ContentPaths.CheckName(key, "key");
        foreach (var options in new[] { RawText, JsonSerializerOptions.Default })
        {
            var json = Json("\"path\":\"p.txt\"", "\"key\":" + JsonSerializer.Serialize(key, options));
            if (problem is null)
            {
                var catalogue = Parse(json);
                Assert.Equal(key, catalogue.Entries[0].Key);
                // The list and the look-up must hand out the same object, not two equal ones.
                Assert.Same(catalogue.Entries[0], catalogue.FindEntry(key));
                continue;
            }
            var error = Assert.Throws<CatalogueException>(() => Parse(json));
            // Unlike for paths, the whole message has to match the rule.
            Assert.Equal(("$.entries[0].key", problem), (error.JsonPath, error.Problem));
        }
    }

    /// <summary>
    /// A null problem marks a URL that is allowed. Percent-encoding as such is accepted, as in
    /// a%20b.zip, but not when it hides a dot, as in a%2Eb. Two dots inside a segment and a segment
    /// made only of them have separate messages.
    /// </summary>
    [Theory]
    [InlineData("bundles/a.zip", null)]
    [InlineData("a/./b.zip", null)]
    [InlineData("a b.zip", null)]
    [InlineData("a%20b.zip", null)]
    [InlineData("é.zip", null)]
    [InlineData("", "the URL is empty")]
    [InlineData("a..b", "the URL contains '..'")]
    [InlineData("a/../b", "the URL contains a '..' segment")]
    [InlineData("a//b", "the URL contains an empty segment ('//' or a trailing '/')")]
    [InlineData("a/", "the URL contains an empty segment ('//' or a trailing '/')")]
    [InlineData("/a", "the URL starts with '/'; it must be relative")]
    [InlineData("a%2Eb", "the URL hides '.', '/' or '\\' behind percent-encoding")]
    [InlineData("a:b", "the URL contains ':'; it must be a relative path without a scheme")]
    [InlineData("a#b", "the URL has a query or fragment")]
    [InlineData("a\\b", "the URL contains a backslash")]
    [InlineData("a\u007fb", "the URL contains a control character")]
    public void Bundle_urls_are_judged_by_every_rule(string url, string? problem)
    {
        Assert.Equal(problem, ContentPaths.CheckRelativeUrl(url));
        // Does not depend on the row; it checks the length limit and that the message states the
        // actual length.
        Assert.Equal("the URL is 513 characters long, more than 512", ContentPaths.CheckRelativeUrl(new string('u', 513)));
    }

    /// <summary>
    /// Each string is a bundle id, a colon and its dependencies. In the first row x leads into the
    /// cycle but is not part of it, so the message leaves it out, and the place is the reference
    /// from c to a that closes the loop. In the second row s names itself as its second dependency.
    /// </summary>
    [Theory]
    [InlineData(new[] { "x:a", "a:b", "b:c", "c:a" }, "$.bundles[3].dependencies[0]", "dependency cycle: a -> b -> c -> a")]
    [InlineData(new[] { "x:", "s:x,s" }, "$.bundles[1].dependencies[1]", "dependency cycle: s -> s")]
    public void A_dependency_cycle_is_named_along_its_path(string[] bundles, string path, string problem)
    {
        // A bundle without dependencies needs its own case, since splitting an empty string gives
        // one empty name and not an empty list.
        var made = bundles.Select(b => b.Split(':')).Select(p => new CatalogueBundle(p[0], Hash, 1, $"bundles/{p[0]}.zip", p[1].Length == 0 ? [] : p[1].Split(','))).ToArray();

        var error = Assert.Throws<CatalogueException>(() => new Catalogue("app", "ch", 1, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddDays(1), new Version(1, 0), made, []));

        Assert.Equal((path, problem), (error.JsonPath, error.Problem));
    }

    /// <summary>
    /// Duplicates and rule faults compete by position. In "a b a ../x" the repeated key at 2 comes
    /// before the bad path at 3, while in "a ../x a" the path at 1 comes first. In "a b c b a" the
    /// second b at 3 is the first repeat, although a was seen earlier than b.
    /// </summary>
    [Theory]
    [InlineData("a b a ../x", "$.entries[2].key")]
    [InlineData("a ../x a", "$.entries[1].path")]
    [InlineData("a b c b a", "$.entries[3].key")]
    [InlineData("a a a", "$.entries[1].key")]
    public void The_first_fault_in_entry_order_is_reported_whether_a_duplicate_key_or_a_rule_of_the_entry(string keys, string path)
    {
        // A key written as "../x" is the entry's path as well, and the path is the fault.
        var entries = keys.Split(' ').Select(k => k == "../x" ? new CatalogueEntry("x", ContentKind.Text, [], "b", "../x") : new CatalogueEntry(k, ContentKind.Text, [], "b", k + ".txt")).ToArray();

        var error = Assert.Throws<CatalogueException>(() => new Catalogue("app", "ch", 1, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddDays(1), new Version(1, 0), [new CatalogueBundle("b", Hash, 1, "bundles/b.zip", [])], entries));

        Assert.Equal(path, error.JsonPath);
    }

    [Fact]
    public void A_key_spelt_with_an_escape_is_the_same_key()
    {
        var json = Json("\"path\":\"p.txt\"", "\"key\":\"Ab\"", second: "\"key\":\"\\u0041b\"");

        var error = Assert.Throws<CatalogueException>(() => Parse(json));

        Assert.Equal(("$.entries[1].key", "duplicate entry key 'Ab'"), (error.JsonPath, error.Problem));
    }

    [Fact]
    public void Keys_that_cannot_be_entry_keys_find_nothing()
    {
        var catalogue = Parse(Json("\"path\":\"p.txt\"", "\"key\":\"k\\u00e9\""));

        Assert.NotNull(catalogue.FindEntry("ké"));
        // Half a surrogate pair has no UTF-8 form, and .NET's default encoder puts U+FFFD in its
        // place. Neither that key nor U+FFFD itself may match, and the look-up answers null
        // instead of throwing.
        Assert.Null(catalogue.FindEntry("k\uD800"));
        Assert.Null(catalogue.FindEntry("k\uFFFD"));
        Assert.Null(catalogue.FindEntry(new string('k', 300)));
        Assert.Null(catalogue.FindEntry(""));
    }

    [Fact]
    public void Bundle_ids_match_however_they_are_spelt_and_an_id_of_no_bundle_is_named()
    {
        // The three variants escape a letter in the bundle's own id, escape one in the entry's
        // reference to it, and make the entry refer to "download". That last text does occur in
        // the catalogue, but as a label, so it must not pass for a bundle.
        var escapedId = Json("\"path\":\"p.txt\"", "\"key\":\"k\"").Replace("\"id\":\"game\"", "\"id\":\"g\\u0061me\"", StringComparison.Ordinal);
        var escapedReference = Json("\"path\":\"p.txt\"", "\"key\":\"k\"").Replace("\"bundle\":\"game\"", "\"bundle\":\"gam\\u0065\"", StringComparison.Ordinal);
        var labelAsBundle = Json("\"path\":\"p.txt\"", "\"key\":\"k\"").Replace("\"bundle\":\"game\"", "\"bundle\":\"download\"", StringComparison.Ordinal);

        Assert.Equal("game", Parse(escapedId).Entries[0].Bundle);
        Assert.Equal("game", Parse(escapedReference).Entries[0].Bundle);
        var error = Assert.Throws<CatalogueException>(() => Parse(labelAsBundle));
        Assert.Equal(("$.entries[0].bundle", "entry 'k' names bundle 'download', which the catalogue does not list"), (error.JsonPath, error.Problem));
    }

    [Fact]
    public void An_entry_made_in_memory_with_half_of_a_surrogate_pair_is_refused()
    {
        var bundle = new CatalogueBundle("game", Hash, 1, "bundles/game.zip", []);

        // The sound entry comes first so that the expected index shows which entry is at fault.
        // This goes through the constructor, where the key is still a .NET string that can hold a
        // lone surrogate.
        var error = Assert.Throws<CatalogueException>(() => new Catalogue("app", "ch", 1, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddDays(1), new Version(1, 0),
            [bundle], [new CatalogueEntry("k", ContentKind.Text, [], "game", "fine.txt"), new CatalogueEntry("k\uDC00", ContentKind.Text, [], "game", "k.txt")]));

        Assert.Equal("$.entries[1].key", error.JsonPath);
    }

    [Fact]
    public void Locating_finds_what_a_walk_over_the_entries_finds_and_hands_out_one_location_per_entry()
    {
        // The remainders mix kinds, labels and bundles. Every third entry has no labels, and g1
        // needs i % 3 and i % 5 both to be 1, which holds for 1, 16, 31 and 46.
        var entries = Enumerable.Range(0, 60).Select(i => new CatalogueEntry(
            $"k{i}",
            i % 4 == 0 ? ContentKind.Scene : ContentKind.Text,
            (i % 3) switch { 0 => ["all"], 1 => ["all", $"g{i % 5}"], _ => [] },
            i % 2 == 0 ? "game" : "more",
            $"e{i}.txt")).ToArray();
        var bundles = new[] { new CatalogueBundle("game", Hash, 1, "bundles/game.zip", ["more"]), new CatalogueBundle("more", Hash, 1, "bundles/more.zip", []) };
        var inMemory = new Catalogue("app", "ch", 1, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddDays(1), new Version(1, 0), bundles, entries);
        // The round trip through JSON makes the look-ups run on parsed entries, while the
        // expectation is worked out from the objects made above.
        var catalogue = Catalogue.Parse(inMemory.ToJsonBytes(), "cat.json");
        var trusted = new TrustedCatalogue(catalogue, [], "test");
        // Includes an empty query, a repeated name, a name that nothing carries, and mixes of keys
        // and labels. For k7 with g2 an intersection finds k7 alone, because 7 % 3 is 1 and 7 % 5
        // is 2.
        string[][] queries = [[], ["all"], ["g1"], ["k7"], ["k7", "g2"], ["all", "g1"], ["all", "k4"], ["g1", "g1"], ["k1", "g1"], ["nothing"], ["k3", "k5", "all"]];

        foreach (var query in queries)
        {
            foreach (var merge in new[] { KeyMerge.Union, KeyMerge.Intersection })
            {
                foreach (var kind in new ContentKind?[] { null, ContentKind.Scene })
                {
                    // All is true for an empty sequence, so without the length check an empty
                    // query would expect every entry under Intersection. The expectation keeps
                    // entry order, and found has to match it.
                    var expected = entries.Where(e => (kind is null || e.Kind == kind) && query.Length > 0 &&
                        (merge == KeyMerge.Union ? query.Any(q => Carries(e, q)) : query.All(q => Carries(e, q)))).Select(e => e.Key);
                    var found = trusted.Locate(query, merge, kind);
                    Assert.Equal(expected, found.Select(l => l.Key));
                    // Repeated queries and Find must share one location object per entry.
                    Assert.All(found, l => Assert.Same(l, trusted.Find(l.Key)));
                }
            }
        }
        var level = trusted.Find("k2")!;
        Assert.Equal(("e2.txt", ContentKind.Text), (level.InnerPath, level.Kind));
        // k2 has an even number and so lies in "game", which brings in its dependency "more".
        Assert.Equal(["game", "more"], level.Bundles.Select(b => b.Id));
        // k4 is in "game" as well, and both locations must refer to the same list of bundles.
        Assert.Same(level.Bundles, trusted.Find("k4")!.Bundles);
        Assert.Same(catalogue.Entries[5], catalogue.Entries[5]);
    }

    private static Catalogue Parse(string json) => Catalogue.Parse(Encoding.UTF8.GetBytes(json), "cat.json");

    /// <summary>
    /// The reference for matching: a queried name may be an entry's key or one of its labels,
    /// compared exactly.
    /// </summary>
    private static bool Carries(CatalogueEntry entry, string name) => entry.Key == name || entry.Labels.Contains(name);

    /// <summary>A catalogue of bundle "game" and one entry (or two), with the entry's key and path given as JSON members.</summary>
    private static string Json(string path, string key, string? second = null)
    {
        // The key is written before the path, although the parameters come the other way round.
        // Both go in as ready JSON text, without further escaping, so the caller decides how they
        // are spelt.
        var entry = $"{{{key},\"type\":\"text\",\"labels\":[\"download\"],\"bundle\":\"game\",{path}}}";
        // A second entry takes only its key from the caller; it has no labels and a fixed path of
        // its own.
        var entries = second is null ? entry : $"{entry},{{{second},\"type\":\"text\",\"bundle\":\"game\",\"path\":\"q.txt\"}}";
        return "{\"format\":1,\"appId\":\"app\",\"channel\":\"stable\",\"version\":1,\"issued\":\"2026-12-23T00:00:00Z\",\"expires\":\"2027-03-23T00:00:00Z\"," +
            $"\"minShellVersion\":\"1.0.0\",\"bundles\":[{{\"id\":\"game\",\"sha256\":\"{Hash}\",\"length\":1,\"url\":\"bundles/game.zip\"}}],\"entries\":[{entries}]}}";
    }
}
