using System.Text;
using System.Text.Json;

namespace Ferry.Engine;

/// <summary>
/// A scene as data, read strictly and checked for every value the file alone decides: unknown,
/// repeated or missing properties, names, colours, numbers, alignments, paths and action bindings
/// that name one side only are errors that carry the JSON path. Component types, their fields and
/// the objects that references name are checked when the scene is opened, before any hook runs.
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
internal sealed class SceneDocument
{
    // Deep trees are a sign of a broken or hostile file, not of a real scene.
    private const int MaxDepth = 32;
    private const int MaxBytes = 8 << 20;
    private const double MaxMagnitude = 1e7;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private SceneDocument(string name, string source, Rgba background, IReadOnlyList<ObjectData> objects)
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

    internal IReadOnlyList<ObjectData> Objects { get; }

    /// <exception cref="SceneFormatException">The file cannot be read, or is not a scene.</exception>
    public static SceneDocument Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes)
                throw new SceneFormatException(path, "file", $"is larger than {MaxBytes} bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException(path, "file", "cannot be read: " + e.Message);
        }
        return Parse(bytes, path);
    }

    /// <exception cref="SceneFormatException">The text is not a scene.</exception>
    public static SceneDocument Parse(string json, string source)
    {
        if (json.Length > MaxBytes)
            throw new SceneFormatException(source, "file", $"is larger than {MaxBytes} bytes");
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException)
        {
            throw new SceneFormatException(source, "file", "holds text that is not valid Unicode (half of a surrogate pair)");
        }
        return Parse(bytes, source);
    }

    /// <summary>Reads a scene from its UTF-8 bytes; a leading byte order mark is skipped.</summary>
    /// <exception cref="SceneFormatException">The bytes are not a scene.</exception>
    public static SceneDocument Parse(ReadOnlySpan<byte> utf8, string source)
    {
        if (utf8.Length > MaxBytes)
            throw new SceneFormatException(source, "file", $"is larger than {MaxBytes} bytes");
        if (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        return new Reader(source).Read(SceneFileReader.TryRead(utf8) ?? ReadWithSerializer(utf8, source));
    }

    /// <summary>
    /// The serializer's reading of a file that <see cref="SceneFileReader"/> did not take: it refuses
    /// in the file's terms, or takes what the quick reader leaves to it.
    /// </summary>
    internal static SceneFile ReadWithSerializer(ReadOnlySpan<byte> utf8, string source)
    {
        SceneFile? file;
        try
        {
            file = JsonSerializer.Deserialize(utf8, SceneFileContext.Default.SceneFile);
        }
        catch (JsonException e)
        {
            var fault = JsonFault.Of(e);
            // Only elements are told apart by their "type"; the list of kinds is what the writer needs.
            var words = fault.Kind == JsonFaultKind.UnknownType ? $"{fault.Words}; an element is one of {string.Join(", ", ElementFile.Kinds)}" : fault.Words;
            throw new SceneFormatException(source, fault.Path, words);
        }
        if (file is null)
            throw new SceneFormatException(source, "$", "a scene is a JSON object, not null");
        return file;
    }

    /// <summary>A public field value from a scene: true or false.</summary>
    internal static bool ReadBool(string source, string place, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneFormatException(source, place, "must be true or false"),
    };

    /// <summary>A public field value from a scene: a finite number of moderate size.</summary>
    internal static float ReadFloat(string source, string place, JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d)
            ? CheckNumber(source, place, d)
            : throw new SceneFormatException(source, place, NumberRule);

    /// <summary>A public field value from a scene: a colour.</summary>
    internal static Rgba ReadColor(string source, string place, JsonElement value) =>
        value.ValueKind == JsonValueKind.String
            ? CheckColor(source, place, value.GetString()!)
            : throw new SceneFormatException(source, place, ColorRule);

    private const string NumberRule = "must be a number between -10000000 and 10000000";
    private const string ColorRule = "must be a colour \"#rrggbb\" or \"#rrggbbaa\"";

    private static float CheckNumber(string source, string place, double value) =>
        double.IsFinite(value) && Math.Abs(value) <= MaxMagnitude ? (float)value : throw new SceneFormatException(source, place, NumberRule);

    private static Rgba CheckColor(string source, string place, string text) =>
        Rgba.TryParse(text, out var color) ? color : throw new SceneFormatException(source, place, ColorRule);

    /// <summary>The rules of one file's values, each in one place, with the path of what breaks them.</summary>
    private sealed class Reader(string source)
    {
        private readonly HashSet<string> names = new(StringComparer.Ordinal);

        public SceneDocument Read(SceneFile file)
        {
            var background = file.Background is { } bg ? CheckColor(source, "$.background", bg) : new Rgba(16, 20, 28);
            return new SceneDocument(file.Name, source, background, Objects("$.objects", file.Objects, 0));
        }

        private List<ObjectData> Objects(string place, List<ObjectFile> objects, int depth)
        {
            if (depth > MaxDepth && objects.Count > 0)
                throw new SceneFormatException(source, place, $"objects are nested deeper than {MaxDepth}");
            var list = new List<ObjectData>(objects.Count);
            for (var i = 0; i < objects.Count; i++)
            {
                var at = $"{place}[{i}]";
                var obj = objects[i];
                if (obj.Name.Length == 0 || obj.Name.Any(char.IsControl))
                    throw new SceneFormatException(source, at + ".name", "an object name must be non-empty text without control characters");
                if (!names.Add(obj.Name))
                    throw new SceneFormatException(source, at + ".name", $"the object name '{obj.Name}' is used twice");
                var rect = obj.Rect is { } r ? Rect(at + ".rect", r) : UiRect.Fill;
                var modal = obj.Modal is { } m ? new ModalData(Binding(at + ".modal", m.Target, m.Action, "a modal object names both \"target\" and \"action\" of its Esc action, or neither")) : null;
                // Plain loops here and below: a start reads its first scene before anything else has
                // used the generic code that queries over these types would need.
                var elements = new List<ElementData>(obj.Elements.Count);
                for (var n = 0; n < obj.Elements.Count; n++)
                    elements.Add(Element($"{at}.elements[{n}]", obj.Elements[n]));
                var components = new List<ComponentData>(obj.Components.Count);
                for (var n = 0; n < obj.Components.Count; n++)
                    components.Add(Component($"{at}.components[{n}]", obj.Components[n]));
                var children = Objects(at + ".children", obj.Children, depth + 1);
                list.Add(new ObjectData(obj.Name, obj.Active, rect, modal, elements, components, children, at));
            }
            return list;
        }

        private UiRect Rect(string place, RectFile rect)
        {
            var anchor = rect.Anchor is { } a ? Four(place + ".anchor", a) : [0, 0, 1, 1];
            var offset = rect.Offset is { } o ? Four(place + ".offset", o) : [0, 0, 0, 0];
            return new UiRect(anchor[0], anchor[1], anchor[2], anchor[3], offset[0], offset[1], offset[2], offset[3]);
        }

        private float[] Four(string place, double[] values)
        {
            if (values.Length != 4)
                throw new SceneFormatException(source, place, "must be a list of four numbers");
            var four = new float[4];
            for (var i = 0; i < 4; i++)
                four[i] = CheckNumber(source, $"{place}[{i}]", values[i]);
            return four;
        }

        private ActionBinding? Binding(string place, string? target, string? action, string oneSided)
        {
            if ((target is null) != (action is null))
                throw new SceneFormatException(source, place, oneSided);
            return target is null ? null : new ActionBinding(target, action!, place + ".action");
        }

        private ElementData Element(string place, ElementFile element)
        {
            string At(string name) => $"{place}.{name}";
            switch (element)
            {
                case TextFile text:
                    return new TextData(place, text.Text, Size(At("size"), text.Size), Color(At("color"), text.Color), text.Align switch
                    {
                        null => null,
                        "left" => TextAlign.Left,
                        "center" => TextAlign.Center,
                        "right" => TextAlign.Right,
                        var other => throw new SceneFormatException(source, At("align"), $"unknown alignment '{other}'; expected left, center or right"),
                    });
                case PanelFile panel:
                    return new PanelData(place, Color(At("color"), panel.Color), Color(At("border"), panel.Border), Fraction(At("roundness"), panel.Roundness));
                case ProgressFile bar:
                    return new ProgressData(place, Fraction(At("value"), bar.Value), bar.Follows, Color(At("fill"), bar.Fill), Color(At("back"), bar.Back));
                case ButtonFile button:
                    return new ButtonData(
                        place,
                        button.Label,
                        Size(At("size"), button.Size),
                        Color(At("color"), button.Color),
                        Color(At("textColor"), button.TextColor),
                        Binding(place, button.Target, button.Action, "a button names both \"target\" and \"action\", or neither"),
                        button.Cancel);
                case ImageFile image:
                    if (image.Path is { } path && (Path.IsPathRooted(path) || path.Split('/', '\\').Contains("..")))
                        throw new SceneFormatException(source, At("path"), "an image path must stay inside the packaged folder");
                    return new ImageData(place, image.Path, Color(At("tint"), image.Tint));
                default:
                    throw new SceneFormatException(source, At("type"), $"is missing; an element is one of {string.Join(", ", ElementFile.Kinds)}");
            }
        }

        private static ComponentData Component(string place, ComponentFile component)
        {
            var fields = new List<FieldData>(component.Fields.Count);
            foreach (var (name, value) in component.Fields)
                fields.Add(new FieldData(name, value, $"{place}.fields.{name}"));
            return new ComponentData(component.Type, fields, place);
        }

        private Rgba? Color(string place, string? text) => text is null ? null : CheckColor(source, place, text);

        private float? Fraction(string place, double? value) => value is { } v ? Math.Clamp(CheckNumber(source, place, v), 0, 1) : null;

        private float? Size(string place, double? value) =>
            value is not { } v ? null
            : v is >= 4 and <= 400 ? (float)v
            : throw new SceneFormatException(source, place, "a font size lies between 4 and 400");
    }
}

