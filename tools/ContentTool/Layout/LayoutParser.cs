using System.Text.Json;
using Ferry.Engine;

namespace Ferry.ContentTool.Layout;

/// <summary>
/// Reads a layout file: the description of what goes into which bundle.
/// </summary>
/// <remarks>
/// The layout is a UTF-8 JSON object:
/// <code>
/// {
///   "appId": "ferry.sample",            required
///   "channel": "stable",                optional, default "stable"; build --channel overrides it
///   "minShellVersion": "1.0.0",         optional, default "1.0.0"
///   "bundles": [                        required, at least one
///     {
///       "id": "game",                   required, unique, letters, digits, '.', '_' and '-'
///       "dependencies": ["art"],        optional, ids of other bundles of this layout
///       "entries": [                    required
///         {
///           "key": "Assembly-CSharp",   required, unique across the whole layout
///           "type": "text",             required: "text", "scene", "image", "sound", "music" or "binary"
///           "labels": ["download"],     optional
///           "source": "../bin/x.dll",   a file relative to the layout file's folder, or
///           "output": "../bin/x.dll",   a built assembly: it and the managed assemblies its
///                                       x.deps.json lists (see BuildOutput); one of the two
///           "path": "x.dll"             optional, path inside the bundle, default the source's file name
///         }
///       ]
///     }
///   ]
/// }
/// </code>
/// Comments are allowed. Unknown properties are refused, so a misspelt name is an error rather
/// than a silent default; so are properties given twice. The shape is read by
/// <see cref="LayoutJsonContext"/>, the rules are checked by <see cref="LayoutRules"/>.
/// Every error names the layout file and the JSON path of the offending value.
/// </remarks>
public static class LayoutParser
{
    public const string DefaultChannel = "stable";
    public const string DefaultMinShellVersion = "1.0.0";

    /// <summary>Reads and checks <paramref name="layoutPath"/>; throws <see cref="LayoutException"/> on any fault.</summary>
    public static ContentLayout Load(string layoutPath)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(layoutPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LayoutException($"{layoutPath}: cannot read the layout file: {e.Message}", e);
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(layoutPath))!;
        return Parse(bytes, layoutPath, folder);
    }

    /// <summary>Parses layout bytes; sources resolve against <paramref name="sourceFolder"/>.</summary>
    public static ContentLayout Parse(ReadOnlyMemory<byte> json, string layoutName, string sourceFolder)
    {
        LayoutDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(json.Span, LayoutJsonContext.Default.LayoutDocument);
        }
        catch (JsonException e)
        {
            throw new LayoutException($"{layoutName}: {JsonFault.Of(e).ToStringWithLine()}", e);
        }
        catch (InvalidOperationException e)
        {
            // The reader refuses a string that escapes half of a surrogate pair only as it decodes it.
            throw new LayoutException($"{layoutName}: text that is not valid UTF-8 or escapes half of a surrogate pair", e);
        }

        if (document is null)
            throw new LayoutException($"{layoutName}: $: expected an object, found null");
        return new LayoutRules(layoutName, sourceFolder).Check(document);
    }
}
