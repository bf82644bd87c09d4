using System.Buffers.Binary;
using System.IO.Compression;
using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests;

public sealed class BundleReadingTests : IDisposable
{
    private readonly PublishedContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The entry really inflates to 100,000 bytes, so 10 declares too little and 200,000 too much.
    /// Both directions must be refused.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(200_000)]
    public async Task An_entry_that_inflates_to_another_size_than_declared_is_refused(int declared)
    {
        var bomb = new BundleSource("game", WithDeclaredSize(Deflated("Assembly-CSharp.dll", new byte[100_000]), declared));
        content.Publish(1, [bomb], PublishedContent.SampleEntries.Take(1).ToArray());
        using var shell = new Harness(content.ServerFolder, content);
        await shell.Succeed(shell.System.UpdateCatalogues());

        var error = await shell.Fail(shell.System.LoadText("Assembly-CSharp"));

        Assert.Contains("'Assembly-CSharp.dll' of bundle 'game'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_entry_over_the_size_cap_is_not_inflated()
    {
        content.Publish(1);
        using var shell = new Harness(content.ServerFolder, content, adjust: s => s with { MaxEntryBytes = 1000 });
        await shell.Succeed(shell.System.UpdateCatalogues());

        var error = await shell.Fail(shell.System.LoadText("Assembly-CSharp"));

        Assert.Contains($"is {content.Module.Length} bytes, more than the limit of 1000", error.Message, StringComparison.Ordinal);
        // The cap is applied per entry: the 11 characters of the readme still load after the
        // larger entry was refused.
        Assert.Equal("shared text", (await shell.Succeed(shell.System.LoadText("Readme"))).Text);
    }

    [Fact]
    public async Task A_bundle_without_the_entry_or_not_a_zip_fails_naming_it()
    {
        var notZip = new BundleSource("game", "plain bytes"u8.ToArray());
        var other = BundleSource.Of("shared", [("elsewhere.txt", [1])]);
        // Entry A points into bytes that are no archive, entry B into a sound archive that lacks
        // its file, so the two failures need different messages.
        content.Publish(1, [notZip, other], [new("A", ContentKind.Text, [], "game", "a.txt"), new("B", ContentKind.Text, [], "shared", "b.txt")]);
        using var shell = new Harness(content.ServerFolder, content);
        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Contains("is not a readable zip archive", (await shell.Fail(shell.System.LoadText("A"))).Message, StringComparison.Ordinal);
        Assert.Contains("holds no 'b.txt'", (await shell.Fail(shell.System.LoadText("B"))).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A byte of the cached bundle altered inside the scene entry's data, past it in the large entry,
    /// or nowhere; or an index whose hash of the chunk the read needs is another chunk's, as an index
    /// that describes other bytes has it: the whole bundle's hash is checked instead, and it holds.
    /// </summary>
    public static TheoryData<string> Alterations => new() { "none", "in-the-entry", "elsewhere", "index-wrong-there" };

    [Theory]
    [MemberData(nameof(Alterations))]
    public void With_its_chunk_index_a_read_checks_only_the_chunks_it_touches_and_refuses_one_altered(string altered)
    {
        using var versions = new Delta.DeltaContent();
        var bundle = versions.Old;
        var index = Delta.DeltaContent.IndexOf(bundle.Zip);
        var reference = new BundleRef(bundle.Id, bundle.Sha256, bundle.Zip.Length, "bundles/game.zip");
        var cached = bundle.Zip.ToArray();
        var scene = cached.AsSpan().IndexOf(Delta.DeltaContent.Scene);
        // Elsewhere: the middle of the 2 MiB entry after the scene, chunks away from the scene and from the central directory.
        var at = altered switch { "in-the-entry" => scene + 5, "elsewhere" => scene + (1 << 20), _ => -1 };
        if (at >= 0)
            cached[at] ^= 0x5A;
        if (altered == "index-wrong-there")
            index = new ChunkIndex(index.BundleLength, index.Chunks.Select(c => c.Offset <= scene && scene < c.End ? c with { Hash = index.Chunks[^1].Hash } : c));
        using var file = new CountingStream(cached);

        var read = () => BundleReader.ReadEntry(file, "the cached bundle", reference, "Level1.scene.json", 1 << 20, index);

        if (altered == "in-the-entry")
        {
            // The chunk does not match its hash, nor then the bundle its own: refused as a bundle changed on disk.
            Assert.True(Assert.Throws<ContentException>(read).ObjectChanged);
            return;
        }
        Assert.Equal(Delta.DeltaContent.Scene, read());
        if (altered == "index-wrong-there")
            return;
        // The scene's chunk and the central directory's, not the 2.5 MiB around them.
        Assert.InRange(file.BytesRead, Delta.DeltaContent.Scene.Length, 4 * ContentTool.Bundles.ContentChunker.MaxLength);
    }

    private sealed class CountingStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public long BytesRead { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => Count(base.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Count(base.Read(buffer));

        private int Count(int read)
        {
            BytesRead += read;
            return read;
        }
    }

    private static byte[] Deflated(string name, byte[] bytes)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // ToArray. leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
            stream.Write(bytes);
        }
        return buffer.ToArray();
    }

    /// <summary>Rewrites the uncompressed size in the local header and the central directory, as a crafted archive would.</summary>
    private static byte[] WithDeclaredSize(byte[] zip, int size)
    {
        var bytes = (byte[])zip.Clone();
        // Stops where four bytes no longer fit, so the signature read stays inside the array.
        for (var i = 0; i + 4 <= bytes.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            // A local file header starts with this signature and keeps the uncompressed size at
            // offset 22; the central directory header below keeps it at offset 24. Both are
            // changed so that they agree with each other, and only the inflated data contradicts
            // them.
            if (signature == 0x04034b50)
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i + 22), size);
            else if (signature == 0x02014b50)
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i + 24), size);
        }
        return bytes;
    }
}
