/*
 * Exercises loading text entries out of published zip bundles when the archive lies about a size,
 * exceeds the cap, lacks the entry or is no zip. A test publishes content to a folder, opens a
 * Harness on it, updates the catalogues and only then loads, because entries are found through the
 * catalogue. PublishedContent owns the folder and is disposed after each test.
 */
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
