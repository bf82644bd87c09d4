/*
 * Each test starts from a cache that InitializeAsync filled through a first shell and checked with
 * CacheAudit. The test then rewrites object files on disk through Damage and opens a new Shell on
 * the same cache folder, so the damage happens while no shell of the test is running. Results are
 * judged from several sides: the report or error, the server's request list, the files in the
 * cache, and a further audit that hashes each object again. xUnit builds a new instance for each
 * test, so content, server and cache are not shared between them.
 */
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// A filled cache whose objects were damaged behind the shell's back: verify and repair hashes each
/// one again, whatever its record says, moves the damaged ones aside (kept, not deleted), fetches
/// them again and says what it found; a damaged object met by a normal load is mended the same way.
/// </summary>
public sealed class RepairTests : IAsyncLifetime
{
    private readonly SignedContent content = new(moduleBytes: 300 * 1024);
    /// <summary>
    /// Seeds 7 and 8 differ from the module's seed 1, so the bundles hash differently and each gets
    /// its own object file.
    /// </summary>
    private readonly Bundle levels = Bundle.Of("levels", [("levels.bin", SignedContent.Seeded(200 * 1024, 7))]);
    private readonly Bundle music = Bundle.Of("music", [("music.bin", SignedContent.Seeded(150 * 1024, 8))]);
    private FaultyContentServer server = null!;
    /// <summary>
    /// The signed envelope from Publish, handed to each later shell as its packaged catalogue, so
    /// it knows the same version 1 bundles the cache was filled from.
    /// </summary>
    private byte[] packaged = [];

    private Bundle[] All => [content.Game, content.Shared, levels, music];

