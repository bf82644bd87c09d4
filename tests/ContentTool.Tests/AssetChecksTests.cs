using Ferry.Content;
using Ferry.ContentTool.Commands;
using Ferry.Engine;
using Ferry.Engine.Tests;

namespace Ferry.ContentTool.Tests;

/// <summary>Build takes images, sounds, music and binary entries, and refuses one a shell could not use before anything is signed.</summary>
public sealed class AssetChecksTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string keyPath;

    public AssetChecksTests()
    {
        KeygenCommand.Run(folder.File("keys"), TextWriter.Null);
        keyPath = folder.File("keys/" + KeygenCommand.KeyFileName);
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Every_asset_kind_is_built_and_read_back_under_its_kind()
    {
        var build = await BuildAsync(
            ("Sheet", "image", "sheet.png", MediaFixtures.Sheet()),
            ("Tiles", "image", "tiles.qoi", MediaFixtures.Qoi(4, 4, (_, _) => Rgba.White)),
            ("Hit", "sound", "hit.wav", MediaFixtures.Wav(0.1)),
            ("Theme", "music", "theme.ogg", MediaFixtures.Ogg()),
            ("Map", "binary", "map.bin", [0, 1, 2, 255]));

        var read = SampleContent.ReadCatalogue(folder.File("out"));
        Assert.Equal(
            [("Sheet", ContentKind.Image), ("Tiles", ContentKind.Image), ("Hit", ContentKind.Sound), ("Theme", ContentKind.Music), ("Map", ContentKind.Binary)],
            read.Entries.Select(e => (e.Key, e.Kind)));
        Assert.Equal(build.Catalogue.Version, read.Version);
    }

    public static TheoryData<string, string, byte[], string> Refused => new()
    {
        { "image", "sheet.png", MediaFixtures.Flip(MediaFixtures.Sheet(), 45), "checksum of the PNG chunk IDAT" },
        { "image", "sheet.png", MediaFixtures.Png(8, 8, (_, _) => Rgba.White, cutPixelData: true), "image data ends early" },
        { "image", "sheet.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 74, 70, 73, 70], "not an image a shell decodes (PNG or QOI): it starts with the bytes FFD8FFE0" },
        { "sound", "hit.mp3", "ID3\u0004\0\0\0\0\0\0"u8.ToArray(), "not a sound format a shell decodes (WAV or Ogg Vorbis): it starts with \"ID3" },
        { "sound", "hit.wav", MediaFixtures.Cut(MediaFixtures.Wav(0.1), 200), "cut short" },
        { "music", "theme.ogg", MediaFixtures.Flip(MediaFixtures.Ogg(), 300), "checksum of the Ogg page" },
        { "music", "theme.ogg", [], "the file is empty" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_broken_image_or_sound_is_refused_with_its_file_and_the_reason_and_nothing_is_written(string type, string file, byte[] bytes, string reason)
    {
        var fault = await Assert.ThrowsAsync<ToolException>(() => BuildAsync(("Asset", type, file, bytes)));

        var source = folder.File("src/" + file);
        Assert.Contains($"refusing to sign: entry Asset ({source}): ", fault.Message);
        Assert.True(fault.Message.Contains(reason, StringComparison.Ordinal), fault.Message);
        Assert.Equal(source, Assert.Single(fault.Faults).File);
        Assert.False(Directory.Exists(folder.File("out")));
    }

    [Fact]
    public async Task An_entry_over_its_kinds_limit_is_refused_and_every_fault_is_named_at_once()
    {
        var limit = ContentKinds.MaxBytes(ContentKind.Binary);

        var fault = await Assert.ThrowsAsync<ToolException>(() => BuildAsync(
            ("Big", "binary", "big.bin", new byte[limit + 1]),
            ("Fine", "binary", "fine.bin", new byte[limit]),
            ("Hit", "sound", "hit.mp3", [0xFF, 0xFB, 0x90, 0x44])));

        Assert.Equal(["big.bin", "hit.mp3"], fault.Faults.Select(f => Path.GetFileName(f.File)));
        Assert.Contains($"{limit + 1} bytes is over the {limit} bytes (64.0 MiB) a shell reads of a binary entry", fault.Message);
    }

    /// <summary>A folder signed by a tool without these checks: verify finds the image a shell would refuse.</summary>
    [Fact]
    public async Task Verify_reports_a_signed_image_that_does_not_decode()
    {
        var build = await BuildAsync(("Sheet", "image", "sheet.png", MediaFixtures.Sheet()), ("Hit", "sound", "hit.wav", MediaFixtures.Wav(0.1)));
        var built = folder.File("out");
        var art = build.Bundles.Single();
        var broken = folder.File("broken.zip");
        File.Copy(Path.Combine(built, art.FileName), broken);
        using (var zip = System.IO.Compression.ZipFile.Open(broken, System.IO.Compression.ZipArchiveMode.Update))
        {
            zip.GetEntry("sheet.png")!.Delete();
            using var stream = zip.CreateEntry("sheet.png").Open();
            stream.Write(MediaFixtures.Flip(MediaFixtures.Sheet(), 45));
        }
        var bytes = await File.ReadAllBytesAsync(broken);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        await File.WriteAllBytesAsync(Path.Combine(built, "bundles", hash + ".zip"), bytes);
        var catalogue = SampleContent.ReadCatalogue(built);
        var resigned = new Catalogue(
            catalogue.AppId, catalogue.Channel, catalogue.Version + 1, catalogue.Issued, catalogue.Expires, catalogue.MinShellVersion,
            catalogue.Bundles.Select(b => b with { Sha256 = hash, Length = bytes.Length, Url = $"bundles/{hash}.zip", Chunks = null }),
            catalogue.Entries);
        using (var key = SigningKey.Load(keyPath))
            await File.WriteAllBytesAsync(ContentFolder.CataloguePath(built), SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, resigned.ToJsonBytes(), key).ToJsonBytes());

        var verify = await VerifyCommand.RunAsync(built, folder.File("keys/" + KeygenCommand.TrustFileName), SampleContent.Now.AddDays(1), CancellationToken.None);

        var fault = Assert.Single(verify.Faults);
        Assert.StartsWith($"entry Sheet (bundles/{hash}.zip!/sheet.png): the checksum of the PNG chunk IDAT at byte 33 does not match", fault.ToString());
    }

    private Task<BuildResult> BuildAsync(params (string Key, string Type, string File, byte[] Bytes)[] entries)
    {
        foreach (var entry in entries)
            folder.Write("src/" + entry.File, entry.Bytes);
        var list = string.Join(",", entries.Select(e => $$"""{"key":"{{e.Key}}","type":"{{e.Type}}","source":"{{e.File}}"}"""));
        var layout = folder.Write("src/layout.json", $$"""{"appId":"ferry.assets","channel":"stable","bundles":[{"id":"art","entries":[{{list}}]}]}""");
        return BuildCommand.RunAsync(new BuildOptions(layout, folder.File("out"), keyPath, Now: SampleContent.Now), TextWriter.Null, CancellationToken.None);
    }
}
