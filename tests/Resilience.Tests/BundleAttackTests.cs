/*
 * Puts altered bundle bytes on a local content server, or alters cached objects on disk, and
 * checks what a shell does when it downloads or loads them. Tests that spoil the served bytes
 * mostly go through RefusedThenRecoveredAsync, which expects one failed download and then a good
 * one in the same shell. The others change the cache, or publish a catalogue whose hash fits a bad
 * archive, so that the fault can only show on load. CacheAudit inspects the cache folder after
 * most of the steps.
 */
using System.Text;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// Bundles whose bytes on the server are not the ones the catalogue signed: each is refused before
/// it enters the cache, nothing of it is left behind, and once the server holds the right bytes a
/// retry brings it in.
/// </summary>
public sealed class BundleAttackTests : IAsyncLifetime
{
    /// <summary>
    /// The module alone is 204,800 bytes, so the flip positions up to that number and the cut of
    /// 150,000 bytes fall inside the zip.
    /// </summary>
    private readonly SignedContent content = new(moduleBytes: 200 * 1024);
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs; each test case has
    /// its own instance, server and content.
    /// </summary>
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    /// <summary>
    /// The server goes first because it serves from a folder that belongs to the content.
    /// </summary>
    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    /// <summary>Header, file name, data, central directory and end record of the zip, and seeded points between.</summary>
    public static TheoryData<int> FlipPositions()
    {
        // Negative numbers count from the end of the zip: -1 is its last byte, and -22 is where
        // the end record starts in an archive without a comment. Position 30 is the first byte of
        // the first file name, just after the fixed part of the local header.
        var data = new TheoryData<int> { 0, 1, 4, 30, 40, 1000, 100_000, -1, -10, -22, -40 };
        // The fixed seed gives the same eight positions in every run, so a failing case can be run
        // again by its number.
        var random = new Random(20261223);
        for (var i = 0; i < 8; i++)
            data.Add(random.Next(0, 200 * 1024));
        return data;
    }

    [Theory]
    [MemberData(nameof(FlipPositions))]
    public async Task One_flipped_bit_is_refused_and_never_cached(int position)
    {
        // A copy is altered, because the genuine array is still needed to restore the server and
        // to compare lengths.
        var zip = content.Game.Zip.ToArray();
        var at = position >= 0 ? position : zip.Length + position;
        // The bit depends on the position, so the cases do not all flip the same one: at 30 the
        // remainder is 6 and the mask is 0x40, at 1 it is 0x02. An XOR with a single bit is sure
        // to change the byte.
        zip[at] ^= (byte)(1 << (at % 8));
        await RefusedThenRecoveredAsync(zip, "expected " + content.Game.Sha256, attempts: 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(150_000)]
    public async Task A_truncated_bundle_is_refused_after_its_retries(int missing)
    {
        // A short body may be asked for again, so the number of requests is left open; null also
        // drops the check that no part file remains.
        await RefusedThenRecoveredAsync(content.Game.Zip[..^missing], $"ended after {content.Game.Zip.Length - missing} of its declared {content.Game.Zip.Length} bytes", attempts: null);
    }

    [Fact]
    public async Task One_appended_byte_is_refused()
    {
        // The surplus byte makes the body one longer than the catalogue declares, and the refusal
        // has to name the length rather than the hash.
        await RefusedThenRecoveredAsync([.. content.Game.Zip, 0], $"more than its declared {content.Game.Zip.Length}", attempts: 1);
    }

    [Fact]
    public async Task Another_bundles_bytes_of_the_same_length_are_refused()
    {
        var other = Bundle.Of("game", [("Assembly-CSharp.dll", SignedContent.Seeded(content.Module.Length, 99)), ("Level1.scene.json", Encoding.UTF8.GetBytes("{\"name\":\"Level1\",\"objects\":[{\"name\":\"Root\"}]}"))]);
        // Guards the premise: with equal lengths, only the hash can tell the two archives apart.
        // Changing the scene text or a file name in one of them would break this.
        Assert.Equal(content.Game.Zip.Length, other.Zip.Length);
        await RefusedThenRecoveredAsync(other.Zip, $"has SHA-256 {other.Sha256}, expected {content.Game.Sha256}", attempts: 1);
    }

    [Fact]
    public async Task The_bundle_of_an_older_catalogue_at_the_same_url_is_refused()
    {
        var entries = SignedContent.Entries;
        // Both bundles have the same id, URL and file names and differ only in the module's bytes,
        // so a stale copy at the URL looks plausible until it is hashed.
        var old = Bundle.Of("game", [("Assembly-CSharp.dll", content.Module), ("Level1.scene.json", Encoding.UTF8.GetBytes("{\"name\":\"Level1\",\"objects\":[]}"))], url: "bundles/game.zip", "shared");
        var current = Bundle.Of("game", [("Assembly-CSharp.dll", SignedContent.Seeded(content.Module.Length, 7)), ("Level1.scene.json", Encoding.UTF8.GetBytes("{\"name\":\"Level1\",\"objects\":[]}"))], url: "bundles/game.zip", "shared");
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1, [old, content.Shared], entries));
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(await shell.StartDownload("download"));

