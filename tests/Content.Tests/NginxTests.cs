/*
 * Runs updates, resumed downloads and loads against a real nginx and reads its access log to see
 * which requests were sent and how they were answered. Two partial downloads are planted before
 * the bundles are fetched, one with a validator the server recognises and one without. The first
 * must be continued and the second replaced in full.
 */
using Ferry.Content.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.Content.Tests;

public sealed class NginxTests : IDisposable
{
    private readonly PublishedContent content = new();

    public void Dispose() => content.Dispose();

    [SkippableFact]
    public async Task Updates_resumes_and_loads_against_nginx()
    {
        content.Publish(1);
        using var nginx = new NginxServer(content.ServerFolder);
        using var shell = new Harness(nginx.BaseUrl, content);

        await shell.Succeed(shell.System.UpdateCatalogues());
        // The second update sends a conditional request; the 304 in the log below surfaces as this
        // failure.
        Assert.Equal("Content update not available.", (await shell.Fail(shell.System.UpdateCatalogues())).Message);
        var catalogueRequests = await nginx.LogLinesFor("/catalogue.json", 2);
        Assert.StartsWith("/catalogue.json 200 ", catalogueRequests[0], StringComparison.Ordinal);
        Assert.StartsWith("/catalogue.json 304 ", catalogueRequests[1], StringComparison.Ordinal);

        var gameUri = $"/bundles/{content.Game.Sha256}.zip";
        // The HEAD request fetches the current ETag, so the planted validator matches and the
        // download can go on from byte 100,000.
        using (var http = new HttpClient())
        using (var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, nginx.BaseUrl + gameUri.TrimStart('/'))))
        {
            Directory.CreateDirectory(content.Objects);
            File.WriteAllBytes(Path.Combine(content.Objects, content.Game.Sha256 + ".part"), content.Game.Zip[..100_000]);
            File.WriteAllText(Path.Combine(content.Objects, content.Game.Sha256 + ".part.validator"), head.Headers.ETag!.ToString());
        }
        // Fifty zero bytes with a validator that matches nothing: if they were kept, the bundle
        // would be corrupt.
        File.WriteAllBytes(Path.Combine(content.Objects, content.Shared.Sha256 + ".part"), new byte[50]);
        File.WriteAllText(Path.Combine(content.Objects, content.Shared.Sha256 + ".part.validator"), "\"0-0\"");

        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: true));

        // The HEAD request above logged the first line for this address, so the download is the
        // last.
        var game = (await nginx.LogLinesFor(gameUri, 2))[^1];
        Assert.StartsWith($"{gameUri} 206 \"bytes=100000-\"", game, StringComparison.Ordinal);
        var shared = (await nginx.LogLinesFor($"/bundles/{content.Shared.Sha256}.zip", 1))[0];
        // The range was asked for from byte 50, but the stale validator makes nginx answer 200
        // with the whole file. The log writes each quote inside a value as \x22.
        Assert.StartsWith($"/bundles/{content.Shared.Sha256}.zip 200 \"bytes=50-\" \"\\x220-0\\x22\"", shared, StringComparison.Ordinal);
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        // An exact match of the list also shows that no part or validator file is left behind.
        Assert.Equal(new[] { content.Game.Sha256, content.Shared.Sha256 }.Order(StringComparer.Ordinal), content.CachedFiles());
    }
}
