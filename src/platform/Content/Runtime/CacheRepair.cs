using System.Security.Cryptography;
using Ferry.Engine;

namespace Ferry.Content;

/// <summary>
/// Verify and repair of the cache: every object in the object folder hashed again, whatever its
/// record says; one that does not hash to its name moved aside into <see cref="FolderName"/> beside
/// the object folder (renamed, never deleted there, so that nothing is lost to a wrong verdict); and
/// those the trusted catalogue names fetched again by the normal download. Any thread.
/// </summary>
/// <remarks>
/// Kill-safe at every step: an object is either in the object folder (checked again by the next
/// start's plan, which hashes any object whose record does not match it) or in the damaged folder
/// (so missing, and fetched by the next download or load that needs it), and a fetch that was cut
/// leaves its part for a resume.
/// </remarks>
internal sealed class CacheRepair(ContentCache cache, CacheLock cacheLock, BundleFetcher bundles)
{
    /// <summary>The folder in the cache root that holds damaged objects, each named by the hash it should have.</summary>
    public const string FolderName = "damaged";

    /// <summary>The damaged objects kept, newest first; older ones are deleted as new ones come.</summary>
    public const int Kept = 32;

    private const int HashBlock = 1024 * 1024;

    public static string FolderOf(ContentCache cache) => Path.Combine(cache.Root, FolderName);

    /// <summary>Hashes every cached object, moves the damaged ones aside, fetches those <paramref name="trusted"/> names again and reports.</summary>
    /// <exception cref="ContentException">The fetch failed; the message says what was found and moved, and the download's own fault.</exception>
    public async Task<CacheRepairReport> RunAsync(TrustedCatalogue trusted, ContentOperation operation, CancellationToken cancel)
    {
        var named = new Dictionary<string, BundleRef>(StringComparer.Ordinal);
        foreach (var bundle in trusted.Catalogue.Bundles)
            named.TryAdd(bundle.Sha256, bundle.ToRef());
        var found = new List<(string Sha256, long Length, string Fault)>();
        var checkedObjects = 0;
        var checkedBytes = 0L;
        // No download or prune of another process runs while objects are hashed and moved.
        using (await cacheLock.WriteAsync(cancel))
        {
            cache.RefuseLinkedObjects();
            var objects = Directory.Exists(cache.Objects)
                ? Directory.GetFiles(cache.Objects).Select(Path.GetFileName).Where(n => n!.Length == 64 && Catalogue.IsSha256Hex(n)).ToArray()
                : [];
            var total = objects.Sum(n => new FileInfo(cache.ObjectPath(n!)).Length);
            operation.SetProgress(0, total);
            var block = new byte[HashBlock];
            try
            {
                foreach (var name in objects)
                {
                    cancel.ThrowIfCancellationRequested();
                    var path = cache.ObjectPath(name!);
                    var (length, actual) = Hash(path, block, cancel);
                    if (length < 0)
                        continue;
                    checkedObjects++;
                    checkedBytes += length;
                    operation.SetProgress(checkedBytes, total);
                    var fault = FaultOf(name!, length, actual, named.GetValueOrDefault(name!), named);
                    if (fault is null)
                    {
                        cache.MarkVerified(name!);
                        continue;
                    }
                    MoveAside(cache, name!);
                    found.Add((name!, length, fault));
                }
            }
            finally
            {
                cache.FlushRecords();
            }
        }

        var refetch = found.Where(f => named.ContainsKey(f.Sha256)).Select(f => named[f.Sha256]).ToArray();
        var fetched = 0L;
        if (refetch.Length > 0)
        {
            try
            {
                await bundles.DownloadAsync(refetch, operation, cancel);
            }
            catch (ContentException e)
            {
                throw new ContentException(e.Kind, $"The cache's check found {found.Count} damaged object(s) ({string.Join(", ", found.Select(f => Describe(f.Sha256, named)))}) and moved them to {FolderOf(cache)}; fetching them again failed, and the next download or load that needs them fetches them: {e.Message}", e)
                {
                    BytesNeeded = e.BytesNeeded,
                    Folder = e.Folder,
                };
            }
            fetched = operation.GetProgress().DownloadedBytes;
        }
        var damaged = found.Select(f => new DamagedObject(named.GetValueOrDefault(f.Sha256)?.Id, f.Sha256, f.Length, f.Fault, named.ContainsKey(f.Sha256) && cache.HasValid(named[f.Sha256]))).ToArray();
        return new CacheRepairReport(checkedObjects, checkedBytes, damaged, fetched, FolderOf(cache));
    }

    /// <summary>
    /// Moves the object named <paramref name="sha256"/> out of the object folder into the damaged
    /// folder and forgets its record, so that the cache counts it missing. Nothing there: nothing to do.
    /// </summary>
    /// <exception cref="ContentException">Of kind <see cref="ContentFailureKind.CacheRefused"/>: the damaged folder is a link or a file.</exception>
    public static void MoveAside(ContentCache cache, string sha256, ILog? log = null, string? why = null)
    {
        var folder = FolderOf(cache);
        CacheFiles.RefuseForeignFolder(new DirectoryInfo(folder));
        CacheFiles.CreateFolder(folder);
        var to = Path.Combine(folder, sha256);
        try
        {
            // A rename on the same disk: the bytes stay as they were, and a kill leaves them in one place or the other.
            File.Move(cache.ObjectPath(sha256), to, overwrite: true);
            File.SetLastWriteTimeUtc(to, DateTime.UtcNow);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        finally
        {
            // Its record and this run's verdict go; with no file left, nothing is deleted.
            cache.Evict(sha256);
        }
        log?.Info($"Cached object {sha256} is damaged{(why is null ? "" : $" ({why})")}; it was moved to {to} and is fetched again.");
        Trim(folder);
    }

    /// <summary>Deletes all but the <see cref="Kept"/> newest damaged objects; only files named by a hash are the cache's.</summary>
    private static void Trim(string folder)
    {
        var files = new DirectoryInfo(folder).GetFiles().Where(f => f.Name.Length == 64 && Catalogue.IsSha256Hex(f.Name)).OrderByDescending(f => f.LastWriteTimeUtc).Skip(Kept);
        foreach (var file in files)
        {
            try
            {
                file.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept a little longer; the next move aside tries again.
            }
        }
    }

    private static string? FaultOf(string name, long length, string actual, BundleRef? bundle, Dictionary<string, BundleRef> named)
    {
        if (actual == name)
            return bundle is null || bundle.Length == length ? null : $"{length} bytes where the catalogue says {bundle.Length}";
        if (named.TryGetValue(actual, out var other))
            return $"it holds the bytes of bundle '{other.Id}'";
        return bundle is not null && bundle.Length != length
            ? $"{length} bytes where the catalogue says {bundle.Length}"
            : $"it hashes to {actual}";
    }

    private static string Describe(string sha256, Dictionary<string, BundleRef> named) =>
        named.TryGetValue(sha256, out var bundle) ? $"bundle '{bundle.Id}'" : sha256;

    /// <summary>The file's length and SHA-256 as read now; length -1 when it is gone.</summary>
    private static (long Length, string Sha256) Hash(string path, byte[] block, CancellationToken cancel)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long length = 0;
            int read;
            while ((read = file.Read(block, 0, block.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                hash.AppendData(block, 0, read);
                length += read;
            }
            return (length, Convert.ToHexStringLower(hash.GetHashAndReset()));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (-1, "");
        }
    }
}
