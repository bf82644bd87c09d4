using System.Text;
using Xunit;

namespace Ferry.Player.Tests;

public sealed class ShellSettingsTests
{
    [Fact]
    public void Settings_with_their_three_properties_are_read()
    {
        var settings = ShellSettings.Parse("""{"appId":"ferry.sample","channel":"stable","title":"Ferry Breakout"}"""u8, "shell.json");

        Assert.Equal(new ShellSettings("ferry.sample", "stable", "Ferry Breakout"), settings);
    }

    [Theory]
    [InlineData("""{"appId":"a","channel":"c","title":"t","titel":"x"}""", "$.titel: The JSON property 'titel' is not a setting of the shell settings (line 1, byte 48)")]
    [InlineData("""{"appId":"a","appId":"b","channel":"c","title":"t"}""", "$.appId: Duplicate property 'appId' encountered during deserialization of the shell settings (line 1, byte 22)")]
    [InlineData("""{"appId":"a","channel":"c"}""", "$: JSON deserialization for the shell settings was missing required properties including: 'title' (line 1, byte 28)")]
    [InlineData("""{"appId":"a","channel":7,"title":"t"}""", "$.channel: The JSON value could not be converted")]
    [InlineData("""{"appId":"a","channel":null,"title":"t"}""", "$.channel: must not be null")]
    [InlineData("""{"appId":"","channel":"c","title":"t"}""", "$.appId: must be non-empty text")]
    [InlineData("""[]""", "$: The JSON value could not be converted to the shell settings (line 1, byte 2)")]
    [InlineData("""null""", "$: expected an object, found null")]
    [InlineData("""{"appId":"a",}""", "$: The JSON object contains a trailing comma")]
    public void A_wrong_settings_file_is_refused_naming_the_file_and_the_path(string json, string fault)
    {
        var refused = Assert.Throws<ShellSettingsException>(() => ShellSettings.Parse(Encoding.UTF8.GetBytes(json), "packaged/shell.json"));

        Assert.StartsWith("packaged/shell.json: " + fault, refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }
}
