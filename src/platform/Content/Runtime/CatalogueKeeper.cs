using Ferry.Engine;

namespace Ferry.Content;

/// <summary>
/// Keeps the trusted catalogue: reads the local ones at initialisation, fetches the server's on an
/// update (one update at a time), steps the key documents, applies the staged rollout, raises the
/// rollback floor, writes what it takes to the cache and says whether the shell plays as offline.
/// A failed start falls back through <see cref="LastKnownGood"/>. Any thread.
/// </summary>
internal sealed class CatalogueKeeper : IDisposable
{
    private readonly ContentSettings settings;
    private readonly ContentCache cache;
    private readonly CacheLock cacheLock;
    private readonly ContentSource source;
    private readonly Retrying retrying;
    private readonly TimeProvider clock;
    private readonly ILog? log;
    private readonly CatalogueKeys signingKeys;
    private readonly CatalogueChecks checks;
    private readonly RollbackFloor rollbackFloor;
    private readonly LastKnownGood lastKnownGood;
    private readonly CatalogueRequests requests;
    private readonly CataloguePrefetcher prefetcher;
    private readonly Lazy<string> installId;
    private readonly SemaphoreSlim catalogueGate = new(1, 1);
    private TrustedCatalogue? trusted;
    private volatile bool offline;
    private ContentException? noneTrustedBecause;
    private int packagedSkipLogged;

    public CatalogueKeeper(ContentSettings settings, ContentCache cache, CacheLock cacheLock, ContentSource source, Retrying retrying, TimeProvider clock, ILog? log)
    {
        this.settings = settings;
        this.cache = cache;
        this.cacheLock = cacheLock;
        this.source = source;
        this.retrying = retrying;
        this.clock = clock;
        this.log = log;
        signingKeys = new CatalogueKeys(settings, cache.Root, retrying, clock, log);
        checks = new CatalogueChecks(settings, clock, signingKeys);
        rollbackFloor = new RollbackFloor(cache.CatalogueFloorPath, signingKeys);
        lastKnownGood = new LastKnownGood(cache.Root, checks, log);
        requests = new CatalogueRequests(cache, settings.Transfers);
        prefetcher = new CataloguePrefetcher(settings, source, retrying, clock, requests);
        installId = new Lazy<string>(() => StagedRollout.InstallId(cache.Root));
    }

    /// <summary>The trusted catalogue; null while none is.</summary>
    public TrustedCatalogue? Trusted => Volatile.Read(ref trusted);

    /// <summary>Whether the trusted catalogue is played as offline: no address answered, or none stands behind it.</summary>
    public bool IsOffline => offline;

    /// <summary>The trusted catalogue, or the reason none is, which is what the player needs to hear.</summary>
    public TrustedCatalogue Require()
    {
        if (Volatile.Read(ref trusted) is { } catalogue)
            return catalogue;
        if (Volatile.Read(ref noneTrustedBecause) is { } cause)
            throw new ContentException(cause.Kind, $"No trusted catalogue is loaded: {cause.Message}", cause);
        throw new ContentException(ContentFailureKind.NoCatalogue, "No trusted catalogue is loaded: initialisation has not run or found none.");
    }

    /// <summary>Starts the request the next update would make, once <paramref name="initialised"/> is done when it must wait for it.</summary>
    public void Prefetch(Task initialised) => prefetcher.Start(initialised, () => Trusted);

    /// <summary>The trusted catalogue's content reached its first scene: see <see cref="ContentSystem.MarkStarted"/>.</summary>
    public void MarkStarted()
    {
        if (Volatile.Read(ref trusted) is not { } current)
            return;
        lastKnownGood.MarkGood(current);
        cache.Prune(current.ReferencedHashes);
    }

    /// <summary>The trusted catalogue's content failed at the hand-over: see <see cref="ContentSystem.MarkFailed()"/>.</summary>
    public long? MarkFailed()
    {
        if (Volatile.Read(ref trusted) is not { } failed || lastKnownGood.MarkBad(failed) is not { } previous)
            return null;
        Volatile.Write(ref trusted, previous);
        return previous.Catalogue.Version;
    }

    /// <summary>A failed start put the previous catalogue back in trust: updates in this process answer "nothing new" from now on.</summary>
    public void NoteFellBack() => lastKnownGood.NoteFellBack();

