using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Ferry.Content;

/// <summary>
/// The cache folder: objects/&lt;sha256&gt; for verified bundles, objects/&lt;sha256&gt;.part while one
/// downloads (with objects/&lt;sha256&gt;.part.validator holding the ETag or Last-Modified the part was
/// started with), catalogue.json holding the trusted envelope bytes and catalogue.etag. File names
/// derive from hashes only, which the catalogue has checked to be 64 lower-case hex characters.
/// Thread-safe.
/// </summary>
internal sealed class ContentCache
{
    private readonly ConcurrentDictionary<string, bool> verifiedThisRun = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> inFlight = new(StringComparer.Ordinal);

    public ContentCache(string root)
    {
        Root = Path.GetFullPath(root);
        Objects = Path.Combine(Root, "objects");
    }

    public string Root { get; }

    public string Objects { get; }

    public string CataloguePath => Path.Combine(Root, "catalogue.json");

    public string CatalogueETagPath => Path.Combine(Root, "catalogue.etag");

    public string ObjectPath(string sha256) => Path.Combine(Objects, CheckHash(sha256));

    public string PartPath(string sha256) => ObjectPath(sha256) + ".part";

    public string ValidatorPath(string sha256) => ObjectPath(sha256) + ".part.validator";

    public void EnsureFolders() => Directory.CreateDirectory(Objects);

    /// <summary>
    /// True when the bundle is cached with the right length and hash. The hash is computed once per
    /// run and remembered; a cached object with the wrong length or hash is evicted.
    /// </summary>
    public bool HasValid(BundleRef bundle)
    {
        var path = ObjectPath(bundle.Sha256);
        var info = new FileInfo(path);
        if (!info.Exists)
            return false;
        if (info.Length != bundle.Length)
        {
            Evict(bundle.Sha256);
            return false;
        }
        if (verifiedThisRun.ContainsKey(bundle.Sha256))
            return true;
        string actual;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            actual = Convert.ToHexStringLower(SHA256.HashData(stream));
        if (actual != bundle.Sha256)
        {
            Evict(bundle.Sha256);
            return false;
        }
        verifiedThisRun[bundle.Sha256] = true;
        return true;
    }

    public void MarkVerified(string sha256) => verifiedThisRun[sha256] = true;

    public void Evict(string sha256)
    {
        verifiedThisRun.TryRemove(sha256, out _);
        File.Delete(ObjectPath(sha256));
    }

    public void DeletePart(string sha256)
    {
        File.Delete(PartPath(sha256));
        File.Delete(ValidatorPath(sha256));
    }

    /// <summary>Marks a hash as being written to, so that pruning leaves its files alone.</summary>
    public IDisposable Hold(string sha256)
    {
        inFlight.AddOrUpdate(sha256, 1, (_, n) => n + 1);
        return new Release(() => inFlight.AddOrUpdate(sha256, 0, (_, n) => n - 1));
    }

    /// <summary>Deletes every object, part and stray temporary file whose hash is not in <paramref name="keep"/>.</summary>
    public int Prune(IReadOnlySet<string> keep)
    {
        if (!Directory.Exists(Objects))
            return 0;
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(Objects))
        {
            var name = Path.GetFileName(file);
            var hash = name.Length >= 64 ? name[..64] : name;
            if (keep.Contains(hash) || inFlight.TryGetValue(hash, out var holders) && holders > 0)
                continue;
            try
            {
                File.Delete(file);
                verifiedThisRun.TryRemove(hash, out _);
                removed++;
            }
            catch (IOException)
            {
                // Another process of the same app may hold it open; the next prune gets it.
            }
        }
        return removed;
    }

    /// <summary>
    /// Deletes the temporary files of atomic writes that a killed process left behind. Run at
    /// initialisation, before this process writes any: a cache folder serves one shell at a time.
    /// </summary>
    public void SweepTemporaryFiles()
    {
        foreach (var folder in new[] { Root, Objects })
        {
            if (!Directory.Exists(folder))
                continue;
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for the next start; a temporary file is never read.
                }
            }
        }
    }

    /// <summary>Writes a file so that readers see the old or the new bytes, never a mix: temporary file, fsync, rename.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    public static byte[]? ReadIfExists(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static string CheckHash(string sha256) =>
        Catalogue.IsSha256Hex(sha256) ? sha256 : throw new ContentException($"'{sha256}' is not a SHA-256 in lower-case hex; it cannot name a cached bundle.");

    private sealed class Release(Action action) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
                action();
        }
    }
}
