/*
 * Checks loading of textures and sounds, the faults reported for damaged images, the release of
 * textures, and the geometry of sprites and 2D views. Loads return a handle at once; decoding
 * happens elsewhere and its result is taken up as frames run, so most tests call `engine.Load`
 * before looking at the handle. The host's live counts show whether anything was left allocated.
 * The sprite test needs no rendering: `TextureCanvas` records the rectangles it is asked to draw.
 * `SpriteDrawer` is the component that draws a texture during real frames.
 */
using System.Numerics;
using Xunit;
using static Ferry.Engine.Tests.MediaFixtures;

namespace Ferry.Engine.Tests;

public sealed class TextureTests
{
    [Theory]
    [InlineData(ImageFormat.Png)]
    [InlineData(ImageFormat.Qoi)]
    public void An_image_decodes_off_the_main_thread_keeps_its_size_and_is_gone_once_released(ImageFormat format)
    {
        var engine = new TestEngine();
        var media = engine.Core.Services.Get<IMedia>();
        Func<int, int, Rgba> pixel = (x, y) => new Rgba((byte)x, (byte)y, 0);
        var bytes = format == ImageFormat.Png ? Png(37, 21, pixel) : Qoi(37, 21, pixel);

        var texture = media.LoadTexture(bytes, format, "hero");
        // No frame has run yet, so the handle must still be loading however quickly the decoder
        // finishes.
        Assert.Equal(AssetState.Loading, texture.State);
        engine.Load(texture);

        Assert.Equal((AssetState.Ready, 37, 21), (texture.State, texture.Width, texture.Height));
        Assert.Equal(new MediaCounts(1, 0, 0, 0), engine.Host.Media.Live);
        texture.Release();
        // A second release must change nothing: the counts and handles below are at zero, not
        // under it.
        texture.Release();
        Assert.Equal(AssetState.Released, texture.State);
        Assert.Equal(default, engine.Host.Media.Live);
        Assert.Equal(0, engine.Host.Media.Handles);
    }

    /// <summary>Loads by content key carry no format: the first bytes tell it, and bytes of no known format fail with what they look like.</summary>
    [Fact]
    public void The_format_is_told_by_the_bytes_and_settling_is_announced_once()
    {
        var engine = new TestEngine();
        var media = engine.Core.Services.Get<IMedia>();
        var settled = new List<string>();
        var png = media.LoadTexture(Png(5, 3, (_, _) => Rgba.White), "a");
        var qoi = media.LoadTexture(Qoi(2, 7, (_, _) => Rgba.White), "b");
        // Two inputs have starts the engine does not decode. These four bytes are reported in hex,
        // while the "ID3" of the music below is readable and quoted as text, without the control
        // byte after it.
        var jpeg = media.LoadTexture(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }, "c");
        var wav = media.LoadSound(Wav(0.1), "d");
        var mp3 = media.LoadMusic("ID3\u0004"u8.ToArray(), "e");
        // Subscribing after the loads have started misses nothing, because no frame has run to
        // settle them.
        foreach (var asset in new MediaAsset[] { png, qoi, jpeg, wav, mp3 })
            asset.Settled += a => settled.Add($"{a.Name} {a.State}");

        engine.Load(png, qoi, jpeg, wav, mp3);
        // Releasing after settling must not announce again; `settled` still holds one entry for
        // "a".
        png.Release();

