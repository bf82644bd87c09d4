/*
 * Feeds the same bytes to SceneFileReader.TryRead and SceneDocument.ReadWithSerializer and
 * compares what comes back. A null from TryRead means that it leaves the text to the serializer,
 * not that the scene is bad. One theory runs over scene files found in the repository, one over
 * short texts that probe single rules, and the last test goes through SceneDocument.Parse, where a
 * scene the quick reader leaves must still be read or refused. Trees are compared as the JSON that
 * Written makes of them.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Xunit;

namespace Ferry.Engine.Tests;

/// <summary>
/// The quick scene reader against the serializer's: it takes the scenes the repository ships and
/// reads them alike, and it takes nothing the serializer refuses, so that every refusal is still
/// worded by the serializer's reader.
/// </summary>
public sealed class SceneFileReaderTests
{
    /// <summary>
    /// Gives paths relative to the repository root, so that a row has the same name wherever the
    /// repository lies; the test that takes them finds the root again by itself.
    /// </summary>
    public static TheoryData<string> ShippedScenes()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // The tests run from a build output folder, so the root is found by climbing until a
        // folder holds Ferry.slnx.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Ferry.slnx")))
            root = root.Parent;
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(root!.FullName, "*.scene.json", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root.FullName, file);
            if (relative.StartsWith("src", StringComparison.Ordinal) || relative.StartsWith("samples", StringComparison.Ordinal) || relative.StartsWith("templates", StringComparison.Ordinal))
            {
                // Builds may copy scenes into their output, and those copies would only repeat the
                // sources. With separators on both sides only a whole folder name matches: a
                // folder called "robin" stays in.
                if (!relative.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal) && !relative.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                    data.Add(relative);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void A_shipped_scene_is_read_quickly_and_as_the_serializer_reads_it(string relative)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root!.FullName, "Ferry.slnx")))
            root = root.Parent;
        var bytes = File.ReadAllBytes(Path.Combine(root.FullName, relative));
        // The byte order mark is three bytes in UTF-8 and no part of the JSON, so it is cut off
        // before either reader sees the text.
        if (bytes.AsSpan().StartsWith("\uFEFF"u8))
            bytes = bytes[3..];

        var quick = SceneFileReader.TryRead(bytes);

        // A null here would not make a scene unreadable, only slow, since the serializer would
        // take over; without this check that loss would go unnoticed.
        Assert.NotNull(quick);
        Assert.Equal(Written(SceneDocument.ReadWithSerializer(bytes, relative)), Written(quick));
    }

    [Theory]
    // Taken by both, alike.
    [InlineData("""{"name":"S"}""", true)]
    [InlineData("""{"objects":[],"name":"S","background":null}""", true)]
    [InlineData("/* a note */ {\"name\":\"S\", // the name\n\"objects\":[{\"name\":\"A\",\"active\":false,\"rect\":{\"anchor\":null,\"offset\":[1,2.5,-3,4e2]},\"modal\":{\"target\":null,\"action\":null},\n\"elements\":[{\"type\":\"text\",\"text\":null,\"size\":12,\"align\":\"left\"},{\"type\":\"panel\",\"roundness\":0.5},{\"type\":\"progress\",\"follows\":\"x\"},\n{\"type\":\"button\",\"label\":\"ok\",\"cancel\":true,\"target\":\"A\",\"action\":\"Go\"},{\"type\":\"image\",\"path\":\"a.png\",\"tint\":\"#fff\"}],\n\"components\":[{\"type\":\"Probe\",\"fields\":{\"N\":1,\"S\":\"t\",\"B\":false,\"Z\":null}}],\n\"children\":[{\"name\":\"B\"}]}]} /* end */", true)]
    [InlineData("""{"n\u0061me":"S"}""", true)]
    [InlineData("""{"name":"S","objects":[{"name":"A","rect":{"anchor":[],"offset":[1,2,3,4,5,6,7,8,9]}}]}""", true)]
    [InlineData("""{"name":"S","objects":[{"name":"A","rect":{"offset":[0,0,1e400,0]}}]}""", true)]
    // Refused by the serializer: the quick reader takes none of them.
    [InlineData("""{"name":"S","name":"T"}""", false)]
    [InlineData("""{"objects":[]}""", false)]
    [InlineData("""{"name":null}""", false)]
    [InlineData("""{"name":7}""", false)]
    [InlineData("""{"Name":"S"}""", false)]
    [InlineData("""{"name":"S",}""", false)]
    [InlineData("""{"name":"S"} {}""", false)]
    [InlineData("{\"name\":\"S\"", false)]
    [InlineData("""null""", false)]
    [InlineData("""[]""", false)]
    [InlineData("""{"name":"S","objects":null}""", false)]
    [InlineData("""{"name":"S","objects":{}}""", false)]
    [InlineData("""{"name":"S","objects":[5]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","colour":"#fff"}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","active":null}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","active":"yes"}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","rect":{"anchor":[0,null,1,1]}}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","rect":{"anchor":[0,"1",1,1]}}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","rect":{"anchor":[0,0,1,1],"anchor":[0,0,1,1]}}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"slider"}]}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","label":"x"}]}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","text":"a","type":"panel"}]}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","size":"big"}]}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"button","cancel":1}]}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","text":"\uD800"}]}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{}]}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe","fields":[]}]}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe","fields":{"Number":1,"Number":2}}]}]}""", false)]
    [InlineData("""{"name":"S","objects":[{"name":"A","components":[{"type":"Probe","fields":null}]}]}""", false)]
    public void The_quick_reader_takes_what_the_serializer_takes_and_reads_it_alike(string json, bool taken)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        SceneFile? serializer;
        try
        {
            serializer = SceneDocument.ReadWithSerializer(bytes, "s.json");
        }
        catch (SceneFormatException)
        {
            // Only a SceneFormatException counts as a refusal; any other exception fails the test.
            serializer = null;
        }

        var quick = SceneFileReader.TryRead(bytes);

        // Holds the serializer to the row before the readers are compared; otherwise a text that
        // both wrongly refused would pass.
        Assert.Equal(taken, serializer is not null);
        if (serializer is null)
            Assert.Null(quick);
        else
            Assert.Equal(Written(serializer), Written(quick ?? throw new Xunit.Sdk.XunitException("the quick reader left a scene the serializer takes")));
    }

    [Fact]
    public void What_the_quick_reader_leaves_is_still_read_and_refused_in_the_same_words()
    {
        // An element whose kind comes after its other properties, and a field holding an object, are the serializer's.
        const string Later = """{"name":"S","objects":[{"name":"A","elements":[{"size":12,"type":"text"}],"components":[{"type":"Probe","fields":{"O":{"a":1}}}]}]}""";
        // Both readers would give the same tree, so the null is what proves that this text takes
        // the slower way; the next line shows that Parse still reads it.
        Assert.Null(SceneFileReader.TryRead(Encoding.UTF8.GetBytes(Later)));
        Assert.IsType<TextData>(Assert.Single(Assert.Single(SceneDocument.Parse(Later, "s.json").Objects).Elements));

        // The same text is a row of the theory above, where the quick reader returns null; here
        // the message must name the file, the path to the property and the property itself.
        var refused = Assert.Throws<SceneFormatException>(() => SceneDocument.Parse("""{"name":"S","objects":[{"name":"A","elements":[{"type":"text","label":"x"}]}]}""", "s.json"));
        Assert.Equal("s.json: $.objects[0].elements[0].label: unknown property 'label'", refused.Message);
    }

    // Every property of the tree, infinities included, for a comparison that misses none.
    private static readonly JsonSerializerOptions Writing = new(SceneFileContext.Default.Options) { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// Text compares the whole tree by content, whatever equality its types have. The options are
    /// copied from the generated context and so keep its type information, which GetTypeInfo needs;
    /// the named literals let the infinity from 1e400 be written, where strict number handling
    /// would throw.
    /// </summary>
    private static string Written(SceneFile file) => JsonSerializer.Serialize(file, Writing.GetTypeInfo(typeof(SceneFile)));
}
