/*
 * Puts the content cache on a real, small tmpfs and breaks that disk in different ways: too small,
 * filled by another file, remounted read-only, or with a folder made immutable. MountCache runs
 * first in every test, since it also points the content's cache folder at the mount before a shell
 * or cache is made from it. The tests that update install version 1, publish a version 2 with one
 * more bundle, let the download fail, then compare the error with the state and audit what the
 * cache still holds. The fields mountPoint and immutable record what was changed on the machine,
 * and DisposeAsync undoes it from them.
 */
using System.Diagnostics;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.Resilience.Tests;

/// <summary>
/// The cache on a small tmpfs that fills up in the middle of a download: the error says how many
/// bytes are needed and names the folder, the part stays, the content already cached still starts,
/// and once there is room a retry goes on from the part. A disk that turns read-only says so.
/// </summary>
public sealed class DiskTests : IAsyncLifetime
{
    /// <summary>
    /// The module is 300 KiB, so version 1 fits a 2 MiB tmpfs while the bundle of 3 MiB added by
    /// the tests does not.
    /// </summary>
    private readonly SignedContent content = new(moduleBytes: 300 * 1024);
    private FaultyContentServer server = null!;
    /// <summary>
    /// Null until a mount has succeeded; MountCache sets it back to null when mount is refused, so
    /// that DisposeAsync does not unmount a plain folder.
    /// </summary>
    private string? mountPoint;
    /// <summary>
    /// The folder that carries the immutable flag, or null; set only once chattr has succeeded.
    /// </summary>
    private string? immutable;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    /// <summary>
    /// The order matters: the flag can only be cleared while the mount is still there, and the
    /// mount point can only be removed once the tmpfs is off it.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        if (immutable is not null)
            Run("chattr", "-i", immutable);
        if (mountPoint is not null)
        {
            // The -l option detaches the mount even if a file on it is still open. The delete that
            // follows is not recursive, so it throws on a folder that still has something in it
            // instead of emptying it.
            Run("umount", "-l", mountPoint);
            Directory.Delete(mountPoint);
        }
        content.Dispose();
    }

    /// <summary>
    /// Covers the check made before a download starts: the size is known from the catalogue, so the
    /// shortage is reported without a single request for the bundle.
    /// </summary>
    [SkippableFact]
    public async Task A_download_too_large_for_the_disk_is_refused_before_it_writes_saying_how_much_is_missing()
    {
        MountCache("2m");
        var big = Bundle.Of("big", [("big.bin", SignedContent.Seeded(3 * 1024 * 1024, 5))]);
        // The new entry carries the label \"download\", so the same StartDownload call that
        // installed version 1 needs the big bundle after the update.
        CatalogueEntry[] entries = [.. SignedContent.Entries, new("Big", ContentKind.Text, ["download"], "big", "big.bin")];
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(await shell.StartDownload("download"));
        content.Publish(2, [content.Game, content.Shared, big], entries);
        await shell.Succeed(shell.System.UpdateCatalogues());
        // Measured after version 1 and the new catalogue are in place and before the refused
        // download, because the expected shortage is worked out from it.
        var free = new DriveInfo(content.Objects).AvailableFreeSpace;

        var error = Assert.IsType<ContentException>(await shell.Fail(await shell.StartDownload("download")));

        Assert.Equal(ContentFailureKind.DiskFull, error.Kind);
        // The bundle less the free space, give or take a block for its commit; said in the message as in the state.
        var missing = error.BytesNeeded!.Value;
        // The slack is three blocks of 4096 bytes, 12288 in all. With a zip of 3,146,000 bytes and
        // 1,700,000 free, the shortage must lie between 1,446,000 and 1,458,288.
        Assert.InRange(missing, big.Zip.Length - free, big.Zip.Length - free + 3 * 4096);
        Assert.Contains($"needs {SpaceCheck.Describe(missing)} more free space on {content.Objects}", error.Message, StringComparison.Ordinal);
        Assert.Equal(missing, shell.System.State.LastFailure?.BytesNeeded);
        Assert.Equal(content.Objects, shell.System.State.LastFailure?.Folder);
        // Refused before the first byte: nothing asked for, nothing written, the old content whole.
        Assert.Empty(server.RequestsFor(big.Url));
        Assert.Empty(CacheAudit.Parts(content.CacheFolder));
        // Both sides are sorted, so only the set of bundles counts and not the order in which the
        // audit finds them.
        Assert.Equal(new[] { content.Game.Sha256, content.Shared.Sha256 }.Order(), CacheAudit.AssertSound(content.CacheFolder, content.Trust).Order());
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);

        // A remount with a larger size grows the tmpfs in place and keeps its files, so the retry
        // starts from the same cache, now with room for the bundle.
        Assert.Equal(0, Run("mount", "-o", "remount,size=8m", mountPoint!).Code);
        await shell.Succeed(await shell.StartDownload("download"));
        Assert.Contains(big.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
    }

    /// <summary>
    /// Here the big bundle is in the first catalogue but under the label \"later\", so the download
    /// leaves it out and LoadText is the first call to need it. The load has to meet the same space
    /// check as a download.
    /// </summary>
    [SkippableFact]
    public async Task A_load_whose_bundle_is_too_large_for_the_disk_is_refused_before_it_writes()
    {
        MountCache("2m");
        var big = Bundle.Of("big", [("big.bin", SignedContent.Seeded(3 * 1024 * 1024, 5))]);
        CatalogueEntry[] entries = [.. SignedContent.Entries, new("Big", ContentKind.Text, ["later"], "big", "big.bin")];
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1, [content.Game, content.Shared, big], entries));
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(await shell.StartDownload("download"));

        var error = Assert.IsType<ContentException>(await shell.Fail(shell.System.LoadText("Big")));

        Assert.Equal(ContentFailureKind.DiskFull, error.Kind);
        Assert.Contains($"needs {SpaceCheck.Describe(error.BytesNeeded!.Value)} more free space on {content.Objects}", error.Message, StringComparison.Ordinal);
        Assert.Empty(server.RequestsFor(big.Url));
        Assert.Empty(CacheAudit.Parts(content.CacheFolder));
    }

    [SkippableFact]
    public async Task A_disk_that_fills_up_mid_download_says_what_is_needed_and_keeps_the_old_content()
    {
        // At 8 MiB the disk has room for the old content and the 3 MiB bundle, so the check before
        // the download passes and the failure has to come from a write.
        MountCache("8m");
        var big = Bundle.Of("big", [("big.bin", SignedContent.Seeded(3 * 1024 * 1024, 5))]);
        CatalogueEntry[] entries = [.. SignedContent.Entries, new("Big", ContentKind.Text, ["download"], "big", "big.bin")];
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(await shell.StartDownload("download"));
        content.Publish(2, [content.Game, content.Shared, big], entries);
        await shell.Succeed(shell.System.UpdateCatalogues());
        // The space check passes; then someone else fills the disk to 1 MiB short of the bundle as its download begins.
        var filler = Path.Combine(mountPoint!, "filler");
        // Turns to 1 at the first request for the bundle. The exchange is atomic, so requests
        // served at the same time cannot both start the filling.
        var filled = 0;
        // The conditions run from left to right: the path, then the flag, then Fill. Fill returns
        // false, so the rule never matches, NotFound is never sent and the request is answered
        // normally, but with 1 MiB left for a bundle of about 3 MiB. The flag also keeps the retry
        // from filling the disk again.
        server.Plan.Add((path, _) => path.EndsWith(big.Url, StringComparison.Ordinal) && Interlocked.Exchange(ref filled, 1) == 0 && Fill(filler, leave: 1024 * 1024), Fault.NotFound, null, "fill the disk");

        var error = await shell.Fail(await shell.StartDownload("download"));

        Assert.Equal(ContentFailureKind.DiskFull, ContentException.KindOf(error));
        // The 3 MiB bundle on a 2 MiB disk that holds the old content: about 1.5 MiB more is needed, never nothing.
        Assert.InRange(((ContentException)error).BytesNeeded!.Value, 1, big.Zip.Length);
        Assert.Equal(((ContentException)error).BytesNeeded, shell.System.State.LastFailure?.BytesNeeded);
        Assert.Contains("The disk is full", error.Message, StringComparison.Ordinal);
        Assert.Contains($"needs {big.Zip.Length} bytes", error.Message, StringComparison.Ordinal);
        // The bundle's own need and the total are the same number here, because the big bundle is
        // the only one the cache lacks.
        Assert.Contains($"The download needs {big.Zip.Length} bytes in all", error.Message, StringComparison.Ordinal);
        Assert.Contains("'big'", error.Message, StringComparison.Ordinal);
        Assert.Equal(content.Objects, ((ContentException)error).Folder);
        // What came in stays for the retry, as the message says.
        var part = new FileInfo(Path.Combine(content.Objects, big.Sha256 + ".part"));
        Assert.True(part.Exists && part.Length > 0, "the part of the bundle was not kept");
        Assert.Contains("bytes downloaded are kept, and a retry goes on from there once there is room", error.Message, StringComparison.Ordinal);
        // Read before the retry, which goes on writing to the part and would change its length.
        var held = part.Length;
        Assert.Equal(new[] { content.Game.Sha256, content.Shared.Sha256 }.Order(), CacheAudit.AssertSound(content.CacheFolder, content.Trust).Order());
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal("Level1", (await shell.Succeed(shell.System.LoadScene("Level1", Ferry.Engine.SceneOpenMode.Single))).Scene.Name);

        File.Delete(filler);
        await shell.Succeed(await shell.StartDownload("download"));
        Assert.Contains(big.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
        // The last request must be an open range that starts where the part ended: a part of
        // 1,048,576 bytes gives \"bytes=1048576-\". A download begun afresh would fail here.
        Assert.Equal($"bytes={held}-", server.RequestsFor(big.Url)[^1].Range);
    }

    /// <summary>
    /// The first argument chooses the command that breaks the cache and is also used in the skip
    /// message; {0} in the expected words is replaced by the objects folder.
    /// </summary>
    [SkippableTheory]
    [InlineData("read-only disk", ContentFailureKind.DiskReadOnly, "The cache folder {0} is on a read-only disk")]
    [InlineData("immutable folder", ContentFailureKind.NoPermission, "This user may not write the cache folder {0}")]
    public async Task A_cache_that_can_no_longer_be_written_says_why_naming_the_folder_and_keeps_the_old_content(string fault, ContentFailureKind kind, string words)
    {
        MountCache("8m");
        var big = Bundle.Of("big", [("big.bin", SignedContent.Seeded(512 * 1024, 5))]);
        CatalogueEntry[] entries = [.. SignedContent.Entries, new("Big", ContentKind.Text, ["download"], "big", "big.bin")];
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(await shell.StartDownload("download"));
        content.Publish(2, [content.Game, content.Shared, big], entries);
        await shell.Succeed(shell.System.UpdateCatalogues());
        // Root ignores permission bits; an immutable folder refuses even root (EPERM).
        var (code, output) = fault == "read-only disk" ? Run("mount", "-o", "remount,ro", mountPoint!) : Run("chattr", "+i", content.Objects);
        // Any code but 0 means that the fault was not made, including the -1 that Run returns when
        // the program cannot be started.
        if (code != 0)
        {
            if (ExternalTool.OnCi)
                Assert.Fail($"CI needs a {fault} for this test: {output}");
            throw new SkipException($"A {fault} could not be made ({output.Trim()}), so this test is skipped; with CI=true it fails instead.");
        }
        // Recorded only now that the flag is set, so that DisposeAsync clears it. A read-only
        // mount needs no such step, as it can be unmounted as it is.
        immutable = fault == "immutable folder" ? content.Objects : null;

        var error = await shell.Fail(await shell.StartDownload("download"));

        Assert.Equal(kind, ContentException.KindOf(error));
        Assert.Equal(kind, shell.System.State.LastFailure?.Kind);
        Assert.Equal(content.Objects, shell.System.State.LastFailure?.Folder);
        Assert.Equal(content.Objects, ((ContentException)error).Folder);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, words, content.Objects), error.Message, StringComparison.Ordinal);
        // Reading must go on working: the module comes from the bundle cached before the fault.
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    /// <summary>
    /// Works on PartFile directly, without a shell or a request, so that the write of the validator
    /// is the one that meets the full disk.
    /// </summary>
    [SkippableFact]
    public async Task A_disk_that_fills_while_the_resume_validator_is_written_keeps_its_kind_and_names_the_folder()
    {
        MountCache("1m");
        var cache = new ContentCache(content.CacheFolder);
        var bundle = new BundleRef("big", new string('e', 64), 100_000, "bundles/big.zip");
        // Opened while there is still room, so that opening the part cannot be what fails.
        await using var part = PartFile.Open(cache, bundle, "the test", resume: false);
        // The disk filled to its last page by someone else.
        using (var filler = File.OpenHandle(Path.Combine(mountPoint!, "filler"), FileMode.CreateNew, FileAccess.Write))
        {
            var block = new byte[4096];
            // Has no end condition: it runs until a write throws. On a tmpfs of 1 MiB that takes
            // at most 256 blocks of 4096 bytes.
            for (long offset = 0; ; offset += block.Length)
            {
                try
                {
                    RandomAccess.Write(filler, block, offset);
                }
                catch (IOException)
                {
                    break;
                }
            }
        }

        var error = Assert.Throws<ContentException>(() => part.KeepValidator("\"v1\""));

        Assert.Equal(ContentFailureKind.DiskFull, error.Kind);
        Assert.Equal(cache.Objects, error.Folder);
        Assert.Contains($"free space in {cache.Objects}", error.Message, StringComparison.Ordinal);
        // The failed write must not leave a temporary file behind in the objects folder.
        Assert.Empty(Directory.GetFiles(cache.Objects, "*.tmp"));
    }

    /// <summary>Writes <paramref name="path"/> until its disk has <paramref name="leave"/> bytes free; never a match of the fault plan.</summary>
    private static bool Fill(string path, long leave)
    {
        // If the disk already has less than the wanted space free, this is negative, the loop does
        // not run and the file stays empty.
        var length = new DriveInfo(Path.GetDirectoryName(path)!).AvailableFreeSpace - leave;
        using var file = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write);
        var block = new byte[64 * 1024];
        // The last block is cut to what remains: a length of 150 KiB is written as 64, 64 and 22
        // KiB.
        for (long offset = 0; offset < length; offset += block.Length)
            RandomAccess.Write(file, block.AsSpan(0, (int)Math.Min(block.Length, length - offset)), offset);
        return false;
    }

    /// <summary>Mounts a tmpfs of <paramref name="size"/> for the cache; skips without one, and fails on CI.</summary>
    private void MountCache(string size)
    {
        mountPoint = Directory.CreateTempSubdirectory("ferry-tmpfs-").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", mountPoint);
        if (code != 0)
        {
            // The folder is removed and the field cleared before the test is skipped or failed,
            // since DisposeAsync would otherwise try to unmount and delete it again.
            Directory.Delete(mountPoint);
            mountPoint = null;
            if (ExternalTool.OnCi)
                Assert.Fail($"CI needs a tmpfs for this test, and mount refused: {output}");
            throw new SkipException($"mount -t tmpfs was refused ({output.Trim()}), so this test is skipped; with CI=true it fails instead.");
        }
        // A subfolder of the mount, so the cache shares its space with files such as the filler,
        // which lie beside it and stay out of the audit.
        content.CacheFolder = Path.Combine(mountPoint, "cache");
    }

    /// <summary>
    /// Returns the exit code with both output streams joined, standard output first. A program that
    /// is not installed gives -1 and the system's message instead of an exception, so callers treat
    /// it like a refused command.
    /// </summary>
    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Each argument is passed on as it is, with no shell in between, so paths need no quoting.
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
                process.Kill();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
