using System.Text.Json;

namespace Ferry.Engine;

/// <summary>
/// A refusal of a strict, source-generated JSON reader put in the file's own terms, for the people
/// who write the file: the JSON path, and words such as "unknown property 'x'", "'x' appears twice",
/// "missing required property 'x'" or "expected a number". The words never name a .NET type. The
/// scene reader, the shell settings reader and the content tool's layout reader share it, so the
/// three formats refuse bad input in the same words.
/// </summary>
/// <param name="Kind">What was refused.</param>
/// <param name="Path">The JSON path of the refused value, "$" for the whole document.</param>
/// <param name="Words">What is wrong, in the file's terms.</param>
/// <param name="Line">The 1-based line where the reader stopped, when it says.</param>
/// <param name="Column">The 1-based byte in that line where the reader stopped, when it says.</param>
internal sealed record JsonFault(JsonFaultKind Kind, string Path, string Words, long? Line, long? Column)
{
    /// <summary>
    /// Describes a refusal of <see cref="JsonSerializer"/>. The serializer gives its reasons only as
    /// English sentences, so they are recognised here, in one place; a sentence not known here is
    /// reported as <see cref="JsonFaultKind.Other"/>, without the type names it may hold.
    /// </summary>
    public static JsonFault Of(JsonException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var path = e.Path ?? "$";
        long? line = e.LineNumber is { } l ? l + 1 : null;
        long? column = e.BytePositionInLine is { } b ? b + 1 : null;
        var (kind, words) = e.InnerException switch
        {
            JsonException syntax => (JsonFaultKind.NotJson, NotJson(syntax)),
            InvalidOperationException value => Value(value.Message),
            _ => Serializer(FirstSentence(e.Message), path),
        };
        return new JsonFault(kind, path, words, line, column);
    }

    /// <summary>"path: words", the form the readers put after the file's name.</summary>
    public override string ToString() => $"{Path}: {Words}";

    /// <summary>
    /// "path: words (line L, byte B)", for files that people open in an editor; a fault of the JSON
    /// text itself names its line in its words already.
    /// </summary>
    public string ToStringWithLine() =>
        Kind != JsonFaultKind.NotJson && Line is { } line ? $"{this} (line {line}, byte {Column})" : ToString();

    private static string NotJson(JsonException syntax)
    {
        var at = $"line {(syntax.LineNumber ?? 0) + 1}, column {(syntax.BytePositionInLine ?? 0) + 1}";
        var sentence = FirstSentence(syntax.Message);
        if (sentence.Contains("trailing comma", StringComparison.Ordinal))
            sentence = "a trailing comma is not allowed";
        return $"not valid JSON ({at}): {sentence.TrimEnd('.')}";
    }

    // The reader's refusals of one token: a value of the wrong kind, or text that does not decode.
    private static (JsonFaultKind, string) Value(string message)
    {
        if (message.Contains("invalid UTF-8", StringComparison.Ordinal))
            return (JsonFaultKind.BadText, "holds bytes that are not valid UTF-8");
        if (message.Contains("UTF-16", StringComparison.Ordinal) || message.Contains("surrogate", StringComparison.Ordinal))
            return (JsonFaultKind.BadText, "holds text that is not valid Unicode (half of a surrogate pair)");
        const string Marker = "' as a ";
        var cut = message.IndexOf(Marker, StringComparison.Ordinal);
        if (cut > 0)
        {
            var wanted = message[(cut + Marker.Length)..].TrimEnd('.', ' ');
            return (JsonFaultKind.WrongKind, "expected " + (wanted switch
            {
                "boolean" => "true or false",
                "string" => "a string",
                _ when wanted.StartsWith("number", StringComparison.Ordinal) => "a number",
                _ => "a value of another kind",
            }));
        }
        return (JsonFaultKind.Other, Plain(FirstSentence(message)));
    }

