/*
 * Puts the cache on a small tmpfs, lets a download run out of room and checks the error, the state
 * of the cache and a retry after the disk is enlarged. The test mounts the file system itself and
 * points the content's cache folder at it before any shell is created; DisposeAsync unmounts it.
 * Where mounting is refused the test is skipped, or fails on CI.
 */
using System.Diagnostics;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.Resilience.Tests;

/// <summary>
/// The cache on a 2 MiB tmpfs that fills up in the middle of a download: the error says how many
/// bytes are needed, no part is left, the content already cached still starts, and once there is
/// room a retry brings the rest in.
/// </summary>
public sealed class DiskTests : IAsyncLifetime
{
    private readonly SignedContent content = new(moduleBytes: 300 * 1024);
    private FaultyContentServer server = null!;
    /// <summary>
    /// Set only while there is a mount to undo; null tells DisposeAsync to leave umount alone.
    /// </summary>
    private string? mountPoint;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // The unmount comes first because Directory.Delete without recursion removes only an empty
        // folder. The -l option detaches the mount even if something still has a file open on it.
        if (mountPoint is not null)
        {
            Run("umount", "-l", mountPoint);
            Directory.Delete(mountPoint);
        }
        content.Dispose();
    }

    [SkippableFact]
    public async Task A_disk_that_fills_up_mid_download_says_what_is_needed_and_keeps_the_old_content()
    {
        mountPoint = Directory.CreateTempSubdirectory("ferry-tmpfs-").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", mountPoint);
        // A missing mount program arrives here as well, as code -1. The folder is removed and the
        // field cleared, so that DisposeAsync does not try to unmount it.
        if (code != 0)
        {
            Directory.Delete(mountPoint);
            mountPoint = null;
            if (ExternalTool.OnCi)
                Assert.Fail($"CI needs a tmpfs for this test, and mount refused: {output}");
            throw new SkipException($"mount -t tmpfs was refused ({output.Trim()}), so this test is skipped; with CI=true it fails instead.");
        }
        // Must precede the Shell, so that version 1 is cached on the tmpfs too and shares its 2
        // MiB with the new download.
        content.CacheFolder = Path.Combine(mountPoint, "cache");
        // Its 3 MiB of seeded bytes exceed the whole disk, so the download cannot succeed whatever
        // else is cached.
        var big = Bundle.Of("big", [("big.bin", SignedContent.Seeded(3 * 1024 * 1024, 5))]);
        CatalogueEntry[] entries = [.. SignedContent.Entries, new("Big", ContentKind.Text, ["download"], "big", "big.bin")];
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(await shell.StartDownload("download"));
        content.Publish(2, [content.Game, content.Shared, big], entries);
        await shell.Succeed(shell.System.UpdateCatalogues());

        var error = await shell.Fail(await shell.StartDownload("download"));

        Assert.Equal(ContentFailureKind.DiskFull, ContentException.KindOf(error));
        // The 3 MiB bundle on a 2 MiB disk that holds the old content: about 1.5 MiB more is needed, never nothing.
        Assert.InRange(((ContentException)error).BytesNeeded!.Value, 1, big.Zip.Length);
        // The state must report the same figure as the exception.
        Assert.Equal(((ContentException)error).BytesNeeded, shell.System.State.LastFailure?.BytesNeeded);
        Assert.Contains("The disk is full", error.Message, StringComparison.Ordinal);
        Assert.Contains($"needs {big.Zip.Length} bytes", error.Message, StringComparison.Ordinal);
        Assert.Contains($"The download needs {big.Zip.Length} bytes in all", error.Message, StringComparison.Ordinal);
        Assert.Contains("'big'", error.Message, StringComparison.Ordinal);
        Assert.Empty(CacheAudit.Parts(content.CacheFolder));
        // Just the two bundles of version 1 remain, and the loads below prove them usable although
        // the catalogue is already at version 2.
        Assert.Equal(new[] { content.Game.Sha256, content.Shared.Sha256 }.Order(), CacheAudit.AssertSound(content.CacheFolder, content.Trust).Order());
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal("Level1", (await shell.Succeed(shell.System.LoadScene("Level1", Ferry.Engine.SceneOpenMode.Single))).Scene.Name);

        // Remounting enlarges the tmpfs and keeps its files, so the same shell can retry: 8 MiB
        // holds the old bundles and the 3 MiB one together.
        Assert.Equal(0, Run("mount", "-o", "remount,size=8m", mountPoint).Code);
        await shell.Succeed(await shell.StartDownload("download"));
        Assert.Contains(big.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error. A program that cannot
    /// be started gives -1 and the system's message instead of an exception, so callers need to
    /// check only the code.
    /// </summary>
    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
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
