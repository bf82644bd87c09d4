using Ferry.Content.Tests.Support;
using Ferry.Engine;
using Ferry.Engine.Tests;

namespace Ferry.Content.Tests;

/// <summary>
/// Textures, sounds, music and bytes loaded by key through the content system, from signed content,
/// decoded by a headless host (which keeps sizes and durations, and draws and plays nothing).
/// </summary>
public sealed class MediaLoadTests : IDisposable
{
    private readonly PublishedContent content = new();

    public void Dispose() => content.Dispose();

    private sealed class Rig : IDisposable
    {
        public Rig(TestContentServer server, PublishedContent content)
        {
            Shell = new Harness(server.BaseUrl, content);
            Host = new HeadlessHost(Shell.Engine, TimeProvider.System, TimeSpan.FromSeconds(1.0 / 60));
            Shell.System.Media = Host.Media;
            // The host's frame uploads the textures and hands the decoders' results over, as in the shell.
            Shell.EachPoll = Host.RunFrame;
        }

        public Harness Shell { get; }

        public HeadlessHost Host { get; }

        public void Dispose()
        {
            Host.Media.Dispose();
            Shell.Dispose();
        }
    }

    private async Task<Rig> StartAsync(TestContentServer server, params (string Key, ContentKind Kind, byte[] Bytes)[] entries)
    {
        var art = BundleSource.Of("art", entries.Select(e => ($"art/{e.Key}", e.Bytes)));
        content.Publish(1, [art], [.. entries.Select(e => new CatalogueEntry(e.Key, e.Kind, ["download"], "art", $"art/{e.Key}"))]);
        var rig = new Rig(server, content);
        await rig.Shell.Succeed(rig.Shell.System.Initialize());
        await rig.Shell.Succeed(rig.Shell.System.UpdateCatalogues());
        return rig;
    }

    [Fact]
    public async Task Each_kind_loads_by_key_and_releasing_its_handle_frees_it()
    {
        await using var server = await TestContentServer.StartAsync(content.ServerFolder);
        byte[] map = [1, 2, 3, 0, 255];
        using var rig = await StartAsync(server,
            ("Sheet", ContentKind.Image, MediaFixtures.Sheet()),
            ("Tiles", ContentKind.Image, MediaFixtures.Qoi(3, 5, (_, _) => Rgba.White)),
            ("Hit", ContentKind.Sound, MediaFixtures.Wav(0.25)),
            ("Theme", ContentKind.Music, MediaFixtures.Ogg()),
            ("Map", ContentKind.Binary, map));
        var system = rig.Shell.System;

        var sheet = system.LoadTexture("Sheet");
        var tiles = system.LoadTexture("Tiles");
        var hit = system.LoadSound("Hit");
        var theme = system.LoadMusic("Theme");
        var bytes = system.LoadBytes("Map");
        var texture = await rig.Shell.Succeed(sheet);
        var qoi = await rig.Shell.Succeed(tiles);
        var sound = await rig.Shell.Succeed(hit);
        var music = await rig.Shell.Succeed(theme);

        Assert.Equal((AssetState.Ready, 64, 16, 3, 5), (texture.State, texture.Width, texture.Height, qoi.Width, qoi.Height));
        Assert.Equal(0.25, sound.Duration.TotalSeconds, 0.001);
        Assert.True(music.Duration > TimeSpan.Zero);
        Assert.Equal(map, await rig.Shell.Succeed(bytes));
        Assert.Equal(new MediaCounts(2, 0, 1, 1), rig.Host.Media.Live);
        foreach (var handle in new ContentHandle[] { sheet, tiles, hit, theme, bytes })
            system.Release(handle);
        Assert.Equal((AssetState.Released, AssetState.Released), (texture.State, music.State));
        Assert.Equal(default, rig.Host.Media.Live);
        Assert.Equal(0, rig.Host.Media.Handles);
        Assert.Empty(rig.Shell.Hooked);
    }

