/*
 * Covers content that does not come from a healthy web server: a server that has gone, a local
 * folder, and an address where nothing listens. Each test publishes into its own PublishedContent
 * and opens a Harness on it, and a second Harness on the same content finds the cache the first
 * one filled. Two further tests use the local folder for an oversized catalogue and for a part
 * file that is a link.
 */
using System.Net;
using System.Net.Sockets;
using Ferry.Content.Tests.Support;
using Ferry.Engine;

namespace Ferry.Content.Tests;

public sealed class OfflineAndFolderTests : IDisposable
{
    private readonly PublishedContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task With_the_server_gone_the_game_starts_from_the_cache()
    {
        // Declared outside the block because the address is needed after the server behind it has
        // been disposed.
        string deadBase;
        await using (var server = await TestContentServer.StartAsync(content.ServerFolder))
        {
            content.Publish(3);
            using var online = new Harness(server.BaseUrl, content);
            await online.Succeed(online.System.UpdateCatalogues());
            await online.Succeed(online.System.DownloadDependencies(await online.Locate("download"), autoReleaseHandle: true));
            deadBase = server.BaseUrl;
        }

        using var offline = new Harness(deadBase, content);
        // No envelope is passed to this harness, so the catalogue can only come from the cache,
        // and it must be loaded before the update fails.
        await offline.Succeed(offline.System.Initialize());
        var error = await offline.Fail(offline.System.UpdateCatalogues());

        Assert.Contains(deadBase + "catalogue.json", error.Message, StringComparison.Ordinal);
        // With a verified catalogue at hand one attempt decides: the player is not kept waiting for retries.
        Assert.DoesNotContain("Gave up", error.Message, StringComparison.Ordinal);
        Assert.True(offline.System.State.IsOffline);
        Assert.Equal(3, offline.System.ContentVersion);
        var locations = await offline.Locate("download");
        // Zero bytes to fetch is why the download on the next line can succeed without a server.
        Assert.Equal(0, await offline.Succeed(offline.System.GetDownloadSize(locations)));
        await offline.Succeed(offline.System.DownloadDependencies(locations, autoReleaseHandle: true));
        Assert.Equal(content.Module, (await offline.Succeed(offline.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal("Level1", (await offline.Succeed(offline.System.LoadScene("Level1", SceneOpenMode.Single))).Scene.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_local_folder_is_content_with_the_same_checks(bool asFileUrl)
    {
        content.Publish(2);
        var contentBase = asFileUrl ? new Uri(content.ServerFolder).AbsoluteUri : content.ServerFolder;
        using var shell = new Harness(contentBase, content);

        await shell.Succeed(shell.System.UpdateCatalogues());
        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: true));
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues())).Message);

        // Only the last byte changes and the length stays the same, so a size check would not
        // notice; the hash has to.
        File.WriteAllBytes(content.PathOf(content.Shared), [.. content.Shared.Zip[..^1], 7]);
        // Without this the cached copy would satisfy the request and the altered file would never
        // be read.
        File.Delete(Path.Combine(content.Objects, content.Shared.Sha256));
        var error = await shell.Fail(shell.System.DownloadDependencies(await shell.Locate("Readme"), autoReleaseHandle: true));
        Assert.Contains($"expected {content.Shared.Sha256}", error.Message, StringComparison.Ordinal);
        // Matching by prefix also catches leftovers with a suffix, such as a .part file.
        Assert.DoesNotContain(content.CachedFiles(), f => f.StartsWith(content.Shared.Sha256, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_catalogue_over_the_default_size_loads_when_the_setting_allows_it()
    {
        // Long keys and paths put the payload past the 16 MiB default with few entries.
        var entries = Enumerable.Range(0, 24_000)
            .Select(i => new CatalogueEntry($"{i:D6}-{new string('k', 240)}", ContentKind.Text, ["many"], "shared", $"{i:D6}/{new string('p', 480)}"))
            .ToList();
        var envelope = content.Publish(1, [content.Shared], entries);
        // The limit is lifted here so that the payload can be measured without being refused for
        // its size.
        var payload = SignedEnvelope.OpenVerified(envelope, content.Trust, SignedEnvelope.CataloguePayloadType, "test", long.MaxValue);
        // Each entry has a key of 247 characters and a path of 487, so 24,000 of them come to
        // 17,616,000 bytes, past the default of 16,777,216 even before the JSON around them.
        Assert.True(payload.Length > CatalogueLimits.Default.MaxBytes, $"payload of {payload.Length} bytes");

        using var shell = new Harness(content.ServerFolder, content, envelope, s => s with { MaxCatalogueBytes = 64L * 1024 * 1024 });
        await shell.Succeed(shell.System.Initialize());

        // All the entries carry the label "many", so the full count shows that none was cut off.
        Assert.Equal(entries.Count, (await shell.Locate("many")).Count);
    }

    [Fact]
    public async Task A_part_linked_to_a_device_is_replaced_not_written_through()
    {
        // A link that once stood in for a full disk: the shell writes through no link, so it makes a part of its own.
        if (!File.Exists("/dev/full"))
            return;
        content.Publish(1);
        using var shell = new Harness(content.ServerFolder, content);
        await shell.Succeed(shell.System.UpdateCatalogues());
        Directory.CreateDirectory(content.Objects);
        var part = Path.Combine(content.Objects, content.Game.Sha256 + ".part");
        // Each write to /dev/full fails as if the disk were full, so a download that followed the
        // link could not succeed.
        File.CreateSymbolicLink(part, "/dev/full");

        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("Level1"), autoReleaseHandle: true));

        // The second half catches a link that is still in place, whatever File.Exists says about
        // its target.
        Assert.False(File.Exists(part) || new FileInfo(part).LinkTarget is not null);
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    [Fact]
    public async Task An_unreachable_server_fails_with_the_address()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves an address that
        // refuses connections.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // The envelope is handed over directly, so Initialize succeeds without the server and the
        // bundle download is the step that fails. The base address has no trailing slash here, yet
        // the expected address must keep "/content/" whole.
        using var shell = new Harness($"http://127.0.0.1:{port}/content", content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());

        var error = await shell.Fail(shell.System.DownloadDependencies(await shell.Locate("Readme"), autoReleaseHandle: true));

        Assert.Contains($"http://127.0.0.1:{port}/content/bundles/{content.Shared.Sha256}.zip", error.Message, StringComparison.Ordinal);
        // This is the SocketError name, so the message must carry the cause as well as the
        // address.
        Assert.Contains("ConnectionRefused", error.Message, StringComparison.Ordinal);
    }
}
