using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ferry.Engine;

// The scene file as it is written. The source-generated reader below refuses, with the JSON path,
// a property that these types do not name, a property given twice, a missing required one, null
// where a value is due and a value of the wrong kind. What the values mean is checked once, by
// SceneDocument, which turns these types into the document the binder opens.

internal sealed class SceneFile
{
    [JsonRequired]
    public string Name { get; set; } = "";

    public string? Background { get; set; }

    public List<ObjectFile> Objects { get; set; } = [];
}

internal sealed class ObjectFile
{
    [JsonRequired]
    public string Name { get; set; } = "";

    public bool Active { get; set; } = true;

    public RectFile? Rect { get; set; }

    public ModalFile? Modal { get; set; }

    public List<ElementFile> Elements { get; set; } = [];

    public List<ComponentFile> Components { get; set; } = [];

    public List<ObjectFile> Children { get; set; } = [];
}

internal sealed class RectFile
{
    public double[]? Anchor { get; set; }

    public double[]? Offset { get; set; }
}

internal sealed class ModalFile
{
    public string? Target { get; set; }

    public string? Action { get; set; }
}

/// <summary>An element of unknown kind: one whose "type" is missing. The kinds are the derived types.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(TextFile), "text")]
[JsonDerivedType(typeof(PanelFile), "panel")]
[JsonDerivedType(typeof(ProgressFile), "progress")]
[JsonDerivedType(typeof(ButtonFile), "button")]
[JsonDerivedType(typeof(ImageFile), "image")]
internal class ElementFile
{
    public static readonly string[] Kinds = ["text", "panel", "progress", "button", "image"];
}

internal sealed class TextFile : ElementFile
{
    public string? Text { get; set; }

    public double? Size { get; set; }

    public string? Color { get; set; }

    public string? Align { get; set; }
}

internal sealed class PanelFile : ElementFile
{
    public string? Color { get; set; }

    public string? Border { get; set; }

    public double? Roundness { get; set; }
}

internal sealed class ProgressFile : ElementFile
{
    public double? Value { get; set; }

    public string? Follows { get; set; }

    public string? Fill { get; set; }

    public string? Back { get; set; }
}

internal sealed class ButtonFile : ElementFile
{
    public string? Label { get; set; }

    public double? Size { get; set; }

    public string? Color { get; set; }

    public string? TextColor { get; set; }

    public string? Target { get; set; }

    public string? Action { get; set; }

    public bool? Cancel { get; set; }
}

internal sealed class ImageFile : ElementFile
{
    public string? Path { get; set; }

    public string? Tint { get; set; }
}

internal sealed class ComponentFile
{
    [JsonRequired]
    public string Type { get; set; } = "";

    /// <summary>Public field values by field name; what each must be depends on the component type.</summary>
    public Dictionary<string, JsonElement> Fields { get; set; } = [];
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    AllowOutOfOrderMetadataProperties = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    MaxDepth = 128)]
[JsonSerializable(typeof(SceneFile))]
internal sealed partial class SceneFileContext : JsonSerializerContext;
