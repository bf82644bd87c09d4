/*
 * Checks how a catalogue is read from JSON, validated and written back. Most tests start from one
 * valid document, Valid, change a single piece of its text and hand the bytes to Catalogue.Parse;
 * a refusal is then judged by the JsonPath and message of the CatalogueException. The dependency
 * tests skip JSON and call the Catalogue constructor with bundles made by the Bundle helper, which
 * shows that graph checks also run there. Nothing is written to shared state, so the tests can run
 * in any order.
 */
using System.Text;

namespace Ferry.Content.Tests;

public sealed class CatalogueTests
{
    /// <summary>
    /// The leading 'a' matters: a row in Rejects_faults_naming_their_path turns it into 'A' to show
    /// that an upper-case hash is refused. SharedHash starts with another letter, so that edit
    /// touches the game bundle alone.
    /// </summary>
    private static readonly string GameHash = new('a', 64);
    private static readonly string SharedHash = new('b', 64);

    /// <summary>
    /// Written with apostrophes that become double quotes at the end, which keeps the JSON
    /// readable. The two hash fields must stay declared above this one: static fields are set in
    /// textual order, and a hash that was still null would make Replace delete its placeholder. The
    /// shared bundle leaves out dependencies on purpose, to show that the member is optional.
    /// </summary>
    private static readonly string Valid = (
        "{'format':1,'appId':'ferry.sample','channel':'stable','version':3," +
        "'issued':'2026-12-23T00:00:00Z','expires':'2027-03-23T00:00:00Z','minShellVersion':'1.0.0'," +
        "'bundles':[{'id':'game','sha256':'GAMEHASH','length':1234,'url':'bundles/GAMEHASH.zip','dependencies':['shared']}," +
        "{'id':'shared','sha256':'SHAREDHASH','length':10,'url':'bundles/SHAREDHASH.zip'}]," +
        "'entries':[{'key':'Assembly-CSharp','type':'text','labels':['download'],'bundle':'game','path':'Assembly-CSharp.dll'}," +
        "{'key':'Level1','type':'scene','labels':['download'],'bundle':'game','path':'scenes/Level1.scene.json'}]}")
        .Replace('\'', '"').Replace("SHAREDHASH", SharedHash).Replace("GAMEHASH", GameHash);

    [Fact]
    public void Parses_the_documented_shape_and_round_trips()
    {
        var catalogue = Catalogue.Parse(Encoding.UTF8.GetBytes(Valid), "test");

        Assert.Equal(("ferry.sample", "stable", 3L), (catalogue.AppId, catalogue.Channel, catalogue.Version));
        Assert.Equal(new DateTimeOffset(2027, 3, 23, 0, 0, 0, TimeSpan.Zero), catalogue.Expires);
        Assert.Equal(new Version(1, 0, 0), catalogue.MinShellVersion);
        // Level1 is packed in game and game depends on shared, so the entry's own bundle comes
        // first and its dependency follows.
        Assert.Equal(["game", "shared"], catalogue.BundlesNeededBy(catalogue.FindEntry("Level1")!).Select(b => b.Id));
        Assert.Equal(ContentKind.Scene, catalogue.Entries[1].Kind);
        // An absent dependencies member reads as an empty list, so callers need no null check.
        Assert.Empty(catalogue.Bundles[1].Dependencies);

        var again = Catalogue.Parse(catalogue.ToJsonBytes(), "round trip");
        // Comparing bytes rather than fields also catches a member that is lost or reordered when
        // a parsed catalogue is written again.
        Assert.Equal(catalogue.ToJsonBytes(), again.ToJsonBytes());
        Assert.Equal(catalogue.Issued, again.Issued);
        // The round trip alone would pass with another time format, provided that the reader
        // accepted it. This pins the written form: whole seconds carry no fraction, and the zone
        // is Z.
        Assert.Contains("\"issued\":\"2026-12-23T00:00:00Z\"", Encoding.UTF8.GetString(again.ToJsonBytes()), StringComparison.Ordinal);
    }

