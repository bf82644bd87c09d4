/*
 * Runs a content shell against a local test server, and calls the cache's file helper directly, to
 * check how a bundle of about 2 KiB reaches the cache. InitializeAsync starts the server on the
 * published folder before each test, and Shell then publishes the bundle and builds a harness
 * pointed at that server. Two tests download the bundle and compare the cached object, the
 * requests the server recorded and the files left in the cache. The last one needs neither shell
 * nor server and works in its own temporary folder.
 */
using System.Security.Cryptography;
using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests;

/// <summary>
/// A small bundle downloaded from zero is written to a file without a name, named only by its
/// commit (on Linux): an interruption leaves nothing to resume, so the next attempt starts over,
/// and no part, validator or earlier leftover stays behind in the cache.
/// </summary>
public sealed class SmallBundleTransferTests : IAsyncLifetime
{
    private readonly PublishedContent content = new();
    /// <summary>
    /// The bytes are stored uncompressed, so the zip is longer than 2,048 bytes and a cut after
    /// 1,000 falls inside it.
    /// </summary>
    private readonly BundleSource small = BundleSource.Of("small", [("small.bin", RandomNumberGenerator.GetBytes(2 * 1024))]);
    private TestContentServer server = null!;

    public async Task InitializeAsync() => server = await TestContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        // The server goes first because it serves from the folder that content.Dispose deletes.
        await server.DisposeAsync();
        content.Dispose();
    }

    [Fact]
    public async Task A_cut_small_bundle_is_fetched_again_whole_and_leaves_no_part()
    {
        using var shell = Shell();
        server.Intercept = (context, earlier) =>
        {
            // Only the first request for the zip is cut, so the retry can finish.
            if (context.Request.Path.Value!.EndsWith(small.Sha256 + ".zip", StringComparison.Ordinal) && earlier == 0)
                TestContentServer.CutAfter(context, 1000);
            return Task.FromResult(false);
        };
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("small"), autoReleaseHandle: true));

        var requests = server.RequestsFor(small.Sha256 + ".zip");
        // One cut request and one whole one; the harness allows two retries, so a third request
        // would show a second failure.
        Assert.Equal(2, requests.Count);
        if (OperatingSystem.IsLinux())
            Assert.All(requests, r => Assert.Null(r.Range));
        Assert.Equal(small.Zip, File.ReadAllBytes(Path.Combine(content.Objects, small.Sha256)));
        Assert.DoesNotContain(content.CachedFiles(), f => f.Contains(".part", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_leftover_part_without_a_validator_is_replaced_and_removed()
    {
        using var shell = Shell();
        Directory.CreateDirectory(content.Objects);
        File.WriteAllBytes(Path.Combine(content.Objects, small.Sha256 + ".part"), new byte[500]);
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("small"), autoReleaseHandle: true));

        // Single also proves that one request was enough, and the null Range that the 500 leftover
        // bytes were not resumed from.
        Assert.Null(server.RequestsFor(small.Sha256 + ".zip").Single().Range);
        Assert.Equal(small.Zip, File.ReadAllBytes(Path.Combine(content.Objects, small.Sha256)));
        Assert.DoesNotContain(content.CachedFiles(), f => f.Contains(".part", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unnamed_file_takes_its_name_over_a_file_that_had_it_and_is_its_only_name()
    {
        var folder = Directory.CreateTempSubdirectory("ferry-unnamed-").FullName;
        try
        {
            using var file = CacheFiles.CreateUnnamed(folder);
            if (!OperatingSystem.IsLinux())
            {
                Assert.Null(file);
                return;
            }
            Assert.NotNull(file);
            // The file is open but has no directory entry yet, so a listing of the folder finds
            // nothing.
            Assert.Empty(Directory.GetFiles(folder));
            RandomAccess.Write(file, "new"u8, 0);
            var path = Path.Combine(folder, "object");
            File.WriteAllText(path, "old bytes");

            CacheFiles.NameUnnamed(file, path);

            Assert.Equal("new", File.ReadAllText(path));
            Assert.True(CacheFiles.IsOnlyName(file, path));
            Assert.Single(Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Call it only after InitializeAsync, since it reads the server's address. The envelope that
    /// Publish returns is also handed to the harness as its packaged catalogue.
    /// </summary>
    private Harness Shell() =>
        new(server.BaseUrl, content, content.Publish(1, [small], [new CatalogueEntry("small", ContentKind.Text, ["small"], small.Id, "small.bin")]));
}
