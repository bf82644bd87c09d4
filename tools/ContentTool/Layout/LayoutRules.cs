/*
 * Turns a deserialized layout document into a ContentLayout, or stops at the first broken rule
 * with a LayoutException that names the layout and the JSON path. Check handles the top-level
 * values, then sends each bundle through CheckBundle and each of its entries through CheckEntry,
 * and resolves dependencies last, once the bundle ids are known. The JSON path is passed down as a
 * string and extended at each level, so that a fault deep inside can still name its place. Keys
 * are remembered in a field for the whole layout, so an instance serves one Check call.
 */
using System.Text.RegularExpressions;
using Ferry.CodeRuntime;
using Ferry.Content;

namespace Ferry.ContentTool.Layout;

/// <summary>
/// The rules of a layout, all in one place, checked on what <see cref="LayoutJsonContext"/> read:
/// names are non-empty, bundle ids are simple and unique, dependencies name other bundles of the
/// layout, keys are unique across the layout, types are content kinds ("text", "scene", "image", "sound", "music", "binary"), sources exist, and
/// in-bundle paths follow the rule that the shell applies to the catalogue (<see cref="ContentPaths"/>).
/// </summary>
internal sealed partial class LayoutRules(string layoutName, string sourceFolder)
{
    /// <summary>
    /// Maps a key to the JSON path of the entry that claimed it, across bundles. It is not cleared,
    /// so checking a document twice on one instance would report its keys as duplicates.
    /// </summary>
    private readonly Dictionary<string, string> keyPaths = new(StringComparer.Ordinal);

    public ContentLayout Check(LayoutDocument document)
    {
        var appId = NonEmpty(document.AppId, "$.appId");
        var channel = document.Channel is null ? LayoutParser.DefaultChannel : NonEmpty(document.Channel, "$.channel");
        var minShell = document.MinShellVersion is null ? LayoutParser.DefaultMinShellVersion : NonEmpty(document.MinShellVersion, "$.minShellVersion");
        // The parsed version is discarded and the text is kept as written. Version needs at least
        // two parts: "1.0" passes, "1" is refused.
        if (!Version.TryParse(minShell, out _))
            throw Fault("$.minShellVersion", $"'{minShell}' is not a version like 1.0.0");
        if (document.Bundles.Count == 0)
            throw Fault("$.bundles", "expected a non-empty array of bundles");

        var bundles = new List<LayoutBundle>();
        var bundlePaths = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var b = 0; b < document.Bundles.Count; b++)
        {
            var path = $"$.bundles[{b}]";
            // The reader enforces non-null properties but not non-null list elements, so a null
            // inside the array has to be caught here.
            var bundle = CheckBundle(document.Bundles[b] ?? throw Fault(path, "expected an object, found null"), path);
            // A failed TryAdd leaves the first path in place, which lets the message point at the
            // earlier definition.
            if (!bundlePaths.TryAdd(bundle.Id, path))
                throw Fault(path + ".id", $"bundle '{bundle.Id}' is already defined at {bundlePaths[bundle.Id]}");
            bundles.Add(bundle);
        }

        // A second pass, because a bundle may depend on one listed after it: bundle 0 can name
        // bundle 1. Indexes still match the document, since the first loop adds one bundle per
        // element or throws.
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

    private LayoutBundle CheckBundle(LayoutBundleDocument bundle, string path)
    {
        var id = NonEmpty(bundle.Id, path + ".id");
        if (!BundleIdPattern().IsMatch(id))
            throw Fault(path + ".id", $"bundle id '{id}' may hold only letters, digits, '.', '_' and '-'");

        var dependencies = NonEmptyEach(bundle.Dependencies, path + ".dependencies");
        if (dependencies.Distinct(StringComparer.Ordinal).Count() != dependencies.Count)
            throw Fault(path + ".dependencies", "a dependency is listed twice");

        var entries = new List<LayoutEntry>();
        // Made anew for each bundle, so two bundles may hold the same path. The comparison is
        // ordinal: "A.dll" and "a.dll" count as different.
        var inBundlePaths = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var e = 0; e < bundle.Entries.Count; e++)
        {
            var entryPath = $"{path}.entries[{e}]";
            // One document entry can yield several layout entries, and a path clash in any of them
            // is reported at the entry it came from.
            foreach (var entry in CheckEntry(bundle.Entries[e] ?? throw Fault(entryPath, "expected an object, found null"), entryPath))
            {
                if (!inBundlePaths.TryAdd(entry.PathInBundle, entryPath))
                    throw Fault(entryPath + ".path", $"path '{entry.PathInBundle}' is already used in bundle '{id}' at {inBundlePaths[entry.PathInBundle]}");
                entries.Add(entry);
            }
        }

