using System.Text;
using Xunit;

namespace Ferry.Player.Tests;

public sealed class ShellSettingsTests
{
    private const string Shell = "/opt/game";
    private const string Packaged = "/opt/game/packaged";

    private static ShellSettings Parse(string json, string name = "shell.json") => ShellSettings.Parse(Encoding.UTF8.GetBytes(json), name, Shell, Packaged);

    [Fact]
    public void Settings_are_read_with_content_bases_in_order_and_paths_from_the_shell()
    {
        var settings = Parse("""{"appId":"ferry.sample","channel":"stable","title":"Ferry Breakout","content":["https://cdn.example.com/game/","sample-content","file:///srv/game/"],"trust":"trust.json","icon":"icon.png"}""");

        Assert.Equal(new ShellSettings("ferry.sample", "stable", "Ferry Breakout", ["https://cdn.example.com/game/", "/opt/game/sample-content", "file:///srv/game/"], "/opt/game/packaged/trust.json", "/opt/game/packaged/icon.png"), settings);
        Assert.Null(Parse("""{"appId":"a","channel":"c","title":"t","content":["x"],"trust":"t.json"}""").Icon);
    }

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
        var refused = Assert.Throws<ShellSettingsException>(() => Parse(json, "packaged/shell.json"));

        Assert.StartsWith("packaged/shell.json: " + fault, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }
}