        Assert.Equal((5, 3, 2, 7), (png.Width, png.Height, qoi.Width, qoi.Height));
        // Sorted because decoders may finish in any order.
        Assert.Equal(["a Ready", "b Ready", "c Failed", "d Ready", "e Failed"], settled.Order());
        Assert.Equal("not an image this engine decodes (PNG or QOI): it starts with the bytes FFD8FFE0", jpeg.Failure);
        Assert.Equal("not a sound this engine decodes (WAV or Ogg Vorbis): it starts with \"ID3\"", mp3.Failure);
    }

    /// <summary>
    /// Each row is a label, the damaged bytes, the format to decode as, and a part of the expected
    /// failure. A QOI file here is a 14-byte header, 5 bytes a pixel and an 8-byte end marker. For
    /// 4x4 pixels the pixels end at 14 + 80 = 94, so cutting at 40 stops inside the sixth pixel,
    /// and cutting at 94 loses just the marker. The short PNG holds half of 16 rows of 1 + 64 * 4
    /// bytes: 2056 of 4112.
    /// </summary>
    public static TheoryData<string, byte[], ImageFormat, string> BrokenImages()
    {
        // The offsets below follow the PNG layout: signature in bytes 0 to 7, IHDR chunk from 8
        // with its data at 16 to 28, IDAT chunk from 33 with its data from 41. So byte 18 lies in
        // the width and byte 45 in the packed pixels. Cutting 20 bytes removes the 12-byte IEND
        // chunk, the IDAT checksum and the last 4 bytes of IDAT data.
        var png = Sheet();
        return new()
        {
            { "no signature", Flip(png, 1), ImageFormat.Png, "not a PNG" },
            { "damaged header", Flip(png, 18), ImageFormat.Png, "checksum of the PNG chunk IHDR at byte 8 does not match" },
            { "damaged pixels", Flip(png, 45), ImageFormat.Png, "checksum of the PNG chunk IDAT at byte 33 does not match" },
            { "cut short", Cut(png, png.Length - 20), ImageFormat.Png, "declares" },
            { "pixel data short", Png(64, 16, (_, _) => Rgba.White, cutPixelData: true), ImageFormat.Png, "image data ends early: 2056 of 4112 bytes for 64x16 pixels" },
            { "no image", Png(0, 4, (_, _) => Rgba.White), ImageFormat.Png, "0x4 pixels, which is no image" },
            { "a QOI as PNG", Qoi(2, 2, (_, _) => Rgba.White), ImageFormat.Png, "not a PNG" },
            { "QOI cut short", Cut(Qoi(4, 4, (_, _) => Rgba.White), 40), ImageFormat.Qoi, "QOI image data ends early at byte 40" },
            { "QOI without end", Cut(Qoi(4, 4, (_, _) => Rgba.White), 94), ImageFormat.Qoi, "end marker" },
            { "empty", [], ImageFormat.Png, "not a PNG" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenImages))]
    public void A_broken_image_fails_its_handle_with_the_fault_and_the_host_runs_on(string fault, byte[] bytes, ImageFormat format, string reason)
    {
        var engine = new TestEngine();
        var texture = engine.Core.Services.Get<IMedia>().LoadTexture(bytes, format, "tiles");

        engine.Load(texture);
        // The label only tells the cases apart in the test results; the discard marks the
        // parameter as used.
        _ = fault;

        Assert.Equal(AssetState.Failed, texture.State);
        Assert.Contains(reason, texture.Failure, StringComparison.Ordinal);
        // The failure must be logged once, with the same reason the handle carries.
        Assert.Equal($"The texture 'tiles' could not be loaded: {texture.Failure}", Assert.Single(engine.Log.Lines, l => l.Contains("tiles", StringComparison.Ordinal)));
        Assert.Equal(default, engine.Host.Media.Live);
    }

    [Fact]
    public void An_image_over_the_largest_texture_side_is_refused_before_it_is_inflated()
    {
        var engine = new TestEngine();
        var huge = Png(1, 1, (_, _) => Rgba.White);
        // The width field of the header, with the header's checksum made to match.
        var header = huge.AsSpan(16, 13).ToArray();
        // The width is the first four bytes of the header data, big-endian; the height stays 1.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, 20000);
        var patched = Png(1, 1, (_, _) => Rgba.White);
        header.CopyTo(patched, 16);
        // A chunk's checksum covers its type and data: 4 + 13 = 17 bytes from offset 12, stored
        // right after them at 29. Without the new value the decoder would report a checksum
        // mismatch and not the size.
        var crc = Crc32(patched.AsSpan(12, 17));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(patched.AsSpan(29), crc);

        var texture = engine.Core.Services.Get<IMedia>().LoadTexture(patched, ImageFormat.Png, "huge");
        engine.Load(texture);

        // The pixel data still fits a 1x1 image only. A decoder that unpacked it first would
        // complain of too little data, so this message shows that the size is checked earlier.
        Assert.Equal("the image is 20000x1 pixels; a texture may be at most 16384 pixels a side", texture.Failure);
    }

    [Fact]
    public void Drawing_with_a_released_texture_draws_nothing_and_says_so_once()
    {
        var engine = new TestEngine();
        var scene = engine.Open("""{"name":"S","objects":[{"name":"Sprites","components":[{"type":"SpriteDrawer"}]}]}""");
        var drawer = scene.Find("Sprites")!.GetComponent<SpriteDrawer>()!;
        // The component draws nothing until this is set, since the scene opens without a texture.
        drawer.Texture = engine.Core.Services.Get<IMedia>().LoadTexture(Sheet(), ImageFormat.Png, "sheet");
        // Drawing it while it loads is quiet: it shows once it is there.
        engine.Load(drawer.Texture);
        engine.Host.RunFrames(2);
        drawer.Texture.Release();
        // Three frames draw with the released texture, yet the log must hold a single line.
        engine.Host.RunFrames(3);

        // Looks at the whole log, so drawing while the texture loads must have written nothing
        // either.
        var line = Assert.Single(engine.Log.Lines);
        Assert.Equal("Drawing with the released texture 'sheet' does nothing; it is logged once.", line);
        // Two frames before the release and three after make five, plus those `Load` ran. The draw
        // hook must go on being called after the release.
        Assert.True(drawer.Frames >= 5);
    }

    [Fact]
    public void A_texture_released_while_it_decodes_frees_what_the_decoder_made()
    {
        var engine = new TestEngine();
        var texture = engine.Core.Services.Get<IMedia>().LoadTexture(Png(512, 512, (x, y) => new Rgba((byte)x, (byte)y, 7)), ImageFormat.Png, "big");
        // Released before any frame has run, so the decoder's result arrives for a handle nobody
        // wants and must be freed.
        texture.Release();

        engine.Host.RunFrames(1);
        // Frames have to run inside the wait, as they take up the decoder's result. The limit is
        // ten seconds.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            engine.Host.RunFrame();
            return engine.Host.Media.Live == default;
        }, TimeSpan.FromSeconds(10)));
        // A few more frames, so that a result arriving after the counts first reached zero would
        // show in the checks below.
        engine.Host.RunFrames(5);

        Assert.Equal(AssetState.Released, texture.State);
        Assert.Equal(default, engine.Host.Media.Live);
    }

    [Fact]
    public void A_routine_waits_for_a_texture_by_yielding_it()
    {
        var engine = new TestEngine();
        var probe = engine.OpenProbe();
        var texture = engine.Core.Services.Get<IMedia>().LoadTexture(Sheet(), ImageFormat.Png, "sheet");
        // Starts as Loading, so Ready at the end proves that the routine went on past its yield.
        var seen = AssetState.Loading;

        System.Collections.IEnumerator Steps()
        {
            yield return texture;
            seen = texture.State;
        }

        probe.Run(Steps());
        engine.Load(texture);
        // `Load` stops as soon as the texture is done; this frame gives the routine its turn to
        // resume.
        engine.Host.RunFrame();

        Assert.Equal(AssetState.Ready, seen);
    }

    /// <summary>
    /// The checksum PNG uses, worked out bit by bit: start with all ones, fold in each byte, invert
    /// at the end. It must agree with the table-driven one in `MediaFixtures.Chunk`, whose table is
    /// private.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}

