using Ferry.Engine;

namespace Ferry.Content;

/// <summary>
/// What a start that fails falls back to: the marks of the versions that reached their first scene
/// or failed at it, and the previous catalogue kept beside the cached one until a newer one has
/// started. Any thread.
/// </summary>
internal sealed class LastKnownGood(string cacheRoot, CatalogueChecks checks, ILog? log)
{
    // Set once a failed start has put the previous catalogue back in trust; never cleared in this process.
    private volatile bool fellBack;

    private string MarksPath => Path.Combine(cacheRoot, VersionMarks.FileName);

    /// <summary>The catalogue that last reached its first scene, kept while a newer one has not yet.</summary>
    public string PreviousCataloguePath => Path.Combine(cacheRoot, "catalogue.previous.json");

    /// <summary>
    /// <paramref name="current"/>, the trusted catalogue, reached its first scene: its version is
    /// recorded as the last that worked, and the previous catalogue is let go.
    /// </summary>
    public void MarkGood(TrustedCatalogue current)
    {
        WriteMarks(ReadMarks().WithGood(current.Catalogue.Version));
        // After a fall-back the previous catalogue is the one that runs, while the cached one is the
        // version marked bad: it stays, or the next start would have nothing to start from.
        if (ContentCache.ReadIfExists(PreviousCataloguePath) is not { } previous || !previous.AsSpan().SequenceEqual(current.Envelope))
            File.Delete(PreviousCataloguePath);
    }

    /// <summary>
    /// <paramref name="failed"/>, the trusted catalogue, failed at the hand-over: marks its version
    /// bad, so that it is never taken again, and returns the catalogue that last reached its first
    /// scene, from the cache alone, to be trusted in its place; null when no earlier version is kept.
    /// </summary>
    public TrustedCatalogue? MarkBad(TrustedCatalogue failed)
    {
        WriteMarks(ReadMarks().WithBad(failed.Catalogue.Version));
        if (ContentCache.ReadIfExists(PreviousCataloguePath) is not { } bytes)
            return null;
        try
        {
            var previous = checks.Accept(bytes, PreviousCataloguePath, checkTimes: false);
            return previous.Catalogue.Version < failed.Catalogue.Version ? previous : null;
        }
        catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException or KeyDocumentException)
        {
            log?.Info($"Content: the previous catalogue {PreviousCataloguePath} cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>A failed start put the previous catalogue back in trust: updates in this process answer "nothing new" from now on.</summary>
    public void NoteFellBack() => fellBack = true;

    /// <summary>
    /// When a newer catalogue replaces one that reached its first scene, that one is kept as the
    /// previous catalogue. Returns the bundles the cache keeps: the new catalogue's and the
    /// previous one's.
    /// </summary>
    public IReadOnlySet<string> KeepWithPrevious(TrustedCatalogue? replaced, TrustedCatalogue accepted)
    {
        var marks = ReadMarks();
        if (replaced is not null && marks.Good == replaced.Catalogue.Version)
            ContentCache.WriteAtomically(PreviousCataloguePath, replaced.Envelope);
        if (ContentCache.ReadIfExists(PreviousCataloguePath) is not { } bytes)
            return accepted.ReferencedHashes;
        try
        {
            var previous = checks.Accept(bytes, PreviousCataloguePath, checkTimes: false);
            return accepted.ReferencedHashes.Union(previous.ReferencedHashes).ToHashSet(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException or KeyDocumentException)
        {
            return accepted.ReferencedHashes;
        }
    }

    /// <summary>Throws "nothing new" once this process has fallen back to the previous catalogue.</summary>
    /// <param name="version">The version trusted now.</param>
    public void RefuseUpdateAfterFallBack(long version)
    {
        if (fellBack)
            throw new ContentException(ContentFailureKind.UpdateNotAvailable, $"{ContentException.UpdateNotAvailable} This start fell back to version {version} after a failed start, so the server is not asked again until the next start.");
    }

    /// <summary>Throws when <paramref name="candidate"/>'s version is marked bad: an update then has nothing new to offer.</summary>
    public void RefuseMarkedBad(TrustedCatalogue candidate)
    {
        var version = candidate.Catalogue.Version;
        if (ReadMarks().IsBad(version))
            throw new ContentException(ContentFailureKind.UpdateNotAvailable, $"{ContentException.UpdateNotAvailable} Version {version} is marked bad in this cache: its start failed, so it is not taken again; a higher version will be.");
    }

    /// <summary>The local catalogues to start from: the previous one is one of them once the newer one's version is marked bad.</summary>
    public bool PreviousIsCandidate() =>
        ReadMarks().Bad.Count > 0 && File.Exists(PreviousCataloguePath);

    /// <summary>Whether <paramref name="version"/> is marked bad: its start failed.</summary>
    public bool IsBad(long version) => ReadMarks().IsBad(version);

    /// <summary>The marks, or none when the file is missing; a corrupt file is reported in the log and counts as none.</summary>
    private VersionMarks ReadMarks()
    {
        if (ContentCache.ReadIfExists(MarksPath) is not { } bytes)
            return VersionMarks.None;
        try
        {
            return VersionMarks.Parse(bytes);
        }
        catch (FormatException e)
        {
            log?.Info($"Content: the version marks {MarksPath} are unreadable ({e.Message}); they are ignored until the next mark rewrites them.");
            return VersionMarks.None;
        }
    }

    private void WriteMarks(VersionMarks marks)
    {
        try
        {
            ContentCache.WriteAtomically(MarksPath, marks.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Info($"Content: the version marks {MarksPath} cannot be written: {e.Message}");
        }
    }
}
