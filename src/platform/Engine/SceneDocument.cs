using System.Text.Json;

namespace Ferry.Engine;

/// <summary>A scene file that is not what the engine can open; the message names the file, the place and the fault.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(string source, string place, string what)
        : base($"{source}: {place}: {what}")
    {
        Source = source;
        Place = place;
        What = what;
    }

    public SceneFormatException()
    {
        Source = Place = What = "";
    }

    public SceneFormatException(string message)
        : base(message)
    {
        Source = Place = What = "";
    }

    public SceneFormatException(string message, Exception inner)
        : base(message, inner)
    {
        Source = Place = What = "";
    }

    public new string Source { get; }

    public string Place { get; }

    public string What { get; }
}

/// <summary>
/// A scene as data, checked for shape when parsed. Types, fields, references and actions are
/// checked when the scene is opened, before any component hook runs.
/// <code>
/// {"name":"Bootstrap","background":"#101820",
///  "objects":[{"name":"Retry","active":false,
///              "rect":{"anchor":[0.5,1,0.5,1],"offset":[-80,-90,80,-40]},
///              "modal":{"target":"Controller","action":"拒绝下载"},
///              "elements":[{"type":"button","label":"重试","target":"Controller","action":"重试"}],
///              "components":[{"type":"LoadDll","fields":{"Accept":false,"重试按钮":"Retry"}}],
///              "children":[]}]}
/// </code>
/// </summary>
public sealed class SceneDocument
{
    // Deep trees are a sign of a broken or hostile file, not of a real scene.
    private const int MaxDepth = 32;
    private const int MaxBytes = 8 << 20;

    private static readonly HashSet<string> RootProperties = ["name", "background", "objects"];
    private static readonly HashSet<string> ObjectProperties = ["name", "active", "rect", "modal", "elements", "components", "children"];
    private static readonly HashSet<string> ModalProperties = ["target", "action"];
    private static readonly HashSet<string> ComponentProperties = ["type", "fields"];
    private static readonly HashSet<string> RectProperties = ["anchor", "offset"];

    private SceneDocument(string name, string source, Rgba background, IReadOnlyList<ObjectSpec> objects)
    {
        Name = name;
        Source = source;
        Background = background;
        Objects = objects;
    }

    public string Name { get; }

    /// <summary>Where the document came from, for messages: a file path or a content key.</summary>
    public string Source { get; }

    public Rgba Background { get; }

    internal IReadOnlyList<ObjectSpec> Objects { get; }