public sealed class SpriteDrawingTests
{
    [Fact]
    public void A_sprite_lands_at_its_pivot_scaled_and_mirrored_by_a_negative_scale()
    {
        var canvas = new TextureCanvas();
        var texture = LoadedSheet(out _);

        // Scale (-2, 3) turns the 16x16 source into a 32x48 destination and the pivot (8, 16) into
        // the origin (16, 48). The minus sign goes only into the source width, -16, which mirrors
        // the picture; destination and origin stay positive.
        canvas.DrawSprite(texture, new PixelRect(16, 0, 16, 16), new Vector2(100, 50), new Vector2(-2, 3), 45, Rgba.White, new Vector2(8, 16));

        var (source, destination, origin, rotation) = Assert.Single(canvas.Draws);
        Assert.Equal(new PixelRect(16, 0, -16, 16), source);
        Assert.Equal(new PixelRect(100, 50, 32, 48), destination);
        Assert.Equal(new Vector2(16, 48), origin);
        Assert.Equal(45, rotation);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(0.5f, 90)]
    [InlineData(3, -30)]
    public void A_view_maps_its_target_to_its_offset_and_back(float zoom, float rotation)
    {
        // The arguments are offset on screen, target in the world, zoom and rotation. The target
        // lands on the offset exactly, since its distance from itself is zero whatever the zoom
        // and rotation.
        var view = new View2D(new Vector2(480, 300), new Vector2(1000, 200), zoom, rotation);

        Assert.Equal(new Vector2(480, 300), view.ToScreen(new Vector2(1000, 200)));
        var world = new Vector2(1013, 187);
        // Going there and back involves rounding, so the comparison is to three decimals.
        var back = view.ToWorld(view.ToScreen(world));
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        // Ten world units to the right are ten times the zoom away on screen, turned clockwise.
        var step = view.ToScreen(new Vector2(1010, 200)) - view.Offset;
        // With zoom 0.5 and rotation 90, the ten units become a step of about (0, 5): length 5,
        // pointing down, which `Atan2` gives as 90 because screen y grows downwards.
        Assert.Equal(10 * zoom, step.Length(), 3);
        Assert.Equal(rotation, MathF.Atan2(step.Y, step.X) * 180 / MathF.PI, 2);
    }

