/*
 * Runs the content tool in-process to make a signed content folder for tests that need what the
 * tool itself writes. BuildAsync fills a source folder under a fresh temp root, describes it in a
 * layout, then runs keygen before build, because build signs with the key file that it is pointed
 * to in the keys folder. The properties work out paths from Root or read the disk at each access,
 * so they are of use from the return of BuildAsync until Dispose deletes the root.
 */
using Ferry.ContentTool;

namespace Ferry.Resilience.Tests.Support;

/// <summary>
/// Content built with the content tool from a layout holding the sample game module
/// ("Assembly-CSharp"), the sample texts and the "Level1" scene, plus bundles of seeded random
/// bytes that make the download take a while. Signed with a key made by the tool's keygen.
/// </summary>
internal sealed class ToolBuiltContent : IDisposable
{
    private ToolBuiltContent(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public string Served => Path.Combine(Root, "served");

    public string TrustFile => Path.Combine(Root, "keys", "trust.json");

    public TrustStore Trust => TrustStore.Load(TrustFile);

    /// <summary>Bytes of every bundle of the catalogue.</summary>
    public long BundleBytes => Directory.GetFiles(Path.Combine(Served, "bundles"), "*.zip").Sum(f => new FileInfo(f).Length);

    public long CatalogueBytes => new FileInfo(Path.Combine(Served, "catalogue.json")).Length;

    /// <summary>
    /// The hashes are read off the names of the zips, not computed from their bytes. GetFiles
    /// promises no order, so the ordinal sort is what makes the list repeatable.
    /// </summary>
    public IReadOnlyList<string> BundleHashes => Directory.GetFiles(Path.Combine(Served, "bundles"), "*.zip").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray();

    public static async Task<ToolBuiltContent> BuildAsync(int randomBundles, int bytesEach)
    {
        // Checked before the temp folder is made, so a missing module leaves nothing behind on the
        // disk.
        Assert.True(File.Exists(Repository.SampleModule), $"The sample game module {Repository.SampleModule} is missing; building the Player builds it.");
        var content = new ToolBuiltContent(Directory.CreateTempSubdirectory("ferry-kill-").FullName);
        var source = Path.Combine(content.Root, "source");
        Directory.CreateDirectory(Path.Combine(source, "blobs"));
        CopyFolder(Path.Combine(Repository.SampleContent, "scenes"), Path.Combine(source, "scenes"));
        CopyFolder(Path.Combine(Repository.SampleContent, "assets"), Path.Combine(source, "assets"));
        File.Copy(Repository.SampleModule, Path.Combine(source, "SampleGame.dll"));
        var blobs = new List<string>();
        for (var i = 0; i < randomBundles; i++)
        {
            // Each blob gets its own seed, 1000 for blob0 and 1001 for blob1, so the bundles
            // differ from each other. Random bytes hardly compress, which keeps the zips about as
            // large as asked for.
            File.WriteAllBytes(Path.Combine(source, "blobs", $"blob{i}.bin"), SignedContent.Seeded(bytesEach, 1000 + i));
            blobs.Add($$"""{ "id": "blob{{i}}", "entries": [ { "key": "Blob{{i}}", "type": "text", "labels": ["download"], "source": "blobs/blob{{i}}.bin", "path": "blob{{i}}.bin" } ] }""");
        }
        // Every entry carries the "download" label, so a download by that label takes in the
        // random bundles too, although level1 depends on code and assets alone.
        File.WriteAllText(Path.Combine(source, "layout.json"), $$"""
            {
              "appId": "ferry.sample",
              "bundles": [
                { "id": "code", "entries": [ { "key": "Assembly-CSharp", "type": "text", "labels": ["download"], "source": "SampleGame.dll", "path": "SampleGame.dll" } ] },
                { "id": "assets", "entries": [
                  { "key": "Level1Description", "type": "text", "labels": ["download"], "source": "assets/level1.txt", "path": "texts/level1.txt" },
                  { "key": "Credits", "type": "text", "labels": ["download"], "source": "assets/credits.txt", "path": "texts/credits.txt" } ] },
                {{string.Join(",\n    ", blobs)}},
                { "id": "level1", "dependencies": ["code", "assets"], "entries": [ { "key": "Level1", "type": "scene", "labels": ["download"], "source": "scenes/Level1.scene.json", "path": "scenes/Level1.scene.json" } ] }
              ]
            }
            """);
        await RunToolAsync("keygen", "--out", Path.Combine(content.Root, "keys"));
        await RunToolAsync("build", "--layout", Path.Combine(source, "layout.json"), "--out", content.Served, "--key", Path.Combine(content.Root, "keys", "signing-key.pem"), "--version", "1");
        return content;
    }

    public void Dispose()
    {
        // A folder that is already gone also raises an IOException, so a second Dispose passes
        // quietly.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A child process that has not quite let go of a file; the temp folder is cleaned later.
        }
    }

    private static async Task RunToolAsync(params string[] args)
    {
        // The output is captured so that a failed run can show it in the assertion message, errors
        // first.
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ContentToolCli.RunAsync(args, output, error, CancellationToken.None);
        Assert.True(code == ContentToolCli.ExitOk, $"ferry-content {string.Join(' ', args)} exited {code}: {error}{output}");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders in place. File.Copy refuses to overwrite, so the
            // target must not hold these files yet.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
