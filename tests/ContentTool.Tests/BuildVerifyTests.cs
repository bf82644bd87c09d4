/*
 * Runs the content tool's build and verify commands on a small sample and checks the files they
 * leave. Tests build into a named output folder, often damage or replace something there, then
 * verify and compare the exact fault lines. The build names bundles by their SHA-256, which is why
 * unchanged sources give the same files again. Other tests cover how versions rise from the
 * catalogue already in the folder and which failures must leave nothing behind. The sample's
 * folder and key are shared within a test and removed by Dispose.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ferry.Content;
using Ferry.ContentTool.Commands;

namespace Ferry.ContentTool.Tests;

public sealed class BuildVerifyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so damage done to one sample does not reach
    /// another test.
    /// </summary>
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    [Fact]
    public async Task Build_then_verify_passes_and_the_catalogue_describes_the_bundles_on_disk()
    {
        var build = await sample.BuildAsync("out");

        var verify = await sample.VerifyAsync("out");
        // Passing the faults as the message makes a failed run print them instead of a bare false.
        Assert.True(verify.Ok, string.Join("\n", verify.Faults));
        Assert.StartsWith("OK: ferry.sample/stable catalogue version 1", verify.Summary);

        var catalogue = SampleContent.ReadCatalogue(sample.Out("out"));
        Assert.Equal(["game", "art"], catalogue.Bundles.Select(b => b.Id));
        Assert.Equal(["art"], catalogue.FindBundle("game")!.Dependencies);
        Assert.Equal(SampleContent.Now.AddDays(90), catalogue.Expires);
        // Recomputes length and hash from the files, so the catalogue is checked against the disk
        // and not against the build's own result.
        foreach (var bundle in catalogue.Bundles)
        {
            var bytes = await File.ReadAllBytesAsync(Path.Combine(sample.Out("out"), bundle.Url));
            Assert.Equal($"bundles/{bundle.Sha256}.zip", bundle.Url);
            Assert.Equal(bundle.Length, bytes.Length);
            Assert.Equal(bundle.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }

        var level = catalogue.FindEntry("Level1")!;
        Assert.Equal(ContentKind.Scene, level.Kind);
        Assert.Equal("Level1.scene.json", level.Path);
        Assert.Equal(["download"], level.Labels);
        Assert.Equal("Assembly-CSharp.dll", catalogue.FindEntry("Assembly-CSharp")!.Path);
        Assert.Equal(2, build.Bundles.Single(b => b.Id == "game").EntryCount);
    }

    [Fact]
    public async Task Bundles_hold_the_sources_byte_for_byte_stored_when_compression_does_not_help()
    {
        var build = await sample.BuildAsync("out");
        using var zip = ZipFile.OpenRead(sample.BundlePath("out", build, "art"));

        // The order is part of the check: entries are sorted by path, which keeps a bundle
        // independent of the order in the layout.
        Assert.Equal(["art/noise.bin", "art/words.txt", "empty.txt"], zip.Entries.Select(e => e.FullName));
        foreach (var entry in zip.Entries)
        {
            using var content = new MemoryStream();
            await using (var stream = entry.Open())
                await stream.CopyToAsync(content);
            // The empty file has no path in the layout, so it is stored under its bare file name
            // while its source lies in art/.
            var source = await File.ReadAllBytesAsync(sample.Folder.File("src/" + (entry.FullName == "empty.txt" ? "art/empty.txt" : entry.FullName)));
            Assert.Equal(source, content.ToArray());
            // The earliest date a zip entry can hold. A fixed date keeps file times out of the
            // bundle's bytes and so out of its hash.
            Assert.Equal(new DateTime(1980, 1, 1), entry.LastWriteTime.DateTime);
        }

        var noise = zip.GetEntry("art/noise.bin")!;
        var words = zip.GetEntry("art/words.txt")!;
        // Equal lengths mean that the noise was stored as it is; the words must shrink to under a
        // quarter.
        Assert.Equal(noise.Length, noise.CompressedLength);
        Assert.True(words.CompressedLength < words.Length / 4);
    }

    [Fact]
    public async Task A_rebuild_from_unchanged_sources_gives_byte_identical_bundles_and_the_next_version()
    {
        var first = await sample.BuildAsync("out");
        // Read before the second build, which writes to the same folder; read later, the files
        // would be compared with themselves.
        var firstBytes = first.Bundles.ToDictionary(b => b.Id, b => File.ReadAllBytes(sample.BundlePath("out", first, b.Id)));

        // Later, into the same folder with fewer compression threads: only time and version may differ.
        var second = await BuildCommand.RunAsync(
            new BuildOptions(sample.LayoutPath, sample.Out("out"), sample.KeyPath, Now: SampleContent.Now.AddHours(5), Parallelism: 1),
            TextWriter.Null,
            CancellationToken.None);

        Assert.Equal(first.Bundles.Select(b => b.Sha256), second.Bundles.Select(b => b.Sha256));
        foreach (var bundle in second.Bundles)
            Assert.Equal(firstBytes[bundle.Id], File.ReadAllBytes(sample.BundlePath("out", second, bundle.Id)));
        Assert.Equal(2, second.Catalogue.Version);
        Assert.Equal(2, SampleContent.ReadCatalogue(sample.Out("out")).Version);
        // Still two of each: equal content gives equal file names, so the second build adds no
        // further bundles or chunk indexes.
        Assert.Equal(2, Directory.GetFiles(sample.Out("out/bundles"), "*.zip").Length);
        Assert.Equal(2, Directory.GetFiles(sample.Out("out/bundles"), "*" + ChunkIndex.FileExtension).Length);
    }

    [Fact]
    public async Task Entry_order_in_the_layout_does_not_change_a_bundle()
    {
        var first = await sample.BuildAsync("out");
        // Moves the Noise entry from its place to just after Empty: the first Replace takes it
        // out, the second puts it back at the end.
        var reordered = SampleContent.Layout.Replace(
            """{"key":"Noise","type":"text","source":"art/noise.bin","path":"art/noise.bin"},""", "", StringComparison.Ordinal)
            .Replace(
            """{"key":"Empty","type":"text","source":"art/empty.txt"}""",
            """{"key":"Empty","type":"text","source":"art/empty.txt"},{"key":"Noise","type":"text","source":"art/noise.bin","path":"art/noise.bin"}""", StringComparison.Ordinal);
        // Guards the test itself: if the sample layout changed and neither text matched, the test
        // would compare two builds of the same layout.
        Assert.NotEqual(SampleContent.Layout, reordered);
        sample.Folder.Write("src/layout.json", reordered);

        // A separate output folder makes this a first build, with no earlier catalogue or bundles
        // to draw on.
        var second = await sample.BuildAsync("other");

        Assert.Equal(first.Bundles.Single(b => b.Id == "art").Sha256, second.Bundles.Single(b => b.Id == "art").Sha256);
    }

    /// <summary>
    /// Equal is not enough: 5 after 5 is refused. The refused build leaves the catalogue at 5, so
    /// the next one without a version gets 5 + 1 = 6.
    /// </summary>
    [Fact]
    public async Task An_explicit_version_must_be_above_the_previous_one()
    {
        await sample.BuildAsync("out", version: 5);

        var fault = await Assert.ThrowsAsync<ToolException>(() => sample.BuildAsync("out", version: 5));
        Assert.Contains("already has version 5", fault.Message);
        Assert.Equal(6, (await sample.BuildAsync("out")).Catalogue.Version);
    }

    [Fact]
    public async Task Verify_reports_one_line_per_damaged_bundle()
    {
        var build = await sample.BuildAsync("out");
        var game = sample.BundlePath("out", build, "game");
        var art = sample.BundlePath("out", build, "art");
        var gameBytes = await File.ReadAllBytesAsync(game);
        // Flips one bit in the middle, which changes the hash and keeps the length, so this bundle
        // must fail on its hash.
        gameBytes[gameBytes.Length / 2] ^= 0x40;
        await File.WriteAllBytesAsync(game, gameBytes);
        // Cuts the other bundle to 10 bytes. Its hash is wrong as well, but the length fault
        // stands alone, which keeps it to one line per bundle. The block closes the file before
        // verify opens it.
        await using (var file = new FileStream(art, FileMode.Open))
            file.SetLength(10);

        var verify = await sample.VerifyAsync("out");

        var gameEntry = build.Bundles.Single(b => b.Id == "game");
        var artEntry = build.Bundles.Single(b => b.Id == "art");
        Assert.Equal(2, verify.Faults.Count);
        Assert.Equal($"bundle game: sha256 {Convert.ToHexStringLower(SHA256.HashData(gameBytes))} expected {gameEntry.Sha256}", verify.Faults[0]);
        Assert.Equal($"bundle art: length 10 expected {artEntry.Length}", verify.Faults[1]);
        Assert.Null(verify.Summary);
    }

    [Fact]
    public async Task Verify_reports_a_missing_bundle_and_an_expired_catalogue()
    {
        // Built 10 days before Now with a life of 5 days, so the catalogue ran out 5 days before
        // Now.
        var build = await sample.BuildAsync("out", now: SampleContent.Now.AddDays(-10), expiresDays: 5);
        File.Delete(sample.BundlePath("out", build, "art"));

        var verify = await sample.VerifyAsync("out");

        // Both faults are listed: an expired catalogue does not stop the check of its bundles.
        Assert.Equal(2, verify.Faults.Count);
        Assert.StartsWith("catalogue: expired at 2026-12-18", verify.Faults[0]);
        Assert.Equal($"bundle art: missing bundles/{build.Bundles.Single(b => b.Id == "art").Sha256}.zip", verify.Faults[1]);
    }

    [Fact]
    public async Task Verify_reports_a_signed_entry_whose_path_its_bundle_lacks()
    {
        await sample.BuildAsync("out");
        var built = SampleContent.ReadCatalogue(sample.Out("out"));
        // A copy with one changed path and the next version. It is signed again below with the
        // sample's own key, so that the signature holds and the path is the single fault.
        var wrong = new Catalogue(
            built.AppId,
            built.Channel,
            built.Version + 1,
            built.Issued,
            built.Expires,
            built.MinShellVersion,
            built.Bundles,
            built.Entries.Select(e => e.Key == "Level1" ? e with { Path = "scenes/Level1.scene.json" } : e));
        using var key = SigningKey.Load(sample.KeyPath);
        var envelope = SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, wrong.ToJsonBytes(), key);
        await File.WriteAllBytesAsync(ContentFolder.CataloguePath(sample.Out("out")), envelope.ToJsonBytes());

        var verify = await sample.VerifyAsync("out");

        Assert.Equal(["entry Level1: 'scenes/Level1.scene.json' is not in bundle game"], verify.Faults);
    }

    public static TheoryData<string> SignatureTampering => ["payload", "other key"];

    /// <summary>
    /// Covers two ways for a signature to fail: the payload changes under a kept signature, or a
    /// different key signs an intact catalogue.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignatureTampering))]
    public async Task Verify_refuses_a_catalogue_whose_signature_does_not_hold(string tampering)
    {
        await sample.BuildAsync("out");
        var cataloguePath = ContentFolder.CataloguePath(sample.Out("out"));
        if (tampering == "payload")
        {
            // A version raised by hand, with the old signature kept.
            var envelope = JsonDocument.Parse(await File.ReadAllBytesAsync(cataloguePath)).RootElement;
            var payload = Encoding.UTF8.GetString(Convert.FromBase64String(envelope.GetProperty("payload").GetString()!));
            var forged = payload.Replace("\"version\":1,", "\"version\":99,", StringComparison.Ordinal);
            // Fails here if the payload's JSON no longer contains the exact version text, rather
            // than letting an unchanged catalogue through to verify.
            Assert.NotEqual(payload, forged);
            // Works on the file's text and swaps just the base64 payload, which leaves the
            // signature as it was.
            var text = File.ReadAllText(cataloguePath).Replace(envelope.GetProperty("payload").GetString()!, Convert.ToBase64String(Encoding.UTF8.GetBytes(forged)), StringComparison.Ordinal);
            await File.WriteAllTextAsync(cataloguePath, text);
        }
        else
        {
            KeygenCommand.Run(sample.Folder.File("other"), TextWriter.Null);
            // Builds into the same folder with the new key, so verify finds a well-formed
            // catalogue signed by a key that the sample does not trust.
            await BuildCommand.RunAsync(
                new BuildOptions(sample.LayoutPath, sample.Out("out"), sample.Folder.File("other/" + KeygenCommand.KeyFileName), Now: SampleContent.Now),
                TextWriter.Null,
                CancellationToken.None);
        }

        var verify = await sample.VerifyAsync("out");

        // One fault alone: once the signature fails, verify reports nothing about the contents.
        var fault = Assert.Single(verify.Faults);
        Assert.StartsWith("signature: ", fault);
        Assert.Contains(cataloguePath, fault);
    }

    [Fact]
    public async Task A_dependency_cycle_is_refused_before_any_bundle_is_written()
    {
        // The sample's game bundle already depends on art; making art depend on game closes the
        // loop.
        sample.Folder.Write("src/layout.json", SampleContent.Layout.Replace("""{"id":"art","entries""", """{"id":"art","dependencies":["game"],"entries""", StringComparison.Ordinal));

        var fault = await Assert.ThrowsAsync<ToolException>(() => sample.BuildAsync("out"));

        Assert.Contains(sample.LayoutPath, fault.Message);
        Assert.Contains("dependency cycle", fault.Message);
        // The missing folder shows that the cycle was found before any output began.
        Assert.False(Directory.Exists(sample.Out("out/bundles")));
    }

    [Fact]
    public async Task A_source_that_vanishes_after_the_layout_was_read_fails_the_bundle_and_leaves_no_partial_file()
    {
        // Loads the layout while the source still exists and calls the builder directly, because
        // the full build command would read the layout again after the deletion and could fail
        // there.
        var layout = Layout.LayoutParser.Load(sample.LayoutPath);
        File.Delete(sample.Folder.File("src/art/words.txt"));

        var builder = new Bundles.BundleBuilder(2);
        // Made by hand, as no build command runs here to create the folder.
        Directory.CreateDirectory(sample.Out("out"));
        // ThrowsAnyAsync also accepts derived types, such as the FileNotFoundException that a
        // missing file raises.
        var fault = await Assert.ThrowsAnyAsync<IOException>(() => builder.BuildAsync(layout.Bundles.Single(b => b.Id == "art"), sample.Out("out"), CancellationToken.None));

        Assert.Contains("words.txt", fault.Message);
        // A partly written bundle under any name, temporary or final, would show up here.
        Assert.Empty(Directory.GetFiles(sample.Out("out")));
    }
}