    [Fact]
    public async Task A_handle_released_while_its_entry_is_read_or_decoded_leaves_nothing_behind()
    {
        await using var server = await TestContentServer.StartAsync(content.ServerFolder);
        using var rig = await StartAsync(server, ("Sheet", ContentKind.Image, MediaFixtures.Png(1024, 1024, (x, y) => new Rgba((byte)x, (byte)y, 7))));

        var early = rig.Shell.System.LoadTexture("Sheet");
        rig.Shell.System.Release(early);
        var later = rig.Shell.System.LoadTexture("Sheet");
        await rig.Shell.Succeed(later);
        rig.Shell.System.Release(later);
        for (var i = 0; i < 5; i++)
            rig.Host.RunFrame();

        Assert.Equal(default, rig.Host.Media.Live);
        Assert.Equal(0, rig.Host.Media.Handles);
    }

    public static TheoryData<string, ContentKind, byte[], string> Corrupt => new()
    {
        { "image", ContentKind.Image, MediaFixtures.Flip(MediaFixtures.Sheet(), 45), "The image 'Asset' of content version 1 does not decode: the checksum of the PNG chunk IDAT at byte 33 does not match" },
        { "image of no known format", ContentKind.Image, [0xFF, 0xD8, 0xFF, 0xE0], "The image 'Asset' of content version 1 does not decode: not an image this engine decodes (PNG or QOI)" },
        { "sound", ContentKind.Sound, MediaFixtures.Cut(MediaFixtures.Wav(0.25), 300), "The sound 'Asset' of content version 1 does not decode: the WAV data chunk" },
        { "music", ContentKind.Music, MediaFixtures.Flip(MediaFixtures.Ogg(), 300), "The music 'Asset' of content version 1 does not decode: the checksum of the Ogg page" },
    };

    /// <summary>Content signed by an older tool, or bytes the decoder refuses: the entry's handle fails with its key, the hook hears of it once, and the shell goes on.</summary>
    [Theory]
    [MemberData(nameof(Corrupt))]
    public async Task A_corrupt_entry_in_signed_content_fails_its_handle_with_the_key(string what, ContentKind kind, byte[] bytes, string message)
    {
        _ = what;
        await using var server = await TestContentServer.StartAsync(content.ServerFolder);
        using var rig = await StartAsync(server, ("Asset", kind, bytes), ("Fine", ContentKind.Image, MediaFixtures.Sheet()));
        var system = rig.Shell.System;

        var failure = await rig.Shell.Fail(kind switch
        {
            ContentKind.Image => system.LoadTexture("Asset"),
            ContentKind.Sound => system.LoadSound("Asset"),
            _ => system.LoadMusic("Asset"),
        });
        var fine = await rig.Shell.Succeed(system.LoadTexture("Fine"));

        Assert.True(failure.Message.StartsWith(message, StringComparison.Ordinal), failure.Message);
        Assert.Equal(ContentFailureKind.InvalidContent, ContentException.KindOf(failure));
        Assert.Equal(AssetState.Ready, fine.State);
    }

    [Fact]
    public async Task A_key_of_another_kind_or_no_media_host_fails_the_handle_saying_so()
    {
        await using var server = await TestContentServer.StartAsync(content.ServerFolder);
        using var rig = await StartAsync(server, ("Hit", ContentKind.Sound, MediaFixtures.Wav(0.1)), ("Sheet", ContentKind.Image, MediaFixtures.Sheet()));
        var system = rig.Shell.System;

        var wrong = await rig.Shell.Fail(system.LoadTexture("Hit"));
        var bytes = await rig.Shell.Fail(system.LoadBytes("Sheet"));
        system.Media = null;
        var headless = await rig.Shell.Fail(system.LoadTexture("Sheet"));

        Assert.Equal("There is no image entry 'Hit' in catalogue v1: the entry under that key is of kind sound.", wrong.Message);
        Assert.Equal("There is no binary entry 'Sheet' in catalogue v1: the entry under that key is of kind image.", bytes.Message);
        Assert.Equal("The image 'Sheet' of content version 1 cannot be loaded: this shell has no media host to decode it.", headless.Message);
    }
}