    [Fact]
    public void Dependencies_are_walked_transitively_and_once()
    {
        // A diamond: a needs b and c, and both of those need d.
        var bundles = new[]
        {
            Bundle("a", "b", "c"),
            Bundle("b", "d"),
            Bundle("c", "d"),
            Bundle("d"),
        };
        var catalogue = new Catalogue("app", "ch", 1, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddDays(1), new Version(1, 0),
            bundles, [new CatalogueEntry("k", ContentKind.Text, [], "a", "k.txt")]);

        // The walk goes deep before wide: a, then b, then b's own d, then c. When c asks for d it
        // has already been listed, so it is not repeated. A walk level by level would give a, b,
        // c, d instead.
        Assert.Equal(["a", "b", "d", "c"], catalogue.BundlesNeededBy(catalogue.Entries[0]).Select(b => b.Id));
    }

    /// <summary>
    /// Each row holds the text to find, its replacement and the JSON path the error must name. A
    /// missing member or broken JSON is reported on the enclosing object or root, as with "$" for a
    /// dropped appId, while a duplicate or unknown member is reported at its own path. Version
    /// 9223372036854775808 is one more than a long can hold. In the cycle row shared gains a
    /// dependency on game, and the error names that closing link, not the first one. Some find
    /// texts are long because Replace changes every match and only one entry may change.
    /// </summary>
    [Theory]
    [InlineData("'version':3", "'version':0", "$.version")]
    [InlineData("'version':3", "'version':-1", "$.version")]
    [InlineData("'version':3", "'version':3.5", "$.version")]
    [InlineData("'version':3", "'version':9223372036854775808", "$.version")]
    [InlineData("'version':3", "'version':'3'", "$.version")]
    [InlineData("'format':1", "'format':2", "$.format")]
    [InlineData("'appId':'ferry.sample',", "", "$")]
    [InlineData("'channel':'stable'", "'channel':'stable','channel':'beta'", "$.channel")]
    [InlineData("'channel':'stable'", "'channel':'stable','extra':1", "$.extra")]
    [InlineData("'issued':'2026-12-23T00:00:00Z'", "'issued':'23/12/2026'", "$.issued")]
    [InlineData("'expires':'2027-03-23T00:00:00Z'", "'expires':'2026-12-22T00:00:00Z'", "$.expires")]
    [InlineData("'minShellVersion':'1.0.0'", "'minShellVersion':'1'", "$.minShellVersion")]
    [InlineData("'minShellVersion':'1.0.0'", "'minShellVersion':'1.x'", "$.minShellVersion")]
    [InlineData("'length':1234", "'length':-1", "$.bundles[0].length")]
    [InlineData("'length':1234", "'length':1099511627777", "$.bundles[0].length")]
    [InlineData("'sha256':'a", "'sha256':'A", "$.bundles[0].sha256")]
    [InlineData("'sha256':'GAMEHASH'", "'sha256':'abc'", "$.bundles[0].sha256")]
    [InlineData("'url':'bundles/GAMEHASH.zip'", "'url':'https://cdn.example/x.zip'", "$.bundles[0].url")]
    [InlineData("'url':'bundles/GAMEHASH.zip'", "'url':'../x.zip'", "$.bundles[0].url")]
    [InlineData("'url':'bundles/GAMEHASH.zip'", "'url':'a/%2E%2e/x.zip'", "$.bundles[0].url")]
    [InlineData("'url':'bundles/GAMEHASH.zip'", "'url':'a\\\\x.zip'", "$.bundles[0].url")]
    [InlineData("'url':'bundles/GAMEHASH.zip'", "'url':'/x.zip'", "$.bundles[0].url")]
    [InlineData("'url':'bundles/GAMEHASH.zip'", "'url':'x.zip?v=1'", "$.bundles[0].url")]
    [InlineData("'url':'bundles/GAMEHASH.zip'", "'url':'x\\u0000.zip'", "$.bundles[0].url")]
    [InlineData("'url':'bundles/GAMEHASH.zip'", "'url':'file:x.zip'", "$.bundles[0].url")]
    [InlineData("'url':'bundles/GAMEHASH.zip'", "'url':''", "$.bundles[0].url")]
    [InlineData("'id':'shared'", "'id':'game'", "$.bundles[1].id")]
    [InlineData("'dependencies':['shared']", "'dependencies':['nowhere']", "$.bundles[0].dependencies[0]")]
    [InlineData("'dependencies':['shared']", "'dependencies':['game']", "$.bundles[0].dependencies[0]")]
    [InlineData("'url':'bundles/SHAREDHASH.zip'", "'url':'bundles/SHAREDHASH.zip','dependencies':['game']", "$.bundles[1].dependencies[0]")]
    [InlineData("'key':'Level1'", "'key':'Assembly-CSharp'", "$.entries[1].key")]
    [InlineData("'key':'Level1'", "'key':'Level\\u0001'", "$.entries[1].key")]
    [InlineData("'labels':['download'],'bundle':'game','path':'Assembly", "'labels':['down\\nload'],'bundle':'game','path':'Assembly", "$.entries[0].labels[0]")]
    [InlineData("'type':'scene'", "'type':'texture'", "$.entries[1].type")]
    [InlineData("'bundle':'game','path':'scenes", "'bundle':'other','path':'scenes", "$.entries[1].bundle")]
    [InlineData("'path':'scenes/Level1.scene.json'", "'path':'../Level1.scene.json'", "$.entries[1].path")]
    [InlineData("'path':'scenes/Level1.scene.json'", "'path':'/etc/passwd'", "$.entries[1].path")]
    [InlineData("'path':'scenes/Level1.scene.json'", "'path':'scenes\\\\..\\\\x'", "$.entries[1].path")]
    [InlineData("'path':'scenes/Level1.scene.json'", "'path':'C:x'", "$.entries[1].path")]
    [InlineData("'path':'scenes/Level1.scene.json'", "'path':'scenes/./x'", "$.entries[1].path")]
    [InlineData("json'}]}", "json'}]", "$")]
    [InlineData("'format':1,", "'format':1,,", "$")]
    public void Rejects_faults_naming_their_path(string find, string replace, string expectedPath)
    {
        // Attribute arguments must be constants and the hashes are built at run time, so rows
        // carry GAMEHASH and SHAREDHASH and are expanded here, the same way as Valid was.
        var json = Valid.Replace(Quote(find).Replace("GAMEHASH", GameHash).Replace("SHAREDHASH", SharedHash), Quote(replace).Replace("GAMEHASH", GameHash).Replace("SHAREDHASH", SharedHash), StringComparison.Ordinal);
        // Guards the row itself: if Valid is reworded and the find text no longer matches, the
        // test stops here instead of failing later because a good document was accepted.
        Assert.NotEqual(Valid, json);

        var error = Assert.Throws<CatalogueException>(() => Catalogue.Parse(Encoding.UTF8.GetBytes(json), "cat.json"));

        Assert.Equal(expectedPath, error.JsonPath);
        Assert.Contains("cat.json", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Rejects_an_overlong_url_and_an_oversized_document()
    {
        // The replacement is a plain relative name, so its 513 characters are the only thing left
        // to refuse.
        var longUrl = Valid.Replace($"bundles/{GameHash}.zip", new string('u', 513), StringComparison.Ordinal);
        Assert.Equal("$.bundles[0].url", Assert.Throws<CatalogueException>(() => Catalogue.Parse(Encoding.UTF8.GetBytes(longUrl), "t")).JsonPath);

        var error = Assert.Throws<CatalogueException>(() => Catalogue.Parse(Encoding.UTF8.GetBytes(Valid), "t", new CatalogueLimits { MaxBytes = 100 }));
        Assert.Contains("limit of 100", error.Message, StringComparison.Ordinal);

        // A list of one label is shared between entries, yet still counted against the limit.
        var withoutDependencies = Valid.Replace(",\"dependencies\":[\"shared\"]", "", StringComparison.Ordinal);
        // The game bundle's single dependency would also exceed a limit of zero, so it is removed
        // first; otherwise the error could name the bundle instead of the labels.
        var noLabels = Assert.Throws<CatalogueException>(() => Catalogue.Parse(Encoding.UTF8.GetBytes(withoutDependencies), "t", new CatalogueLimits { MaxListItems = 0 }));
        Assert.Equal("$.entries[0].labels", noLabels.JsonPath);
    }

    [Fact]
    public void Entries_with_the_same_label_and_bundle_read_their_own_values()
    {
        var json = Valid.Replace("'labels':['download'],'bundle':'game','path':'scenes".Replace('\'', '"'), "'labels':['do\\u0077nload'],'bundle':'game','path':'scenes".Replace('\'', '"'), StringComparison.Ordinal);

        var entries = Catalogue.Parse(Encoding.UTF8.GetBytes(json), "t").Entries;

        Assert.Equal(["download"], entries[0].Labels);
        Assert.Equal(["download"], entries[1].Labels);
        // Same compares references, so this fails if the reader makes a new string for each entry,
        // even though the text would be equal.
        Assert.Same(entries[0].Bundle, entries[1].Bundle);
    }

    [Fact]
    public void A_long_dependency_chain_is_checked_without_recursion()
    {
        const int count = 50_000;
        // Bundle i depends on i + 1 and the last one points back to b0, so the cycle closes only
        // after 50,000 steps. Recursion that deep can overflow the stack, which ends a .NET
        // process and cannot be caught by the test.
        var bundles = Enumerable.Range(0, count).Select(i => i + 1 < count ? Bundle($"b{i}", $"b{i + 1}") : Bundle($"b{i}", "b0")).ToArray();

        var error = Assert.Throws<CatalogueException>(() => new Catalogue("app", "ch", 1, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddDays(1), new Version(1, 0), bundles, []));

        Assert.Contains("dependency cycle", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows carry no expected result and mix good and bad times, since the test asks the framework
    /// parser for the answer. For example 2028-02-29 is a real leap day and passes, while
    /// 2027-02-29 does not exist and fails.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23T00:00:00Z")]
    [InlineData("0001-01-01T00:00:00Z")]
    [InlineData("9999-12-31T23:59:59.9999999Z")]
    [InlineData("2028-02-29T12:30:45.5Z")]
    [InlineData("2026-12-23T00:00:00.1234567Z")]
    [InlineData("2026-12-23T00:00:00.0000001Z")]
    [InlineData("2026-12-23T00:00:00.120Z")]
    [InlineData("2026-12-23T00:00:00.12345678Z")]
    [InlineData("2026-12-23T00:00:00.Z")]
    [InlineData("2027-02-29T00:00:00Z")]
    [InlineData("2026-04-31T00:00:00Z")]
    [InlineData("2026-13-01T00:00:00Z")]
    [InlineData("2026-00-01T00:00:00Z")]
    [InlineData("0000-01-01T00:00:00Z")]
    [InlineData("2026-12-23T24:00:00Z")]
    [InlineData("2026-12-23T23:60:00Z")]
    [InlineData("2026-12-23T23:59:60Z")]
    [InlineData("2026-12-23t00:00:00Z")]
    [InlineData("2026-12-23T00:00:00z")]
    [InlineData("2026-12-23T00:00:00")]
    [InlineData("2026-12-23T00:00:00+00:00")]
    [InlineData(" 2026-12-23T00:00:00Z")]
    [InlineData("2026-12-23T00:00:00Z ")]
    [InlineData("2026-12-23T0:00:00Z")]
    [InlineData("12026-12-23T00:00:00Z")]
    [InlineData("2026-12-23T00:00:00,5Z")]
    [InlineData("2026-12-2\u0663T00:00:00Z")]
    [InlineData("+026-12-23T00:00:00Z")]
    public void Times_pass_and_read_exactly_as_the_format_says(string text)
    {
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        // The reference answer: the exact format with up to seven optional fraction digits and a
        // literal upper-case Z. When it fails, expected is left at its default value.
        var passes = DateTimeOffset.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var expected);

        Assert.Equal(passes, Catalogue.TryParseTime(text, out var time));
        // Checked for failures too, so a refused text must yield the default time and not a
        // half-read one. Ticks and offset are compared separately because DateTimeOffset equality
        // looks only at the instant and would miss a wrong offset.
        Assert.Equal((expected.Ticks, expected.Offset), (time.Ticks, time.Offset));
    }

    /// <summary>
    /// Each bundle made here has the same hash and differs by id and url, so these tests also rely
    /// on a catalogue accepting bundles that share a hash.
    /// </summary>
    private static CatalogueBundle Bundle(string id, params string[] dependencies) =>
        new(id, new string('c', 64), 1, $"bundles/{id}.zip", dependencies);

    /// <summary>
    /// Because each apostrophe is converted, test texts passed through here cannot contain a
    /// literal one.
    /// </summary>
    private static string Quote(string text) => text.Replace('\'', '"');
}
