/*
 * Checks LayoutParser.Load from both sides: what a sound layout turns into, and how a faulty one
 * is refused. The tests write JSON and stand-by files into a temporary folder, call Load on the
 * layout's path, then compare the resulting entries or the LayoutException message. Layout and
 * Entry assemble ordinary layouts from fragments, while Output lays out a build folder with a deps
 * file for entries that use "output". The fault tables pair an input with the text its message has
 * to hold, so a change of wording in the parser shows up here.
 */
using Ferry.ContentTool.Layout;

namespace Ferry.ContentTool.Tests;

public sealed class LayoutParserTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts with a fresh
    /// folder and may reuse names such as layout.json.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// Puts down the files that the sources point at. a.txt is the default source of Entry, and
    /// sub/b.txt gives a source in a subfolder; without them a case about some other fault could
    /// stop at "source file not found".
    /// </summary>
    public LayoutParserTests()
    {
        folder.Write("a.txt", "a");
        folder.Write("sub/b.txt", "b");
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only double braces are filled in.
    /// The bundles text is pasted between the array brackets as it is, so a caller with two bundles
    /// writes the comma between them.
    /// </summary>
    private static string Layout(string bundles) => $$"""{"appId":"ferry.sample","bundles":[{{bundles}}]}""";

    /// <summary>
    /// The extra text goes in straight after the source value and has to bring its own leading
    /// comma: Entry("A", extra: ",\"labels\":[\"download\"]") gives
    /// {"key":"A","type":"text","source":"a.txt","labels":["download"]}. Nothing is escaped, which
    /// lets a case put in a broken value.
    /// </summary>
    private static string Entry(string key, string type = "text", string source = "a.txt", string extra = "") =>
        $$"""{"key":"{{key}}","type":"{{type}}","source":"{{source}}"{{extra}}}""";

    [Fact]
    public void A_valid_layout_resolves_sources_and_fills_in_defaults()
    {
        var path = folder.Write("layout.json", Layout($$"""
            {"id":"game","dependencies":["art"],"entries":[{{Entry("A", extra: ",\"labels\":[\"download\"]")}}]},
            {"id":"art","entries":[{{Entry("B", "scene", "sub/b.txt", ",\"path\":\"scenes/b.scene.json\"")}}]}
            """));

        var layout = LayoutParser.Load(path);

        // The layout text sets only appId, so "stable" and "1.0.0" are the parser's own defaults.
        Assert.Equal(("ferry.sample", "stable", "1.0.0"), (layout.AppId, layout.Channel, layout.MinShellVersion));
        // Entry A gives no path and takes its source, a.txt, as the path in the bundle. Entry B
        // below gives one, and that wins over its source sub/b.txt.
        var a = layout.Bundles[0].Entries.Single();
        Assert.Equal((folder.File("a.txt"), "a.txt", "text"), (a.SourcePath, a.PathInBundle, a.Type));
        Assert.Equal(["download"], a.Labels);
        var b = layout.Bundles[1].Entries.Single();
        Assert.Equal((Path.Combine(folder.Path, "sub", "b.txt"), "scenes/b.scene.json", "scene"), (b.SourcePath, b.PathInBundle, b.Type));
        Assert.Equal(["art"], layout.Bundles[0].Dependencies);
    }

    /// <summary>
    /// A row holds the layout text, the JSON path to be named and a piece of the reason. In the
    /// first row the stray ']' is the 38th character, hence column 38. The path collision row
    /// relies on normalising: "sub/../a.txt" becomes "a.txt", the path entry A already has by
    /// default. The long path has 513 characters, one over the limit of 512. Where a property is
    /// missing, the path names the object around it, not the property.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { """{"appId":"x","bundles":[{"id":"game",]}""", "$.bundles[0]", "not valid JSON (line 1, column 38): ']' is an invalid start of a property name" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", source: "missing/c.txt")}}]}"""), "$.bundles[0].entries[0].source", "source file 'missing/c.txt' not found" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A")}}]},{"id":"art","entries":[{{Entry("A", source: "sub/b.txt")}}]}"""), "$.bundles[1].entries[0].key", "key 'A' is already used at $.bundles[0].entries[0]" },
        { Layout($$"""{"id":"game","dependencies":["art"],"entries":[{{Entry("A")}}]}"""), "$.bundles[0].dependencies[0]", "unknown bundle 'art'" },
        { Layout($$"""{"id":"game","dependencies":["game"],"entries":[]}"""), "$.bundles[0].dependencies[0]", "depends on itself" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", type: "texture")}}]}"""), "$.bundles[0].entries[0].type", "type 'texture' is none of \"text\", \"scene\", \"image\"" },
        { Layout($$"""{"id":"game","entries":[{"key":"A","type":"text","sorce":"a.txt"}]}"""), "$.bundles[0].entries[0].sorce", "unknown property 'sorce'" },
        { Layout($$"""{"id":"game","entries":[{"key":"A","type":"text"}]}"""), "$.bundles[0].entries[0]", "give exactly one of \"source\"" },
        { Layout($$"""{"id":"game","entries":[{{Entry("A", extra: ",\"output\":\"a.txt\"")}}]}"""), "$.bundles[0].entries[0]", "give exactly one of \"source\"" },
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
        // The raw text is written unchanged, since some rows are not valid JSON or are not an
        // object at all.
        var path = folder.Write("layout.json", json);

        var fault = Assert.Throws<LayoutException>(() => LayoutParser.Load(path));

        // The prefix is matched exactly, while the JSON path and the reason may stand anywhere
        // after it, so a row needs to quote only the telling part of a message.
        Assert.StartsWith(path + ": ", fault.Message);
        Assert.Contains(where, fault.Message);
        Assert.Contains(what, fault.Message);
    }

    /// <summary>A build output: a project library and a package beside the module, the engine (the shell's to give) and a satellite left out.</summary>
    private const string Deps = """
        {"runtimeTarget":{"name":".NETCoreApp,Version=v10.0"},
         "targets":{".NETCoreApp,Version=v10.0":{
           "Game/1.0.0":{"dependencies":{"TinyLib":"1.0.0","Humanizer.Core":"3.0.10"},"runtime":{"Game.dll":{}}},
           "Humanizer.Core/3.0.10":{"runtime":{"lib/net10.0/Humanizer.dll":{"assemblyVersion":"3.0.0.0"}},"resources":{"lib/net10.0/de/Humanizer.resources.dll":{"locale":"de"}}},
           "TinyLib/1.0.0":{"runtime":{"TinyLib.dll":{}}},
           "Ferry.Engine/1.0.0":{"runtime":{"Ferry.Engine.dll":{}}}EXTRA}},
         "libraries":{"Game/1.0.0":{"type":"project"},"Humanizer.Core/3.0.10":{"type":"package","path":"humanizer.core/3.0.10"},"TinyLib/1.0.0":{"type":"project"},"Ferry.Engine/1.0.0":{"type":"project"},"Native.Thing/2.0.0":{"type":"package"}}}
        """;

    /// <summary>
    /// Writes the build folder and a layout whose one entry takes bin/Game.dll as its output, and
    /// returns the layout's path. An empty files list means the three default assemblies, not an
    /// empty folder. The extra library is pasted right after the closing brace of the last target
    /// library, so it has to start with a comma.
    /// </summary>
    private string Output(string extraLibrary = "", bool withDeps = true, params string[] files)
    {
        // The files hold the word "image" instead of an assembly, so these tests pass only while
        // Load goes by file names and the deps file and does not read the assemblies.
        foreach (var file in files.Length == 0 ? ["Game.dll", "TinyLib.dll", "Humanizer.dll"] : files)
            folder.Write("bin/" + file, "image");
        if (withDeps)
            folder.Write("bin/Game.deps.json", Deps.Replace("EXTRA", extraLibrary, StringComparison.Ordinal));
        // The path puts the module in game/ although its output is in bin/, which shows that
        // libraries follow the module's place in the bundle and not their own folder on disk.
        return folder.Write("layout.json", Layout("""{"id":"code","entries":[{"key":"Assembly-CSharp","type":"text","labels":["download"],"output":"bin/Game.dll","path":"game/Game.dll"}]}"""));
    }

    [Fact]
    public void An_output_brings_the_managed_assemblies_its_deps_file_lists_beside_the_module_under_its_key()
    {
        // Ferry.Engine.dll is both in the folder and in the deps file here, so its absence below
        // is the parser's choice and not a missing file. The German satellite is listed but not
        // written, and must not be asked for.
        var layout = LayoutParser.Load(Output(files: ["Game.dll", "TinyLib.dll", "Humanizer.dll", "Ferry.Engine.dll"]));

        var entries = layout.Bundles.Single().Entries;
        // The order counts: the module comes first, then its libraries. The deps file lists
        // Humanizer under lib/net10.0/, yet it is looked for by file name beside the module and
        // keyed as the module's key, a slash and that name. Backslashes are turned round so that
        // the comparison also holds on Windows.
        Assert.Equal(
            [("Assembly-CSharp", "game/Game.dll", "bin/Game.dll"), ("Assembly-CSharp/Humanizer.dll", "game/Humanizer.dll", "bin/Humanizer.dll"), ("Assembly-CSharp/TinyLib.dll", "game/TinyLib.dll", "bin/TinyLib.dll")],
            entries.Select(e => (e.Key, e.PathInBundle, Path.GetRelativePath(folder.Path, e.SourcePath).Replace('\\', '/'))));
        Assert.Equal(["download"], entries[0].Labels);
        // A library takes over the module's labels and gets one more, the module's key followed by
        // ".libraries"; the module itself does not carry that label.
        Assert.All(entries.Skip(1), e => Assert.Equal(["download", "Assembly-CSharp.libraries"], e.Labels));
    }

    /// <summary>
    /// A row holds the extra target library, whether a deps file is written, the files in the
    /// output and a piece of the message. Some inputs come twice, once for the fault and once for
    /// the remedy, because the message has to give both. An empty file list stands for the default
    /// three assemblies, so those rows fail for their deps file alone.
    /// </summary>
    public static TheoryData<string, bool, string[], string> OutputFaults => new()
    {
        { "", false, [], "there is no Game.deps.json beside it" },
        { "", false, [], "set GenerateDependencyFile to true" },
        { "", true, ["Game.dll", "TinyLib.dll"], "Humanizer.dll, which Humanizer.Core/3.0.10 brings, is not in the build output" },
        { "", true, ["Game.dll", "TinyLib.dll"], "set CopyLocalLockFileAssemblies to true" },
        { "", true, ["Game.dll", "Humanizer.dll"], "TinyLib.dll, which TinyLib/1.0.0 brings, is not in the build output" },
        { ",\"Native.Thing/2.0.0\":{\"native\":{\"runtimes/linux-x64/native/libthing.so\":{}}}", true, [], "Native.Thing/2.0.0 brings native code (runtimes/linux-x64/native/libthing.so)" },
        { ",\"Native.Thing/2.0.0\":{\"runtimeTargets\":{\"runtimes/win/lib/net10.0/Thing.dll\":{\"rid\":\"win\",\"assetType\":\"runtime\"}}}", true, [], "Native.Thing/2.0.0 brings assemblies for particular runtimes" },
    };

    [Theory]
    [MemberData(nameof(OutputFaults))]
    public void An_output_that_cannot_be_packed_as_a_set_is_refused_with_what_to_do(string extraLibrary, bool withDeps, string[] files, string what)
    {
        var path = Output(extraLibrary, withDeps, files);

        var fault = Assert.Throws<LayoutException>(() => LayoutParser.Load(path));

        // The message names the layout file, then the JSON path of the output property, then the
        // output as the layout spells it.
        Assert.StartsWith(path + ": $.bundles[0].entries[0].output: 'bin/Game.dll': ", fault.Message);
        Assert.Contains(what, fault.Message);
    }

    [Fact]
    public void A_missing_output_says_to_build_the_game_project_first()
    {
        // Nothing is written under bin/, so the parser stops at the module itself, before a deps
        // file could matter.
        var path = folder.Write("layout.json", Layout("""{"id":"code","entries":[{"key":"Assembly-CSharp","type":"text","output":"bin/Game.dll"}]}"""));

        var fault = Assert.Throws<LayoutException>(() => LayoutParser.Load(path));

        // The whole message is compared: it has to give the relative path from the layout as well
        // as the full path that was tried, which tells a wrong folder from a missing build.
        Assert.Equal($"{path}: $.bundles[0].entries[0].output: output file 'bin/Game.dll' not found (looked for {folder.File("bin/Game.dll")}); build the game project first", fault.Message);
    }

    [Fact]
    public void A_missing_layout_file_is_named()
    {
        // No file is written at this path; a failure to read has to come out as a LayoutException
        // with the path, not as a bare IO exception.
        var path = folder.File("nowhere.json");

        var fault = Assert.Throws<LayoutException>(() => LayoutParser.Load(path));

        Assert.StartsWith(path + ": cannot read the layout file", fault.Message);
    }
}
