/*
 * Checks LayoutParser.Load against layout files written to a temporary folder. Layout and Entry
 * assemble the JSON text, so a test case spells out just the part it is about. One test reads a
 * valid layout with its defaults, a table of faulty layouts checks that each error names the file,
 * the JSON path and the reason, and the last covers a file that does not exist.
 */
using Ferry.ContentTool.Layout;

namespace Ferry.ContentTool.Tests;

public sealed class LayoutParserTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so every row of the table starts with these
    /// two source files in a fresh folder.
    /// </summary>
    public LayoutParserTests()
    {
        folder.Write("a.txt", "a");
        folder.Write("sub/b.txt", "b");
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces insert a value.
    /// Channel and shell version are left out, which the defaults test relies on.
    /// </summary>
    private static string Layout(string bundles) => $$"""{"appId":"ferry.sample","bundles":[{{bundles}}]}""";

    /// <summary>
    /// The extra text lands directly after the source value, so it must begin with a comma. Nothing
    /// is escaped here: callers pass text that is already valid inside JSON.
    /// </summary>
    private static string Entry(string key, string type = "text", string source = "a.txt", string extra = "") =>
        $$"""{"key":"{{key}}","type":"{{type}}","source":"{{source}}"{{extra}}}""";

    [Fact]
    public void A_valid_layout_resolves_sources_and_fills_in_defaults()
    {
        // The game bundle depends on art, which is defined after it, so this also shows that a
        // dependency may point forward.
        var path = folder.Write("layout.json", Layout($$"""
            {"id":"game","dependencies":["art"],"entries":[{{Entry("A", extra: ",\"labels\":[\"download\"]")}}]},
            {"id":"art","entries":[{{Entry("B", "scene", "sub/b.txt", ",\"path\":\"scenes/b.scene.json\"")}}]}
            """));

        var layout = LayoutParser.Load(path);

        Assert.Equal(("ferry.sample", "stable", "1.0.0"), (layout.AppId, layout.Channel, layout.MinShellVersion));
        var a = layout.Bundles[0].Entries.Single();
        // Entry A gives no path, so its place in the bundle is taken from its source, "a.txt".
        Assert.Equal((folder.File("a.txt"), "a.txt", "text"), (a.SourcePath, a.PathInBundle, a.Type));
        Assert.Equal(["download"], a.Labels);
        var b = layout.Bundles[1].Entries.Single();
        // Entry B's explicit path replaces the one from its source, while the source itself still
        // resolves against the layout's folder.
        Assert.Equal((Path.Combine(folder.Path, "sub", "b.txt"), "scenes/b.scene.json", "scene"), (b.SourcePath, b.PathInBundle, b.Type));
        Assert.Equal(["art"], layout.Bundles[0].Dependencies);
    }

    /// <summary>
    /// Each row holds the JSON, the JSON path expected in the message and a piece of the reason.
    /// Columns count from 1: in the first row the stray ']' is character 38. Keys must be unique
    /// across bundles, and the later use is the one reported. A source of "sub/../a.txt" resolves
    /// to "a.txt" and so collides with entry A's path, although neither entry sets one. The four
    /// backslashes become two in the JSON and one in the parsed path. The last row is one character
    /// over the limit of 512.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { """{"appId":"x","bundles":[{"id":"game",]}""", "$.bundles[0]", "not valid JSON (line 1, column 38): ']' is an invalid start of a property name" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", source: "missing/c.txt")}}]}"""), "$.bundles[0].entries[0].source", "source file 'missing/c.txt' not found" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A")}}]},{"id":"art","entries":[{{Entry("A", source: "sub/b.txt")}}]}"""), "$.bundles[1].entries[0].key", "key 'A' is already used at $.bundles[0].entries[0]" },
        { Layout($$"""{"id":"game","dependencies":["art"],"entries":[{{Entry("A")}}]}"""), "$.bundles[0].dependencies[0]", "unknown bundle 'art'" },
        { Layout($$"""{"id":"game","dependencies":["game"],"entries":[]}"""), "$.bundles[0].dependencies[0]", "depends on itself" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", type: "texture")}}]}"""), "$.bundles[0].entries[0].type", "type 'texture' is neither" },
        { Layout($$"""{"id":"game","entries":[{"key":"A","type":"text","sorce":"a.txt"}]}"""), "$.bundles[0].entries[0].sorce", "unknown property 'sorce'" },
        { Layout($$"""{"id":"game","entries":[{"key":"A","type":"text"}]}"""), "$.bundles[0].entries[0]", "missing required property 'source'" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", extra: ",\"path\":\"../a.txt\"")}}]}"""), "$.bundles[0].entries[0].path", "the path contains a '..' segment" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", extra: ",\"path\":\"/etc/a.txt\"")}}]}"""), "$.bundles[0].entries[0].path", "the path starts with '/'" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", extra: ",\"path\":\"a\\\\b.txt\"")}}]}"""), "$.bundles[0].entries[0].path", "backslash" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A")}},{{Entry("B", source: "sub/../a.txt")}}]}"""), "$.bundles[0].entries[1].path", "path 'a.txt' is already used in bundle 'game'" },
        { Layout($$"""{"id":"game","entries":[]},{"id":"game","entries":[]}"""), "$.bundles[1].id", "bundle 'game' is already defined" },
        { Layout($$"""{"id":"my game","entries":[]}"""), "$.bundles[0].id", "may hold only letters" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", extra: ",\"labels\":\"download\"")}}]}"""), "$.bundles[0].entries[0].labels", "expected an array" },
        { """{"appId":"ferry.sample","bundles":[]}""", "$.bundles", "non-empty array" },
        { """{"bundles":[{"id":"game","entries":[]}]}""", "$", "missing required property 'appId'" },
        { """{"appId":"ferry.sample","minShellVersion":"one","bundles":[{"id":"game","entries":[]}]}""", "$.minShellVersion", "not a version" },
        { "[]", "$", "expected an object" },
        { """{"appId":"ferry.sample","appId":"other","bundles":[{"id":"game","entries":[]}]}""", "$.appId", "'appId' appears twice" },
        { Layout($$"""{"id":"game","entries":[{"key":"A","type":"text","source":"a.txt","key":"B"}]}"""), "$.bundles[0].entries[0].key", "'key' appears twice" },
        { """{"appId":null,"bundles":[{"id":"game","entries":[]}]}""", "$.appId", "must not be null" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", extra: ",\"labels\":[\"\"]")}}]}"""), "$.bundles[0].entries[0].labels[0]", "expected a non-empty string" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", extra: $",\"path\":\"{new string('a', 513)}\"")}}]}"""), "$.bundles[0].entries[0].path", "more than 512" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_layout_is_refused_naming_the_file_and_the_json_path(string json, string where, string what)
    {
        var path = folder.Write("layout.json", json);

        var fault = Assert.Throws<LayoutException>(() => LayoutParser.Load(path));

        // The message must open with the file's full path, so a user with several layouts knows
        // which one to mend.
        Assert.StartsWith(path + ": ", fault.Message);
        Assert.Contains(where, fault.Message);
        Assert.Contains(what, fault.Message);
    }

    [Fact]
    public void A_missing_layout_file_is_named()
    {
        var path = folder.File("nowhere.json");

        // Assert.Throws accepts no other exception type, so a raw file error escaping from the
        // parser would fail here.
        var fault = Assert.Throws<LayoutException>(() => LayoutParser.Load(path));

        Assert.StartsWith(path + ": cannot read the layout file", fault.Message);
    }
}