        return new LayoutBundle(id, dependencies, entries);
    }

    /// <returns>The entry; for an <c>output</c>, the module's entry and then one for each of its libraries.</returns>
    private IEnumerable<LayoutEntry> CheckEntry(LayoutEntryDocument entry, string path)
    {
        var key = Key(entry.Key, path);

        var type = NonEmpty(entry.Type, path + ".type");
        if (!ContentKinds.TryParse(type, out _))
            throw Fault(path + ".type", $"type '{type}' is none of {ContentKinds.List}");

        var labels = NonEmptyEach(entry.Labels, path + ".labels");
        // Equal null tests mean both or neither were given. An empty string counts as given here
        // and is refused by NonEmpty below.
        if ((entry.Source is null) == (entry.Output is null))
            throw Fault(path, "give exactly one of \"source\" (a file packed as it is) and \"output\" (a built assembly with the assemblies its .deps.json lists)");
        var isOutput = entry.Output is not null;
        var given = isOutput ? NonEmpty(entry.Output!, path + ".output") : NonEmpty(entry.Source!, path + ".source");
        // With source folder /game/layout, "../bin/x.dll" becomes /game/bin/x.dll; an absolute
        // path replaces the folder.
        var sourcePath = Path.GetFullPath(Path.Combine(sourceFolder, given));
        if (!File.Exists(sourcePath))
        {
            throw isOutput
                ? Fault(path + ".output", $"output file '{given}' not found (looked for {sourcePath}); build the game project first")
                : Fault(path + ".source", $"source file '{given}' not found (looked for {sourcePath})");
        }

        var inBundle = entry.Path is null ? Path.GetFileName(sourcePath) : NonEmpty(entry.Path, path + ".path");
        if (ContentPaths.CheckInnerPath(inBundle) is { } problem)
            throw Fault(path + ".path", $"path '{inBundle}': {problem}");

        var module = new LayoutEntry(key, type, labels, sourcePath, inBundle);
        if (!isOutput)
            return [module];
        if (type != "text")
            throw Fault(path + ".type", "an \"output\" is a built assembly, so its type is \"text\"");

        IReadOnlyList<OutputLibrary> libraries;
        try
        {
            libraries = BuildOutput.Read(sourcePath);
        }
        catch (BuildOutputException e)
        {
            // Rethrown as a layout fault, so callers have one exception type to handle.
            throw Fault(path + ".output", $"'{given}': {e.Message}");
        }

        // Beside the module in its bundle, under the module's key, with its labels and the one that finds them all.
        var folder = inBundle.Contains('/') ? inBundle[..(inBundle.LastIndexOf('/') + 1)] : "";
        var libraryLabels = labels.Append(ModuleSetEntries.LibraryLabel(key)).ToList();
        var entries = new List<LayoutEntry> { module };
        // For module path "lib/x.dll" the folder is "lib/", so library y.dll lands at "lib/y.dll".
        // Derived keys pass through Key too, and so must be as unique as written ones.
        foreach (var library in libraries)
            entries.Add(new LayoutEntry(Key(ModuleSetEntries.LibraryKey(key, library.FileName), path), "text", libraryLabels, library.SourcePath, folder + library.FileName));
        return entries;
    }

    private string Key(string key, string path)
    {
        NonEmpty(key, path + ".key");
        if (!keyPaths.TryAdd(key, path))
            throw Fault(path + ".key", $"key '{key}' is already used at {keyPaths[key]}");
        return key;
    }

    private string NonEmpty(string text, string path) =>
        text.Length == 0 ? throw Fault(path, "must not be empty") : text;

    /// <summary>
    /// An absent list becomes an empty one; otherwise the same list is returned, not a copy.
    /// </summary>
    private List<string> NonEmptyEach(List<string>? texts, string path)
    {
        if (texts is null)
            return [];
        for (var i = 0; i < texts.Count; i++)
        {
            if (string.IsNullOrEmpty(texts[i]))
                throw Fault($"{path}[{i}]", "expected a non-empty string");
        }

        return texts;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in throw expressions after
    /// ?? and inside conditionals.
    /// </summary>
    private LayoutException Fault(string jsonPath, string what) => new($"{layoutName}: {jsonPath}: {what}");

    /// <summary>
    /// The first character must be a letter or digit, so "-art" is refused while "art-2" passes.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*$")]
    private static partial Regex BundleIdPattern();
}
