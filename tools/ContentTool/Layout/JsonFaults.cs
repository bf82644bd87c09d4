using System.Text.Json;

namespace Ferry.ContentTool.Layout;

/// <summary>
/// Words for the reader's refusals, for people who write layout files: the reader's own sentence
/// with its .NET type names put as the layout's parts, and the line and byte where it stopped.
/// The JSON path is reported beside it by the caller.
/// </summary>
internal static class JsonFaults
{
    private static readonly (string TypeName, string Words)[] Parts =
    [
        ($"System.Collections.Generic.List`1[{typeof(LayoutBundleDocument).FullName}]", "an array of bundles"),
        ($"System.Collections.Generic.List`1[{typeof(LayoutEntryDocument).FullName}]", "an array of entries"),
        ("System.Collections.Generic.List`1[System.String]", "an array of strings"),
        (typeof(LayoutEntryDocument).FullName!, "an entry"),
        (typeof(LayoutBundleDocument).FullName!, "a bundle"),
        (typeof(LayoutDocument).FullName!, "the layout"),
        ("System.String", "a string"),
    ];

    public static string Describe(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0)
            message = message[..cut];
        if (message.Contains("doesn't allow null values", StringComparison.Ordinal))
            message = "must not be null.";
        message = message.Replace("could not be mapped to any .NET member contained in", "is not a property of", StringComparison.Ordinal);
        foreach (var (typeName, words) in Parts)
        {
            message = message
                .Replace($"type '{typeName}'", words, StringComparison.Ordinal)
                .Replace(typeName, words, StringComparison.Ordinal);
        }

        var at = e.LineNumber is { } line ? $" (line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1})" : "";
        return message.TrimEnd('.', ' ') + at;
    }
}
