/*
 * Puts links, FIFOs and unrelated files where the shell keeps its cache, then runs a real shell
 * against a local server and checks what became of them. Each test arranges the cache folder
 * before the shell under test initialises, since the shell has to meet the obstacle as it starts
 * or downloads. Two outcomes are expected: a planted file link is replaced and the download
 * succeeds, while a linked folder or a FIFO lock file is refused with CacheRefused and a message
 * naming the path. Other tests check the folder modes and which files the cache may delete. Links,
 * link counts and FIFOs are handled by the small helpers at the end, which run system tools.
 */
using System.Diagnostics;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// Links that another local process planted in the cache, each pointing at a file outside it: the
/// shell writes through none of them, leaves the outside file as it was, and still brings the
/// bundle in as a file of its own.
/// </summary>
public sealed class CacheLinkAttackTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so content, cache and server are not shared
    /// between tests.
    /// </summary>
    private readonly SignedContent content = new(moduleBytes: 200 * 1024);
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        // The server goes first, because it serves a folder that belongs to `content`.
        await server.DisposeAsync();
        content.Dispose();
    }

    /// <summary>
    /// The name selects a branch of the switch in the test, and the last one is its default branch.
    /// The validator belongs to the part file, so verified.log has only the row without it.
    /// </summary>
    public static TheoryData<string, bool> Plants => new()
    {
        // What is planted, and whether a validator makes the shell try to resume the part.
        { "symlinked part", false },
        { "symlinked part", true },
        { "hard-linked part", false },
        { "hard-linked part", true },
        { "symlinked verified.log", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Plants))]
    public async Task A_planted_link_is_never_written_through(string plant, bool validator)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Links are planted with Linux tools.");
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        // The shell has not initialised yet, so the folder must be made here for the link to be
        // planted in it.
        Directory.CreateDirectory(content.Objects);
        var victim = Path.Combine(content.Root, "victim.txt");
        // 4096 equal bytes make any write, append or truncation through the link show up in the
        // comparison at the end.
        var original = new byte[4096];
        original.AsSpan().Fill((byte)'v');
        File.WriteAllBytes(victim, original);
        // The name the shell itself uses for this bundle's partial file; under any other name the
        // planted link would not be met.
        var part = Path.Combine(content.Objects, content.Game.Sha256 + ".part");
        switch (plant)
        {
            case "symlinked part":
                File.CreateSymbolicLink(part, victim);
                break;
            case "hard-linked part":
                HardLink(victim, part);
                break;
            // Any name without a case of its own lands here, so a new row in Plants needs its own
            // case.
            default:
                File.CreateSymbolicLink(Path.Combine(content.CacheFolder, "verified.log"), victim);
                break;
        }
        if (validator)
            // The ETag the server gives the bundle, so that the range request is answered with a 206.
            File.WriteAllText(part + ".validator", $"\"{content.Game.Sha256[..20]}\"");
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(await shell.StartDownload("download"));

        Assert.Equal(original, File.ReadAllBytes(victim));
        // In the hard-linked rows the file starts with a count of 2, one for each name. A count of
        // 1 shows that the cache's name for it is gone. A symlink does not add to the count, so
        // those rows rest on the content check.
        Assert.Equal(1, LinkCount(victim));
        // The finished object must be a file with a single name, not the planted link moved into
        // place.
        Assert.Equal(1, LinkCount(content.ObjectPath(content.Game)));
        Assert.Contains(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
        // Loads the module through the shell as well, so the bundle is shown to be usable and not
        // just present.
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    [SkippableFact]
    public async Task A_cache_folder_the_shell_creates_is_private()
    {
        if (OperatingSystem.IsWindows())
            throw new SkipException("Unix modes only.");
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(await shell.StartDownload("download"));

        // Mode 0700. The comparison is exact, so any right for group or others fails. This test
        // does not create the folders itself, because their modes must be the shell's own choice.
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(Private, File.GetUnixFileMode(content.CacheFolder));
        Assert.Equal(Private, File.GetUnixFileMode(content.Objects));
    }

    [SkippableFact]
    public async Task An_object_folder_that_is_a_link_is_refused_and_the_folder_it_leads_to_keeps_its_files()
    {
        Skip.If(OperatingSystem.IsWindows(), "A folder link needs rights there that tests do not have.");
        // A start that cached v1 and then finds objects/ made a link to someone's documents.
        var v1 = content.Publish(1);
        // The first shell is disposed at the end of this block, before its object folder is taken
        // away.
        using (var first = new Shell(server.BaseUrl, content, v1))
        {
            await first.Succeed(first.System.Initialize());
            await first.Succeed(await first.StartDownload("download"));
        }
        var documents = Directory.CreateDirectory(Path.Combine(content.Root, "documents")).FullName;
        // The cached v1 files move along, so the link leads to a folder holding real objects that
        // a prune would want to delete.
        foreach (var file in Directory.GetFiles(content.Objects))
            File.Move(file, Path.Combine(documents, Path.GetFileName(file)));
        // Deletes only an empty folder, so it relies on the moves above; the name has to be free
        // before the link can take it.
        Directory.Delete(content.Objects);
        Directory.CreateSymbolicLink(content.Objects, documents);
        // The first two are ordinary names. The other two end like the cache's temporary files,
        // with 32 hex digits and `.tmp`, so a cleanup that went by name through the link would be
        // noticed.
        string[] theirs = ["thesis.docx", "notes.txt", "draft.0123456789abcdef0123456789abcdef.tmp", $"{new string('a', 64)}.0123456789abcdef0123456789abcdef.tmp"];
        foreach (var name in theirs)
            File.WriteAllText(Path.Combine(documents, name), name);
        // Sorted, because the order of a folder listing is not guaranteed. Only names are compared
        // later, not contents.
        var before = Directory.GetFiles(documents).Order(StringComparer.Ordinal).ToArray();
        // A new version makes the start prune what v1 needed and v2 does not.
        var other = Bundle.Of("other", [("other.bin", SignedContent.Seeded(2048, 9))]);
        CatalogueEntry[] entries = [.. SignedContent.Entries, new("Other", ContentKind.Text, ["download"], "other", "other.bin")];
        content.Publish(2, [content.Game, content.Shared, other], entries);

        using var shell = new Shell(server.BaseUrl, content, v1);
        var initialised = await shell.Run(shell.System.Initialize());
        // The refusal may come from either step, but one of them must refuse: the download is
        // tried only when initialising reported no failure, and Fail then requires it to fail.
        var error = initialised.Failure ?? await shell.Fail(await shell.StartDownload("download"));

        Assert.Equal(ContentFailureKind.CacheRefused, ContentException.KindOf(error));
        // The error names the link inside the cache, not the folder it leads to.
        Assert.Equal(content.Objects, ((ContentException)error).Folder);
        Assert.Contains($"{content.Objects} is a link to {documents}", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFiles(documents).Order(StringComparer.Ordinal).ToArray());
    }

    [SkippableFact]
    public async Task A_keys_folder_that_is_a_link_is_refused_and_the_folder_it_leads_to_keeps_its_files()
    {
        Skip.If(OperatingSystem.IsWindows(), "A folder link needs rights there that tests do not have.");
        var documents = Directory.CreateDirectory(Path.Combine(content.Root, "documents")).FullName;
        // The second name has the form of the temporary files the cache makes in keys/, so it
        // would be a candidate for cleanup if the link were followed.
        string[] theirs = ["thesis.docx", "1.json.0123456789abcdef0123456789abcdef.tmp"];
        // Each file holds its own name as text, so the last check proves with one read that it
        // exists and is unchanged.
        foreach (var name in theirs)
            File.WriteAllText(Path.Combine(documents, name), name);
        Directory.CreateDirectory(content.CacheFolder);
        var keys = Path.Combine(content.CacheFolder, "keys");
        Directory.CreateSymbolicLink(keys, documents);

        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        var initialised = await shell.Run(shell.System.Initialize());
        // As in the test above, a refusal at either step will do; here the second step is a
        // catalogue update.
        var error = initialised.Failure ?? await shell.Fail(shell.System.UpdateCatalogues());

        Assert.Equal(ContentFailureKind.CacheRefused, ContentException.KindOf(error));
        Assert.Contains($"{keys} is a link to {documents}", error.Message, StringComparison.Ordinal);
        Assert.All(theirs, name => Assert.Equal(name, File.ReadAllText(Path.Combine(documents, name))));
    }

    [Fact]
    public async Task A_cache_folder_shared_with_other_files_deletes_only_the_names_it_makes()
    {
        // --cache pointed at a folder that holds other things, in the root, in objects/ and in keys/.
        Directory.CreateDirectory(content.Objects);
        var keys = Directory.CreateDirectory(Path.Combine(content.CacheFolder, "keys")).FullName;
        // Near misses of the cache's own names: `holiday.tmp` has no hex part, the one with 64 b's
        // has the wrong ending, the one with 64 c's has 4 hex digits instead of 32, and `notes` in
        // keys/ is not a numbered .json file.
        string[] theirs =
        [
            Path.Combine(content.CacheFolder, "report.tmp"),
            Path.Combine(content.CacheFolder, "notes.txt"),
            Path.Combine(content.Objects, "holiday.tmp"),
            Path.Combine(content.Objects, "thesis.docx"),
            Path.Combine(content.Objects, $"{new string('b', 64)}.docx"),
            Path.Combine(content.Objects, $"{new string('c', 64)}.part.0123.tmp"),
            Path.Combine(keys, "holiday.tmp"),
            Path.Combine(keys, "notes.0123456789abcdef0123456789abcdef.tmp"),
        ];
        foreach (var file in theirs)
            File.WriteAllText(file, "not the cache's");
        // Files the cache made and no longer needs: a killed start's temporary file, an old version's part.
        string[] ours =
        [
            Path.Combine(content.CacheFolder, "catalogue.json.0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(content.Objects, $"{new string('d', 64)}.part"),
            Path.Combine(content.Objects, $"{new string('d', 64)}.part.validator.0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(keys, "3.json.0123456789abcdef0123456789abcdef.tmp"),
        ];
        // These are in place before the shell starts. The test does not say whether the start or
        // the later update removes them, only that they are gone after both.
        foreach (var file in ours)
            File.WriteAllText(file, "left by the cache");
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(await shell.StartDownload("download"));
        var other = Bundle.Of("other", [("other.bin", SignedContent.Seeded(2048, 9))]);
        CatalogueEntry[] entries = [.. SignedContent.Entries, new("Other", ContentKind.Text, ["download"], "other", "other.bin")];
        // Published only after v1 has been downloaded, so the update meets a cache filled for the
        // older version.
        content.Publish(2, [content.Game, content.Shared, other], entries);

        // The update prunes what v1 needed and v2 does not.
        await shell.Succeed(shell.System.UpdateCatalogues());

        // Reading throws when a file is missing, so this covers deletion as well as changed
        // content.
        Assert.All(theirs, file => Assert.Equal("not the cache's", File.ReadAllText(file)));
        Assert.All(ours, file => Assert.False(File.Exists(file), $"{file} is still there"));
    }

    [SkippableTheory]
    [InlineData("shells.lock")]
    [InlineData("write.lock")]
    public async Task A_lock_file_made_a_FIFO_is_refused_at_once_and_names_the_file(string lockFile)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The FIFO is made with a Linux tool.");
        Directory.CreateDirectory(content.CacheFolder);
        var path = Path.Combine(content.CacheFolder, lockFile);
        // Made before the shell initialises, so the shell finds the lock file's name already
        // taken.
        Assert.Equal(0, Run("mkfifo", path));
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));

        // A shell that opened the FIFO would wait for a writer for good; the limit only ends such a wait.
        var error = await shell.Fail(shell.System.Initialize(), TimeSpan.FromSeconds(60));

        Assert.Equal(ContentFailureKind.CacheRefused, ContentException.KindOf(error));
        Assert.Contains($"The cache file {path} is a FIFO, not a plain file", error.Message, StringComparison.Ordinal);
        // The message names the lock file, while Folder gives the cache folder that holds it.
        Assert.Equal(content.CacheFolder, ((ContentException)error).Folder);
    }

    /// <summary>
    /// Uses `ln` without `-s`, which gives the same file a second name; a failure of the tool fails
    /// the test here and not later in a confusing way.
    /// </summary>
    private static void HardLink(string existing, string link) => Assert.Equal(0, Run("ln", existing, link));

    /// <summary>
    /// Asks `stat` for the number of names a file has, so a file with one hard link beside it gives
    /// 2. The path itself is examined: a symlink is not followed.
    /// </summary>
    private static int LinkCount(string path)
    {
        var start = new ProcessStartInfo("stat", ["-c", "%h", path]) { RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        // The output is read to its end before the wait, so the tool cannot block on a full pipe.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return int.Parse(output.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the exit code without judging it; the callers assert 0. The arguments go over as a
    /// list, so paths with spaces need no quoting.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args))!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
