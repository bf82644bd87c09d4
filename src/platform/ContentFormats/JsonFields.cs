using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Ferry.Content;

/// <summary>The property names one kind of JSON object may have, kept as UTF-8 to compare without decoding.</summary>
internal sealed class JsonShape
{
    private readonly byte[][] utf8;

    public JsonShape(params string[] names)
    {
        if (names.Length > 32)
            throw new ArgumentException($"A shape has at most 32 properties, not {names.Length}.", nameof(names));
        Names = names;
        utf8 = names.Select(Encoding.UTF8.GetBytes).ToArray();
    }

    public string[] Names { get; }

    /// <summary>
    /// The index of the property's name, or -1 when it is none of them or cannot be decoded.
    /// <paramref name="likely"/> is tried first: writers put properties in the documented order.
    /// </summary>
    public int IndexOf(JsonProperty property, int likely)
    {
        try
        {
            if ((uint)likely < (uint)utf8.Length && property.NameEquals(utf8[likely]))
                return likely;
            for (var i = 0; i < utf8.Length; i++)
            {
                if (property.NameEquals(utf8[i]))
                    return i;
            }
        }
        catch (InvalidOperationException)
        {
            // A name that does not decode matches nothing; reading it as text reports it.
        }
        return -1;
    }

    public int IndexOf(string name)
    {
        var index = System.Array.IndexOf(Names, name);
        return index >= 0 ? index : throw new ArgumentException($"'{name}' is not a property of this shape.", nameof(name));
    }
}

/// <summary>
/// Reads the properties of one JSON object strictly: duplicate names and names outside the
/// known set are errors, and every error names the JSON path of the offending value. One
/// instance reads the items of an array one after another; paths are made only for errors.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonShape shape;
    private readonly string basePath;
    private readonly Func<string, string, Exception> fail;
    private readonly JsonElement[] values;
    private uint present;
    private int index = -1;

    /// <param name="basePath">The JSON path of the object, or of the array whose items are read.</param>
    /// <param name="fail">Makes the exception for a message at a JSON path.</param>
    public JsonFields(JsonShape shape, string basePath, Func<string, string, Exception> fail)
    {
        this.shape = shape;
        this.basePath = basePath;
        this.fail = fail;
        values = new JsonElement[shape.Names.Length];
    }

    /// <summary>The JSON path of the object, "$" for the root.</summary>
    public string Path => index < 0 ? basePath : $"{basePath}[{index}]";

    public static JsonFields Read(JsonElement element, string path, Func<string, string, Exception> fail, JsonShape shape) =>
        new JsonFields(shape, path, fail).Load(element, -1);

    /// <summary>Reads <paramref name="element"/>, item <paramref name="itemIndex"/> of the array at the base path (-1: the object at the base path itself).</summary>
    public JsonFields Load(JsonElement element, int itemIndex)
    {
        index = itemIndex;
        present = 0;
        if (element.ValueKind != JsonValueKind.Object)
            throw fail(Path, $"expected an object, found {Describe(element.ValueKind)}");
        var ordinal = 0;
        foreach (var property in element.EnumerateObject())
        {
            var known = shape.IndexOf(property, ordinal++);
            if (known < 0)
            {
                var name = Decode(property, static p => p.Name, () => fail(Path, "a property name " + BadText));
                throw fail(PathOf(name), $"unknown property '{name}'");
            }
            var bit = 1u << known;
            if ((present & bit) != 0)
                throw fail(PathOf(shape.Names[known]), $"duplicate property '{shape.Names[known]}'");
            present |= bit;
            values[known] = property.Value;
        }
        return this;
    }

    public string PathOf(string name) => Path + "." + name;

    public Exception Fail(string name, string message) => fail(PathOf(name), message);

    public bool Has(string name) => (present & (1u << shape.IndexOf(name))) != 0;

    public JsonElement Required(string name, JsonValueKind kind)
    {
        var at = shape.IndexOf(name);
        if ((present & (1u << at)) == 0)
            throw fail(Path, $"missing property '{name}'");
        var value = values[at];
        if (value.ValueKind != kind)
            throw fail(PathOf(name), $"expected {Describe(kind)}, found {Describe(value.ValueKind)}");
        return value;
    }

    public string Text(string name)
    {
        var value = Required(name, JsonValueKind.String);
        return Decode(value, static v => v.GetString()!, () => Fail(name, "the string " + BadText));
    }

    public long Integer(string name, long min, long max)
    {
        var value = Required(name, JsonValueKind.Number);
        if (!value.TryGetInt64(out var number))
            throw Fail(name, $"expected a whole number from {min} to {max}, found {value.GetRawText()}");
        if (number < min || number > max)
            throw Fail(name, $"{number} is out of range (from {min} to {max})");
        return number;
    }

    /// <summary>The items of an array property, or an empty list when the property is absent.</summary>
    public IReadOnlyList<JsonElement> OptionalArray(string name, int maxItems)
    {
        if (!Has(name))
            return System.Array.Empty<JsonElement>();
        var array = Required(name, JsonValueKind.Array);
        var length = array.GetArrayLength();
        if (length > maxItems)
            throw Fail(name, $"has {length} items, more than the limit of {maxItems}");
        var items = new JsonElement[length];
        var i = 0;
        foreach (var item in array.EnumerateArray())
            items[i++] = item;
        return items;
    }

    public IReadOnlyList<JsonElement> RequiredArray(string name, int maxItems)
    {
        Required(name, JsonValueKind.Array);
        return OptionalArray(name, maxItems);
    }

    /// <summary>An array of strings, each at "name[i]".</summary>
    public IReadOnlyList<string> OptionalStrings(string name, int maxItems)
    {
        if (!Has(name))
            return System.Array.Empty<string>();
        var array = Required(name, JsonValueKind.Array);
        var length = array.GetArrayLength();
        if (length > maxItems)
            throw Fail(name, $"has {length} items, more than the limit of {maxItems}");
        if (length == 0)
            return System.Array.Empty<string>();
        var strings = new string[length];
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw fail($"{PathOf(name)}[{i}]", $"expected a string, found {Describe(item.ValueKind)}");
            var at = i;
            strings[i++] = Decode(item, static v => v.GetString()!, () => fail($"{PathOf(name)}[{at}]", "the string " + BadText));
        }
        return strings;
    }

    private const string BadText = "is not valid UTF-8 or escapes half of a surrogate pair";

    /// <summary>Reads a JSON string; the reader refuses bytes that are not UTF-8 only when they are read.</summary>
    private static string Decode<T>(T source, Func<T, string> read, Func<Exception> fail)
    {
        try
        {
            return read(source);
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
            return JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = maxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            throw fail(e.Path is { Length: > 0 } p ? p : "$", Malformed(e));
        }
    }

    /// <summary>Describes a fault of the JSON grammar with its place in the text.</summary>
    public static string Malformed(JsonException e)
    {
        var where = e.LineNumber is { } line ? $"line {line + 1}, byte {e.BytePositionInLine + 1}" : "unknown position";
        var message = e.Message;
        foreach (var tail in (ReadOnlySpan<string>)[" Path:", " LineNumber:"])
        {
            var cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0)
                message = message[..cut];
        }
        return $"malformed JSON ({where}): {message}";
    }
}