    public async Task InitializeAsync()
    {
        server = await FaultyContentServer.StartAsync(content.ServerFolder);
        CatalogueEntry[] entries =
        [
            .. SignedContent.Entries,
            new("Levels", ContentKind.Text, ["download"], "levels", "levels.bin"),
            new("Music", ContentKind.Text, ["download"], "music", "music.bin"),
        ];
        packaged = content.Publish(1, All, entries);
        using var shell = new Shell(server.BaseUrl, content, packaged);
        await shell.Succeed(shell.System.Initialize());
        // The two labels together reach all four bundles: game, levels and music have entries
        // labelled "download", shared has its entry under "extra".
        await shell.Succeed(await shell.StartDownload("download", "extra"));
        // Both sides are sorted because the audit returns hashes in directory order. A set-up that
        // left a bundle out fails here, not later inside a test.
        Assert.Equal(All.Select(b => b.Sha256).Order(), CacheAudit.AssertSound(content.CacheFolder, content.Trust).Order());
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    [Fact]
    public async Task Three_damaged_objects_are_moved_aside_fetched_again_and_reported_and_the_game_then_runs()
    {
        // A flipped byte that keeps length and write time: the record still matches, only a hash tells.
        var flipped = Damage(content.Game, bytes => bytes[bytes.Length / 2] ^= 0x20, keepWriteTime: true);
        // Half the length and a new write time, so unlike the flipped byte this shows without
        // hashing.
        var truncated = Damage(levels, bytes => bytes[..(bytes.Length / 2)]);
        var swapped = Damage(music, _ => content.Shared.Zip.ToArray());
        // Set-up already fetched every bundle from this server, so only requests after this count
        // belong to the repair.
        var requestsBefore = server.Requests.Count;

        using var shell = new Shell(server.BaseUrl, content, packaged);
        await shell.Succeed(shell.System.Initialize());
        var report = await shell.Succeed(shell.System.VerifyAndRepair());

        Assert.Equal(4, report.ObjectsChecked);
        Assert.Equal(3, report.Mended);
        // Tuples sort by bundle id first, which gives game, levels, music. Each kind of damage has
        // its own wording: the same length reports the actual hash, a wrong length reports both
        // sizes, and bytes that belong to another catalogue bundle name that bundle, although the
        // length is wrong there too.
        Assert.Equal(
            [
                ("game", "it hashes to " + Sha256Of(flipped)),
                ("levels", $"{levels.Zip.Length / 2} bytes where the catalogue says {levels.Zip.Length}"),
                ("music", "it holds the bytes of bundle 'shared'"),
            ],
            report.Damaged.Select(d => (d.BundleId!, d.Fault)).Order());
        Assert.All(report.Damaged, d => Assert.True(d.Mended));
        // The sum of the three whole zips: nothing of a damaged object is reused, and the intact
        // shared bundle adds no bytes.
        Assert.Equal(content.Game.Zip.Length + levels.Zip.Length + music.Zip.Length, report.BytesFetched);
        Assert.Contains("3 damaged", report.ToString(), StringComparison.Ordinal);
        // Each damaged one fetched once more, nothing else.
        Assert.Equal(new[] { content.Game.Url, levels.Url, music.Url }.Order(), server.Requests.Skip(requestsBefore).Where(r => r.Path.Contains("/bundles/", StringComparison.Ordinal)).Select(r => r.Path.TrimStart('/')).Order());
        // Nothing lost: the damaged bytes are kept beside the objects, each under the hash it should have.
        var damaged = Path.Combine(content.CacheFolder, CacheRepair.FolderName);
        Assert.Equal(report.DamagedFolder, damaged);
        Assert.Equal(flipped, File.ReadAllBytes(Path.Combine(damaged, content.Game.Sha256)));
        Assert.Equal(truncated, File.ReadAllBytes(Path.Combine(damaged, levels.Sha256)));
        Assert.Equal(swapped, File.ReadAllBytes(Path.Combine(damaged, music.Sha256)));
        Assert.Equal(All.Select(b => b.Sha256).Order(), CacheAudit.AssertSound(content.CacheFolder, content.Trust).Order());

        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal("Level1", (await shell.Succeed(shell.System.LoadScene("Level1", Ferry.Engine.SceneOpenMode.Single))).Scene.Name);
        // A second run finds nothing.
        var again = await shell.Succeed(shell.System.VerifyAndRepair());
        Assert.Empty(again.Damaged);
        // Still four, because intact objects are checked again as well.
        Assert.Equal(4, again.ObjectsChecked);
    }

    [Fact]
    public async Task A_damaged_object_met_by_a_load_is_moved_aside_and_fetched_again()
    {
        // Length and write time stay the same, and no VerifyAndRepair is called here, so the load
        // itself has to notice the changed byte.
        var flipped = Damage(content.Game, bytes => bytes[bytes.Length / 3] ^= 0x01, keepWriteTime: true);

        using var shell = new Shell(server.BaseUrl, content, packaged);
        await shell.Succeed(shell.System.Initialize());
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);

        Assert.Equal(flipped, File.ReadAllBytes(Path.Combine(content.CacheFolder, CacheRepair.FolderName, content.Game.Sha256)));
        Assert.Contains(shell.Log.Lines, l => l.Contains($"Cached object {content.Game.Sha256} is damaged", StringComparison.Ordinal));
        Assert.Contains(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
    }

    [Fact]
    public async Task A_fetch_that_fails_says_what_was_found_and_the_next_start_fetches_it()
    {
        Damage(levels, bytes => bytes[0] ^= 0xff, keepWriteTime: true);
        // Stays in force until Plan.Clear below, so the damaged object can be moved aside but not
        // replaced.
        server.Plan.OnPath(levels.Url, Fault.NotFound, times: null);

        // A block, so that this shell is disposed before the audit and before the next shell opens
        // the same cache folder.
        using (var shell = new Shell(server.BaseUrl, content, packaged))
        {
            await shell.Succeed(shell.System.Initialize());
            var error = await shell.Fail(shell.System.VerifyAndRepair());

            Assert.Equal(ContentFailureKind.MissingOnServer, ContentException.KindOf(error));
            // A failed operation yields no report, so the error has to carry the finding and the
            // folder where the bytes were kept.
            Assert.Contains("found 1 damaged object(s) (bundle 'levels')", error.Message, StringComparison.Ordinal);
            Assert.Contains(Path.Combine(content.CacheFolder, CacheRepair.FolderName), error.Message, StringComparison.Ordinal);
        }
        // The audit would fail on bad bytes under this name, so passing it without the hash means
        // the object is absent, not still damaged.
        Assert.DoesNotContain(levels.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));

        server.Plan.Clear();
        using var next = new Shell(server.BaseUrl, content, packaged);
        await next.Succeed(next.System.Initialize());
        // An ordinary download is enough, with no second repair: the missing object is fetched
        // like one that was never cached.
        await next.Succeed(await next.StartDownload("download"));
        Assert.Contains(levels.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
    }

    [Fact]
    public async Task A_damaged_folder_that_is_a_link_is_refused_and_the_object_stays_where_it_was()
    {
        var flipped = Damage(music, bytes => bytes[^1] ^= 0x01, keepWriteTime: true);
        // Outside the cache folder but under content.Root, so Dispose removes it with the rest.
        var elsewhere = Directory.CreateDirectory(Path.Combine(content.Root, "elsewhere")).FullName;
        var damaged = Path.Combine(content.CacheFolder, CacheRepair.FolderName);
        // Must come before the repair, while nothing yet exists at this path; creating a link over
        // an existing folder throws.
        Directory.CreateSymbolicLink(damaged, elsewhere);

        using var shell = new Shell(server.BaseUrl, content, packaged);
        await shell.Succeed(shell.System.Initialize());
        var error = await shell.Fail(shell.System.VerifyAndRepair());

        Assert.Equal(ContentFailureKind.CacheRefused, ContentException.KindOf(error));
        Assert.Contains($"The cache folder {damaged} is a link to {elsewhere}", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(elsewhere));
        // The refusal comes before the move: the damaged bytes are still in place and nothing was
        // written through the link.
        Assert.Equal(flipped, File.ReadAllBytes(content.ObjectPath(music)));
    }

    /// <summary>Rewrites the cached object of <paramref name="bundle"/> with what <paramref name="change"/> makes of its bytes; returns them.</summary>
    private byte[] Damage(Bundle bundle, Func<byte[], byte[]> change, bool keepWriteTime = false)
    {
        var path = content.ObjectPath(bundle);
        // Read before the write below, which sets a new time.
        var written = File.GetLastWriteTimeUtc(path);
        var bytes = change(File.ReadAllBytes(path));
        File.WriteAllBytes(path, bytes);
        if (keepWriteTime)
            File.SetLastWriteTimeUtc(path, written);
        return bytes;
    }

    /// <summary>
    /// Chosen for lambdas that change the array in place, such as bytes[0] ^= 0xff, whose value is
    /// a byte and not an array; lambdas that return a new array bind to the overload above.
    /// </summary>
    private byte[] Damage(Bundle bundle, Action<byte[]> change, bool keepWriteTime = false) =>
        Damage(bundle, bytes =>
        {
            change(bytes);
            return bytes;
        }, keepWriteTime);

    /// <summary>
    /// Lower-case hex, the same form as Bundle.Sha256 and the object file names.
    /// </summary>
    private static string Sha256Of(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
}