        // The new catalogue is out, but the server (a stale edge) still has the old bytes at the URL.
        content.ServeCatalogue(content.Sign(content.CatalogueOf(2, [current, content.Shared], entries).ToJsonBytes()));
        await shell.Succeed(shell.System.UpdateCatalogues());
        var error = await shell.Fail(await shell.StartDownload("download"));

        Assert.Contains($"has SHA-256 {old.Sha256}, expected {current.Sha256}", error.Message, StringComparison.Ordinal);
        // AssertSound returns the hashes it finds in the cache; the new bundle's must be missing,
        // both as a finished object and, on the next line, as a part.
        Assert.DoesNotContain(current.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
        Assert.DoesNotContain(current.Sha256 + ".part", CacheAudit.Parts(content.CacheFolder));

        content.WriteBundles([current]);
        await shell.Succeed(await shell.StartDownload("download"));
        Assert.Contains(current.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
        Assert.Equal(current.Zip, File.ReadAllBytes(Path.Combine(content.Objects, current.Sha256)));
    }

    [Fact]
    public async Task A_cached_object_flipped_on_disk_is_found_before_use_and_fetched_again()
    {
        using (var first = new Shell(server.BaseUrl, content, content.Publish(1)))
        {
            await first.Succeed(first.System.Initialize());
            await first.Succeed(await first.StartDownload("download"));
        }
        var path = content.ObjectPath(content.Game);
        var bytes = File.ReadAllBytes(path);
        // Flipping one bit in the middle keeps the length, so a check of the file size alone would
        // not notice it.
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(path, bytes);
        // Taken after the first shell's download, so that the later comparison counts only what
        // the second shell asks for.
        var before = server.RequestsFor(content.Game.Sha256 + ".zip").Count;

        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        var locations = await shell.Locate("download");
        // The size equals the whole game zip and no more: the flipped object counts as missing,
        // while the shared bundle is still held.
        Assert.Equal(content.Game.Zip.Length, await shell.Succeed(shell.System.GetDownloadSize(locations)));
        Assert.False(File.Exists(path), "The flipped object was not evicted when it was found.");
        await shell.Succeed(shell.System.DownloadDependencies(locations, autoReleaseHandle: true));

        Assert.Equal(before + 1, server.RequestsFor(content.Game.Sha256 + ".zip").Count);
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        CacheAudit.AssertSound(content.CacheFolder, content.Trust);
    }

    /// <summary>
    /// Unlike a change between two runs, this one comes after the same shell has downloaded the
    /// object, so whatever it learnt about the file then no longer holds.
    /// </summary>
    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    public async Task A_cached_object_spoilt_while_the_shell_runs_is_not_loaded(string spoil)
    {
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(await shell.StartDownload("download"));
        var path = content.ObjectPath(content.Game);
        var bytes = File.ReadAllBytes(path);
        // The two cases differ in what gives them away: the cut changes the file's length by 100
        // bytes, the flipped bit at offset 200 leaves the length as it was.
        if (spoil == "truncated")
            bytes = bytes[..^100];
        else
            bytes[200] ^= 0x01;
        File.WriteAllBytes(path, bytes);

        var load = shell.System.LoadText("Assembly-CSharp");
        var operation = await shell.Run(load);

        // Found before use: either fetched again and loaded right, or refused; never the spoilt bytes.
        if (operation.Status == OperationStatus.Succeeded)
            Assert.Equal(content.Module, load.Result.Bytes);
        else
            Assert.Contains("'game'", operation.Failure!.Message, StringComparison.Ordinal);
        // Whichever way the first load went, a second one must succeed, so a refusal may not leave
        // the spoilt object in place.
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        CacheAudit.AssertSound(content.CacheFolder, content.Trust);
    }

    [Fact]
    public async Task A_signed_bundle_whose_entry_lies_about_its_bytes_is_refused_on_load()
    {
        var zip = content.Game.Zip.ToArray();
        // Inside the stored module's data: the archive is signed as it is, but the entry's CRC-32 no longer fits.
        zip[30 + "Assembly-CSharp.dll".Length + 1000] ^= 0x01;
        var lying = new Bundle("game", zip, content.Game.Url, "shared");
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1, [lying, content.Shared]), Steady);
        await shell.Succeed(shell.System.Initialize());
        // The download succeeds because the catalogue carries the hash of the altered archive;
        // only reading the entry can reveal the mismatch.
        await shell.Succeed(await shell.StartDownload("download"));

        var error = await shell.Fail(shell.System.LoadText("Assembly-CSharp"));

