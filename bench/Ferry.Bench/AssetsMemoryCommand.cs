using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ferry.Engine;
using Ferry.Engine.Desktop;
using Raylib_cs;

namespace Ferry.Bench;

/// <summary>
/// The memory row: in one window, ROUNDS times over, makes a set of textures, sounds and music from
/// their encoded bytes, draws the textures and plays the sounds for a few frames, releases them all
/// and checks that the host holds nothing of them any more; after each round it prints the round and
/// the process's resident memory and the managed heap's committed memory in KiB ("rss ROUND KIB managed KIB"). The encoded bytes are made once, as
/// content read into memory would be.
/// </summary>
internal static class AssetsMemoryCommand
{
    public const string Usage = "ferry-bench assets-memory [--rounds N]";

    public static int Run(string[] args)
    {
        var options = Options.Read(args);
        var rounds = int.Parse(options.GetValueOrDefault("rounds", "10"), CultureInfo.InvariantCulture);
        var log = new InMemoryLog();
        var core = new ShellEngine(log, new ShellApplication(AppContext.BaseDirectory, "Ferry assets"));
        core.Types.AddAssembly(typeof(TextureWall).Assembly);
        var scene = core.Scenes.Open(SceneDocument.Parse("""{"name":"Assets","objects":[{"name":"Wall","components":[{"type":"TextureWall"}]}]}""", "assets.scene.json"), SceneOpenMode.Single);
        var wall = scene.Find("Wall")!.GetComponent<TextureWall>()!;
        using var host = new DesktopHost(core, TimeProvider.System, new DesktopOptions(Title: "Ferry assets", TargetFps: 0));
        var media = core.Services.Get<IMedia>();
        var images = Enumerable.Range(0, 6).Select(i => Png(512 + 64 * i, 512, i)).Append(SpriteSheet.Png()).ToArray();
        var sounds = Enumerable.Range(0, 4).Select(i => Wav(1 + i * 0.5, 440 + 110 * i)).ToArray();
        var music = Wav(20, 220);
        for (var round = 1; round <= rounds; round++)
        {
            var textures = images.Select((bytes, i) => media.LoadTexture(bytes, ImageFormat.Png, $"image-{i}")).ToArray();
            var effects = sounds.Select((bytes, i) => media.LoadSound(bytes, AudioFormat.Wav, $"sound-{i}")).ToArray();
            var theme = media.LoadMusic(music, AudioFormat.Wav, "theme");
            MediaAsset[] all = [.. textures, .. effects, theme];
            var waited = Stopwatch.StartNew();
            while (!all.All(a => a.IsDone))
            {
                if (waited.Elapsed > TimeSpan.FromMinutes(2))
                    throw new TimeoutException("The assets were not ready within two minutes.");
                core.MainThread.WaitForWork(TimeSpan.FromMilliseconds(10));
                host.RunFrame();
            }
            if (all.FirstOrDefault(a => a.State != AssetState.Ready) is { } failed)
            {
                Console.Error.WriteLine($"ferry-bench assets-memory: {failed} failed: {failed.Failure}");
                return 1;
            }
            wall.Textures = textures;
            theme.Play();
            foreach (var effect in effects)
                effect.Play();
            for (var i = 0; i < 10; i++)
                host.RunFrame();
            wall.Textures = [];
            foreach (var asset in all)
                asset.Release();
            host.RunFrame();
            if (host.Media.Live != default)
            {
                Console.Error.WriteLine($"ferry-bench assets-memory: after release the host still holds {host.Media.Live}");
                return 1;
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Console.WriteLine(FormattableString.Invariant($"rss {round} {ResidentKib()} managed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1024}"));
        }
        return 0;
    }

    private static long ResidentKib()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static unsafe byte[] Png(int width, int height, int seed)
    {
        var image = seed % 2 == 0
            ? Raylib.GenImagePerlinNoise(width, height, seed * 50, 0, 4)
            : Raylib.GenImageGradientRadial(width, height, 0.2f, new Color(200, 40 * seed, 90, 255), new Color(10, 20, 30, 255));
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8)
                data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            var png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return png;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static byte[] Wav(double seconds, int hertz, int rate = 44100)
    {
        var frames = (int)(seconds * rate);
        using var wav = new MemoryStream();
        using var writer = new BinaryWriter(wav);
        writer.Write("RIFF"u8);
        writer.Write(36 + frames * 4);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)2);
        writer.Write(rate);
        writer.Write(rate * 4);
        writer.Write((short)4);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(frames * 4);
        for (var i = 0; i < frames; i++)
        {
            var sample = (short)(Math.Sin(i * 2 * Math.PI * hertz / rate) * 6000);
            writer.Write(sample);
            writer.Write(sample);
        }
        writer.Flush();
        return wav.ToArray();
    }
}

/// <summary>Draws each of its textures once a frame, side by side and shrunk.</summary>
public sealed class TextureWall : Component
{
    public IReadOnlyList<Texture> Textures { get; set; } = [];

    protected override void OnDraw(ICanvas canvas)
    {
        for (var i = 0; i < Textures.Count; i++)
        {
            var texture = Textures[i];
            canvas.DrawSprite(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(10 + 130 * i, 10), new Vector2(0.25f, 0.25f), 0, Rgba.White);
        }
    }
}
