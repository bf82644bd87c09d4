using System.Text.Json;
using Xunit;

namespace Ferry.Engine.Tests;

public sealed class JsonFaultTests
{
    // Paths as a broken file can make them: bracketed names with quotes and brackets inside, or cut short.
    [Theory]
    [InlineData("$['a b']", "'a b' appears twice")]
    [InlineData("$[']", "'' appears twice")]
    [InlineData("$['", "'' appears twice")]
    [InlineData("$.x['']", "'' appears twice")]
    [InlineData("$.list[3]", "'' appears twice")]
    [InlineData("$.a.b", "'b' appears twice")]
    public void A_property_name_is_taken_from_any_path_without_failing(string path, string words)
    {
        var fault = JsonFault.Of(new JsonException("Duplicate properties not allowed during deserialization.", path, 0, 5));

        Assert.Equal(new JsonFault(JsonFaultKind.RepeatedProperty, path, words, 1, 6), fault);
    }
}
