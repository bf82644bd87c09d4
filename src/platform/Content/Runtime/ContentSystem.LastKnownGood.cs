namespace Ferry.Content;

public sealed partial class ContentSystem
{
    // Set once a failed start has put the previous catalogue back in trust; never cleared in this process.
    private volatile bool fellBack;

    private string MarksPath => Path.Combine(cache.Root, VersionMarks.FileName);

    /// <summary>The catalogue that last reached its first scene, kept while a newer one has not yet.</summary>
    private string PreviousCataloguePath => Path.Combine(cache.Root, "catalogue.previous.json");

    /// <summary>
    /// Main thread or any: the trusted catalogue's content reached its first scene. Its version is
    /// recorded as the last that worked, and the previous catalogue and the bundles only it needed
    /// are let go.
    /// </summary>
    public void MarkStarted()
    {
        if (Volatile.Read(ref trusted) is not { } current)
            return;
        WriteMarks(ReadMarks().WithGood(current.Catalogue.Version));
        // After a fall-back the previous catalogue is the one that runs, while the cached one is the
        // version marked bad: it stays, or the next start would have nothing to start from.
        if (ContentCache.ReadIfExists(PreviousCataloguePath) is not { } previous || !previous.AsSpan().SequenceEqual(current.Envelope))
            File.Delete(PreviousCataloguePath);
        cache.Prune(current.ReferencedHashes);
    }

    /// <summary>
    /// Main thread: the trusted catalogue's content failed at the hand-over for <paramref name="reason"/>.
    /// Does what <see cref="MarkFailed()"/> does, and also makes the failure the latest one in
    /// <see cref="State"/> (kind <see cref="ContentFailureKind.StartFailed"/>), so that a screen can
    /// say why. When an earlier version is put back in trust, catalogue updates in this process
    /// answer "Content update not available." without asking the server: the start that falls
    /// back runs on what the cache holds alone.
    /// </summary>
    public long? MarkFailed(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var version = ContentVersion;
        var previous = MarkFailed();
        Note(new ContentException(ContentFailureKind.StartFailed, $"Version {version} of the content failed to start: {reason}"));
        if (previous is not null)
            fellBack = true;
        return previous;
    }

    /// <summary>
    /// The trusted catalogue's content failed at the hand-over (its module refused or throwing, its
    /// first scene not loading). Marks its version bad, so that it is never taken again, and puts
    /// the catalogue that last reached its first scene back in trust, from the cache alone.
    /// Returns the version now trusted, or null when no earlier version is kept (the failed one
    /// then stays marked and trusted: there is nothing else to start).
    /// </summary>
    public long? MarkFailed()
    {
        if (Volatile.Read(ref trusted) is not { } failed)
            return null;
        WriteMarks(ReadMarks().WithBad(failed.Catalogue.Version));
        if (ContentCache.ReadIfExists(PreviousCataloguePath) is not { } bytes)
            return null;
        try
        {
            var previous = checks.Accept(bytes, PreviousCataloguePath, checkTimes: false);
            if (previous.Catalogue.Version >= failed.Catalogue.Version)
                return null;
            Volatile.Write(ref trusted, previous);
            return previous.Catalogue.Version;
        }
        catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException or KeyDocumentException)
        {
            log?.Info($"Content: the previous catalogue {PreviousCataloguePath} cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// When a newer catalogue replaces one that reached its first scene, that one is kept as the
    /// previous catalogue. Returns the bundles the cache keeps: the new catalogue's and the
    /// previous one's.
    /// </summary>
    private IReadOnlySet<string> KeepWithPrevious(TrustedCatalogue? replaced, TrustedCatalogue accepted)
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
    private void RefuseUpdateAfterFallBack()
    {
        if (fellBack)
            throw new ContentException(ContentFailureKind.UpdateNotAvailable, $"{ContentException.UpdateNotAvailable} This start fell back to version {ContentVersion} after a failed start, so the server is not asked again until the next start.");
    }

    /// <summary>Throws when <paramref name="candidate"/>'s version is marked bad: an update then has nothing new to offer.</summary>
    private void RefuseMarkedBad(TrustedCatalogue candidate)
    {
        var version = candidate.Catalogue.Version;
        if (ReadMarks().IsBad(version))
            throw new ContentException(ContentFailureKind.UpdateNotAvailable, $"{ContentException.UpdateNotAvailable} Version {version} is marked bad in this cache: its start failed, so it is not taken again; a higher version will be.");
    }

    /// <summary>The local catalogues to start from: the previous one is one of them once the newer one's version is marked bad.</summary>
    private bool PreviousIsCandidate() =>
        ReadMarks().Bad.Count > 0 && File.Exists(PreviousCataloguePath);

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
