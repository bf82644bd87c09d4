using System.Diagnostics;
using System.Text;
using Ferry.Content;
using Ferry.ContentTool.Commands;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests;

/// <summary>How a build writes bundles: how many files it holds open, what it keeps of an earlier build, and catalogues too large for a shell.</summary>
public sealed class BundleWritingTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A layout of <paramref name="count"/> bundles of one small text entry each.</summary>
    private string ManyBundles(int count)
    {
        var layout = new StringBuilder("""{"appId":"ferry.sample","bundles":[""");
        for (var i = 0; i < count; i++)
        {
            folder.Write($"src/{i}.txt", $"entry {i}\n");
            layout.Append(i == 0 ? "" : ",").Append($$"""{"id":"b{{i}}","entries":[{"key":"k{{i}}","type":"text","source":"{{i}}.txt"}]}""");
        }
        return folder.Write("src/layout.json", layout.Append("]}").ToString());
    }

    private string KeyPath()
    {
        KeygenCommand.Run(folder.File("keys"), TextWriter.Null);
        return folder.File("keys/" + KeygenCommand.KeyFileName);
    }

    [SkippableFact]
    public async Task A_build_of_more_bundles_than_the_process_may_open_files_completes()
    {
        Skip.If(OperatingSystem.IsWindows(), "the open-file limit is set through a POSIX shell");
        const int Bundles = 10_000;
        var layout = ManyBundles(Bundles);
        var key = KeyPath();
        var tool = Path.Combine(RepositoryPaths.Root, "tools", "ContentTool", "bin", RepositoryPaths.Configuration, "net10.0", "ferry-content.dll");
        Assert.True(File.Exists(tool), $"The content tool is not built at {tool}.");

        // Far fewer open files than bundles: every bundle held open at once cannot pass.
        var start = new ProcessStartInfo("sh");
        foreach (var arg in new[] { "-c", "ulimit -n 160 && exec dotnet \"$@\"", "sh", tool, "build", "--layout", layout, "--out", folder.File("out"), "--key", key, "--version", "1" })
            start.ArgumentList.Add(arg);
        var (code, output) = await ChildProcess.RunAsync(start);

        Assert.True(code == 0, output);
        var catalogue = ContentFolder.ReadUnverified(folder.File("out"));
        Assert.Equal(Bundles, catalogue.Bundles.Count);
        Assert.All(catalogue.Bundles, b => Assert.Equal(b.Length, new FileInfo(Path.Combine(folder.File("out"), b.Url)).Length));
        Assert.Empty(Directory.GetFiles(folder.File("out/bundles"), ".*"));
    }

    [Fact]
    public async Task A_rebuild_into_the_same_folder_keeps_unchanged_files_and_replaces_damaged_ones()
    {
        using var sample = new SampleContent();
        var first = await sample.BuildAsync("out");
        var art = sample.BundlePath("out", first, "art");
        var game = sample.BundlePath("out", first, "game");
        var index = Path.Combine(sample.Out("out"), ChunkIndex.UrlBeside(first.Bundles.Single(b => b.Id == "art").FileName, first.Bundles.Single(b => b.Id == "art").Chunks!.Sha256));
        var gameWritten = File.GetLastWriteTimeUtc(game);
        var damaged = File.ReadAllBytes(art);
        damaged[damaged.Length / 2] ^= 0xFF;
        File.WriteAllBytes(art, damaged);
        File.WriteAllBytes(index, [1, 2, 3]);

        await sample.BuildAsync("out", version: 2);

        Assert.True((await sample.VerifyAsync("out")).Ok);
        Assert.Equal(first.Bundles.Single(b => b.Id == "art").Length, new FileInfo(art).Length);
        Assert.Equal(gameWritten, File.GetLastWriteTimeUtc(game));
        Assert.Empty(Directory.GetFiles(sample.Out("out/bundles"), ".*"));
    }

    [Theory]
    [InlineData(2_000, "would be at least", "no bundle was built")]
    [InlineData(8_000, "would be", "(the bundles are in place)")]
    public async Task A_catalogue_larger_than_a_shell_reads_is_refused_with_its_size_and_the_limit(long limit, string size, string left)
    {
        var layout = ManyBundles(20);
        var key = KeyPath();

        var refused = await Assert.ThrowsAsync<ToolException>(() => BuildCommand.RunAsync(
            new BuildOptions(layout, folder.File("out"), key, MaxCatalogueBytes: limit), TextWriter.Null, CancellationToken.None));

        Assert.Matches($@"the signed catalogue of 20 bundles and 20 entries {size} \d+ bytes \(.+\), more than the limit of {limit} \(.+\) a shell reads; no catalogue was written", refused.Message);
        Assert.Contains(left, refused.Message);
        Assert.False(File.Exists(ContentFolder.CataloguePath(folder.File("out"))));
        var built = await BuildCommand.RunAsync(new BuildOptions(layout, folder.File("out"), key), TextWriter.Null, CancellationToken.None);
        Assert.Equal(20, built.Catalogue.Bundles.Count);
    }
}
