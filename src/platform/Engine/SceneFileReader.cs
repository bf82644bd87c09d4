/*
 * Turns the UTF-8 bytes of a scene into the SceneFile tree in one forward pass, by recursive
 * descent. TryRead is the way in: Scene reads the root, and Objects and Object call each other for
 * nested children, with elements, components, rects and modals read on the way. All methods share
 * one Utf8JsonReader by ref, because it is a struct whose position would be lost in a copy. Each
 * method stops on the last token of its value, so the caller's next Read meets what follows.
 * Declining takes two forms, a null result or the exception from Refused, and TryRead turns both
 * into null, upon which SceneDocument.Parse has the serializer read the whole file from the start.
 */
using System.Text.Json;

namespace Ferry.Engine;

/// <summary>
/// Reads a scene file into <see cref="SceneFile"/> with <see cref="Utf8JsonReader"/> alone, without
/// the serializer's metadata and converters, whose first use costs a start more than the read itself.
/// It takes only what the serializer's reader (<see cref="SceneFileContext"/>) takes, and gives the
/// same objects; whatever it does not take, it leaves to that reader, which then decides and words
/// the refusal. It also leaves to it what it does not need to be quick at: an element whose "type"
/// is not its first property, and a field value that is an object or an array.
/// </summary>
internal static class SceneFileReader
{
    /// <summary>
    /// Both settings match those of SceneFileContext. One level of children costs two levels of
    /// JSON, an array and an object, so an object at depth 33, the first that SceneDocument
    /// refuses, sits at JSON level 3 + 2 * 33 = 69. That is below 128, so the scene's own nesting
    /// rule can report it.
    /// </summary>
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 };

    /// <summary>The file, or null where the serializer's reader has to decide.</summary>
    public static SceneFile? TryRead(ReadOnlySpan<byte> utf8)
    {
        // Three kinds of exception mean "not taken": JsonException for malformed or too deeply
        // nested JSON, InvalidOperationException for text that GetString cannot decode, and
        // FormatException from Refused. Others pass through to the caller.
        try
        {
            // This constructor treats the span as the complete input, so a truncated file makes
            // Read throw instead of returning false. Helpers that ignore the result of Read after
            // a property name rely on that.
            var reader = new Utf8JsonReader(utf8, Options);
            if (!reader.Read())
                return null;
            var file = Scene(ref reader);
            // Anything after the scene but white space and comments makes it no JSON document.
            return file is not null && !reader.Read() ? file : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static SceneFile? Scene(ref Utf8JsonReader reader)
    {
        // Expects the reader on the value's first token, as Object, Element and Component do. The
        // other value methods start on the property name and move to the value themselves.
        if (reader.TokenType != JsonTokenType.StartObject)
            return null;
        var file = new SceneFile();
        var seen = new Seen();
        // Each name test is joined to seen.First by &&, so a property is marked only once its name
        // has matched. A repeated name throws inside First, which leaves the last else for unknown
        // names. Matching is case-sensitive, and escapes in a name are decoded before the
        // comparison.
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("name"u8) && seen.First(0))
                file.Name = Text(ref reader) ?? throw Refused();
            else if (reader.ValueTextEquals("background"u8) && seen.First(1))
                file.Background = OptionalText(ref reader);
            else if (reader.ValueTextEquals("objects"u8) && seen.First(2))
                file.Objects = Objects(ref reader) ?? throw Refused();
            else
                return null;
        }
        // Bit 0 is "name", the property marked JsonRequired in SceneFile. Without background or
        // objects the defaults of SceneFile stand.
        return seen.Has(0) ? file : null;
    }

    /// <summary>
    /// Serves both "objects" of the scene and "children" of an object. The recursion through Object
    /// ends at the reader's MaxDepth, where Read throws.
    /// </summary>
    private static List<ObjectFile>? Objects(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            return null;
        var list = new List<ObjectFile>();
        // Read puts the reader on the first token of an item, and Object leaves it on that item's
        // closing brace, so the next Read finds another item or the end of the array.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            list.Add(Object(ref reader) ?? throw Refused());
        return list;
    }

    private static ObjectFile? Object(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            return null;
        var obj = new ObjectFile();
        var seen = new Seen();
        while (NextProperty(ref reader))
        {
            // A null from any of these helpers means the value was not taken, hence the throw.
            // That includes an explicit null for "rect" or "modal": the serializer's types allow
            // it, but such a file goes the slower way.
            if (reader.ValueTextEquals("name"u8) && seen.First(0))
                obj.Name = Text(ref reader) ?? throw Refused();
            else if (reader.ValueTextEquals("active"u8) && seen.First(1))
                obj.Active = Bool(ref reader) ?? throw Refused();
            else if (reader.ValueTextEquals("rect"u8) && seen.First(2))
                obj.Rect = Rect(ref reader) ?? throw Refused();
            else if (reader.ValueTextEquals("modal"u8) && seen.First(3))
                obj.Modal = Modal(ref reader) ?? throw Refused();
            else if (reader.ValueTextEquals("elements"u8) && seen.First(4))
                obj.Elements = Elements(ref reader) ?? throw Refused();
            else if (reader.ValueTextEquals("components"u8) && seen.First(5))
                obj.Components = Components(ref reader) ?? throw Refused();
            else if (reader.ValueTextEquals("children"u8) && seen.First(6))
                obj.Children = Objects(ref reader) ?? throw Refused();
            else
                return null;
        }
        // Only "name" is required; an object without "active", for instance, keeps the default
        // true from ObjectFile.
        return seen.Has(0) ? obj : null;
    }

    private static RectFile? Rect(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return null;
        var rect = new RectFile();
        var seen = new Seen();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("anchor"u8) && seen.First(0))
                rect.Anchor = Numbers(ref reader);
            else if (reader.ValueTextEquals("offset"u8) && seen.First(1))
                rect.Offset = Numbers(ref reader);
            else
                return null;
        }
        // An empty object is taken and leaves both lists null, for which SceneDocument uses anchor
        // 0, 0, 1, 1 and offset 0, 0, 0, 0.
        return rect;
    }

    // A list of numbers, or null where the file gives null; anything else is refused.
    private static double[]? Numbers(ref Utf8JsonReader reader)
    {
        // Null has to be told from a wrong kind here: null is a legal value that the caller
        // stores, so a refusal must throw.
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
            return null;
        if (reader.TokenType != JsonTokenType.StartArray)
            throw Refused();
        // Four numbers is what a rect takes; the array grows for a longer list, which the rules then refuse.
        var values = new double[4];
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // With five numbers, the fifth finds count at 4 and the array grows to 8; the end then
            // trims it to 5. The true length must survive, since SceneDocument refuses a list by
            // its length.
            if (count == values.Length)
                values = Copy(values, count * 2);
            values[count++] = reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var d) ? d : throw Refused();
        }
        // Exactly four numbers are returned without a copy. An empty list becomes an array of
        // length 0, not null, so it is refused later instead of being taken for an absent one.
        return count == values.Length ? values : Copy(values, count);
    }

    /// <summary>
    /// Used to grow and to trim: the smaller of the two lengths bounds the copy, and a grown array
    /// has zeros at its end until they are overwritten.
    /// </summary>
    private static double[] Copy(double[] values, int length)
    {
        var copy = new double[length];
        Array.Copy(values, copy, Math.Min(length, values.Length));
        return copy;
    }

    private static ModalFile? Modal(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return null;
        // Target and action are read independently. SceneDocument checks that both or neither are
        // given, and an empty modal object still makes the object modal, with no Esc action.
        var modal = new ModalFile();
        var seen = new Seen();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("target"u8) && seen.First(0))
                modal.Target = OptionalText(ref reader);
            else if (reader.ValueTextEquals("action"u8) && seen.First(1))
                modal.Action = OptionalText(ref reader);
            else
                return null;
        }
        return modal;
    }

    private static List<ElementFile>? Elements(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            return null;
        var list = new List<ElementFile>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            list.Add(Element(ref reader) ?? throw Refused());
        return list;
    }

    private static ElementFile? Element(ref Utf8JsonReader reader)
    {
        // The kind decides which properties are legal, so it has to be known before any other
        // property is read. An empty object fails here too, because NextProperty returns false at
        // its end.
        if (reader.TokenType != JsonTokenType.StartObject || !NextProperty(ref reader) || !reader.ValueTextEquals("type"u8))
            return null;
        // A kind written with escapes is left to the serializer, which matches kinds as it does.
        if (!reader.Read() || reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped)
            return null;
        // One Seen serves all branches because a single branch runs per element; the property
        // numbers start again at 0 in each.
        var seen = new Seen();
        // ValueTextEquals does not move the reader, so the kind can be compared with one name
        // after another. Inside a branch a second "type" matches nothing and ends in the else.
        if (reader.ValueTextEquals("text"u8))
        {
            var text = new TextFile();
            while (NextProperty(ref reader))
            {
                // Here "text" is the property name; the comparison above was with the kind.
                if (reader.ValueTextEquals("text"u8) && seen.First(0))
                    text.Text = OptionalText(ref reader);
                else if (reader.ValueTextEquals("size"u8) && seen.First(1))
                    text.Size = OptionalNumber(ref reader);
                else if (reader.ValueTextEquals("color"u8) && seen.First(2))
                    text.Color = OptionalText(ref reader);
                else if (reader.ValueTextEquals("align"u8) && seen.First(3))
                    text.Align = OptionalText(ref reader);
                else
                    return null;
            }
            return text;
        }
        if (reader.ValueTextEquals("panel"u8))
        {
            var panel = new PanelFile();
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("color"u8) && seen.First(0))
                    panel.Color = OptionalText(ref reader);
                else if (reader.ValueTextEquals("border"u8) && seen.First(1))
                    panel.Border = OptionalText(ref reader);
                else if (reader.ValueTextEquals("roundness"u8) && seen.First(2))
                    panel.Roundness = OptionalNumber(ref reader);
                else
                    return null;
            }
            return panel;
        }
        if (reader.ValueTextEquals("progress"u8))
        {
            var bar = new ProgressFile();
            while (NextProperty(ref reader))
            {
                // Numbers are passed on as written. A value of 1.5 is stored as 1.5 and becomes 1
                // only when SceneDocument clamps it.
                if (reader.ValueTextEquals("value"u8) && seen.First(0))
                    bar.Value = OptionalNumber(ref reader);
                else if (reader.ValueTextEquals("follows"u8) && seen.First(1))
                    bar.Follows = OptionalText(ref reader);
                else if (reader.ValueTextEquals("fill"u8) && seen.First(2))
                    bar.Fill = OptionalText(ref reader);
                else if (reader.ValueTextEquals("back"u8) && seen.First(3))
                    bar.Back = OptionalText(ref reader);
                else
                    return null;
            }
            return bar;
        }
        if (reader.ValueTextEquals("button"u8))
        {
            var button = new ButtonFile();
            while (NextProperty(ref reader))
            {
                // A property added to ButtonFile needs a branch here with an unused number;
                // without one, every file that uses it falls back to the serializer. The same
                // holds for the other kinds.
                if (reader.ValueTextEquals("label"u8) && seen.First(0))
                    button.Label = OptionalText(ref reader);
                else if (reader.ValueTextEquals("size"u8) && seen.First(1))
                    button.Size = OptionalNumber(ref reader);
                else if (reader.ValueTextEquals("color"u8) && seen.First(2))
                    button.Color = OptionalText(ref reader);
                else if (reader.ValueTextEquals("textColor"u8) && seen.First(3))
                    button.TextColor = OptionalText(ref reader);
                else if (reader.ValueTextEquals("target"u8) && seen.First(4))
                    button.Target = OptionalText(ref reader);
                else if (reader.ValueTextEquals("action"u8) && seen.First(5))
                    button.Action = OptionalText(ref reader);
                else if (reader.ValueTextEquals("cancel"u8) && seen.First(6))
                    button.Cancel = OptionalBool(ref reader);
                else
                    return null;
            }
            return button;
        }
        if (reader.ValueTextEquals("image"u8))
        {
            var image = new ImageFile();
            while (NextProperty(ref reader))
            {
                // Any text is taken as a path; SceneDocument refuses rooted paths and those with a
                // ".." segment.
                if (reader.ValueTextEquals("path"u8) && seen.First(0))
                    image.Path = OptionalText(ref reader);
                else if (reader.ValueTextEquals("tint"u8) && seen.First(1))
                    image.Tint = OptionalText(ref reader);
                else
                    return null;
            }
            return image;
        }
        // An unknown kind ends here, and the serializer then words the refusal.
        return null;
    }

    private static List<ComponentFile>? Components(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            return null;
        var list = new List<ComponentFile>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            list.Add(Component(ref reader) ?? throw Refused());
        return list;
    }

    private static ComponentFile? Component(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            return null;
        var component = new ComponentFile();
        var seen = new Seen();
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("type"u8) && seen.First(0))
                component.Type = Text(ref reader) ?? throw Refused();
            else if (reader.ValueTextEquals("fields"u8) && seen.First(1))
                component.Fields = Fields(ref reader) ?? throw Refused();
            else
                return null;
        }
        // A component must name its type; without "fields" it keeps the empty dictionary from
        // ComponentFile.
        return seen.Has(0) ? component : null;
    }

    private static Dictionary<string, JsonElement>? Fields(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            return null;
        // Field names are free text, so Seen cannot track them; TryAdd returning false is what
        // detects a repeated name.
        var fields = new Dictionary<string, JsonElement>();
        while (NextProperty(ref reader))
        {
            // The name must be taken before the next Read, which moves the reader on to the value.
            var name = reader.GetString()!;
            // ParseValue copies the value's bytes, so the element outlives the input span, and for
            // a single-token value it leaves the reader on that token. A JSON null is kept as an
            // element of kind Null.
            reader.Read();
            // Objects and arrays are left to the serializer, which also refuses names repeated inside them.
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray || !fields.TryAdd(name, JsonElement.ParseValue(ref reader)))
                return null;
        }
        return fields;
    }

    // Moves to the next property name of the object the reader is in; false at its end.
    private static bool NextProperty(ref Utf8JsonReader reader) =>
        reader.Read() && (reader.TokenType == JsonTokenType.PropertyName || (reader.TokenType == JsonTokenType.EndObject ? false : throw Refused()));

    // Text where null is not allowed.
    private static string? Text(ref Utf8JsonReader reader) =>
        reader.Read() && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;

    /// <summary>
    /// A null result alone would be ambiguous, so ok tells a JSON null from a value of the wrong
    /// kind.
    /// </summary>
    private static string? NullableText(ref Utf8JsonReader reader, out bool ok)
    {
        reader.Read();
        ok = reader.TokenType is JsonTokenType.String or JsonTokenType.Null;
        return reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
    }

    /// <summary>
    /// "abc" gives the text, null gives null with ok true, and 5 gives null with ok false, which is
    /// refused.
    /// </summary>
    private static string? OptionalText(ref Utf8JsonReader reader) =>
        NullableText(ref reader, out var ok) is { } text ? text : ok ? null : throw Refused();

    /// <summary>
    /// Null leaves the property unset, so the element's default applies; a number in quotes, such
    /// as "16", is refused.
    /// </summary>
    private static double? OptionalNumber(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.Number when reader.TryGetDouble(out var d) => d,
            _ => throw Refused(),
        };
    }

    /// <summary>
    /// Here null means "not a boolean", JSON null included, and the caller must refuse it. In
    /// OptionalBool null is a legal value, so the two cannot be swapped.
    /// </summary>
    private static bool? Bool(ref Utf8JsonReader reader) =>
        reader.Read() ? reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => null,
        } : null;

    private static bool? OptionalBool(ref Utf8JsonReader reader)
    {
        // Unlike Bool, a wrong kind throws here, because the caller stores whatever comes back.
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            JsonTokenType.Null => null,
            _ => throw Refused(),
        };
    }

    // Leaves the whole file to the serializer's reader.
    private static FormatException Refused() => new();

    /// <summary>Which of an object's properties have been read, so that one given twice is left to the serializer.</summary>
    private struct Seen
    {
        /// <summary>
        /// One bit per property number: after properties 0 and 2 the value is binary 101, or 5.
        /// Numbers must stay within 0 to 31, since an int shift wraps and 32 would share the bit of
        /// 0.
        /// </summary>
        private int bits;

        /// <summary>
        /// Returns true or throws, never false, so that it can stand in a condition behind the name
        /// test. It changes the struct, so it must be called on the local variable itself and not
        /// on a copy.
        /// </summary>
        public bool First(int property)
        {
            var bit = 1 << property;
            if ((bits & bit) != 0)
                throw Refused();
            bits |= bit;
            return true;
        }

        /// <summary>
        /// Tells whether a required property was given, once the whole object has been read.
        /// </summary>
        public readonly bool Has(int property) => (bits & (1 << property)) != 0;
    }
}