    private static (JsonFaultKind, string) Serializer(string sentence, string path)
    {
        if (sentence.Contains("could not be mapped", StringComparison.Ordinal))
            return (JsonFaultKind.UnknownProperty, $"unknown property '{LastName(path) ?? Quoted(sentence)}'");
        if (sentence.StartsWith("Duplicate propert", StringComparison.Ordinal) || sentence.Contains("duplicate '", StringComparison.Ordinal))
            return (JsonFaultKind.RepeatedProperty, $"'{LastName(path) ?? Quoted(sentence)}' appears twice");
        const string Missing = "missing required properties including: ";
        var missing = sentence.IndexOf(Missing, StringComparison.Ordinal);
        if (missing >= 0)
        {
            var names = sentence[(missing + Missing.Length)..].TrimEnd('.', ' ');
            return (JsonFaultKind.MissingProperty, (names.Contains(',', StringComparison.Ordinal) ? "missing required properties " : "missing required property ") + names);
        }
        if (sentence.Contains("doesn't allow", StringComparison.Ordinal) && sentence.Contains("null", StringComparison.Ordinal))
            return (JsonFaultKind.NullValue, "must not be null");
        if (sentence.Contains("unrecognized type discriminator", StringComparison.Ordinal))
            return (JsonFaultKind.UnknownType, $"unknown type '{Quoted(sentence)}'");
        const string Converted = "could not be converted to ";
        var converted = sentence.IndexOf(Converted, StringComparison.Ordinal);
        if (converted >= 0)
            return (JsonFaultKind.WrongKind, "expected " + Expected(sentence[(converted + Converted.Length)..].TrimEnd('.', ' ')));
        return (JsonFaultKind.Other, Plain(sentence));
    }

    // The JSON kind that a .NET type is read from.
    private static string Expected(string typeName)
    {
        if (typeName.StartsWith("System.Nullable`1[", StringComparison.Ordinal))
            typeName = typeName["System.Nullable`1[".Length..].TrimEnd(']');
        return typeName switch
        {
            "System.String" or "System.Char" => "a string",
            "System.Boolean" => "true or false",
            "System.Byte" or "System.SByte" or "System.Int16" or "System.UInt16" or "System.Int32" or "System.UInt32"
                or "System.Int64" or "System.UInt64" or "System.Single" or "System.Double" or "System.Decimal" => "a number",
            _ when typeName.EndsWith("[]", StringComparison.Ordinal)
                || typeName.StartsWith("System.Collections.Generic.List`1", StringComparison.Ordinal)
                || typeName.StartsWith("System.Collections.Generic.IReadOnlyList`1", StringComparison.Ordinal)
                || typeName.StartsWith("System.Collections.Generic.IList`1", StringComparison.Ordinal)
                || typeName.StartsWith("System.Collections.Generic.HashSet`1", StringComparison.Ordinal) => "an array",
            _ => "an object",
        };
    }

    // The last property name of a path such as $.a.b or $['a b'], or null where the path ends in an index, at the root or cannot be split.
    private static string? LastName(string path)
    {
        if (path.EndsWith("']", StringComparison.Ordinal))
        {
            var open = path.LastIndexOf("['", path.Length - 2, StringComparison.Ordinal);
            return open >= 0 && open + 2 <= path.Length - 2 ? path[(open + 2)..^2] : null;
        }
        var dot = path.LastIndexOf('.');
        return dot >= 0 && !path.EndsWith(']') ? path[(dot + 1)..] : null;
    }

    private static string Quoted(string sentence)
    {
        var open = sentence.IndexOf('\'', StringComparison.Ordinal);
        var close = open >= 0 ? sentence.IndexOf('\'', open + 1) : -1;
        return close > open ? sentence[(open + 1)..close] : "";
    }

    // A sentence not known here: kept when it names no .NET type, so that a person still learns something.
    private static string Plain(string sentence) =>
        sentence.Contains("System.", StringComparison.Ordinal) || sentence.Contains("Ferry.", StringComparison.Ordinal) || sentence.Contains("type '", StringComparison.Ordinal)
            ? "is not what the format allows here"
            : sentence.TrimEnd('.');

    private static string FirstSentence(string message)
    {
        foreach (var marker in new[] { " Path:", " LineNumber:" })
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut > 0)
                message = message[..cut];
        }
        return message.Trim();
    }
}
