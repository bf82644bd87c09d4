using System.Text.RegularExpressions;
using Ferry.Content.Tests.Support;
using Ferry.ContentTool.Bundles;
using Ferry.Engine;
using Ferry.Engine.Tests;

namespace Ferry.Content.Tests.Delta;

/// <summary>
/// A game's art bundle (a sprite sheet, a tile sheet and music) updated after one sprite of the sheet
/// was redrawn: the shell builds the new bundle from the chunks it holds and fetches only the chunks
/// that changed, never the tiles or the music again.
/// </summary>
public sealed class SpriteSheetDeltaTests : IDisposable
{
    private const int SheetSide = 512;
    private const int Sprite = 32;

    private readonly PublishedContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task Redrawing_one_sprite_fetches_only_the_chunks_that_changed()
    {
        var sheet = MediaFixtures.Png(SheetSide, SheetSide, Noise(1));
        // The last sprite of the sheet redrawn in one colour.
        var redrawn = MediaFixtures.Png(SheetSide, SheetSide, (x, y) => x >= SheetSide - Sprite && y >= SheetSide - Sprite ? new Rgba(250, 200, 40) : Noise(1)(x, y));
        var tiles = MediaFixtures.Png(SheetSide, SheetSide, Noise(2));
        var music = new byte[400 * 1024];
        new Random(3).NextBytes(music);
        var before = Art(sheet, tiles, music);
        var after = Art(redrawn, tiles, music);
        await using var server = await TestContentServer.StartAsync(content.ServerFolder);

        Publish(1, before);
        using (var first = new Harness(server.BaseUrl, content))
        {
            await first.Succeed(first.System.UpdateCatalogues());
            await first.Succeed(first.System.DownloadDependencies(await first.Locate("download"), autoReleaseHandle: true));
        }
        Publish(2, after);
        using var shell = new Harness(server.BaseUrl, content);
        await shell.Succeed(shell.System.Initialize());
        await shell.Succeed(shell.System.UpdateCatalogues());
        await shell.Succeed(shell.System.DownloadDependencies(await shell.Locate("download"), autoReleaseHandle: true));

        var uri = $"/bundles/{after.Sha256}.zip";
        // Ranges answered, and whole files sent to a request without Range; this server answers several ranges
        // with the whole file, which the shell does not read but asks for the ranges one at a time.
        var served = server.RequestsFor(uri).Sum(r => r switch
        {
            { Status: 206 } => RangeBytes(r.Range!),
            { Range: null, Status: 200 } => after.Zip.Length,
            _ => 0,
        });
        var held = IndexOf(before.Zip).Chunks.Select(c => c.Hash).ToHashSet();
        var changed = IndexOf(after.Zip).Chunks.Where(c => !held.Contains(c.Hash)).Sum(c => (long)c.Length);
        var plan = Plan(before, after);
        Assert.Equal(after.Zip, File.ReadAllBytes(Path.Combine(content.Objects, after.Sha256)));
        Assert.DoesNotContain(server.RequestsFor(uri), r => r.Range is null);
        Assert.Equal(plan.FetchBytes, served);
        // The changed chunks, and at most the coalescing gaps between ranges: a sliver of the bundle.
        Assert.InRange(served, changed, changed + plan.Pieces.Count(p => p.IsFetched) * DeltaPlan.DefaultCoalesceGap);
        Assert.True(served < sheet.Length / 2, $"{served} bytes fetched of a {after.Zip.Length}-byte bundle whose sheet is {sheet.Length} bytes");
    }

    private static Func<int, int, Rgba> Noise(int seed) => (x, y) =>
    {
        var h = (uint)(x * 73856093 ^ y * 19349663 ^ seed * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        return new Rgba((byte)h, (byte)(h >> 8), (byte)(h >> 16), 255);
    };

    private static BundleSource Art(byte[] sheet, byte[] tiles, byte[] music) =>
        BundleSource.Of("art", [("art/sheet.png", sheet), ("art/tiles.png", tiles), ("sound/theme.ogg", music)]);

    private static ChunkIndex IndexOf(byte[] bundle)
    {
        using var chunker = new ContentChunker();
        chunker.Append(bundle);
        return chunker.Finish();
    }

    private static DeltaPlan Plan(BundleSource from, BundleSource to)
    {
        var held = new Dictionary<ChunkHash, HeldChunk>();
        DeltaPlan.AddHeld(held, from.Sha256, IndexOf(from.Zip));
        return DeltaPlan.Make(IndexOf(to.Zip), 0, held);
    }

    private static long RangeBytes(string range) =>
        Regex.Matches(range, @"(\d+)-(\d+)").Sum(m => long.Parse(m.Groups[2].Value) - long.Parse(m.Groups[1].Value) + 1);

    private void Publish(long version, BundleSource art)
    {
        var bundles = Path.Combine(content.ServerFolder, "bundles");
        Directory.CreateDirectory(bundles);
        File.WriteAllBytes(content.PathOf(art), art.Zip);
        var index = IndexOf(art.Zip).ToBytes();
        var reference = ChunkIndex.RefOf(index);
        File.WriteAllBytes(Path.Combine(bundles, reference.Sha256 + ChunkIndex.FileExtension), index);
        var catalogue = new Catalogue("ferry.sample", "stable", version, PublishedContent.Now.AddDays(-1), PublishedContent.Now.AddDays(90), new Version(1, 0, 0),
            [new CatalogueBundle(art.Id, art.Sha256, art.Zip.Length, $"bundles/{art.Sha256}.zip", [], reference)],
            [
                new CatalogueEntry("Sheet", ContentKind.Image, ["download"], "art", "art/sheet.png"),
                new CatalogueEntry("Tiles", ContentKind.Image, ["download"], "art", "art/tiles.png"),
                new CatalogueEntry("Theme", ContentKind.Music, ["download"], "art", "sound/theme.ogg"),
            ]);
        var path = Path.Combine(content.ServerFolder, "catalogue.json");
        File.WriteAllBytes(path, SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, catalogue.ToJsonBytes(), content.Key).ToJsonBytes());
        // Two catalogues of one length written in the same second would share the server's ETag.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(version));
    }
}