    public static SceneDocument Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException(path, "file", "cannot be read: " + e.Message);
        }
        return Parse(json, path);
    }

    public static SceneDocument Parse(string json, string source)
    {
        if (json.Length > MaxBytes)
            throw new SceneFormatException(source, "file", $"is larger than {MaxBytes} bytes");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 128, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new SceneFormatException(source, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + FirstSentence(e.Message));
        }
        using (document)
        {
            var root = document.RootElement;
            CheckText(source, "$", root);
            if (root.ValueKind != JsonValueKind.Object)
                throw new SceneFormatException(source, "$", "a scene is a JSON object");
            CheckProperties(source, "$", root, RootProperties);
            var name = RequireString(source, "$.name", root, "name");
            var background = root.TryGetProperty("background", out var bg) ? ReadColor(source, "$.background", bg) : new Rgba(16, 20, 28);
            var names = new HashSet<string>(StringComparer.Ordinal);
            var objects = ReadObjects(source, "$.objects", root, names, 0);
            return new SceneDocument(name, source, background, objects);
        }
    }

    private static List<ObjectSpec> ReadObjects(string source, string place, JsonElement parent, HashSet<string> names, int depth)
    {
        var list = new List<ObjectSpec>();
        var key = place[(place.LastIndexOf('.') + 1)..];
        if (!parent.TryGetProperty(key, out var array))
            return list;
        if (array.ValueKind != JsonValueKind.Array)
            throw new SceneFormatException(source, place, "must be a list of objects");
        if (depth > MaxDepth)
            throw new SceneFormatException(source, place, $"objects are nested deeper than {MaxDepth}");
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            var at = $"{place}[{index++}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new SceneFormatException(source, at, "an object entry must be a JSON object");
            CheckProperties(source, at, item, ObjectProperties);
            var name = RequireString(source, at + ".name", item, "name");
            if (name.Length == 0 || name.Any(char.IsControl))
                throw new SceneFormatException(source, at + ".name", "an object name must be non-empty text without control characters");
            if (!names.Add(name))
                throw new SceneFormatException(source, at + ".name", $"the object name '{name}' is used twice");
            var active = !item.TryGetProperty("active", out var a) || ReadBool(source, at + ".active", a);
            var rect = item.TryGetProperty("rect", out var r) ? ReadRect(source, at + ".rect", r) : UiRect.Fill;
            var modal = item.TryGetProperty("modal", out var m) ? ReadModal(source, at + ".modal", m) : null;
            var elements = new List<ElementSpec>();
            if (item.TryGetProperty("elements", out var els))
            {
                if (els.ValueKind != JsonValueKind.Array)
                    throw new SceneFormatException(source, at + ".elements", "must be a list");
                var i = 0;
                foreach (var el in els.EnumerateArray())
                {
                    var elAt = $"{at}.elements[{i++}]";
                    if (el.ValueKind != JsonValueKind.Object)
                        throw new SceneFormatException(source, elAt, "an element must be a JSON object");
                    CheckDuplicates(source, elAt, el);
                    elements.Add(new ElementSpec(RequireString(source, elAt + ".type", el, "type"), el.Clone(), elAt));
                }
            }
            var components = new List<ComponentSpec>();
            if (item.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array)
                    throw new SceneFormatException(source, at + ".components", "must be a list");
                var i = 0;
                foreach (var c in comps.EnumerateArray())
                {
                    var cAt = $"{at}.components[{i++}]";
                    if (c.ValueKind != JsonValueKind.Object)
                        throw new SceneFormatException(source, cAt, "a component must be a JSON object");
                    CheckProperties(source, cAt, c, ComponentProperties);
                    var fields = new List<FieldSpec>();
                    if (c.TryGetProperty("fields", out var f))
                    {
                        if (f.ValueKind != JsonValueKind.Object)
                            throw new SceneFormatException(source, cAt + ".fields", "must be a JSON object");
                        CheckDuplicates(source, cAt + ".fields", f);
                        foreach (var field in f.EnumerateObject())
                            fields.Add(new FieldSpec(field.Name, field.Value.Clone(), $"{cAt}.fields.{field.Name}"));
                    }
                    components.Add(new ComponentSpec(RequireString(source, cAt + ".type", c, "type"), fields, cAt));
                }
            }
            var children = ReadObjects(source, at + ".children", item, names, depth + 1);
            list.Add(new ObjectSpec(name, active, rect, modal, elements, components, children, at));
        }
        return list;
    }

    /// <summary>
    /// Decodes every name and string once: the reader refuses text that is not UTF-8, or that escapes
    /// half of a surrogate pair, only when it is read, and later reads must not fail on it.
    /// </summary>
    private static void CheckText(string source, string place, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                Decode(source, place, () => value.GetString());
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in value.EnumerateArray())
                    CheckText(source, $"{place}[{index++}]", item);
                break;
            case JsonValueKind.Object:
                foreach (var property in value.EnumerateObject())
                {
                    var name = Decode(source, place, () => property.Name);
                    CheckText(source, $"{place}.{name}", property.Value);
                }
                break;
        }
    }

    private static string? Decode(string source, string place, Func<string?> read)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            throw new SceneFormatException(source, place, "holds text that is not valid UTF-8 or escapes half of a surrogate pair");
        }
    }

    internal static void CheckProperties(string source, string place, JsonElement obj, IReadOnlySet<string> allowed)
    {
        CheckDuplicates(source, place, obj);
        foreach (var property in obj.EnumerateObject())
        {
            if (!allowed.Contains(property.Name))
                throw new SceneFormatException(source, $"{place}.{property.Name}", $"unknown property; expected one of {string.Join(", ", allowed)}");
        }
    }

    private static void CheckDuplicates(string source, string place, JsonElement obj)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            if (!seen.Add(property.Name))
                throw new SceneFormatException(source, $"{place}.{property.Name}", "the property appears twice");
        }
    }

    internal static string RequireString(string source, string place, JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var value))
            throw new SceneFormatException(source, place, "is missing");
        if (value.ValueKind != JsonValueKind.String)
            throw new SceneFormatException(source, place, "must be text");
        return value.GetString()!;
    }

    internal static bool ReadBool(string source, string place, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneFormatException(source, place, "must be true or false"),
    };

    internal static float ReadFloat(string source, string place, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 1e7)
            throw new SceneFormatException(source, place, "must be a number between -10000000 and 10000000");
        return (float)d;
    }

    internal static Rgba ReadColor(string source, string place, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String || !Rgba.TryParse(value.GetString()!, out var color))
            throw new SceneFormatException(source, place, "must be a colour \"#rrggbb\" or \"#rrggbbaa\"");
        return color;
    }

    private static UiRect ReadRect(string source, string place, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new SceneFormatException(source, place, "must be a JSON object with \"anchor\" and \"offset\"");
        CheckProperties(source, place, value, RectProperties);
        var anchor = value.TryGetProperty("anchor", out var a) ? ReadFour(source, place + ".anchor", a) : [0, 0, 1, 1];
        var offset = value.TryGetProperty("offset", out var o) ? ReadFour(source, place + ".offset", o) : [0, 0, 0, 0];
        return new UiRect(anchor[0], anchor[1], anchor[2], anchor[3], offset[0], offset[1], offset[2], offset[3]);
    }

    private static ModalSpec ReadModal(string source, string place, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw new SceneFormatException(source, place, "must be a JSON object, empty or with \"target\" and \"action\"");
        CheckProperties(source, place, value, ModalProperties);
        var hasTarget = value.TryGetProperty("target", out _);
        var hasAction = value.TryGetProperty("action", out _);
        if (hasTarget != hasAction)
            throw new SceneFormatException(source, place, "a modal object names both \"target\" and \"action\" of its Esc action, or neither");
        return hasAction
            ? new ModalSpec(RequireString(source, place + ".target", value, "target"), RequireString(source, place + ".action", value, "action"), place)
            : new ModalSpec(null, null, place);
    }

    private static float[] ReadFour(string source, string place, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 4)
            throw new SceneFormatException(source, place, "must be a list of four numbers");
        return value.EnumerateArray().Select((v, i) => ReadFloat(source, $"{place}[{i}]", v)).ToArray();
    }

    private static string FirstSentence(string message)
    {
        foreach (var marker in new[] { " Path:", " LineNumber:" })
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut > 0)
                message = message[..cut];
        }
        return message;
    }
}

internal sealed record ObjectSpec(string Name, bool Active, UiRect Rect, ModalSpec? Modal, List<ElementSpec> Elements, List<ComponentSpec> Components, List<ObjectSpec> Children, string Place);

internal sealed record ModalSpec(string? Target, string? Action, string Place);

internal sealed record ElementSpec(string Type, JsonElement Json, string Place);

internal sealed record ComponentSpec(string TypeName, List<FieldSpec> Fields, string Place);

internal sealed record FieldSpec(string Name, JsonElement Value, string Place);
