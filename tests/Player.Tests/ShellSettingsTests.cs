/*
 * Checks how the shell's JSON settings are turned into a ShellSettings, and how a wrong file is
 * refused. The first two tests go through Parse, which covers the whole way from bytes to resolved
 * paths or a one-line error. The later ones look at the step before it, where two readers produce
 * a ShellSettingsDocument: ReadWithSerializer, which throws on a bad file, and TryRead, which
 * returns null. The serializer is the reference there, and the quick reader has to agree with it
 * on each row, both on whether the file is taken and on the values read.
 */
using System.Text;
using Xunit;

namespace Ferry.Player.Tests;

public sealed class ShellSettingsTests
{
    /// <summary>
    /// Relative content folders are resolved against Shell, trust and icon files against Packaged.
    /// The two differ so that a mix-up shows in the expected paths.
    /// </summary>
    private const string Shell = "/opt/game";
    private const string Packaged = "/opt/game/packaged";

    /// <summary>
    /// The name only labels error messages here; no file is opened, since the bytes are handed over
    /// directly.
    /// </summary>
    private static ShellSettings Parse(string json, string name = "shell.json") => ShellSettings.Parse(Encoding.UTF8.GetBytes(json), name, Shell, Packaged);

    [Fact]
    public void Settings_are_read_with_content_bases_in_order_and_paths_from_the_shell()
    {
        var settings = Parse("""{"appId":"ferry.sample","channel":"stable","title":"Ferry Breakout","content":["https://cdn.example.com/game/","sample-content","file:///srv/game/"],"trust":"trust.json","icon":"icon.png"}""");

        // Addresses with a scheme come through unchanged and keep their place in the list; only
        // the plain folder name `sample-content` is joined to the shell's folder.
        Assert.Equal(new ShellSettings("ferry.sample", "stable", "Ferry Breakout", ["https://cdn.example.com/game/", "/opt/game/sample-content", "file:///srv/game/"], "/opt/game/packaged/trust.json", "/opt/game/packaged/icon.png"), settings);
        // The icon is optional: leaving the property out gives null and not an error or a default
        // path.
        Assert.Null(Parse("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":"t.json"}""").Icon);
    }

    /// <summary>
    /// Each row has one fault, and `fault` is the start of the message after the file name, so a
    /// row may leave out the tail, such as the position. Positions count from 1: in the row with
    /// appId twice, 21 bytes run up to the colon after the second name, which gives byte 22, and
    /// `[]` gives byte 2, just after the bracket. The JSON is in raw strings, so `\n` there is a
    /// JSON escape that becomes a line break only when parsed.
    /// </summary>
    [Theory]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":"t","titel":"x"}""", "$.titel: unknown property 'titel'")]
    [InlineData("""{"appId":"a","appId":"b","channel":"c","title":"t","content":["x"],"trust":"t"}""", "$.appId: 'appId' appears twice (line 1, byte 22)")]
    [InlineData("""{"appId":"a","channel":"c","content":["x"],"trust":"t"}""", "$: missing required property 'title'")]
    [InlineData("""{"appId":"a","channel":"c","title":"t","trust":"t"}""", "$: missing required property 'content'")]
    [InlineData("""{"appId":"a","channel":7,"title":"t","content":["x"],"trust":"t"}""", "$.channel: expected a string")]
    [InlineData("""{"appId":"a","channel":null,"title":"t","content":["x"],"trust":"t"}""", "$.channel: must not be null")]
    [InlineData("""{"appId":"","channel":"c","title":"t","content":["x"],"trust":"t"}""", "$.appId: must be non-empty text")]
    [InlineData("""{"appId":"../../..","channel":"c","title":"t","content":["x"],"trust":"t"}""", "$.appId: '../../..' is not one plain folder name, and the cache folder is named after it")]
    [InlineData("""{"appId":"..","channel":"c","title":"t","content":["x"],"trust":"t"}""", "$.appId: '..' is not one plain folder name")]
    [InlineData("""{"appId":"a","channel":"beta/../../x","title":"t","content":["x"],"trust":"t"}""", "$.channel: 'beta/../../x' is not one plain folder name")]
    [InlineData("""{"appId":"a\\b","channel":"c","title":"t","content":["x"],"trust":"t"}""", "$.appId: 'a\\b' is not one plain folder name")]
    [InlineData("""{"appId":"a\nb","channel":"c","title":"t","content":["x"],"trust":"t"}""", "$.appId: 'a\\u000ab' is not one plain folder name")]
    [InlineData("""{"appId":"C:game","channel":"c","title":"t","content":["x"],"trust":"t"}""", "$.appId: 'C:game' is not one plain folder name")]
    [InlineData("""{"appId":"a","channel":"stable.","title":"t","content":["x"],"trust":"t"}""", "$.channel: 'stable.' is not one plain folder name")]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":[],"trust":"t"}""", "$.content: must name at least one content base")]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":"https://cdn/","trust":"t"}""", "$.content: expected an array")]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["https://cdn/","ftp://cdn/game/"],"trust":"t"}""", "$.content[1]: 'ftp://cdn/game/' is not an http://, https:// or file:// address or a folder")]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["http:///nohost"],"trust":"t"}""", "$.content[0]: 'http:///nohost' is not an http://, https:// or file:// address or a folder")]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["https://cdn/game/?v=2"],"trust":"t"}""", "$.content[0]: 'https://cdn/game/?v=2' has a query or fragment; give the folder URL alone")]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":""}""", "$.trust: must be non-empty text")]
    [InlineData("""[]""", "$: expected an object (line 1, byte 2)")]
    [InlineData("""null""", "$: expected an object, found null")]
    [InlineData("""{"appId":"a",}""", "$: not valid JSON (line 1, column 14): a trailing comma is not allowed")]
    public void A_wrong_settings_file_is_refused_naming_the_file_and_the_path(string json, string fault)
    {
        // The name differs from Parse's default, so the prefix checked below can only come from
        // the argument. Throws wants exactly this exception type; a derived one would fail too.
        var refused = Assert.Throws<ShellSettingsException>(() => Parse(json, "packaged/shell.json"));

        Assert.StartsWith("packaged/shell.json: " + fault, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Theory]
    // Taken by both, alike.
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x","https://cdn/"],"trust":"t.json"}""", true)]
    [InlineData("""{"trust":"t.json","logProviders":["p.dll"],"icon":"i.png","content":["x"],"title":"t","channel":"c","appId":"a"}""", true)]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":"t.json","icon":null,"logProviders":null}""", true)]
    [InlineData("""{"app\u0049d":"a","channel":"c","title":"","content":[],"trust":"t.json"}""", true)]
    // Refused by the serializer: the quick reader takes none of them.
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":"t","titel":"x"}""", false)]
    [InlineData("""{"appId":"a","appId":"b","channel":"c","title":"t","content":["x"],"trust":"t"}""", false)]
    [InlineData("""{"appId":"a","channel":"c","content":["x"],"trust":"t"}""", false)]
    [InlineData("""{"appId":"a","channel":null,"title":"t","content":["x"],"trust":"t"}""", false)]
    [InlineData("""{"appId":"a","channel":7,"title":"t","content":["x"],"trust":"t"}""", false)]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":"x","trust":"t"}""", false)]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":null,"trust":"t"}""", false)]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x",3],"trust":"t"}""", false)]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":"t","icon":5}""", false)]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":"t","logProviders":"p.dll"}""", false)]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":"t",}""", false)]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":"t"} {}""", false)]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":"t" /* note */}""", false)]
    [InlineData("""{"AppId":"a","channel":"c","title":"t","content":["x"],"trust":"t"}""", false)]
    [InlineData("""[]""", false)]
    [InlineData("""null""", false)]
    public void The_quick_settings_reader_takes_what_the_serializer_takes_and_reads_it_alike(string json, bool taken)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        ShellSettingsDocument? serializer;
        // A refusal becomes null, the form TryRead uses for one, so the two results can be
        // compared. Any other exception type passes through and fails the test.
        try
        {
            serializer = ShellSettings.ReadWithSerializer(bytes, "shell.json");
        }
        catch (ShellSettingsException)
        {
            serializer = null;
        }

        // Called outside the try block on purpose of the contract: on a bad file the quick reader
        // has to return null, and an exception fails the test.
        var quick = ShellSettingsDocument.TryRead(bytes);

        // Holds the serializer to the row first. Without this, two readers that were wrong in the
        // same way would still agree and pass.
        Assert.Equal(taken, serializer is not null);
        if (serializer is null)
        {
            // A file the serializer refuses must not slip through the quick reader, or its fault
            // would go unreported.
            Assert.Null(quick);
            return;
        }
        Assert.NotNull(quick);
        // The lists are joined to text so that they compare by content and order, not by
        // reference. No row has a '|' inside an element, so the joined text is unambiguous. A
        // missing logProviders stays null and is thus told apart from an empty list, which would
        // join to "".
        Assert.Equal(
            (serializer.AppId, serializer.Channel, serializer.Title, string.Join('|', serializer.Content), serializer.Trust, serializer.Icon, serializer.LogProviders is null ? null : string.Join('|', serializer.LogProviders)),
            (quick.AppId, quick.Channel, quick.Title, string.Join('|', quick.Content), quick.Trust, quick.Icon, quick.LogProviders is null ? null : string.Join('|', quick.LogProviders)));
    }

    [Fact]
    public void The_packaged_settings_are_read_quickly()
    {
        // Reads the settings file kept in the repository, so an edit to it that the quick reader
        // cannot take fails here.
        var file = Path.Combine(Ferry.TestSupport.RepositoryPaths.PlayerFolder, "packaged", "shell.json");

        // Only the null check matters: TryRead reports a file it does not take by returning null.
        Assert.NotNull(ShellSettingsDocument.TryRead(File.ReadAllBytes(file)));
    }
}
