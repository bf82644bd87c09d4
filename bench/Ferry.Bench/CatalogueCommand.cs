using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Ferry.Content;
using Ferry.Engine;

namespace Ferry.Bench;

/// <summary>
/// Times what a start-up does with a catalogue of a given size — verify the envelope, parse the
/// catalogue, locate a label, compute the download size against a cache holding every second
/// bundle — through <see cref="ContentSystem"/>, and a bare <see cref="JsonDocument"/> parse of the
/// same payload. Prints one line per figure, its name, a tab and the counted rounds' values in
/// milliseconds separated by spaces: initialise, locate, size, total (the three together),
/// verify (the envelope alone), parse (the catalogue alone), verify+parse and bare; and first a
/// line "payload" with the payload's length in bytes.
/// </summary>
internal static class CatalogueCommand
{
    private const string Label = "download";
    private const int WarmUpRounds = 3;

    public static int Run(string[] args)
    {
        int entries = 0, bundles = 0, runs = 5;
        string work = Path.Combine(Path.GetTempPath(), "ferry-bench-catalogue");
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--entries": entries = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--bundles": bundles = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--work": work = args[i + 1]; break;
                default:
                    Console.Error.WriteLine($"ferry-bench catalogue: unknown option '{args[i]}'");
                    return 2;
            }
        }
        if (entries < 1 || bundles < 1 || runs < 1)
        {
            Console.Error.WriteLine("ferry-bench catalogue: --entries and --bundles must be at least 1");
            return 2;
        }

        using var key = SigningKey.Generate();
        var trust = new TrustStore([key.ToTrustedKey()]);
        var cacheRoot = Path.Combine(work, $"cache-{entries}-{bundles}");
        if (Directory.Exists(cacheRoot))
            Directory.Delete(cacheRoot, recursive: true);
        var catalogue = Generate(entries, bundles, Path.Combine(cacheRoot, "objects"));
        var payload = Compact(catalogue.ToJsonBytes());
        var envelope = SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, payload, key).ToJsonBytes();
        var limits = new CatalogueLimits { MaxBytes = long.MaxValue, MaxEntries = int.MaxValue, MaxBundles = int.MaxValue };

        var initialise = new List<double>();
        var locate = new List<double>();
        var size = new List<double>();
        var verify = new List<double>();
        var parse = new List<double>();
        var bare = new List<double>();
        long expected = catalogue.Bundles.Where((_, index) => index % 2 == 1).Sum(b => b.Length);

        // Untimed rounds first, so the timed ones meet optimised code and a warm file cache; a
        // collection before each part keeps one part's garbage out of the next one's time.
        for (var round = -WarmUpRounds; round < runs; round++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var (init, find, measure, total) = ThroughContentSystem(envelope, trust, cacheRoot, catalogue);
            if (total != expected)
                throw new InvalidOperationException($"download size {total} bytes, expected {expected}");

            GC.Collect();
            var clock = Stopwatch.StartNew();
            var opened = SignedEnvelope.OpenVerified(envelope, trust, SignedEnvelope.CataloguePayloadType, "generated catalogue", long.MaxValue);
            var verifyMs = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            _ = Catalogue.Parse(opened, "generated catalogue", limits);
            var parseMs = clock.Elapsed.TotalMilliseconds;

            GC.Collect();
            clock.Restart();
            using (var document = JsonDocument.Parse(payload))
                _ = document.RootElement.ValueKind;
            var bareMs = clock.Elapsed.TotalMilliseconds;

            if (round < 0)
                continue;
            initialise.Add(init);
            locate.Add(find);
            size.Add(measure);
            verify.Add(verifyMs);
            parse.Add(parseMs);
            bare.Add(bareMs);
        }

        var totals = initialise.Select((value, index) => value + locate[index] + size[index]);
        var verifiedAndParsed = verify.Select((value, index) => value + parse[index]);
        Console.WriteLine("payload\t" + payload.Length.ToString(CultureInfo.InvariantCulture));
        Print("initialise", initialise);
        Print("locate", locate);
        Print("size", size);
        Print("total", totals);
        Print("verify", verify);
        Print("parse", parse);
        Print("verify+parse", verifiedAndParsed);
        Print("bare", bare);
        Directory.Delete(cacheRoot, recursive: true);
        return 0;
    }

    /// <summary>
    /// A catalogue of small bundles, each entry in bundle (index mod bundles) and labelled
    /// <see cref="Label"/>; every second bundle's bytes are written into the cache's object folder.
    /// Names are short so that 100,000 entries stay inside the content system's catalogue size limit.
    /// </summary>
    private static Catalogue Generate(int entryCount, int bundleCount, string objects)
    {
        Directory.CreateDirectory(objects);
        var random = new Random(17);
        var bundles = new CatalogueBundle[bundleCount];
        var body = new byte[256];
        for (var b = 0; b < bundleCount; b++)
        {
            random.NextBytes(body);
            var hash = Convert.ToHexStringLower(SHA256.HashData(body));
            // Bundles depend on their predecessor now and then, so locating walks dependency lists too.
            IReadOnlyList<string> dependencies = b % 10 == 9 ? [$"b{b - 1:D5}"] : [];
            bundles[b] = new CatalogueBundle($"b{b:D5}", hash, body.Length, $"bundles/{hash}.zip", dependencies);
            if (b % 2 == 0)
                File.WriteAllBytes(Path.Combine(objects, hash), body);
        }
        var entries = new CatalogueEntry[entryCount];
        for (var e = 0; e < entryCount; e++)
        {
            var kind = e % 50 == 0 ? ContentKind.Scene : ContentKind.Text;
            IReadOnlyList<string> labels = e % 10 == 0 ? [Label, $"g{e % 97:D2}"] : [Label];
            entries[e] = new CatalogueEntry($"k{e:D6}", kind, labels, bundles[e % bundleCount].Id, $"e{e:D6}");
        }
        var now = DateTimeOffset.UtcNow;
        return new Catalogue("ferry.bench", "stable", 1, now.AddMinutes(-1), now.AddDays(30), new Version(1, 0), bundles, entries);
    }

    /// <summary>
    /// The same JSON without indentation. The indented form, base64 inside the envelope, puts
    /// 100,000 entries over the envelope size limit; compact, they fit.
    /// </summary>
    private static byte[] Compact(byte[] json)
    {
        using var document = JsonDocument.Parse(json);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
            document.WriteTo(writer);
        return buffer.ToArray();
    }

    private static (double Initialise, double Locate, double Size, long Total) ThroughContentSystem(
        byte[] envelope, TrustStore trust, string cacheRoot, Catalogue catalogue)
    {
        File.Delete(Path.Combine(cacheRoot, "catalogue.json"));
        var queue = new MainThreadQueue(new FailingLog());
        var settings = new ContentSettings
        {
            AppId = catalogue.AppId,
            Channel = catalogue.Channel,
            ShellVersion = new Version(1, 0, 0),
            ContentBase = Path.Combine(cacheRoot, "no-server"),
            CacheFolder = cacheRoot,
            Trust = trust,
            PackagedCatalogue = envelope,
            MaxCatalogueBytes = long.MaxValue,
        };
        using var content = new ContentSystem(settings, queue, new NoScenes(), TimeProvider.System);
        content.ExceptionHook = (_, failure) => throw new InvalidOperationException("the content system failed: " + failure.Message, failure);

        var clock = Stopwatch.StartNew();
        Await(content.Initialize(), queue);
        var initialise = clock.Elapsed.TotalMilliseconds;

        clock.Restart();
        var located = content.LocateResources([Label], KeyMerge.Union, null);
        Await(located, queue);
        var locations = located.Result ?? throw new InvalidOperationException("the label was not found");
        var locate = clock.Elapsed.TotalMilliseconds;

        clock.Restart();
        var sized = content.GetDownloadSize(locations);
        Await(sized, queue);
        var size = clock.Elapsed.TotalMilliseconds;
        var total = sized.Result;
        content.Release(sized);
        content.Release(located);
        return (initialise, locate, size, total);
    }

    /// <summary>Drains the queue as a host would between frames, until the operation is done.</summary>
    private static void Await(IOperation operation, MainThreadQueue queue)
    {
        while (!operation.IsDone)
        {
            if (queue.Drain() == 0)
                Thread.Yield();
        }
    }

    private static void Print(string figure, IEnumerable<double> values) =>
        Console.WriteLine(figure + "\t" + string.Join(' ', values.Select(Ms)));

    private static string Ms(double value) => value.ToString("0.000", CultureInfo.InvariantCulture);
}
