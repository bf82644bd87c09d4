using System.Security.Cryptography;
using Ferry.Content;
using Ferry.ContentTool.Bundles;
using Ferry.ContentTool.Commands;

namespace Ferry.ContentTool.Tests;

/// <summary>Content-defined chunks: how the tool cuts bundles, writes their indexes and counts what a client fetches.</summary>
public sealed class ChunkIndexBuildTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    private static ChunkIndex Cut(byte[] data, int feed)
    {
        using var chunker = new ContentChunker();
        for (var at = 0; at < data.Length; at += feed)
            chunker.Append(data.AsSpan(at, Math.Min(feed, data.Length - at)));
        return chunker.Finish();
    }

    [Fact]
    public void Cuts_depend_on_content_alone_and_survive_an_insertion()
    {
        var data = new byte[4 << 20];
        new Random(3).NextBytes(data);

        var whole = Cut(data, data.Length);
        var inPieces = Cut(data, 4099);
        var inserted = Cut([.. data[..(2 << 20)], .. new byte[777], .. data[(2 << 20)..]], 1 << 16);

        Assert.Equal(whole.Chunks, inPieces.Chunks);
        Assert.All(whole.Chunks.SkipLast(1), c => Assert.InRange(c.Length, ContentChunker.MinLength, ContentChunker.MaxLength));
        Assert.All(whole.Chunks, c => Assert.Equal(ChunkHash.From(SHA256.HashData(data.AsSpan((int)c.Offset, c.Length))), c.Hash));
        Assert.InRange(whole.Chunks.Count, 32, 160);
        var before = whole.Chunks.Select(c => c.Hash).ToHashSet();
        var newBytes = inserted.Chunks.Where(c => !before.Contains(c.Hash)).Sum(c => (long)c.Length);
        Assert.InRange(newBytes, 777, 2 * ContentChunker.MaxLength);
    }

    [Fact]
    public async Task Build_writes_each_index_beside_its_bundle_and_names_it_in_the_catalogue()
    {
        var first = await sample.BuildAsync("v1");
        var again = await sample.BuildAsync("again");

        var catalogue = SampleContent.ReadCatalogue(sample.Out("v1"));
        foreach (var bundle in catalogue.Bundles)
        {
            var chunks = Assert.IsType<ChunkIndexRef>(bundle.Chunks);
            var bytes = File.ReadAllBytes(Path.Combine(sample.Out("v1"), ChunkIndex.UrlBeside(bundle.Url, chunks.Sha256)));
            Assert.Equal(chunks, ChunkIndex.RefOf(bytes));
            Assert.Equal(bundle.Length, ChunkIndex.Parse(bytes, bundle.Length, "built").BundleLength);
        }
        Assert.Equal(first.Bundles.Select(b => b.Chunks), again.Bundles.Select(b => b.Chunks));
        Assert.True((await sample.VerifyAsync("v1")).Ok);

        await BuildCommand.RunAsync(new BuildOptions(sample.LayoutPath, sample.Out("plain"), sample.KeyPath, Now: SampleContent.Now, ChunkIndex: false), TextWriter.Null, CancellationToken.None);
        Assert.All(SampleContent.ReadCatalogue(sample.Out("plain")).Bundles, b => Assert.Null(b.Chunks));
        Assert.Empty(Directory.GetFiles(Path.Combine(sample.Out("plain"), "bundles"), "*" + ChunkIndex.FileExtension));
    }

    [Fact]
    public async Task Diff_counts_the_chunks_a_client_on_the_old_build_lacks()
    {
        await sample.BuildAsync("v1");
        // A small entry before the large ones: every byte after it moves.
        sample.Folder.Write("src/art/empty.txt", new string('x', 1000));
        var next = await sample.BuildAsync("v2", version: 2);

        var diff = DiffCommand.Run(sample.Out("v1"), sample.Out("v2"));

        var art = Assert.Single(diff.Changed);
        Assert.Equal("art", art.Bundle.Id);
        var length = next.Bundles.Single(b => b.Id == "art").Length;
        // The changed entry, and the zip's directory at the end that lists every entry's place.
        Assert.InRange(art.ChangedBytes, 1000, 4 * ContentChunker.MaxLength);
        Assert.InRange(art.FetchBytes, art.ChangedBytes, art.ChangedBytes + DeltaPlan.DefaultCoalesceGap * 4 + art.Bundle.Chunks!.Length);
        Assert.True(art.FetchBytes < length / 4, $"{art.FetchBytes} of {length}");
    }
}
