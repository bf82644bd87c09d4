using System.Text;

namespace Ferry.Content.Tests;

/// <summary>Faults of the bytes and the structure that the one-pass catalogue reader must refuse with their place.</summary>
public sealed class CatalogueReaderTests
{
    private static readonly string Hash = new('a', 64);

    private static readonly string Valid = (
        "{'format':1,'appId':'app','channel':'stable','version':1," +
        "'issued':'2026-12-23T00:00:00Z','expires':'2027-03-23T00:00:00Z','minShellVersion':'1.0.0'," +
        "'bundles':[{'id':'game','sha256':'HASH','length':1,'url':'bundles/game.zip'}," +
        "{'id':'more','sha256':'HASH','length':1,'url':'bundles/more.zip','dependencies':['game']}]," +
        "'entries':[{'key':'One','type':'text','labels':['download'],'bundle':'game','path':'one.txt'}," +
        "{'key':'Two','type':'scene','bundle':'more','path':'two.json'}]}")
        .Replace('\'', '"').Replace("HASH", Hash);

    public static TheoryData<string, string, string> Faults => new()
    {
        // Raw bytes that are not UTF-8, in a value and in a property name; an escape that is half a surrogate pair.
        { "\"key\":\"One\"", "\"key\":\"O\xFFne\"", "$.entries[0].key" },
        { "\"key\":\"Two\"", "\"k\xFFy\":\"Two\"", "$.entries[1]" },
        { "\"path\":\"one.txt\"", "\"path\":\"one\\ud800.txt\"", "$.entries[0].path" },
        { "\"id\":\"more\"", "\"id\":\"m\xC3\"", "$.bundles[1].id" },
        { "[\"download\"]", "[\"down\xE2\x82load\"]", "$.entries[0].labels[0]" },
        // A repeated name spelt with an escape is still a repeat.
        { "\"channel\":\"stable\"", "\"channel\":\"stable\",\"chan\\u006eel\":\"beta\"", "$.channel" },
        { "\"sha256\":\"" + Hash + "\",\"length\":1,\"url\":\"bundles/more.zip\"", "\"length\":1,\"url\":\"bundles/more.zip\"", "$.bundles[1]" },
        { "{\"key\":\"One\"", "[{\"key\":\"One\"", "$.entries[0]" },
        { "\"length\":1,\"url\":\"bundles/game.zip\"", "\"length\":true,\"url\":\"bundles/game.zip\"", "$.bundles[0].length" },
        { "[\"game\"]", "[\"game\",7]", "$.bundles[1].dependencies[1]" },
        { "[\"game\"]", "\"game\"", "$.bundles[1].dependencies" },
        { "\"type\":\"scene\"", "\"type\":\"sc\\u0065ne\",\"labels\":null", "$.entries[1].labels" },
        { "]}", "]} {}", "$" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Refuses_with_the_place_of_the_fault(string find, string replace, string expectedPath)
    {
        var bytes = Latin1Edit(find, replace);

        var error = Assert.Throws<CatalogueException>(() => Catalogue.Parse(bytes, "cat.json"));

        Assert.Equal(expectedPath, error.JsonPath);
    }

    [Fact]
    public void Escaped_text_reads_as_its_characters_and_optional_lists_may_be_left_out()
    {
        var bytes = Latin1Edit("\"type\":\"scene\"", "\"t\\u0079pe\":\"sc\\u0065ne\"");

        var catalogue = Catalogue.Parse(bytes, "cat.json");

        Assert.Equal(ContentKind.Scene, catalogue.Entries[1].Kind);
        Assert.Empty(catalogue.Entries[1].Labels);
        Assert.Empty(catalogue.Bundles[0].Dependencies);
        Assert.Same(catalogue.Bundles[0].Id, catalogue.Bundles[1].Dependencies[0]);
    }

    [Theory]
    [InlineData(1, 100, "$.bundles")]
    [InlineData(100, 1, "$.entries")]
    public void Refuses_more_items_than_the_limits(int maxBundles, int maxEntries, string expectedPath)
    {
        var limits = new CatalogueLimits { MaxBundles = maxBundles, MaxEntries = maxEntries };

        var error = Assert.Throws<CatalogueException>(() => Catalogue.Parse(Encoding.UTF8.GetBytes(Valid), "cat.json", limits));

        Assert.Equal(expectedPath, error.JsonPath);
        Assert.Contains("limit of 1", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_that_compiles_the_readers_ahead_is_read_without_an_error()
    {
        // The warm-up swallows its errors; a sample gone stale would silently warm nothing.
        ReaderCompilation.ReadSample();
    }

    /// <summary>The valid catalogue with one edit, where each char of the edit below 256 stands for one byte.</summary>
    private static byte[] Latin1Edit(string find, string replace)
    {
        Assert.Contains(find, Valid, StringComparison.Ordinal);
        var edited = Valid.Replace(find, replace, StringComparison.Ordinal);
        return edited.Select(c => (byte)c).ToArray();
    }
}