    /// <summary>
    /// Returns the sheet ready to draw, so `DrawSprite` is tested with a settled texture.
    /// </summary>
    private static Texture LoadedSheet(out TestEngine engine)
    {
        engine = new TestEngine();
        var texture = engine.Core.Services.Get<IMedia>().LoadTexture(Sheet(), ImageFormat.Png, "sheet");
        engine.Load(texture);
        return texture;
    }

    /// <summary>
    /// `DrawSprite` is not implemented here: it works out the rectangles and calls `DrawTexture`,
    /// the one method that records. The other drawing calls do nothing.
    /// </summary>
    private sealed class TextureCanvas : ICanvas
    {
        public List<(PixelRect Source, PixelRect Destination, Vector2 Origin, float Rotation)> Draws { get; } = new();

        public float Width => 960;

        public float Height => 600;

        public void DrawTexture(Texture texture, PixelRect source, PixelRect destination, Vector2 origin, float rotation, Rgba tint) =>
            Draws.Add((source, destination, origin, rotation));

        public void FillRect(PixelRect rect, Rgba color)
        {
        }

        public void FillRoundedRect(PixelRect rect, float roundness, Rgba color)
        {
        }

        public void FillCircle(float centerX, float centerY, float radius, Rgba color)
        {
        }

        public void DrawText(string text, float x, float y, float size, Rgba color)
        {
        }

        public void DrawRectOutline(PixelRect rect, float thickness, Rgba color)
        {
        }

        public void DrawImage(string path, PixelRect rect, Rgba tint)
        {
        }

        public float MeasureText(string text, float size) => 0;
    }
}

/// <summary>Draws a texture, if it has one, every frame.</summary>
public sealed class SpriteDrawer : Component
{
    public Texture? Texture { get; set; }

    public int Frames { get; private set; }

    protected override void OnDraw(ICanvas canvas)
    {
        // Counted before the texture is looked at, so the number covers frames where nothing was
        // drawn.
        Frames++;
        if (Texture is not null)
            canvas.DrawSprite(Texture, new PixelRect(0, 0, 16, 16), new Vector2(10, 10), Vector2.One, 0, Rgba.White);
    }
}
