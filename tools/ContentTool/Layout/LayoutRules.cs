/*
 * Turns a deserialized layout document into a ContentLayout, or throws a LayoutException at the
 * first broken rule. Check walks the bundles in file order, CheckBundle and CheckEntry validate
 * one level each and build its result, and dependencies are resolved in a second pass. A JSON path
 * string is handed down and extended at each level, so Fault can point at the offending value.
 * Keys gather in one field over the whole walk, so an instance serves a single Check call.
 */
using System.Text.RegularExpressions;
using Ferry.Content;

namespace Ferry.ContentTool.Layout;

/// <summary>
/// The rules of a layout, all in one place, checked on what <see cref="LayoutJsonContext"/> read:
/// names are non-empty, bundle ids are simple and unique, dependencies name other bundles of the
/// layout, keys are unique across the layout, types are "text" or "scene", sources exist, and
/// in-bundle paths follow the rule that the shell applies to the catalogue (<see cref="ContentPaths"/>).
/// </summary>
internal sealed partial class LayoutRules(string layoutName, string sourceFolder)
{
    /// <summary>
    /// Maps each key to the JSON path of the entry that first used it. It lives on the instance
    /// because keys must be unique across bundles, not just within one. The comparison is ordinal,
    /// so "Art" and "art" are two keys.
    /// </summary>
    private readonly Dictionary<string, string> keyPaths = new(StringComparer.Ordinal);

    public ContentLayout Check(LayoutDocument document)
    {
        var appId = NonEmpty(document.AppId, "$.appId");
        var channel = document.Channel is null ? LayoutParser.DefaultChannel : NonEmpty(document.Channel, "$.channel");
        var minShell = document.MinShellVersion is null ? LayoutParser.DefaultMinShellVersion : NonEmpty(document.MinShellVersion, "$.minShellVersion");
        // Version needs two to four numeric parts: "1.0" passes, while "1" and "1.0.0-beta" are
        // refused.
        if (!Version.TryParse(minShell, out _))
            throw Fault("$.minShellVersion", $"'{minShell}' is not a version like 1.0.0");
        if (document.Bundles.Count == 0)
            throw Fault("$.bundles", "expected a non-empty array of bundles");

        var bundles = new List<LayoutBundle>();
        var bundlePaths = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var b = 0; b < document.Bundles.Count; b++)
        {
            var path = $"$.bundles[{b}]";
            // The reader's null checks do not reach the elements of a list, so a null inside the
            // array arrives here and is refused by hand.
            var bundle = CheckBundle(document.Bundles[b] ?? throw Fault(path, "expected an object, found null"), path);
            if (!bundlePaths.TryAdd(bundle.Id, path))
                throw Fault(path + ".id", $"bundle '{bundle.Id}' is already defined at {bundlePaths[bundle.Id]}");
            bundles.Add(bundle);
        }

        // This waits until every id is known, so a bundle may depend on one that stands later in
        // the file. Each document bundle added exactly one result, so index b still gives the
        // right JSON path.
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
        // ["art", "art"] has one distinct name but a count of two. The fault names the array, not
        // the repeated element.
        if (dependencies.Distinct(StringComparer.Ordinal).Count() != dependencies.Count)
            throw Fault(path + ".dependencies", "a dependency is listed twice");

        var entries = new List<LayoutEntry>();
        // Created anew for each bundle: two bundles may both hold "x.dll", but one bundle may not
        // hold it twice.
        var inBundlePaths = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var e = 0; e < bundle.Entries.Count; e++)
        {
            var entryPath = $"{path}.entries[{e}]";
            var entry = CheckEntry(bundle.Entries[e] ?? throw Fault(entryPath, "expected an object, found null"), entryPath);
            if (!inBundlePaths.TryAdd(entry.PathInBundle, entryPath))
                throw Fault(entryPath + ".path", $"path '{entry.PathInBundle}' is already used in bundle '{id}' at {inBundlePaths[entry.PathInBundle]}");
            entries.Add(entry);
        }

        return new LayoutBundle(id, dependencies, entries);
    }

    private LayoutEntry CheckEntry(LayoutEntryDocument entry, string path)
    {
        var key = NonEmpty(entry.Key, path + ".key");
        // A failed TryAdd leaves the first path in place, so the message can name both uses.
        if (!keyPaths.TryAdd(key, path))
            throw Fault(path + ".key", $"key '{key}' is already used at {keyPaths[key]}");

        var type = NonEmpty(entry.Type, path + ".type");
        if (type is not ("text" or "scene"))
            throw Fault(path + ".type", $"type '{type}' is neither \"text\" nor \"scene\"");

        var labels = NonEmptyEach(entry.Labels, path + ".labels");
        var source = NonEmpty(entry.Source, path + ".source");
        // A relative source resolves against the source folder: "../bin/x.dll" from "/work/layout"
        // becomes "/work/bin/x.dll". Path.Combine drops the folder when the source is itself
        // absolute.
        var sourcePath = Path.GetFullPath(Path.Combine(sourceFolder, source));
        if (!File.Exists(sourcePath))
            throw Fault(path + ".source", $"source file '{source}' not found (looked for {sourcePath})");

        // The default file name goes through the same path check as a written one, so a fault at
        // ".path" can concern an entry that has no "path" property.
        var inBundle = entry.Path is null ? Path.GetFileName(sourcePath) : NonEmpty(entry.Path, path + ".path");
        if (ContentPaths.CheckInnerPath(inBundle) is { } problem)
            throw Fault(path + ".path", $"path '{inBundle}': {problem}");

        return new LayoutEntry(key, type, labels, sourcePath, inBundle);
    }

    /// <summary>
    /// Text is assumed non-null: the reader refuses null for required strings, and callers test
    /// optional ones first.
    /// </summary>
    private string NonEmpty(string text, string path) =>
        text.Length == 0 ? throw Fault(path, "must not be empty") : text;

    /// <summary>
    /// A list left out becomes an empty one, so results never carry null. Elements are tested for
    /// null as well as for length, again because the reader lets null elements through.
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

    private LayoutException Fault(string jsonPath, string what) => new($"{layoutName}: {jsonPath}: {what}");

    /// <summary>
    /// The first character must be a letter or digit, so "..", ".hidden" and "-x" do not match,
    /// while "core_1.2" does.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*$")]
    private static partial Regex BundleIdPattern();
}