    public void Dispose() => catalogueGate.Dispose();

    /// <summary>
    /// Picks the newest of the cached and the packaged catalogue that pass every check. A cached
    /// catalogue below the rollback floor was put there by someone else and is passed over; the
    /// packaged one is the app's own and may start it even below the floor.
    /// </summary>
    public async Task LoadAsync(CancellationToken cancel)
    {
        var floors = rollbackFloor.ReadAll();
        var floor = rollbackFloor.Read(floors);
        var problems = new List<string>();
        var problemKind = ContentFailureKind.NoCatalogue;
        ContentException? skipped = null;
        TrustedCatalogue? best = null;
        foreach (var (bytes, origin, packaged) in await ReadLocalCataloguesAsync(cancel))
        {
            try
            {
                // Expiry guards updates against a stale server; a catalogue already trusted stays usable
                // offline past its expiry, or an old cache would stop the game from starting. Online,
                // the update refuses it (see UpdateAsync).
                var candidate = checks.AcceptLocal(bytes, origin, heldAfterRevocation: !packaged);
                if (!signingKeys.Current().Lists(candidate.SignerId) && !rollbackFloor.WasHeldAtRevocation(candidate, floors))
                    throw new ContentException(ContentFailureKind.Untrusted, $"Catalogue {origin} is signed by key {candidate.SignerId}, which {signingKeys.Current()} revoked, and is not the version {candidate.Catalogue.Version} this shell held when it was revoked.");
                if (lastKnownGood.IsBad(candidate.Catalogue.Version))
                    throw new ContentException(ContentFailureKind.InvalidContent, $"Catalogue {origin} has version {candidate.Catalogue.Version}, which is marked bad in this cache: its start failed.");
                // The previous catalogue is older than the floor by design: it is what a failed start falls back to.
                if (!packaged && origin != lastKnownGood.PreviousCataloguePath && candidate.Catalogue.Version < floor)
                    throw new ContentException(ContentFailureKind.RolledBack, $"Catalogue {origin} has version {candidate.Catalogue.Version}, below version {floor}, the highest this cache has accepted (rollback).");
                if (best is null || candidate.Catalogue.Version > best.Catalogue.Version)
                    best = candidate;
            }
            catch (Exception e) when (packaged && ContentException.KindOf(e) is ContentFailureKind.Untrusted or ContentFailureKind.OtherApp)
            {
                // A shell started with another trust file (a studio's own keys) does not accept the
                // sample catalogue it was packaged with: that is normal, and the server has the real one.
                skipped = new ContentException(ContentFailureKind.NoCatalogue, $"the packaged catalogue {origin} is not signed by a key of the trust in use and was skipped ({e.Message})", e);
                if (Interlocked.Exchange(ref packagedSkipLogged, 1) == 0)
                    log?.Info($"Content: {skipped.Message}.");
            }
            catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException or KeyDocumentException)
            {
                problems.Add(e.Message);
                problemKind = ContentException.KindOf(e);
            }
        }
        if (best is null && problems.Count == 0)
        {
            // Nothing is trusted yet, and nothing went wrong: a first start with an empty cache is the
            // normal case, and the update brings the catalogue. Should the update find no server, its
            // failure is the one reported, and the reason every later step gives.
            var why = skipped is not null ? $"{skipped.Message}, and no other is cached" : $"there is none in the cache ({cache.CataloguePath}) and none is packaged";
            Volatile.Write(ref noneTrustedBecause, new ContentException(ContentFailureKind.NoCatalogue, why, skipped));
            return;
        }
        if (best is null)
        {
            var none = new ContentException(problemKind, $"No trusted catalogue could be loaded: {string.Join(" ", problems)}");
            Volatile.Write(ref noneTrustedBecause, none);
            throw none;
        }
        // A fresh cache starts its floor at the packaged version.
        if ((best.Catalogue.Version > floor || floors.Any(f => f.KeyId is null)) && signingKeys.Current().Lists(best.SignerId))
            rollbackFloor.TryRaise(best);
        // An update that finished meanwhile may already have brought a newer one.
        var current = Volatile.Read(ref trusted);
        if (current is null || best.Catalogue.Version > current.Catalogue.Version)
            Volatile.Write(ref trusted, best);
    }

    private async Task<List<(byte[] Bytes, string Origin, bool Packaged)>> ReadLocalCataloguesAsync(CancellationToken cancel)
    {
        var found = new List<(byte[], string, bool)>();
        // A file that still holds the bytes an earlier initialisation accepted hands those back, for AcceptLocal to take as they are.
        if (ContentCache.ReadIfExists(cache.CataloguePath, checks.AcceptedEnvelope(cache.CataloguePath)) is { } cached)
            found.Add((cached, cache.CataloguePath, false));
        if (lastKnownGood.PreviousIsCandidate() && ContentCache.ReadIfExists(lastKnownGood.PreviousCataloguePath, checks.AcceptedEnvelope(lastKnownGood.PreviousCataloguePath)) is { } previous)
            found.Add((previous, lastKnownGood.PreviousCataloguePath, false));
        if (settings.PackagedCataloguePath is { } path)
        {
            try
            {
                found.Add((await File.ReadAllBytesAsync(path, cancel), path, true));
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                // A shell may ship without a catalogue and rely on its cache.
            }
        }
        else if (settings.PackagedCatalogue is { } packaged)
        {
            found.Add((packaged, "the packaged catalogue", true));
        }
        return found;
    }

    /// <summary>
    /// Fetches the server's catalogue and makes it the trusted one if it passes every check. With a
    /// verified catalogue at hand each address gets one attempt and a short wait for its answer, so
    /// that a player without a network starts at once. With several addresses, one whose catalogue
    /// is not taken (the one in use again, another channel's, a refused key document) does not end
    /// the check: the next address is asked. A catalogue verified earlier is never taken away by
    /// what a server offers: when it has expired, or the key documents no longer list its signer,
    /// and no address offers a catalogue to take in its place, it goes on being played as offline.
    /// </summary>
    public async Task<object?> UpdateAsync(CancellationToken cancel)
    {
        lastKnownGood.RefuseUpdateAfterFallBack(Volatile.Read(ref trusted)?.Catalogue.Version ?? 0);
        await catalogueGate.WaitAsync(cancel);
        try
        {
            var current = Volatile.Read(ref trusted);
            var request = requests.For(current);
            var mirrored = source as MirroredContentSource;
            var addresses = mirrored?.InPreferredOrder() ?? [(source, 0)];
            object? answered = null;
            ContentException? unanswered = null;
            for (var i = 0; i < addresses.Count; i++)
            {
                var address = addresses[i].Address;
                CatalogueFetch fetch;
                try
                {
                    // The same request made ahead (see PrefetchCatalogueUpdate) is the first address's answer.
                    fetch = (i == 0 ? await prefetcher.TakeAsync(request, cancel) : null) ?? await retrying.RunAsync(
                        "catalogue request to " + address.Describe(ContentSource.CatalogueName),
                        settings.Transfers.BundleDeadline,
                        attempt => address.FetchCatalogueAsync(request.ETag, settings.MaxCatalogueBytes, request.AnswerWithin, attempt),
                        cancel,
                        retries: current is null ? null : 0);
                }
                catch (ContentException e) when (!cancel.IsCancellationRequested)
                {
                    unanswered = e;
                    continue;
                }
                var judged = await JudgeAsync(fetch, address, current, cancel);
                if (judged is TrustedUpdate taken)
                {
                    if (mirrored is not null && i > 0)
                        mirrored.Prefer(addresses[i].Index);
                    offline = false;
                    return await TakeAsync(taken, current, cancel);
                }
                // The first address's verdict is the one reported, once none has a catalogue to take.
                answered ??= judged;
            }
            if (answered is null)
            {
                // No catalogue came back: the shell goes on with the verified one it has, if any.
                offline = CatalogueVerdict.IsOffline(Held(current), answered: false);
                if (current is null)
                    Volatile.Write(ref noneTrustedBecause, unanswered);
                throw unanswered!;
            }
            // A server answered, but with nothing to take: a catalogue the server can no longer stand
            // behind is played as offline.
            offline = CatalogueVerdict.IsOffline(Held(current), answered: true);
            if (answered is ContentException rejected)
                throw rejected;
            return answered;
        }
        finally
        {
            catalogueGate.Release();
        }
    }

    /// <summary>A fetched catalogue that passed every check, with what it came in.</summary>
    private sealed record TrustedUpdate(TrustedCatalogue Candidate, CatalogueFetch Fetch, long Floor);

    /// <summary>
    /// What one address's answer comes to: a <see cref="TrustedUpdate"/> to take, a
    /// <see cref="ReportedFailure"/> of nothing new, or the <see cref="ContentException"/> that
    /// refuses it. Key documents are taken from the same address as the catalogue.
    /// </summary>
    private async Task<object> JudgeAsync(CatalogueFetch fetch, ContentSource address, TrustedCatalogue? current, CancellationToken cancel)
    {
        if (fetch.Bytes is null || (current is not null && fetch.Bytes.AsSpan().SequenceEqual(current.Envelope)))
        {
            // Keeping the bytes with their ETag lets the next check be a single 304.
            if (fetch.Bytes is not null && fetch.ETag is not null)
            {
                using var writing = await cacheLock.WriteAsync(cancel);
                ContentCache.WriteAtomically(cache.CataloguePath, fetch.Bytes);
                ContentCache.WriteAtomically(cache.CatalogueETagPath, System.Text.Encoding.UTF8.GetBytes(fetch.ETag));
            }
            return Unchanged(current, $"{fetch.Source} offers nothing newer");
        }

        TrustedCatalogue candidate;
        long floor;
        try
        {
            await signingKeys.StepForAsync(fetch.Bytes, address, cancel);
            floor = rollbackFloor.Read();
            candidate = CheckUpdate(fetch, current, floor);
        }
        catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException or KeyDocumentException)
        {
            return Rejected(fetch, current, e);
        }

        var staged = candidate.Catalogue;
        if (!StagedRollout.Takes(installId.Value, staged.Version, staged.Rollout))
        {
            // Not this install's turn for the staged version: it stays on, or moves to, the
            // catalogue published before it, which the publish keeps beside the new one.
            fetch = await retrying.RunAsync(
                "catalogue request to " + address.Describe(StagedRollout.PreviousCatalogueName),
                settings.Transfers.BundleDeadline,
                attempt => address.FetchCatalogueAsync(null, settings.MaxCatalogueBytes, null, attempt, StagedRollout.PreviousCatalogueName),
                cancel);
            if (current is not null && fetch.Bytes!.AsSpan().SequenceEqual(current.Envelope))
                return Unchanged(current, $"{fetch.Source} offers nothing newer for this install (version {staged.Version} is rolled out to {staged.Rollout:0.###} of installs)");
            try
            {
                candidate = CheckUpdate(fetch, current, floor);
            }
            catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException or KeyDocumentException)
            {
                return Rejected(fetch, current, e);
            }
        }
        return new TrustedUpdate(candidate, fetch, floor);
    }

    /// <summary>Makes <paramref name="update"/> the trusted catalogue, in the cache and in memory.</summary>
    private async Task<object?> TakeAsync(TrustedUpdate update, TrustedCatalogue? current, CancellationToken cancel)
    {
        var (candidate, fetch, _) = update;
        using var lease = await cacheLock.WriteAsync(cancel);
        // The floor goes first: a crash between the two writes leaves it at or above the catalogue, never below.
        rollbackFloor.Raise(candidate);
        ContentCache.WriteAtomically(cache.CataloguePath, fetch.Bytes!);
        if (fetch.ETag is not null)
            ContentCache.WriteAtomically(cache.CatalogueETagPath, System.Text.Encoding.UTF8.GetBytes(fetch.ETag));
        else
            File.Delete(cache.CatalogueETagPath);
        Volatile.Write(ref trusted, candidate);
        // Another shell on the cache may still need what this catalogue no longer names.
        cacheLock.WhenAlone(() => cache.Prune(WithPredecessors(lastKnownGood.KeepWithPrevious(current, candidate), current, candidate)));
        return candidate.Catalogue.Version;
    }

    /// <summary>The most common end of an update check; returned, not thrown, as a check ends this way every time nothing changed.</summary>
    private static ReportedFailure NothingNew() => new(new ContentException(ContentFailureKind.UpdateNotAvailable, ContentException.UpdateNotAvailable));

    /// <summary>
    /// Every check a fetched catalogue passes before it is trusted: signature and fields, no rollback,
    /// not marked bad. A trusted catalogue whose signing key the key documents no longer list binds
    /// no version: the floor of the keys still listed does.
    /// </summary>
    private TrustedCatalogue CheckUpdate(CatalogueFetch fetch, TrustedCatalogue? current, long floor)
    {
        var candidate = checks.Accept(fetch.Bytes!, fetch.Source, checkTimes: true);
        if (CatalogueVerdict.VersionRefusal(candidate.Catalogue.Version, Facts(current), floor) is { } refused)
            throw refused;
        lastKnownGood.RefuseMarkedBad(candidate);
        return candidate;
    }

    /// <summary>
    /// The verdict on a fetched catalogue that did not pass. When the one in use is stale and the
    /// offer is stale too (expired, or signed by a key no longer listed, as in the moments between
    /// a publish's key documents and its catalogue), there is simply nothing to take yet: the one
    /// in use is played as offline. Any other refusal is reported.
    /// </summary>
    private object Rejected(CatalogueFetch fetch, TrustedCatalogue? current, Exception e)
    {
        var keeping = current is null ? "no catalogue is trusted" : $"keeping trusted {current}";
        var rejected = new ContentException(ContentException.KindOf(e), $"Catalogue update from {fetch.Source} was rejected ({keeping}): {e.Message}", e);
        if (current is null)
        {
            Volatile.Write(ref noneTrustedBecause, rejected);
            return rejected;
        }
        return CatalogueVerdict.Of(Held(current), CatalogueVerdict.OfferRefusedWith(e)) == UpdateVerdict.PlayHeldAsOffline
            ? HeldAsOffline(current, $"the update from {fetch.Source} cannot be taken: {e.Message}")
            : rejected;
    }

    /// <summary>The verdict on an answer that holds the catalogue in use.</summary>
    private ReportedFailure Unchanged(TrustedCatalogue? current, string why) =>
        CatalogueVerdict.Of(Held(current), CatalogueOffer.Same) == UpdateVerdict.PlayHeldAsOffline ? HeldAsOffline(current!, why) : NothingNew();

    private HeldCatalogue Held(TrustedCatalogue? current) => CatalogueVerdict.Held(Facts(current), clock.GetUtcNow(), settings.ClockAllowance);

    private TrustedFacts? Facts(TrustedCatalogue? current) => current is null ? null : TrustedFacts.Of(current, signingKeys.Current());

    /// <summary>Why <paramref name="catalogue"/> is one a server can no longer stand behind; null while it is current.</summary>
    private string? Stale(TrustedCatalogue catalogue)
    {
        var keysInForce = signingKeys.Current();
        return CatalogueVerdict.StaleBecause(TrustedFacts.Of(catalogue, keysInForce), clock.GetUtcNow(), settings.ClockAllowance, keysInForce.ToString());
    }

    /// <summary>
    /// Adds to <paramref name="keep"/> the bundles of the catalogue being replaced whose successor
    /// (same id, other bytes, with a chunk index) is not yet in the cache: the successor reuses
    /// their chunks, and the next prune after it is committed lets them go.
    /// </summary>
    private IReadOnlySet<string> WithPredecessors(IReadOnlySet<string> keep, TrustedCatalogue? replaced, TrustedCatalogue accepted)
    {
        if (replaced is null)
            return keep;
        HashSet<string>? more = null;
        foreach (var bundle in accepted.Catalogue.Bundles)
        {
            if (bundle.Chunks is not null && replaced.Catalogue.FindBundle(bundle.Id) is { } before && before.Sha256 != bundle.Sha256
                && !keep.Contains(before.Sha256) && !File.Exists(cache.ObjectPath(bundle.Sha256)))
                (more ??= new HashSet<string>(keep, StringComparer.Ordinal)).Add(before.Sha256);
        }
        return more ?? keep;
    }

    /// <summary>
    /// "Nothing new" for a trusted catalogue that is stale: what the cache verified stays in use, as
    /// when the server cannot be reached, until a catalogue that can be taken is published.
    /// </summary>
    private ReportedFailure HeldAsOffline(TrustedCatalogue current, string why)
    {
        var stale = Stale(current);
        var message = $"{ContentException.UpdateNotAvailable} The trusted {current} ({current.Source}) is stale: {stale}, and {why}; its verified content is played as offline until a catalogue that can be taken is published.";
        log?.Info($"Content: {message}");
        return new ReportedFailure(new ContentException(ContentFailureKind.UpdateNotAvailable, message));
    }
}
