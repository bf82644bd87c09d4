using System.Text.Json.Serialization;

namespace Ferry.ContentTool.Layout;

/// <summary>
/// The layout file as written, before its rules are checked (<see cref="LayoutRules"/>). Read with
/// <see cref="LayoutJsonContext"/>: every property it does not declare, every property given twice
/// and every required property left out is refused with the JSON path where it happened.
/// </summary>
internal sealed class LayoutDocument
{
    public required string AppId { get; init; }

    public string? Channel { get; init; }

    public string? MinShellVersion { get; init; }

    public required List<LayoutBundleDocument> Bundles { get; init; }
}

/// <summary>One bundle of <see cref="LayoutDocument"/>.</summary>
internal sealed class LayoutBundleDocument
{
    public required string Id { get; init; }

    public List<string>? Dependencies { get; init; }

    public required List<LayoutEntryDocument> Entries { get; init; }
}

/// <summary>One entry of <see cref="LayoutBundleDocument"/>.</summary>
internal sealed class LayoutEntryDocument
{
    public required string Key { get; init; }

    public required string Type { get; init; }

    public List<string>? Labels { get; init; }

    /// <summary>A file to pack as it is; exactly one of this and <see cref="Output"/> is given.</summary>
    public string? Source { get; init; }

    /// <summary>A built assembly, packed with the managed assemblies its .deps.json lists (<see cref="BuildOutput"/>).</summary>
    public string? Output { get; init; }

    public string? Path { get; init; }
}

/// <summary>The strict, source-generated reader of layout files. Comments are allowed; trailing commas are not.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(LayoutDocument))]
internal sealed partial class LayoutJsonContext : JsonSerializerContext;
