/*
 * Runs a delta update against a real nginx and compares its access log with the plan worked out
 * locally from the same two bundles. Version 1 is downloaded by one shell, then a second shell on
 * the same cache updates to version 2. The log shows how many requests were made, what status they
 * got and how many bytes were sent.
 */
using System.Text.RegularExpressions;
using Ferry.Content.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.Content.Tests.Delta;

/// <summary>A delta update against nginx, which answers several ranges as one multipart body: what it sent is what the plan said.</summary>
public sealed class NginxDeltaTests : IDisposable
{
    private readonly DeltaContent delta = new();

    public void Dispose() => delta.Dispose();

    [SkippableFact]
    public async Task Nginx_sends_the_planned_ranges_in_multipart_answers_and_no_more()
    {
        using var nginx = new NginxServer(delta.Content.ServerFolder);
        delta.Publish(1, delta.Old);
        using (var first = new Harness(nginx.BaseUrl, delta.Content))
        {
            await first.Succeed(first.System.UpdateCatalogues());
            await first.Succeed(first.System.DownloadDependencies(await first.Locate("download"), autoReleaseHandle: true));
        }
        var reference = delta.Publish(2, delta.New);
        using var shell = new Harness(nginx.BaseUrl, delta.Content);
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(shell.System.UpdateCatalogues());
        // Taken before the download, so that the lines counted below belong to this update.
        var before = nginx.AccessLog.Count;
        var plan = delta.Plan();

        var size = await shell.Succeed(shell.System.GetDownloadSize(await shell.Locate("download")));
        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: true));

        Assert.Equal(delta.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
        Assert.Equal(plan.FetchBytes, size);
        var uri = $"/bundles/{delta.New.Sha256}.zip";
        await nginx.LogLinesFor(uri, 1);
        var lines = nginx.AccessLog.Skip(before).Where(l => l.StartsWith(uri + " ", StringComparison.Ordinal)).ToList();
        Assert.All(lines, l => Assert.StartsWith($"{uri} 206 \"bytes=", l, StringComparison.Ordinal));
        var fetchedRanges = plan.Pieces.Count(p => p.IsFetched);
        // Rounds the division up: with a limit of 8, 9 ranges would need (9 + 7) / 8 = 2 requests.
        Assert.Equal((fetchedRanges + DeltaTransfer.RangesPerRequest - 1) / DeltaTransfer.RangesPerRequest, lines.Count);
        // The log line ends with the number of bytes sent, which the pattern picks out.
        var sent = lines.Sum(l => long.Parse(Regex.Match(l, @" (\d+)$").Groups[1].Value));
        // A multipart body adds a boundary and two header lines to each range.
        Assert.InRange(sent, plan.FetchBytes, plan.FetchBytes + 200L * fetchedRanges);
        // The index is fetched whole, so the bytes sent must equal the length in its reference.
        var index = (await nginx.LogLinesFor($"/bundles/{reference.Sha256}{ChunkIndex.FileExtension}", 1)).Last();
        Assert.EndsWith($" {reference.Length}", index, StringComparison.Ordinal);
    }
}
