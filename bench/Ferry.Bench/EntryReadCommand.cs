using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Ferry.Content;
using Ferry.Engine;

namespace Ferry.Bench;

/// <summary>
/// Reading one small entry out of a large cached bundle: the content system's LoadText against a
/// plain ZipArchive read of the same cached file. The cache is filled once through the content
/// system (catalogue from the content folder, then the entry's bundle downloaded and verified);
/// each round then makes a fresh content system over that cache, initialises it untimed, and times
/// LoadText of the entry until done, then times opening the cached zip with ZipArchive and reading
/// the entry. Prints "ferry" and "zip" each with one millisecond figure per round.
/// </summary>
internal static class EntryReadCommand
{
    public const string Usage = "ferry-bench entry-read --content DIR --cache DIR --trust FILE --app ID --key KEY --path PATH [--runs N]";

    public static int Run(string[] args)
    {
        var options = Options.Read(args);
        if (!options.TryGetValue("content", out var contentFolder) || !options.TryGetValue("cache", out var cache) || !options.TryGetValue("trust", out var trustPath)
            || !options.TryGetValue("app", out var app) || !options.TryGetValue("key", out var key) || !options.TryGetValue("path", out var path))
        {
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var runs = int.Parse(options.GetValueOrDefault("runs", "5"), CultureInfo.InvariantCulture);
        var settings = new ContentSettings
        {
            AppId = app,
            Channel = "stable",
            ShellVersion = new Version(1, 0, 0),
            ContentBase = Path.GetFullPath(contentFolder),
            CacheFolder = Path.GetFullPath(cache),
            Trust = TrustStore.Load(trustPath),
            PackagedCatalogue = File.ReadAllBytes(Path.Combine(contentFolder, "catalogue.json")),
            MaxCatalogueBytes = long.MaxValue,
        };

        Fill(settings, key);
        var bundle = Directory.EnumerateFiles(settings.CacheFolder, "*", SearchOption.AllDirectories).MaxBy(f => new FileInfo(f).Length)
            ?? throw new InvalidOperationException("the cache holds no bundle after the download");
        var expected = ReadWithZip(bundle, path);

        var ferry = new List<double>();
        var zip = new List<double>();
        // Three rounds first, not counted: the code paths of both sides run once before any is timed.
        for (var round = -3; round < runs; round++)
        {
            var (read, bytes) = ReadWithContentSystem(settings, key);
            if (!bytes.AsSpan().SequenceEqual(expected))
                throw new InvalidOperationException($"LoadText({key}) gave {bytes.Length} bytes that are not the entry's");
            var clock = Stopwatch.StartNew();
            ReadWithZip(bundle, path);
            var plain = clock.Elapsed.TotalMilliseconds;
            if (round < 0)
                continue;
            ferry.Add(read);
            zip.Add(plain);
        }
        Console.WriteLine("ferry\t" + string.Join(' ', ferry.Select(Ms)));
        Console.WriteLine("zip\t" + string.Join(' ', zip.Select(Ms)));
        Console.WriteLine("bundle\t" + new FileInfo(bundle).Length.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private static void Fill(ContentSettings settings, string key)
    {
        var queue = new MainThreadQueue(new FailingLog());
        using var content = Make(settings, queue);
        Await(content.Initialize(), queue);
        var located = content.LocateResources([key], KeyMerge.Union);
        Await(located, queue);
        var download = content.DownloadDependencies(located.Result ?? throw new InvalidOperationException($"no entry {key}"), autoReleaseHandle: false);
        Await(download, queue);
        content.Release(download);
        content.Release(located);
    }

    private static (double Ms, byte[] Bytes) ReadWithContentSystem(ContentSettings settings, string key)
    {
        var queue = new MainThreadQueue(new FailingLog());
        using var content = Make(settings, queue);
        Await(content.Initialize(), queue);
        var clock = Stopwatch.StartNew();
        var load = content.LoadText(key);
        Await(load, queue);
        var elapsed = clock.Elapsed.TotalMilliseconds;
        var bytes = load.Result?.Bytes ?? throw new InvalidOperationException($"LoadText({key}) gave nothing");
        content.Release(load);
        return (elapsed, bytes);
    }

    private static byte[] ReadWithZip(string bundle, string path)
    {
        using var zip = ZipFile.OpenRead(bundle);
        var entry = zip.GetEntry(path) ?? throw new InvalidOperationException($"{bundle} holds no {path}");
        using var stream = entry.Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    private static ContentSystem Make(ContentSettings settings, MainThreadQueue queue)
    {
        var content = new ContentSystem(settings, queue, new NoScenes(), TimeProvider.System);
        content.ExceptionHook = (_, failure) => throw new InvalidOperationException("the content system failed: " + failure.Message, failure);
        return content;
    }

    private static void Await(IOperation operation, MainThreadQueue queue)
    {
        while (!operation.IsDone)
        {
            if (queue.Drain() == 0)
                Thread.Yield();
        }
    }

    private static string Ms(double value) => value.ToString("0.000", CultureInfo.InvariantCulture);
}