internal sealed record ObjectData(string Name, bool Active, UiRect Rect, ModalData? Modal, List<ElementData> Elements, List<ComponentData> Components, List<ObjectData> Children, string Place);

/// <summary>A modal object, with the action Esc runs while it is shown, if any.</summary>
internal sealed record ModalData(ActionBinding? Escape);

/// <summary>A public parameterless action of a component on the object named <paramref name="Target"/>.</summary>
internal sealed record ActionBinding(string Target, string Action, string Place);

/// <summary>An element as the file gives it; null values keep the element's defaults.</summary>
internal abstract record ElementData(string Place);

internal sealed record TextData(string Place, string? Text, float? Size, Rgba? Color, TextAlign? Align) : ElementData(Place);

internal sealed record PanelData(string Place, Rgba? Color, Rgba? Border, float? Roundness) : ElementData(Place);

internal sealed record ProgressData(string Place, float? Value, string? Follows, Rgba? Fill, Rgba? Back) : ElementData(Place);

internal sealed record ButtonData(string Place, string? Label, float? Size, Rgba? Color, Rgba? TextColor, ActionBinding? Action, bool? Cancel) : ElementData(Place);

internal sealed record ImageData(string Place, string? RelativePath, Rgba? Tint) : ElementData(Place);

internal sealed record ComponentData(string TypeName, List<FieldData> Fields, string Place);

internal sealed record FieldData(string Name, JsonElement Value, string Place);
