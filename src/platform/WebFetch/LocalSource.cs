/*
 * Turns file and jar addresses into a FetchOutcome that holds the whole body in memory.
 * WebFetcher.FetchAsync picks the method; both get a local path from TryLocalPath, compare the
 * stated size with the cap, then read through Capped.ReadAsync, which gives null once the cap is
 * passed. Expected failures come back as outcomes built by Fail, not as exceptions. Cancellation
 * is not caught here, so it reaches FetchAsync, which reports a closed fetcher.
 */
using System.IO.Compression;

namespace Ferry.WebFetch;

/// <summary>Reads file:// and jar:file://ARCHIVE!/ENTRY addresses.</summary>
internal static class LocalSource
{
    private const string JarSeparator = "!/";

    public static async Task<FetchOutcome> ReadFileAsync(string address, Uri uri, long sizeCap, CancellationToken cancel)
    {
        if (!TryLocalPath(uri, out var path, out var problem))
            return Fail(address, problem);
        // Opening a folder as a file throws UnauthorizedAccessException, which would read like a
        // permission problem, so folders are sorted out first.
        if (Directory.Exists(path))
            return Fail(address, $"{path} is a folder, not a file");
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            // A file of exactly sizeCap bytes passes: with a cap of 100, 100 bytes are read and
            // 101 fail before any reading.
            if (stream.Length > sizeCap)
                return Fail(address, $"the file {path} has {stream.Length} bytes, over the size cap of {sizeCap} bytes", FetchStatus.DataError);
            var body = await Capped.ReadAsync(stream, sizeCap, cancel).ConfigureAwait(false);
            return body is null
                ? Fail(address, $"the file {path} grew over the size cap of {sizeCap} bytes while being read", FetchStatus.DataError)
                : FetchOutcome.Success(body);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this clause must stay above the next one,
            // which would otherwise take them.
            return Fail(address, $"no such file {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(address, $"{path}: {e.Message}");
        }
    }

    /// <summary>
    /// Reads one entry of a zip archive. The archive part is a file:// address; the entry part is
    /// percent-decoded like the rest of the address, then compared with entry names exactly
    /// (case and separators included), because archive entry names are not paths.
    /// </summary>
    public static async Task<FetchOutcome> ReadJarAsync(string address, long sizeCap, CancellationToken cancel)
    {
        var inner = address["jar:".Length..];
        var split = inner.IndexOf(JarSeparator, StringComparison.Ordinal);
        if (split < 0)
            return Fail(address, "a jar address has the form jar:file:///ARCHIVE!/ENTRY and this one has no !/");
        var entryName = Uri.UnescapeDataString(inner[(split + JarSeparator.Length)..]);
        if (entryName.Length == 0)
            return Fail(address, "the entry name after !/ is empty");
        if (!Uri.TryCreate(inner[..split], UriKind.Absolute, out var archiveUri) || archiveUri.Scheme != "file")
            return Fail(address, $"the archive part {inner[..split]} is not a file:// address");
        if (!TryLocalPath(archiveUri, out var archivePath, out var problem))
            return Fail(address, problem);
        if (!File.Exists(archivePath))
            return Fail(address, $"no such archive {archivePath}");
        try
        {
            using var archive = ZipFile.OpenRead(archivePath);
            var entry = archive.GetEntry(entryName);
            if (entry is null)
                return Fail(address, $"the archive {archivePath} has no entry {entryName}");
            // Length is the size the archive states, so an oversized entry fails before it is
            // inflated; the read below counts the bytes that really come out.
            if (entry.Length > sizeCap)
                return Fail(address, $"the entry {entryName} has {entry.Length} bytes, over the size cap of {sizeCap} bytes", FetchStatus.DataError);
            await using var stream = entry.Open();
            var body = await Capped.ReadAsync(stream, sizeCap, cancel).ConfigureAwait(false);
            return body is null
                ? Fail(address, $"the entry {entryName} inflates to more than the size cap of {sizeCap} bytes", FetchStatus.DataError)
                : FetchOutcome.Success(body);
        }
        catch (InvalidDataException e)
        {
            // InvalidDataException is not an IOException; without this clause FetchAsync would
            // report a broken archive as ConnectionError instead of DataError.
            return Fail(address, $"the archive {archivePath} is not a readable zip archive: {e.Message}", FetchStatus.DataError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(address, $"{archivePath}: {e.Message}");
        }
    }

    private static bool TryLocalPath(Uri uri, out string path, out string problem)
    {
        path = uri.LocalPath;
        problem = "";
        if (uri.IsUnc || (uri.Host.Length > 0 && !uri.IsLoopback))
        {
            problem = $"the file address names the host {uri.Host}; only local files (file:///PATH) can be read";
            return false;
        }
        return true;
    }

    private static FetchOutcome Fail(string address, string why, FetchStatus status = FetchStatus.ConnectionError) =>
        FetchOutcome.Failure(status, $"Cannot read {address}: {why}");
}
