using System.Text.Json;
using System.Text.RegularExpressions;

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
///       "entries": [
///         {
///           "key": "Assembly-CSharp",   required, unique across the whole layout
///           "type": "text",             required, "text" or "scene"
///           "labels": ["download"],     optional
///           "source": "../bin/x.dll",   required, file relative to the layout file's folder
///           "path": "x.dll"             optional, path inside the bundle, default the source's file name
///         }
///       ]
///     }
///   ]
/// }
/// </code>
/// Comments are allowed. Unknown properties are refused, so a misspelt name is an error rather
/// than a silent default.
/// Every error names the layout file and the JSON path of the offending value.
/// </remarks>
public static partial class LayoutParser
{
    public const string DefaultChannel = "stable";
    public const string DefaultMinShellVersion = "1.0.0";

    private static readonly string[] RootProperties = ["appId", "channel", "minShellVersion", "bundles"];
    private static readonly string[] BundleProperties = ["id", "dependencies", "entries"];
    private static readonly string[] EntryProperties = ["key", "type", "labels", "source", "path"];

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
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new LayoutException(
                $"{layoutName}: malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}", e);
        }

        using (document)
        {
            CheckText(layoutName, "$", document.RootElement);
            var reader = new Reader(layoutName, sourceFolder);
            return reader.ReadRoot(document.RootElement);
        }
    }

    /// <summary>
    /// Decodes every name and string once: the reader refuses text that is not UTF-8, or that escapes
    /// half of a surrogate pair, only when it is read, and the reads after this must not fail on it.
    /// </summary>
    private static void CheckText(string layoutName, string path, JsonElement value)
    {
        string? Decode(Func<string?> read)
        {
            try
            {
                return read();
            }
            catch (InvalidOperationException)
            {
                throw new LayoutException($"{layoutName}: {path}: text that is not valid UTF-8 or escapes half of a surrogate pair");
            }
        }

        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                Decode(value.GetString);
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in value.EnumerateArray())
                    CheckText(layoutName, $"{path}[{index++}]", item);
                break;
            case JsonValueKind.Object:
                foreach (var property in value.EnumerateObject())
                    CheckText(layoutName, $"{path}.{Decode(() => property.Name)}", property.Value);
                break;
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd('.', ' ') : message;
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*$")]
    private static partial Regex BundleIdPattern();

    private sealed class Reader(string layoutName, string sourceFolder)
    {
        private readonly Dictionary<string, string> keyPaths = new(StringComparer.Ordinal);

        public ContentLayout ReadRoot(JsonElement root)
        {
            RequireObject(root, "$", RootProperties);
            var appId = RequiredString(root, "$", "appId");
            var channel = OptionalString(root, "$", "channel") ?? DefaultChannel;
            var minShell = OptionalString(root, "$", "minShellVersion") ?? DefaultMinShellVersion;
            if (!Version.TryParse(minShell, out _))
                throw Fault("$.minShellVersion", $"'{minShell}' is not a version like 1.0.0");

            if (!root.TryGetProperty("bundles", out var bundlesElement))
                throw Fault("$", "missing property 'bundles'");
            if (bundlesElement.ValueKind != JsonValueKind.Array || bundlesElement.GetArrayLength() == 0)
                throw Fault("$.bundles", "expected a non-empty array of bundles");

            var bundles = new List<LayoutBundle>();
            var bundlePaths = new Dictionary<string, string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var element in bundlesElement.EnumerateArray())
            {
                var path = $"$.bundles[{index++}]";
                var bundle = ReadBundle(element, path);
                if (!bundlePaths.TryAdd(bundle.Id, path))
                    throw Fault(path + ".id", $"bundle '{bundle.Id}' is already defined at {bundlePaths[bundle.Id]}");
                bundles.Add(bundle);
            }

            for (var b = 0; b < bundles.Count; b++)
            {
                for (var d = 0; d < bundles[b].Dependencies.Count; d++)
                {
                    var dependency = bundles[b].Dependencies[d];
                    var path = $"$.bundles[{b}].dependencies[{d}]";
                    if (dependency == bundles[b].Id)
                        throw Fault(path, $"bundle '{dependency}' depends on itself");
                    if (!bundlePaths.ContainsKey(dependency))
                        throw Fault(path, $"unknown bundle '{dependency}'");
                }
            }

            return new ContentLayout(layoutName, appId, channel, minShell, bundles);
        }

        private LayoutBundle ReadBundle(JsonElement element, string path)
        {
            RequireObject(element, path, BundleProperties);
            var id = RequiredString(element, path, "id");
            if (!BundleIdPattern().IsMatch(id))
                throw Fault(path + ".id", $"bundle id '{id}' may hold only letters, digits, '.', '_' and '-'");

            var dependencies = OptionalStringArray(element, path, "dependencies");
            if (dependencies.Distinct(StringComparer.Ordinal).Count() != dependencies.Count)
                throw Fault(path + ".dependencies", "a dependency is listed twice");

            if (!element.TryGetProperty("entries", out var entriesElement))
                throw Fault(path, "missing property 'entries'");
            if (entriesElement.ValueKind != JsonValueKind.Array)
                throw Fault(path + ".entries", "expected an array of entries");

            var entries = new List<LayoutEntry>();
            var inBundlePaths = new Dictionary<string, string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var entryElement in entriesElement.EnumerateArray())
            {
                var entryPath = $"{path}.entries[{index++}]";
                var entry = ReadEntry(entryElement, entryPath);
                if (!inBundlePaths.TryAdd(entry.PathInBundle, entryPath))
                    throw Fault(entryPath + ".path", $"path '{entry.PathInBundle}' is already used in bundle '{id}' at {inBundlePaths[entry.PathInBundle]}");
                entries.Add(entry);
            }

            return new LayoutBundle(id, dependencies, entries);
        }

        private LayoutEntry ReadEntry(JsonElement element, string path)
        {
            RequireObject(element, path, EntryProperties);
            var key = RequiredString(element, path, "key");
            if (!keyPaths.TryAdd(key, path))
                throw Fault(path + ".key", $"key '{key}' is already used at {keyPaths[key]}");

            var type = RequiredString(element, path, "type");
            if (type is not ("text" or "scene"))
                throw Fault(path + ".type", $"type '{type}' is neither \"text\" nor \"scene\"");

            var labels = OptionalStringArray(element, path, "labels");
            var source = RequiredString(element, path, "source");
            var sourcePath = Path.GetFullPath(Path.Combine(sourceFolder, source));
            if (!File.Exists(sourcePath))
                throw Fault(path + ".source", $"source file '{source}' not found (looked for {sourcePath})");

            var inBundle = OptionalString(element, path, "path") ?? Path.GetFileName(sourcePath);
            var pathFault = CheckPathInBundle(inBundle);
            if (pathFault is not null)
                throw Fault(path + ".path", $"path '{inBundle}' {pathFault}");

            return new LayoutEntry(key, type, labels, sourcePath, inBundle);
        }

        private void RequireObject(JsonElement element, string path, string[] known)
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw Fault(path, $"expected an object, found {Describe(element.ValueKind)}");
            foreach (var property in element.EnumerateObject())
            {
                if (Array.IndexOf(known, property.Name) < 0)
                    throw Fault($"{path}.{property.Name}", $"unknown property '{property.Name}' (known: {string.Join(", ", known)})");
            }
        }

        private string RequiredString(JsonElement element, string path, string name) =>
            OptionalString(element, path, name) ?? throw Fault(path, $"missing property '{name}'");

        private string? OptionalString(JsonElement element, string path, string name)
        {
            if (!element.TryGetProperty(name, out var value))
                return null;
            if (value.ValueKind != JsonValueKind.String)
                throw Fault($"{path}.{name}", $"expected a string, found {Describe(value.ValueKind)}");
            var text = value.GetString()!;
            if (text.Length == 0)
                throw Fault($"{path}.{name}", "must not be empty");
            return text;
        }

        private List<string> OptionalStringArray(JsonElement element, string path, string name)
        {
            var list = new List<string>();
            if (!element.TryGetProperty(name, out var value))
                return list;
            if (value.ValueKind != JsonValueKind.Array)
                throw Fault($"{path}.{name}", $"expected an array of strings, found {Describe(value.ValueKind)}");
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || item.GetString()!.Length == 0)
                    throw Fault($"{path}.{name}[{index}]", "expected a non-empty string");
                list.Add(item.GetString()!);
                index++;
            }

            return list;
        }

        private LayoutException Fault(string jsonPath, string what) => new($"{layoutName}: {jsonPath}: {what}");

        private static string Describe(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            _ => "null",
        };
    }

    /// <summary>Null when <paramref name="path"/> is a clean relative in-bundle path, else what is wrong with it.</summary>
    internal static string? CheckPathInBundle(string path)
    {
        if (path.Contains('\\', StringComparison.Ordinal))
            return "uses a backslash; separate folders with '/'";
        if (path.StartsWith('/') || path.Contains(':', StringComparison.Ordinal))
            return "must be relative";
        if (path.Any(char.IsControl))
            return "holds a control character";
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0)
                return "has an empty folder name";
            if (segment is "." or "..")
                return $"must not hold a '{segment}' segment";
        }

        return null;
    }
}
