namespace Ferry.Content;

public sealed partial class ContentSystem
{
    private StoredETag? storedETag;

    /// <summary>By where it was read from: the last local catalogue accepted, and the keys in force then.</summary>
    private readonly Dictionary<string, (TrustedCatalogue Catalogue, KeyState Keys)> acceptedLocally = new(StringComparer.Ordinal);

    /// <summary>
    /// Picks the newest of the cached and the packaged catalogue that pass every check. A cached
    /// catalogue below the rollback floor was put there by someone else and is passed over; the
    /// packaged one is the app's own and may start it even below the floor.
    /// </summary>
    private async Task LoadTrustedAsync(CancellationToken cancel)
    {
        await JoinCacheAsync(cancel);
        var floor = ReadFloor();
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
                var candidate = AcceptLocal(bytes, origin);
                if (ReadMarks().IsBad(candidate.Catalogue.Version))
                    throw new ContentException(ContentFailureKind.InvalidContent, $"Catalogue {origin} has version {candidate.Catalogue.Version}, which is marked bad in this cache: its start failed.");
                // The previous catalogue is older than the floor by design: it is what a failed start falls back to.
                if (!packaged && origin != PreviousCataloguePath && candidate.Catalogue.Version < floor)
                    throw new ContentException(ContentFailureKind.RolledBack, $"Catalogue {origin} has version {candidate.Catalogue.Version}, below version {floor}, the highest this cache has accepted (rollback).");
                if (best is null || candidate.Catalogue.Version > best.Catalogue.Version)
                    best = candidate;
            }
            catch (Exception e) when (packaged && ContentException.KindOf(e) == ContentFailureKind.Untrusted)
            {
                // A shell started with another trust file (a studio's own keys) does not accept the
                // sample catalogue it was packaged with: that is normal, and the server has the real one.
                skipped = new ContentException(ContentFailureKind.NoCatalogue, $"the packaged catalogue {origin} is not signed by a key of the trust in use and was skipped ({e.Message})", e);
                if (Interlocked.Exchange(ref packagedSkipLogged, 1) == 0)
                    log?.Info($"Content: {skipped.Message}.");
            }
            catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException or KeyDocumentException)
            {
                // A cached catalogue whose signing key the key documents revoked is dropped, not kept for
                // later: the documents only ever move forward, so it can never be taken again.
                if (e is KeyDocumentException { Fault: KeyDocumentFault.SignerNotListed } && origin == cache.CataloguePath && CurrentKeys().Document is not null)
                {
                    File.Delete(cache.CataloguePath);
                    File.Delete(cache.CatalogueETagPath);
                }
                problems.Add(e.Message);
                problemKind = ContentException.KindOf(e);
            }
        }
        if (best is null && problems.Count == 0 && skipped is not null)
        {
            // Nothing is trusted yet, and nothing went wrong: the update brings the catalogue.
            Volatile.Write(ref noneTrustedBecause, new ContentException(ContentFailureKind.NoCatalogue, $"No trusted catalogue is loaded: {skipped.Message}, and no other is cached.", skipped));
            return;
        }
        if (best is null)
        {
            var why = problems.Count == 0 ? $"there is none in the cache ({cache.CataloguePath}) and none is packaged" : string.Join(" ", problems);
            var none = new ContentException(problems.Count == 0 ? ContentFailureKind.NoCatalogue : problemKind, $"No trusted catalogue could be loaded: {why}");
            Volatile.Write(ref noneTrustedBecause, none);
            throw none;
        }
        // A fresh cache starts its floor at the packaged version.
        if (best.Catalogue.Version > floor)
            TryRaiseFloor(best.Catalogue.Version);
        Volatile.Write(ref refusal, null);
        // An update that finished meanwhile may already have brought a newer one.
        var current = Volatile.Read(ref trusted);
        if (current is null || best.Catalogue.Version > current.Catalogue.Version)
            Volatile.Write(ref trusted, best);
    }

    private async Task<List<(byte[] Bytes, string Origin, bool Packaged)>> ReadLocalCataloguesAsync(CancellationToken cancel)
    {
        var found = new List<(byte[], string, bool)>();
        // A file that still holds the bytes an earlier initialisation accepted hands those back, for AcceptLocal to take as they are.
        if (ContentCache.ReadIfExists(cache.CataloguePath, AcceptedEnvelope(cache.CataloguePath)) is { } cached)
            found.Add((cached, cache.CataloguePath, false));
        if (PreviousIsCandidate() && ContentCache.ReadIfExists(PreviousCataloguePath, AcceptedEnvelope(PreviousCataloguePath)) is { } previous)
            found.Add((previous, PreviousCataloguePath, false));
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
    /// verified catalogue at hand the server gets one attempt and a short wait for its answer, so
    /// that a player without a network starts at once. Once the server has answered, a trusted
    /// catalogue that has expired is refused unless a valid newer one replaces it.
    /// </summary>
    private async Task<object?> UpdateAsync(CancellationToken cancel)
    {
        await catalogueGate.WaitAsync(cancel);
        try
        {
            var current = Volatile.Read(ref trusted);
            var request = CatalogueRequestFor(current);

            CatalogueFetch fetch;
            try
            {
                // The same request made ahead (see PrefetchCatalogueUpdate) is this one's answer.
                fetch = await TakePrefetchedAsync(request, cancel) ?? await retrying.RunAsync(
                    "catalogue request to " + source.Describe(ContentSource.CatalogueName),
                    settings.Transfers.BundleDeadline,
                    attempt => source.FetchCatalogueAsync(request.ETag, settings.MaxCatalogueBytes, request.AnswerWithin, attempt),
                    cancel,
                    retries: current is null ? null : 0);
            }
            catch (ContentException e) when (!cancel.IsCancellationRequested)
            {
                // No catalogue came back: the shell goes on with the verified one it has, if any.
                offline = current is not null;
                if (current is null)
                    Volatile.Write(ref noneTrustedBecause, e);
                throw;
            }
            offline = false;
            if (fetch.Bytes is null || (current is not null && fetch.Bytes.AsSpan().SequenceEqual(current.Envelope)))
            {
                // Keeping the bytes with their ETag lets the next check be a single 304.
                if (fetch.Bytes is not null && fetch.ETag is not null)
                {
                    using var writing = await cacheLock.WriteAsync(cancel);
                    ContentCache.WriteAtomically(cache.CataloguePath, fetch.Bytes);
                    ContentCache.WriteAtomically(cache.CatalogueETagPath, System.Text.Encoding.UTF8.GetBytes(fetch.ETag));
                }
                if (current is not null && HasExpired(current))
                    throw Refuse(current, $"{fetch.Source} offers nothing newer");
                return NothingNew();
            }

            TrustedCatalogue candidate;
            var floor = ReadFloor();
            try
            {
                current = await StepKeysForAsync(fetch.Bytes, current, cancel);
                candidate = CheckUpdate(fetch, current, floor);
            }
            catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException or KeyDocumentException)
            {
                throw Rejected(fetch, current, e);
            }

            var staged = candidate.Catalogue;
            if (!StagedRollout.Takes(installId.Value, staged.Version, staged.Rollout))
            {
                // Not this install's turn for the staged version: it stays on, or moves to, the
                // catalogue published before it, which the publish keeps beside the new one.
                fetch = await retrying.RunAsync(
                    "catalogue request to " + source.Describe(StagedRollout.PreviousCatalogueName),
                    settings.Transfers.BundleDeadline,
                    attempt => source.FetchCatalogueAsync(null, settings.MaxCatalogueBytes, null, attempt, StagedRollout.PreviousCatalogueName),
                    cancel);
                if (current is not null && fetch.Bytes!.AsSpan().SequenceEqual(current.Envelope))
                {
                    if (HasExpired(current))
                        throw Refuse(current, $"{fetch.Source} offers nothing newer for this install (version {staged.Version} is rolled out to {staged.Rollout:0.###} of installs)");
                    return NothingNew();
                }
                try
                {
                    candidate = CheckUpdate(fetch, current, floor);
                }
                catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException or KeyDocumentException)
                {
                    throw Rejected(fetch, current, e);
                }
            }

            using var lease = await cacheLock.WriteAsync(cancel);
            // The floor goes first: a crash between the two writes leaves it at or above the catalogue, never below.
            if (candidate.Catalogue.Version > floor)
                ContentCache.WriteAtomically(cache.CatalogueFloorPath, FloorText(candidate.Catalogue.Version));
            ContentCache.WriteAtomically(cache.CataloguePath, fetch.Bytes!);
            if (fetch.ETag is not null)
                ContentCache.WriteAtomically(cache.CatalogueETagPath, System.Text.Encoding.UTF8.GetBytes(fetch.ETag));
            else
                File.Delete(cache.CatalogueETagPath);
            Volatile.Write(ref trusted, candidate);
            Volatile.Write(ref refusal, null);
            // Another shell on the cache may still need what this catalogue no longer names.
            cacheLock.WhenAlone(() => cache.Prune(WithPredecessors(KeepWithPrevious(current, candidate), current, candidate)));
            return candidate.Catalogue.Version;
        }
        finally
        {
            catalogueGate.Release();
        }
    }

    /// <summary>
    /// The ETag stored for <paramref name="current"/>'s bytes: it only describes the cached bytes, so
    /// a packaged catalogue in use, or one whose bytes the cache no longer holds, has none. The cached
    /// catalogue is read and compared again only when it or the ETag file changed since the last
    /// read, or another catalogue is trusted now.
    /// </summary>
    private string? StoredETagOf(TrustedCatalogue current)
    {
        var catalogueStamp = FileStamp.Of(cache.CataloguePath);
        var tagStamp = FileStamp.Of(cache.CatalogueETagPath);
        if (Volatile.Read(ref storedETag) is { } known && known.StillHolds(current, catalogueStamp, tagStamp))
            return known.ETag;
        string? etag = null;
        if (ContentCache.ReadIfExists(cache.CataloguePath) is { } cachedBytes && cachedBytes.AsSpan().SequenceEqual(current.Envelope))
            etag = ContentCache.ReadIfExists(cache.CatalogueETagPath) is { Length: > 0 and < 1024 } tag ? System.Text.Encoding.UTF8.GetString(tag) : null;
        // Stamped before the read: a file replaced during it shows a new stamp next time, and is read again.
        Volatile.Write(ref storedETag, new StoredETag(current, etag, catalogueStamp, tagStamp));
        return etag;
    }

    /// <summary>The most common end of an update check; returned, not thrown, as a check ends this way every time nothing changed.</summary>
    private static ReportedFailure NothingNew() => new(new ContentException(ContentFailureKind.UpdateNotAvailable, ContentException.UpdateNotAvailable));

    /// <summary>Every check a fetched catalogue passes before it is trusted: signature and fields, no rollback, not marked bad.</summary>
    private TrustedCatalogue CheckUpdate(CatalogueFetch fetch, TrustedCatalogue? current, long floor)
    {
        var candidate = Accept(fetch.Bytes!, fetch.Source, checkTimes: true);
        var now = candidate.Catalogue.Version;
        if (current is not null)
        {
            var was = current.Catalogue.Version;
            if (now < was)
                throw new ContentException(ContentFailureKind.RolledBack, $"its version {now} is older than the trusted version {was} (rollback)");
            if (now == was)
                throw new ContentException(ContentFailureKind.RolledBack, $"it has the trusted version {now} but different bytes; a published version must not change");
        }
        if (now < floor)
            throw new ContentException(ContentFailureKind.RolledBack, $"its version {now} is below version {floor}, the highest this cache has accepted (rollback)");
        RefuseMarkedBad(candidate);
        return candidate;
    }

    /// <summary>The failure of a fetched catalogue that did not pass; an expired trusted one is refused with it.</summary>
    private ContentException Rejected(CatalogueFetch fetch, TrustedCatalogue? current, Exception e)
    {
        var keeping = current is null ? "no catalogue is trusted" : $"keeping trusted {current}";
        var rejected = new ContentException(ContentException.KindOf(e), $"Catalogue update from {fetch.Source} was rejected ({keeping}): {e.Message}", e);
        if (current is not null && HasExpired(current))
            return Refuse(current, $"the update from {fetch.Source} was rejected: {e.Message}");
        if (current is null)
            Volatile.Write(ref noneTrustedBecause, rejected);
        return rejected;
    }

    private bool HasExpired(TrustedCatalogue catalogue) => catalogue.Catalogue.Expires + settings.ClockAllowance < clock.GetUtcNow();

    /// <summary>
    /// The trusted catalogue has expired and the server, which answered, has no valid one to put
    /// in its place: its content is not handed out until a start finds the server unreachable
    /// (offline) or a valid catalogue arrives.
    /// </summary>
    private ContentException Refuse(TrustedCatalogue expired, string why)
    {
        var catalogue = expired.Catalogue;
        var refused = new ContentException(
            ContentFailureKind.Expired,
            $"Catalogue v{catalogue.Version} ({expired.Source}) expired at {Catalogue.FormatTime(catalogue.Expires)} (now {Catalogue.FormatTime(clock.GetUtcNow())}) and {why}; its content is not used while the server can be reached.");
        Volatile.Write(ref refusal, refused);
        return refused;
    }

    /// <summary>
    /// The highest catalogue version this cache has accepted, kept apart from the catalogue so that
    /// losing or spoiling catalogue.json does not open the door to older versions. 0 when unknown.
    /// </summary>
    private long ReadFloor()
    {
        var bytes = ContentCache.ReadIfExists(cache.CatalogueFloorPath);
        return bytes is { Length: > 0 and <= 20 } && long.TryParse(bytes, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var floor) ? floor : 0;
    }

    private void TryRaiseFloor(long version)
    {
        try
        {
            ContentCache.WriteAtomically(cache.CatalogueFloorPath, FloorText(version));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only cache still starts; the floor then stands at the trusted version in memory.
        }
    }

    private static byte[] FloorText(long version) => System.Text.Encoding.ASCII.GetBytes(version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The envelope bytes an earlier initialisation accepted from <paramref name="origin"/>, if any.</summary>
    private byte[]? AcceptedEnvelope(string origin)
    {
        lock (acceptedLocally)
            return acceptedLocally.TryGetValue(origin, out var known) ? known.Catalogue.Envelope : null;
    }

    /// <summary>
    /// <see cref="Accept"/> of a catalogue read from this machine, without times. The same bytes
    /// from the same place under the same keys in force pass or fail alike, so an initialisation
    /// after another takes the catalogue that one accepted instead of verifying and parsing it again.
    /// </summary>
    private TrustedCatalogue AcceptLocal(byte[] envelope, string origin)
    {
        var keysInForce = CurrentKeys();
        lock (acceptedLocally)
        {
            if (acceptedLocally.TryGetValue(origin, out var known) && ReferenceEquals(known.Keys, keysInForce) && known.Catalogue.Envelope.AsSpan().SequenceEqual(envelope))
                return known.Catalogue;
        }
        var accepted = Accept(envelope, origin, checkTimes: false);
        lock (acceptedLocally)
            acceptedLocally[origin] = (accepted, keysInForce);
        return accepted;
    }

    /// <summary>Verifies the signature by a signing key in force, then parses and checks app, channel, shell version, the key document it names and, for fetched catalogues, the times.</summary>
    private TrustedCatalogue Accept(byte[] envelope, string origin, bool checkTimes)
    {
        SignedEnvelope signed;
        try
        {
            signed = SignedEnvelope.Parse(envelope, origin, settings.MaxCatalogueBytes);
        }
        catch (EnvelopeException e)
        {
            // Not a signed envelope at all (an HTML page, a cut body): bad content rather than a bad signature.
            throw new ContentException(ContentFailureKind.InvalidContent, e.Message, e);
        }
        var (payload, checkKeys) = OpenWithKeys(signed, origin, checkTimes);
        // The payload is smaller than its envelope, so the envelope's limit bounds it as well.
        var catalogue = Catalogue.Parse(payload, origin, CatalogueLimits.Default with { MaxBytes = settings.MaxCatalogueBytes });
        if (catalogue.AppId != settings.AppId || catalogue.Channel != settings.Channel)
            throw new ContentException(ContentFailureKind.InvalidContent, $"Catalogue {origin} is for {catalogue.AppId}/{catalogue.Channel}, not {settings.AppId}/{settings.Channel}.");
        if (catalogue.MinShellVersion > settings.ShellVersion)
            throw new ContentException(ContentFailureKind.NeedsNewerShell, $"Catalogue {origin} needs shell version {catalogue.MinShellVersion} or later; this shell is {settings.ShellVersion}.");
        if (checkTimes)
        {
            var now = clock.GetUtcNow();
            if (catalogue.Expires + settings.ClockAllowance < now)
                throw new ContentException(ContentFailureKind.Expired, $"Catalogue {origin} expired at {Catalogue.FormatTime(catalogue.Expires)} (now {Catalogue.FormatTime(now)}).");
            if (catalogue.Issued - settings.ClockAllowance > now)
                throw new ContentException(ContentFailureKind.NotYetValid, $"Catalogue {origin} is issued at {Catalogue.FormatTime(catalogue.Issued)}, in the future (now {Catalogue.FormatTime(now)}).");
        }
        checkKeys(catalogue);
        return new TrustedCatalogue(catalogue, envelope, origin);
    }
}
