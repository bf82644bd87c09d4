using System.Security.Cryptography;
using System.Text;
using Ferry.Content.Tests.Support;
using Ferry.ContentTool.Bundles;

namespace Ferry.Content.Tests.Delta;

/// <summary>
/// A "game" bundle in two versions, published with chunk indexes: version 2 changes 64 KiB in the
/// middle of its large entry, drops one entry and adds another. Both are stored zips of
/// incompressible data, so a chunk that is not reused costs its full length.
/// </summary>
internal sealed class DeltaContent : IDisposable
{
    public const int ChangedBytes = 64 * 1024;
    public const int AddedBytes = 100 * 1024;

    public DeltaContent()
    {
        // Seeded, so that the chunk boundaries and with them the bytes a delta fetches are the same on every run.
        var large = Seeded(2 << 20, 1);
        var dropped = Seeded(300 * 1024, 2);
        var changed = large.ToArray();
        Seeded(ChangedBytes, 3).CopyTo(changed.AsSpan(1 << 20, ChangedBytes));
        Old = BundleSource.Of("game", [("Assembly-CSharp.dll", Module), ("Level1.scene.json", Scene), ("data/large.bin", large), ("data/old.bin", dropped)]);
        SameLength = BundleSource.Of("game", [("Assembly-CSharp.dll", Module), ("Level1.scene.json", Scene), ("data/large.bin", changed), ("data/old.bin", dropped)]);
        New = BundleSource.Of("game", [("Assembly-CSharp.dll", Module), ("Level1.scene.json", Scene), ("data/large.bin", changed), ("data/new.bin", Seeded(AddedBytes, 4))]);
    }

    public PublishedContent Content { get; } = new();

    public byte[] Module { get; } = Seeded(200 * 1024, 5);

    private static byte[] Seeded(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static byte[] Scene { get; } = Encoding.UTF8.GetBytes("{\"name\":\"Level1\",\"objects\":[]}");

    public BundleSource Old { get; }

    public BundleSource New { get; }

    /// <summary>Version 2 as <see cref="Old"/> with only the 64 KiB changed: a zip of the very same length, so an index of either fits the other.</summary>
    public BundleSource SameLength { get; }

    public string BundlesFolder => Path.Combine(Content.ServerFolder, "bundles");

    public static ChunkIndex IndexOf(byte[] bundle)
    {
        using var chunker = new ContentChunker();
        chunker.Append(bundle);
        return chunker.Finish();
    }

    /// <summary>Publishes <paramref name="bundle"/> as catalogue <paramref name="version"/> with the index bytes given, by default its true index.</summary>
    public ChunkIndexRef Publish(long version, BundleSource bundle, byte[]? indexBytes = null, ChunkIndexRef? reference = null)
    {
        Directory.CreateDirectory(BundlesFolder);
        File.WriteAllBytes(Content.PathOf(bundle), bundle.Zip);
        indexBytes ??= IndexOf(bundle.Zip).ToBytes();
        reference ??= ChunkIndex.RefOf(indexBytes);
        File.WriteAllBytes(Path.Combine(BundlesFolder, reference.Sha256 + ChunkIndex.FileExtension), indexBytes);
        var catalogue = new Catalogue("ferry.sample", "stable", version, PublishedContent.Now.AddDays(-1), PublishedContent.Now.AddDays(90), new Version(1, 0, 0),
            [new CatalogueBundle(bundle.Id, bundle.Sha256, bundle.Zip.Length, $"bundles/{bundle.Sha256}.zip", [], reference)],
            PublishedContent.SampleEntries.Where(e => e.Bundle == "game"));
        var path = Path.Combine(Content.ServerFolder, "catalogue.json");
        File.WriteAllBytes(path, SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, catalogue.ToJsonBytes(), Content.Key).ToJsonBytes());
        // Two versions of one length written in the same second would share the server's ETag.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(version));
        return reference;
    }

    /// <summary>What the plan from <see cref="Old"/> to <see cref="New"/> fetches.</summary>
    public DeltaPlan Plan()
    {
        var held = new Dictionary<ChunkHash, HeldChunk>();
        DeltaPlan.AddHeld(held, Old.Sha256, IndexOf(Old.Zip));
        return DeltaPlan.Make(IndexOf(New.Zip), 0, held);
    }

    public void Dispose() => Content.Dispose();
}