        Assert.Contains("CRC-32 mismatch", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Assembly-CSharp", "Assembly-CSharp.dll")]
    [InlineData("Level1", "Level1.scene.json")]
    public async Task A_small_signed_bundle_that_inflates_to_256_MiB_is_refused_before_inflating(string key, string path)
    {
        // Deflate shrinks zeros by at most about 1032 to 1, so 268,435,456 bytes come to roughly
        // 260 KB, which is under the bound asserted next.
        var zip = DeflatedZeros(path, 256 * 1024 * 1024);
        Assert.True(zip.Length < 400 * 1024, $"The bomb is {zip.Length} bytes.");
        var bomb = new Bundle("game", zip, "bundles/bomb.zip", "shared");
        // The entry's kind follows the key, so that the text path and the scene path are each
        // tried against the limit. The path must equal the name given to the zip entry.
        CatalogueEntry[] entries = [new(key, key == "Level1" ? ContentKind.Scene : ContentKind.Text, ["download"], "game", path)];
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1, [bomb, content.Shared], entries), Steady);
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(await shell.StartDownload("download"));

        var error = await shell.Fail(key == "Level1" ? shell.System.LoadScene(key, Ferry.Engine.SceneOpenMode.Single) : shell.System.LoadText(key));

        // The declared size is refused before a byte is inflated.
        Assert.Contains($"is {256 * 1024 * 1024} bytes, more than the limit", error.Message, StringComparison.Ordinal);
        Assert.Equal(ContentFailureKind.InvalidContent, ContentException.KindOf(error));
    }

    /// <summary>A zip of one deflated entry of <paramref name="length"/> zero bytes, written without holding them.</summary>
    private static byte[] DeflatedZeros(string path, int length)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when it is disposed, so the bytes may be taken
        // only after this inner block has closed.
        using (var zip = new System.IO.Compression.ZipArchive(buffer, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry(path, System.IO.Compression.CompressionLevel.SmallestSize);
            // A fixed time keeps the clock out of the archive's bytes, and so out of its hash.
            entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var stream = entry.Open();
            var zeros = new byte[1024 * 1024];
            // Whole blocks of 1 MiB are written, so the length has to be a multiple of that to
            // come out exact: 256 MiB takes 256 writes.
            for (var written = 0; written < length; written += zeros.Length)
                stream.Write(zeros);
        }
        return buffer.ToArray();
    }

    [Fact]
    public async Task Temporary_files_a_killed_process_left_are_swept_at_start()
    {
        Directory.CreateDirectory(content.Objects);
        // One stray lies in the cache folder itself and one among the objects, so the sweep has to
        // cover both places. They are written before Initialize, which is the call that must
        // remove them.
        var strays = new[]
        {
            Path.Combine(content.CacheFolder, "catalogue.json.0123456789abcdef0123456789abcdef.tmp"),
            Path.Combine(content.Objects, content.Game.Sha256 + ".part.validator.0123456789abcdef0123456789abcdef.tmp"),
        };
        foreach (var stray in strays)
            File.WriteAllText(stray, "half written");
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1), Steady);

        await shell.Succeed(shell.System.Initialize());

        Assert.All(strays, stray => Assert.False(File.Exists(stray), $"{Path.GetFileName(stray)} was left."));
        CacheAudit.AssertSound(content.CacheFolder, content.Trust);
    }

    /// <summary>These cases are not about timeouts: a loaded machine must not turn one refusal into a retry.</summary>
    private static ContentSettings Steady(ContentSettings settings) => settings with { Transfers = settings.Transfers with { IdleTimeout = TimeSpan.FromSeconds(10) } };

    /// <summary>Serves <paramref name="served"/> for the game bundle: the download fails with <paramref name="expected"/>; then the right bytes arrive.</summary>
    private async Task RefusedThenRecoveredAsync(byte[] served, string expected, int? attempts)
    {
        // Publish puts the right bundle on the server, so the bad bytes have to be written after
        // it or they would be overwritten.
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1), Steady);
        File.WriteAllBytes(content.ServerPath(content.Game), served);
        await shell.Succeed(shell.System.Initialize());

        var error = await shell.Fail(await shell.StartDownload("download"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The message must also name the bundle, so that a failure of the shared one cannot pass
        // for the expected refusal.
        Assert.Contains("'game'", error.Message, StringComparison.Ordinal);
        var requests = server.RequestsFor(content.Game.Url);
        // A fixed count of 1 shows that the shell did not ask again for bytes it had already found
        // to be wrong.
        if (attempts is { } count)
            Assert.Equal(count, requests.Count);
        var lengths = new Dictionary<string, long> { [content.Game.Sha256] = content.Game.Zip.Length };
        Assert.DoesNotContain(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust, lengths));
        // Another bundle cancelled mid-way keeps its part for a resume; the refused one keeps nothing.
        if (attempts is not null)
            Assert.DoesNotContain(content.Game.Sha256 + ".part", CacheAudit.Parts(content.CacheFolder));

        // Only the server's file is put right; the same shell, with the same catalogue and cache,
        // must then succeed, which shows that the refusal left nothing blocking a retry.
        content.WriteBundles([content.Game]);
        await shell.Succeed(await shell.StartDownload("download"));
        Assert.Contains(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }
}
