using System.Security.Cryptography;

namespace Ferry.Resilience.Tests.Support;

/// <summary>Checks what the promise says about a cache folder, whatever happened to it before.</summary>
internal static class CacheAudit
{
    /// <summary>
    /// Every object re-hashes to its name; parts are no longer than the bundle they grow into; no
    /// temporary file is left (unless <paramref name="killed"/>: a killed process leaves its temporary
    /// files for the next start to sweep); the cached catalogue, if any, verifies with
    /// <paramref name="trust"/>. Returns the hashes of the objects.
    /// </summary>
    public static IReadOnlyList<string> AssertSound(string cacheFolder, TrustStore trust, IReadOnlyDictionary<string, long>? lengths = null, bool killed = false)
    {
        var objects = Path.Combine(cacheFolder, "objects");
        var found = new List<string>();
        if (Directory.Exists(objects))
        {
            foreach (var file in Directory.GetFiles(objects))
            {
                var name = Path.GetFileName(file);
                if (name.EndsWith(".part.validator", StringComparison.Ordinal))
                    continue;
                if (name.EndsWith(".part", StringComparison.Ordinal))
                {
                    var hash = name[..^".part".Length];
                    if (lengths is not null && lengths.TryGetValue(hash, out var length))
                        Assert.True(new FileInfo(file).Length <= length, $"Part {name} is longer than its bundle's {length} bytes.");
                    continue;
                }
                if (name.EndsWith(ChunkIndex.FileExtension, StringComparison.Ordinal))
                {
                    // An index is kept from when it was fetched, and describes its bundle once that is in place.
                    var bundle = Path.Combine(objects, name[..64]);
                    if (File.Exists(bundle))
                        ChunkIndex.Parse(File.ReadAllBytes(file), new FileInfo(bundle).Length, file);
                    continue;
                }
                if (name.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    Assert.True(killed, $"A temporary file {name} was left in the cache.");
                    continue;
                }
                using (var stream = File.OpenRead(file))
                    Assert.True(Convert.ToHexStringLower(SHA256.HashData(stream)) == name, $"Cached object {name} does not hash to its name.");
                found.Add(name);
            }
        }
        var catalogue = Path.Combine(cacheFolder, "catalogue.json");
        if (File.Exists(catalogue))
            SignedEnvelope.OpenVerified(File.ReadAllBytes(catalogue), trust, SignedEnvelope.CataloguePayloadType, catalogue);
        if (!killed)
            Assert.DoesNotContain(Directory.Exists(cacheFolder) ? Directory.GetFiles(cacheFolder) : [], f => f.EndsWith(".tmp", StringComparison.Ordinal));
        return found;
    }

    public static string[] Parts(string cacheFolder)
    {
        var objects = Path.Combine(cacheFolder, "objects");
        return Directory.Exists(objects) ? Directory.GetFiles(objects, "*.part").Select(f => Path.GetFileName(f)).ToArray() : [];
    }
}
