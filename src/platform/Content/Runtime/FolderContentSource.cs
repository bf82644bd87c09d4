/*
 * Maps relative content names to paths under one root folder and reads them from disk. Catalogue
 * fetches and bundle transfers both resolve their path first. A catalogue is then returned whole
 * from memory, while a bundle is streamed through a PartFile, which hashes it and moves it into
 * the cache on commit. Failures to open a file surface as ContentException, with a missing file
 * told apart from an unreadable one.
 */
namespace Ferry.Content;

/// <summary>Content in a local folder: the same checks as over HTTP, without requests.</summary>
internal sealed class FolderContentSource : ContentSource
{
    private readonly string root;

    public FolderContentSource(string folder)
    {
        // Without its trailing separator the root can be joined with exactly one in Resolve:
        // "/data/content/" is kept as "/data/content".
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
    }

    public override string Describe(string relative) => Resolve(relative);

    public override async Task<CatalogueFetch> FetchCatalogueAsync(string? etag, long maxBytes, TimeSpan? answerWithin, CancellationToken cancel, string name = CatalogueName)
    {
        var path = Resolve(name);
        var title = Title(name);
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
            // Checked before the array is allocated, so an oversized file costs no memory; exactly
            // maxBytes still passes.
            if (file.Length > maxBytes)
                throw new ContentException(ContentFailureKind.InvalidContent, $"{title} {path} is {file.Length} bytes, more than the limit of {maxBytes}.");
            var bytes = new byte[file.Length];
            await file.ReadExactlyAsync(bytes, cancel);
            // No ETag is returned and the one passed in is ignored, so each call reads the file
            // again.
            return new CatalogueFetch(bytes, null, path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(ContentFailureKind.MissingOnServer, $"No {title.ToLowerInvariant()} at {path}.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(ContentFailureKind.ServerError, $"Cannot read {title.ToLowerInvariant()} {path}: {e.Message}", e);
        }
    }

    public override async Task TransferAsync(BundleRef bundle, ContentCache cache, Action<long> partLength, CancellationToken cancel)
    {
        var path = Resolve(bundle.RelativeUrl);
        FileStream input;
        try
        {
            // Opened before the part, so a missing file leaves an earlier part untouched.
            input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(ContentFailureKind.MissingOnServer, $"Bundle '{bundle.Id}' is missing: no file at {path}.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(ContentFailureKind.ServerError, $"Cannot read bundle '{bundle.Id}' at {path}: {e.Message}", e);
        }
        await using (input)
        {
            // A local copy is cheap to redo, so a leftover part is not resumed.
            await using var part = PartFile.Open(cache, bundle, path, resume: false);
            partLength(0);
            int read;
            do
            {
                // The buffer has room for one byte beyond the declared length: for a 10-byte
                // bundle, a 12-byte file reads 11 and SubmitAsync refuses it.
                var buffer = await part.NextBufferAsync();
                read = await input.ReadAsync(buffer, cancel);
                if (read > 0)
                {
                    await part.SubmitAsync(read);
                    partLength(part.Length);
                }
            }
            while (read > 0);
            await part.CommitAsync();
        }
    }

    private string Resolve(string relative)
    {
        // GetFullPath collapses ".." before the prefix check, and an absolute name replaces the
        // root in Combine, so both are caught below.
        var full = Path.GetFullPath(Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar)));
        // The catalogue has already refused "..", but the folder must contain whatever is read from it.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentException(ContentFailureKind.InvalidContent, $"'{relative}' resolves to {full}, outside the content folder {root}.");
        return full;
    }
}
