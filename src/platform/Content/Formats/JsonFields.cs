/*
 * Turns a parsed JSON object into a checked set of named fields, with errors built by a delegate
 * the caller supplies. Parse makes the document, Read checks the names of one of its objects and
 * keeps the values, and the accessors then check kind, range and length as each field is asked
 * for. A nested object needs its own Read, with the path that PathOf gives. The kept elements
 * still point into the JsonDocument, so it must stay undisposed while fields are being read.
 */
using System.Text.Json;

namespace Ferry.Content;

/// <summary>
/// Reads the properties of one JSON object strictly: duplicate names and names outside the
/// known set are errors, and every error names the JSON path of the offending value.
/// </summary>
internal sealed class JsonFields
{
    /// <summary>
    /// Ordinal keys make names case-sensitive: "Id" and "id" are two different properties.
    /// </summary>
    private readonly Dictionary<string, JsonElement> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Takes path, then message, and returns the exception instead of throwing it, so call sites
    /// write "throw fail(...)".
    /// </summary>
    private readonly Func<string, string, Exception> fail;

    private JsonFields(string path, Func<string, string, Exception> fail)
    {
        Path = path;
        this.fail = fail;
    }

    /// <summary>The JSON path of the object, "$" for the root.</summary>
    public string Path { get; }

    /// <param name="fail">Makes the exception for a message at a JSON path.</param>
    public static JsonFields Read(JsonElement element, string path, Func<string, string, Exception> fail, params string[] known)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw fail(path, $"expected an object, found {Describe(element.ValueKind)}");
        var fields = new JsonFields(path, fail);
        foreach (var property in element.EnumerateObject())
        {
            // The name is decoded first because reading bad text throws InvalidOperationException;
            // the error then carries the object's own path, as there is no readable name to
            // append. Once this passes, the later reads of the name cannot fail that way.
            var at = fields.PathOf(Decode(() => property.Name, () => fail(path, "a property name " + BadText)));
            if (System.Array.IndexOf(known, property.Name) < 0)
                throw fail(at, $"unknown property '{property.Name}'");
            if (!fields.values.TryAdd(property.Name, property.Value))
                throw fail(at, $"duplicate property '{property.Name}'");
        }
        return fields;
    }

    public string PathOf(string name) => Path + "." + name;

    public Exception Fail(string name, string message) => fail(PathOf(name), message);

    public bool Has(string name) => values.ContainsKey(name);

    public JsonElement Required(string name, JsonValueKind kind)
    {
        // A missing property is reported at the object's path, a wrong kind at the property's. An
        // explicit null counts as present and fails the kind check.
        if (!values.TryGetValue(name, out var value))
            throw fail(Path, $"missing property '{name}'");
        if (value.ValueKind != kind)
            throw fail(PathOf(name), $"expected {Describe(kind)}, found {Describe(value.ValueKind)}");
        return value;
    }

    public string Text(string name)
    {
        var value = Required(name, JsonValueKind.String);
        return Decode(() => value.GetString()!, () => Fail(name, "the string " + BadText));
    }

    public long Integer(string name, long min, long max)
    {
        var value = Required(name, JsonValueKind.Number);
        // Fractions such as 1.5 and numbers too large for a long stop here; the raw text is quoted
        // because no long exists to print. Both bounds below are inclusive: with 0 to 10, 10
        // passes and 11 fails.
        if (!value.TryGetInt64(out var number))
            throw Fail(name, $"expected a whole number from {min} to {max}, found {value.GetRawText()}");
        if (number < min || number > max)
            throw Fail(name, $"{number} is out of range (from {min} to {max})");
        return number;
    }

    /// <summary>The items of an array property, or an empty list when the property is absent.</summary>
    public IReadOnlyList<JsonElement> OptionalArray(string name, int maxItems)
    {
        if (!values.ContainsKey(name))
            return System.Array.Empty<JsonElement>();
        var array = Required(name, JsonValueKind.Array);
        var length = array.GetArrayLength();
        // Checked before the items are copied, so an oversized array costs no allocation. Exactly
        // maxItems is accepted.
        if (length > maxItems)
            throw Fail(name, $"has {length} items, more than the limit of {maxItems}");
        return array.EnumerateArray().ToArray();
    }

    public IReadOnlyList<JsonElement> RequiredArray(string name, int maxItems)
    {
        // Rejects an absent property, which OptionalArray would turn into an empty list. An array
        // that is present but empty still passes.
        Required(name, JsonValueKind.Array);
        return OptionalArray(name, maxItems);
    }

    /// <summary>An array of strings, each at "name[i]".</summary>
    public IReadOnlyList<string> OptionalStrings(string name, int maxItems)
    {
        var items = OptionalArray(name, maxItems);
        var strings = new string[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].ValueKind != JsonValueKind.String)
                throw fail($"{PathOf(name)}[{i}]", $"expected a string, found {Describe(items[i].ValueKind)}");
            var item = items[i];
            // Decode runs both lambdas before the loop moves on, so the captured index is still
            // right: a bad third item of "labels" in the root is reported at "$.labels[2]".
            strings[i] = Decode(() => item.GetString()!, () => fail($"{PathOf(name)}[{i}]", "the string " + BadText));
        }
        return strings;
    }

    private const string BadText = "is not valid UTF-8 or escapes half of a surrogate pair";

    /// <summary>Reads a JSON string; the reader refuses bytes that are not UTF-8 only when they are read.</summary>
    private static string Decode(Func<string> read, Func<Exception> fail)
    {
        // GetString also throws InvalidOperationException for a value of the wrong kind, so
        // callers check the kind first; otherwise that mistake would be reported as bad text.
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            throw fail();
        }
    }

    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>Parses <paramref name="utf8"/> into a document; malformed JSON becomes an error at the reader's position.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, int maxDepth, Func<string, string, Exception> fail)
    {
        try
        {
            // The caller owns the returned document and must leave the utf8 buffer unchanged while
            // it is in use, since the document reads from it.
            return JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = maxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, byte {e.BytePositionInLine + 1}" : "unknown position";
            throw fail(e.Path is { Length: > 0 } p ? p : "$", $"malformed JSON ({where}): {FirstSentence(e.Message)}");
        }
    }

    private static string FirstSentence(string message)
    {
        // Keeps all text before " Path:", which can be more than one sentence, as the path is
        // already passed separately. Without that marker the message stays whole.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
