using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Ferry.Content.Tests.Support;

/// <summary>A bundle to publish: zip bytes made from named files.</summary>
internal sealed record BundleSource(string Id, byte[] Zip, params string[] Dependencies)
{
    public string Sha256 { get; } = Convert.ToHexStringLower(SHA256.HashData(Zip));

    public static BundleSource Of(string id, IEnumerable<(string Path, byte[] Bytes)> files, params string[] dependencies)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in files)
            {
                var entry = zip.CreateEntry(path, CompressionLevel.NoCompression);
                // A fixed time keeps the zip, and so its hash, the same whenever it is built.
                entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        return new BundleSource(id, buffer.ToArray(), dependencies);
    }
}

/// <summary>
/// A temporary content folder as a developer would publish it — bundles/&lt;sha256&gt;.zip and a signed
/// catalogue.json — plus a cache folder and the trust that goes with the signing key.
/// </summary>
internal sealed class PublishedContent : IDisposable
{
    public static readonly DateTimeOffset Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    private BundleSource? game;

    public PublishedContent()
    {
        Root = Directory.CreateTempSubdirectory("ferry-content-").FullName;
        ServerFolder = Path.Combine(Root, "server");
        CacheFolder = Path.Combine(Root, "cache");
        Directory.CreateDirectory(ServerFolder);
        Trust = new TrustStore([Key.ToTrustedKey()]);
    }

    public SigningKey Key { get; } = SigningKey.Generate();

    /// <summary>Whether <see cref="Publish"/> signs catalogues in the binary form instead of the JSON one.</summary>
    public bool BinaryForm { get; set; }

    public TrustStore Trust { get; }

    public string Root { get; }

    public string ServerFolder { get; }

    public string CacheFolder { get; }

    public string Objects => Path.Combine(CacheFolder, "objects");

    /// <summary>300 KiB of incompressible bytes: more than two transfer buffers.</summary>
    public byte[] Module { get; } = RandomNumberGenerator.GetBytes(300 * 1024);

    public BundleSource Game => game ??= BundleSource.Of("game", [("Assembly-CSharp.dll", Module), ("Level1.scene.json", Encoding.UTF8.GetBytes("{\"name\":\"Level1\",\"objects\":[{\"name\":\"Root\"}]}"))], "shared");

    public BundleSource Shared { get; } = BundleSource.Of("shared", [("docs/readme.txt", Encoding.UTF8.GetBytes("shared text"))]);

    public static IReadOnlyList<CatalogueEntry> SampleEntries { get; } =
    [
        new("Assembly-CSharp", ContentKind.Text, ["download"], "game", "Assembly-CSharp.dll"),
        new("Level1", ContentKind.Scene, ["download"], "game", "Level1.scene.json"),
        new("Readme", ContentKind.Text, ["extra"], "shared", "docs/readme.txt"),
    ];

    public string PathOf(BundleSource bundle) => Path.Combine(ServerFolder, "bundles", bundle.Sha256 + ".zip");

    /// <summary>
    /// Writes the bundles and a catalogue signed by <paramref name="signer"/> (the trusted key by
    /// default), in the earlier envelope form when <paramref name="earlierForm"/>; returns the envelope bytes.
    /// </summary>
    public byte[] Publish(
        long version,
        IReadOnlyList<BundleSource>? bundles = null,
        IReadOnlyList<CatalogueEntry>? entries = null,
        string appId = "ferry.sample",
        string channel = "stable",
        DateTimeOffset? issued = null,
        DateTimeOffset? expires = null,
        string minShellVersion = "1.0.0",
        SigningKey? signer = null,
        bool earlierForm = false)
    {
        bundles ??= [Game, Shared];
        entries ??= SampleEntries;
        Directory.CreateDirectory(Path.Combine(ServerFolder, "bundles"));
        foreach (var bundle in bundles)
            File.WriteAllBytes(PathOf(bundle), bundle.Zip);
        var catalogue = new Catalogue(appId, channel, version, issued ?? Now.AddDays(-1), expires ?? Now.AddDays(90), Version.Parse(minShellVersion),
            bundles.Select(b => new CatalogueBundle(b.Id, b.Sha256, b.Zip.Length, $"bundles/{b.Sha256}.zip", b.Dependencies)),
            entries.Where(e => bundles.Any(b => b.Id == e.Bundle)));
        var (payloadType, payload) = BinaryForm
            ? (SignedEnvelope.CatalogueBinaryPayloadType, catalogue.ToBinaryBytes())
            : (SignedEnvelope.CataloguePayloadType, catalogue.ToJsonBytes());
        var envelope = earlierForm
            ? EarlierEnvelope.Sign(payloadType, payload, signer ?? Key)
            : SignedEnvelope.Sign(payloadType, payload, signer ?? Key).ToJsonBytes();
        File.WriteAllBytes(Path.Combine(ServerFolder, "catalogue.json"), envelope);
        return envelope;
    }

    public string[] CachedFiles() =>
        Directory.Exists(Objects) ? Directory.GetFiles(Objects).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    public void Dispose()
    {
        Key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A server process that has not quite let go of a file; the temp folder is cleaned later.
        }
    }
}
