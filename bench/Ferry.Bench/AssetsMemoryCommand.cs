using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ferry.Content;
using Ferry.Engine;
using Ferry.Engine.Desktop;

namespace Ferry.Bench;

/// <summary>
/// The memory row: in one window, ROUNDS times over, loads the orchard sample's assets by key
/// through the content system from its built and signed content (the tile and sprite sheets, the
/// two sounds, the music and the map), draws the sheets as the game's map for a few frames while
/// the sounds and the music play, releases every handle and checks that the host holds nothing of
/// them any more; after each round it prints the round and the process's resident memory and the
/// managed heap's committed memory in KiB ("rss ROUND KIB managed KIB"). The first round downloads
/// the bundles into a fresh cache; the later ones read them from it, as a game that loads its
/// level again does.
/// </summary>
internal static class AssetsMemoryCommand
{
    public const string Usage = "ferry-bench assets-memory --content DIR --trust FILE --cache DIR [--rounds N]";

    private static readonly string[] Textures = ["OrchardTiles", "OrchardSprites"];
    private static readonly string[] Sounds = ["Pickup", "Cheer"];

    public static int Run(string[] args)
    {
        var options = Options.Read(args);
        var rounds = int.Parse(options.GetValueOrDefault("rounds", "10"), CultureInfo.InvariantCulture);
        if (!options.TryGetValue("content", out var folder) || !options.TryGetValue("trust", out var trust) || !options.TryGetValue("cache", out var cache))
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var log = new InMemoryLog();
        var core = new ShellEngine(log, new ShellApplication(AppContext.BaseDirectory, "Ferry assets"));
        core.Types.AddAssembly(typeof(MapWall).Assembly);
        var scene = core.Scenes.Open(SceneDocument.Parse("""{"name":"Assets","objects":[{"name":"Wall","components":[{"type":"MapWall"}]}]}""", "assets.scene.json"), SceneOpenMode.Single);
        var wall = scene.Find("Wall")!.GetComponent<MapWall>()!;
        using var host = new DesktopHost(core, TimeProvider.System, new DesktopOptions(Title: "Ferry assets", TargetFps: 0));
        using var content = new ContentSystem(
            new ContentSettings
            {
                AppId = "ferry.sample",
                Channel = "stable",
                ShellVersion = new Version(1, 0, 0),
                ContentBase = folder,
                CacheFolder = cache,
                Trust = TrustStore.Load(trust),
            },
            core.MainThread,
            new SceneManagerOpener(core.Scenes),
            TimeProvider.System) { Media = host.Media };
        Exception? failure = null;
        content.ExceptionHook = (_, e) => failure ??= e;
        // A fresh cache holds no catalogue yet: the initialisation says so, and the update fetches it.
        Await(host, core, content.Initialize());
        failure = null;
        Await(host, core, content.UpdateCatalogues());
        for (var round = 1; round <= rounds; round++)
        {
            var textures = Textures.Select(content.LoadTexture).ToArray();
            var sounds = Sounds.Select(content.LoadSound).ToArray();
            var music = content.LoadMusic("Theme");
            var map = content.LoadText("OrchardMap");
            ContentHandle[] all = [.. textures.Select(h => h.Untyped), .. sounds.Select(h => h.Untyped), music, map];
            foreach (var handle in all)
                Await(host, core, handle);
            if (failure is not null)
            {
                Console.Error.WriteLine($"ferry-bench assets-memory: {failure.Message}");
                return 1;
            }
            wall.Map = map.Result.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            wall.Sheets = [.. textures.Select(h => h.Result)];
            music.Result.Play();
            foreach (var sound in sounds)
                sound.Result.Play();
            for (var i = 0; i < 10; i++)
                host.RunFrame();
            wall.Sheets = [];
            foreach (var handle in all)
                content.Release(handle);
            host.RunFrame();
            if (host.Media.Live != default || host.Media.Handles != 0)
            {
                Console.Error.WriteLine($"ferry-bench assets-memory: after release the host still holds {host.Media.Live} in {host.Media.Handles} handle(s)");
                return 1;
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Console.WriteLine(FormattableString.Invariant($"rss {round} {ResidentKib()} managed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1024}"));
        }
        return 0;
    }

    private static void Await(DesktopHost host, ShellEngine core, IOperation operation)
    {
        var waited = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            if (waited.Elapsed > TimeSpan.FromMinutes(2))
                throw new TimeoutException($"{operation} did not end within two minutes.");
            core.MainThread.WaitForWork(TimeSpan.FromMilliseconds(10));
            host.RunFrame();
        }
    }

    private static long ResidentKib()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }
}

/// <summary>Draws the orchard's map from its tile sheet and an apple on every cell of the sprite sheet, at the game's scale.</summary>
public sealed class MapWall : Component
{
    private const int Cell = 16;

    public IReadOnlyList<string> Map { get; set; } = [];

    public IReadOnlyList<Texture> Sheets { get; set; } = [];

    protected override void OnDraw(ICanvas canvas)
    {
        if (Sheets.Count < 2)
            return;
        canvas.PushView(new View2D(Vector2.Zero, Vector2.Zero, 3));
        for (var y = 0; y < Map.Count; y++)
        {
            for (var x = 0; x < Map[y].Length; x++)
            {
                var tile = ".,=~Tb".IndexOf(Map[y][x], StringComparison.Ordinal);
                var at = new PixelRect(x * Cell, y * Cell, Cell, Cell);
                canvas.DrawTexture(Sheets[0], new PixelRect(Math.Max(tile, 0) * Cell, 0, Cell, Cell), at, Vector2.Zero, 0, Rgba.White);
                canvas.DrawTexture(Sheets[1], new PixelRect(2 * Cell, 0, Cell, Cell), at, Vector2.Zero, 0, Rgba.White);
            }
        }
        canvas.PopView();
    }
}
