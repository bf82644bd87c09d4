/*
 * Runs the window probe once in its media mode and checks how it treats good and damaged files.
 * The test writes images and sounds into its own temporary folder, passes that folder to the probe
 * through WindowProbeRun and waits for the process to end. It then compares the report and log
 * lines, and last of all reads the screenshot at chosen pixels. The exit code is checked first,
 * since a failed run may have left no screenshot to load.
 */
using Ferry.Engine.Tests;
using Ferry.TestSupport;

namespace Ferry.Engine.Desktop.Tests;

/// <summary>Textures, sounds and music in a real window, through the media run of the window probe.</summary>
public sealed class MediaWindowTests : IClassFixture<VirtualScreen>, IDisposable
{
    private readonly VirtualScreen screen;
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ferry-media-");

    public MediaWindowTests(VirtualScreen screen) => this.screen = screen;

    public void Dispose() => folder.Delete(recursive: true);

    [SkippableFact]
    public async Task A_sprite_scene_draws_from_decoded_bytes_plays_silently_frees_what_it_released_and_goes_fullscreen_and_back()
    {
        Write("sheet.png", MediaFixtures.Sheet());
        Write("sheet.qoi", MediaFixtures.Qoi(64, 16, MediaFixtures.SheetPixel));
        // 4 MiB of pixels: 16 frames' worth at the probe's budget of 256 KiB a frame.
        Write("big.png", MediaFixtures.Png(1024, 1024, (x, y) => new Rgba((byte)x, (byte)y, (byte)(x ^ y))));
        // The IDAT chunk starts at 8 + 25 = 33, after the PNG signature and the IHDR chunk, and
        // its data at 41. Byte 45 is therefore image data, and the chunk's checksum catches the
        // damage.
        Write("broken.png", MediaFixtures.Flip(MediaFixtures.Sheet(), 45));
        Write("tone.wav", MediaFixtures.Wav(0.5));
        Write("tone.ogg", MediaFixtures.Ogg());
        // Of the 200 bytes kept, 44 are headers, which leaves 156 of the 22050 bytes that the data
        // chunk declares.
        Write("broken.wav", MediaFixtures.Cut(MediaFixtures.Wav(0.5), 200));
        Write("broken.ogg", MediaFixtures.Flip(MediaFixtures.Ogg(), 200));
        var shot = Path.Combine(folder.FullName, "sprites.png");

        var run = await WindowProbeRun.RunAsync(screen.Display.Display, "media", "--dir", folder.FullName, "--screenshot", shot);

        run.AssertSucceeded();
        Assert.Equal(["texture sheet.png Ready 64 16", "texture sheet.qoi Ready 64 16", "texture big.png Ready 1024 1024"], run.Reports.Where(r => r.StartsWith("texture ", StringComparison.Ordinal)));
        Assert.True(int.Parse(run.Report("upload-frames"), System.Globalization.CultureInfo.InvariantCulture) >= 16, run.Report("upload-frames"));
        Assert.Equal(
            [
                "failed broken.png: the checksum of the PNG chunk IDAT at byte 33 does not match: the file is damaged",
                "failed broken.wav: the WAV data chunk at byte 36 declares 22050 bytes, and only 156 follow: the file is cut short",
                "failed broken.ogg: the checksum of the Ogg page at byte 58 does not match: the file is damaged",
            ],
            run.Reports.Where(r => r.StartsWith("failed ", StringComparison.Ordinal)));
        // Without audio the run must still pass, with one log line to say so; the playing states
        // expected below are the same either way.
        if (run.Report("audio") == "False")
            Assert.Single(run.Lines, l => l == MediaLibrary.NoAudioLine);
        Assert.Equal("True True True", run.Report("playing"));
        Assert.Equal("3 0 2 1", run.Report("live"));
        Assert.Equal("0 0 0 0", run.Report("released"));
        Assert.Single(run.Lines, l => l == "Drawing with the released texture 'sheet.png' does nothing; it is logged once.");
        // Fullscreen covers the virtual screen (1280x800) and the frame sees the new size; back in a window, the old size returns.
        Assert.Equal("dpi 1 vsync False fullscreen False", run.Report("window"));
        Assert.Equal("vsync True fullscreen True resized True size 1280 800", run.Report("fullscreen"));
        Assert.Equal("vsync False fullscreen False size 960 600", run.Report("windowed"));

        var image = PngImage.Load(shot);
        var (red, green, blue, yellow) = (MediaFixtures.SheetColours[0], MediaFixtures.SheetColours[1], MediaFixtures.SheetColours[2], MediaFixtures.SheetColours[3]);
        var white = Rgba.White;
        Assert.Equal(red, Opaque(image[132, 132]));
        Assert.Equal(white, Opaque(image[104, 104]));
        Assert.Equal(red, Opaque(image[101, 163]));
        // The columns on either side of the sprite are compared with each other, so a neighbouring
        // cell of the sheet bleeding over one edge would show.
        Assert.Equal(Opaque(image[99, 132]), Opaque(image[165, 132]));
        Assert.Equal(blue, Opaque(image[300, 132]));
        // Mirrored, the mark goes to the top right; a quarter turn clockwise takes it to the bottom right.
        Assert.Equal(blue, Opaque(image[270, 102]));
        Assert.Equal(white, Opaque(image[326, 158]));
        // With mirroring alone the white mark would be here, at the top right; blue shows that the
        // turn was applied too.
        Assert.Equal(blue, Opaque(image[326, 106]));
        // Yellow scaled by 128 / 255: a channel of 200 becomes 100 by integer division, and
        // NearColour absorbs a different rounding in the drawing.
        Assert.Equal(new Rgba((byte)(yellow.R * 128 / 255), (byte)(yellow.G * 128 / 255), (byte)(yellow.B * 128 / 255)), Opaque(image[432, 132]), new NearColour());
        // Through the view: the world's origin at (480, 400), three times larger.
        Assert.Equal(green, Opaque(image[470, 390]));
        Assert.Equal(white, Opaque(image[460, 380]));
        Assert.Equal(green, Opaque(image[503, 423]));
        // The green cell reaches 8 units from the origin and 480 + 3 * 8 = 504, so 503 is still
        // green and 506 is past the edge.
        Assert.NotEqual(green, Opaque(image[506, 426]));
        // The view the component left open was ended before the UI: the badge is where its layout put it.
        Assert.Equal(new Rgba(0xc0, 0x40, 0xc0), Opaque(image[960 - 70, 40]));
        // The text is judged by its amount of ink, not its shape: a pixel counts when its channels
        // add up to more than 600 of 765.
        var bright = 0;
        for (var y = 200; y < 245; y++)
        {
            for (var x = 100; x < 400; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r + g + b > 600)
                    bright++;
            }
        }
        Assert.True(bright > 500, $"only {bright} bright pixels where the text is");
    }

    private void Write(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(folder.FullName, name), bytes);

    private static Rgba Opaque((byte R, byte G, byte B, byte A) pixel) => new(pixel.R, pixel.G, pixel.B);

    private sealed class NearColour : IEqualityComparer<Rgba>
    {
        public bool Equals(Rgba a, Rgba b) => Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2;

        /// <summary>
        /// Nearness is not transitive (10 is near 12 and 12 near 14, but 10 is not near 14), so
        /// only a constant hash gives equal colours equal hashes.
        /// </summary>
        public int GetHashCode(Rgba obj) => 0;
    }
}
