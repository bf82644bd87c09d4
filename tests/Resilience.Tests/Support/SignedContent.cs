using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Ferry.Resilience.Tests.Support;

/// <summary>A bundle to publish: its zip bytes and where the server keeps it.</summary>
internal sealed record Bundle(string Id, byte[] Zip, string Url, params string[] Dependencies)
{
    public string Sha256 { get; } = Convert.ToHexStringLower(SHA256.HashData(Zip));

    public CatalogueBundle ToCatalogue() => new(Id, Sha256, Zip.Length, Url, Dependencies);

    /// <summary>A zip of <paramref name="files"/> (stored, fixed time), served content-addressed unless <paramref name="url"/> is given.</summary>
    public static Bundle Of(string id, IEnumerable<(string Path, byte[] Bytes)> files, string? url = null, params string[] dependencies)
    {
        var zip = ZipOf(files);
        var sha = Convert.ToHexStringLower(SHA256.HashData(zip));
        return new Bundle(id, zip, url ?? $"bundles/{sha}.zip", dependencies);
    }

    public static byte[] ZipOf(IEnumerable<(string Path, byte[] Bytes)> files)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in files)
            {
                var entry = zip.CreateEntry(path, CompressionLevel.NoCompression);
                entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }
}

/// <summary>
/// A temporary content folder as a developer publishes it — bundles and a signed catalogue.json —
/// with a cache folder beside it and the trust that matches the signing key. Bundles are made of
/// seeded random bytes, so every run publishes the same content.
/// </summary>
internal sealed class SignedContent : IDisposable
{
    public const string AppId = "ferry.sample";
    public const string Channel = "stable";

    public static readonly DateTimeOffset Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public SignedContent(int moduleBytes = 300 * 1024)
    {
        Root = Directory.CreateTempSubdirectory("ferry-resilience-").FullName;
        ServerFolder = Path.Combine(Root, "server");
        CacheFolder = Path.Combine(Root, "cache");
        Directory.CreateDirectory(ServerFolder);
        Trust = new TrustStore([Key.ToTrustedKey()]);
        Module = Seeded(moduleBytes, 1);
        Game = Bundle.Of("game", [("Assembly-CSharp.dll", Module), ("Level1.scene.json", Encoding.UTF8.GetBytes("{\"name\":\"Level1\",\"objects\":[{\"name\":\"Root\"}]}"))], dependencies: "shared");
        Shared = Bundle.Of("shared", [("docs/readme.txt", Encoding.UTF8.GetBytes("shared text"))]);
    }

    public SigningKey Key { get; } = SigningKey.Generate();

    public TrustStore Trust { get; }

    public string Root { get; }

    public string ServerFolder { get; }

    public string CacheFolder { get; set; }

    public string Objects => Path.Combine(CacheFolder, "objects");

    public string CachedCatalogue => Path.Combine(CacheFolder, "catalogue.json");

    public byte[] Module { get; }

    public Bundle Game { get; }

    public Bundle Shared { get; }

    public static IReadOnlyList<CatalogueEntry> Entries { get; } =
    [
        new("Assembly-CSharp", ContentKind.Text, ["download"], "game", "Assembly-CSharp.dll"),
        new("Level1", ContentKind.Scene, ["download"], "game", "Level1.scene.json"),
        new("Readme", ContentKind.Text, ["extra"], "shared", "docs/readme.txt"),
    ];

    public static byte[] Seeded(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public string ServerPath(Bundle bundle) => Path.Combine(ServerFolder, bundle.Url);

    public string ObjectPath(Bundle bundle) => Path.Combine(Objects, bundle.Sha256);

    public Catalogue CatalogueOf(
        long version,
        IReadOnlyList<Bundle>? bundles = null,
        IReadOnlyList<CatalogueEntry>? entries = null,
        string appId = AppId,
        string channel = Channel,
        DateTimeOffset? issued = null,
        DateTimeOffset? expires = null,
        double rollout = 1)
    {
        bundles ??= [Game, Shared];
        entries ??= Entries;
        return new Catalogue(appId, channel, version, issued ?? Now.AddDays(-1), expires ?? Now.AddDays(90), new Version(1, 0, 0),
            bundles.Select(b => b.ToCatalogue()),
            entries.Where(e => bundles.Any(b => b.Id == e.Bundle)),
            rollout: rollout);
    }

    /// <summary>Signs <paramref name="payload"/> as it is, with the trusted key unless another is given.</summary>
    public byte[] Sign(byte[] payload, SigningKey? key = null, string payloadType = SignedEnvelope.CataloguePayloadType) =>
        SignedEnvelope.Sign(payloadType, payload, key ?? Key).ToJsonBytes();

    /// <summary>Writes the bundles and a signed catalogue to the server folder; returns the envelope.</summary>
    public byte[] Publish(long version, IReadOnlyList<Bundle>? bundles = null, IReadOnlyList<CatalogueEntry>? entries = null, DateTimeOffset? issued = null, DateTimeOffset? expires = null)
    {
        bundles ??= [Game, Shared];
        WriteBundles(bundles);
        return ServeCatalogue(Sign(CatalogueOf(version, bundles, entries, issued: issued, expires: expires).ToJsonBytes()));
    }

    public void WriteBundles(IEnumerable<Bundle> bundles)
    {
        foreach (var bundle in bundles)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ServerPath(bundle))!);
            File.WriteAllBytes(ServerPath(bundle), bundle.Zip);
        }
    }

    /// <summary>Puts <paramref name="envelope"/> on the server as its catalogue; returns it.</summary>
    public byte[] ServeCatalogue(byte[] envelope)
    {
        File.WriteAllBytes(Path.Combine(ServerFolder, "catalogue.json"), envelope);
        return envelope;
    }

    public void Dispose()
    {
        Key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A server that has not quite let go of a file; the temp folder is cleaned later.
        }
    }
}
