namespace Ferry.Content;

public sealed partial class ContentSystem
{
    /// <summary>Picks the newest of the cached and the packaged catalogue that pass every check.</summary>
    private async Task LoadTrustedAsync(CancellationToken cancel)
    {
        cache.SweepTemporaryFiles();
        var problems = new List<string>();
        var problemKind = ContentFailureKind.NoCatalogue;
        TrustedCatalogue? best = null;
        foreach (var (bytes, origin) in await ReadLocalCataloguesAsync(cancel))
        {
            try
            {
                // Expiry guards updates against a stale server; a catalogue already trusted stays usable
                // offline past its expiry, or an old cache would stop the game from starting.
                var candidate = Accept(bytes, origin, checkTimes: false);
                if (best is null || candidate.Catalogue.Version > best.Catalogue.Version)
                    best = candidate;
            }
            catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException)
            {
                problems.Add(e.Message);
                problemKind = ContentException.KindOf(e);
            }
        }
        if (best is null)
        {
            var why = problems.Count == 0 ? $"there is none in the cache ({cache.CataloguePath}) and none is packaged" : string.Join(" ", problems);
            var none = new ContentException(problems.Count == 0 ? ContentFailureKind.NoCatalogue : problemKind, $"No trusted catalogue could be loaded: {why}");
            Volatile.Write(ref noneTrustedBecause, none);
            throw none;
        }
        // An update that finished meanwhile may already have brought a newer one.
        var current = Volatile.Read(ref trusted);
        if (current is null || best.Catalogue.Version > current.Catalogue.Version)
            Volatile.Write(ref trusted, best);
    }

    private async Task<List<(byte[] Bytes, string Origin)>> ReadLocalCataloguesAsync(CancellationToken cancel)
    {
        var found = new List<(byte[], string)>();
        if (ContentCache.ReadIfExists(cache.CataloguePath) is { } cached)
            found.Add((cached, cache.CataloguePath));
        if (settings.PackagedCataloguePath is { } path)
        {
            try
            {
                found.Add((await File.ReadAllBytesAsync(path, cancel), path));
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                // A shell may ship without a catalogue and rely on its cache.
            }
        }
        else if (settings.PackagedCatalogue is { } packaged)
        {
            found.Add((packaged, "the packaged catalogue"));
        }
        return found;
    }

    /// <summary>Fetches the server's catalogue and makes it the trusted one if it passes every check.</summary>
    private async Task<object?> UpdateAsync(CancellationToken cancel)
    {
        await catalogueGate.WaitAsync(cancel);
        try
        {
            var current = Volatile.Read(ref trusted);
            // The stored ETag only describes the cached bytes; a packaged catalogue in use has none.
            string? etag = null;
            if (current is not null && ContentCache.ReadIfExists(cache.CataloguePath) is { } cachedBytes && cachedBytes.AsSpan().SequenceEqual(current.Envelope))
                etag = ContentCache.ReadIfExists(cache.CatalogueETagPath) is { Length: > 0 and < 1024 } tag ? System.Text.Encoding.UTF8.GetString(tag) : null;

            CatalogueFetch fetch;
            try
            {
                fetch = await retrying.RunAsync(
                    "catalogue request to " + source.Describe(ContentSource.CatalogueName),
                    settings.Transfers.BundleDeadline,
                    attempt => source.FetchCatalogueAsync(etag, settings.MaxCatalogueBytes, attempt),
                    cancel);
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
            if (fetch.Bytes is null)
                throw new ContentException(ContentFailureKind.UpdateNotAvailable, ContentException.UpdateNotAvailable);
            if (current is not null && fetch.Bytes.AsSpan().SequenceEqual(current.Envelope))
            {
                // Keeping the bytes with their ETag lets the next check be a single 304.
                if (fetch.ETag is not null)
                {
                    ContentCache.WriteAtomically(cache.CataloguePath, fetch.Bytes);
                    ContentCache.WriteAtomically(cache.CatalogueETagPath, System.Text.Encoding.UTF8.GetBytes(fetch.ETag));
                }
                throw new ContentException(ContentFailureKind.UpdateNotAvailable, ContentException.UpdateNotAvailable);
            }

            TrustedCatalogue candidate;
            try
            {
                candidate = Accept(fetch.Bytes, fetch.Source, checkTimes: true);
                if (current is not null)
                {
                    var (was, now) = (current.Catalogue.Version, candidate.Catalogue.Version);
                    if (now < was)
                        throw new ContentException(ContentFailureKind.RolledBack, $"its version {now} is older than the trusted version {was} (rollback)");
                    if (now == was)
                        throw new ContentException(ContentFailureKind.RolledBack, $"it has the trusted version {now} but different bytes; a published version must not change");
                }
            }
            catch (Exception e) when (e is ContentException or CatalogueException or EnvelopeException)
            {
                var keeping = current is null ? "no catalogue is trusted" : $"keeping trusted {current}";
                var rejected = new ContentException(ContentException.KindOf(e), $"Catalogue update from {fetch.Source} was rejected ({keeping}): {e.Message}", e);
                if (current is null)
                    Volatile.Write(ref noneTrustedBecause, rejected);
                throw rejected;
            }

            ContentCache.WriteAtomically(cache.CataloguePath, fetch.Bytes);
            if (fetch.ETag is not null)
                ContentCache.WriteAtomically(cache.CatalogueETagPath, System.Text.Encoding.UTF8.GetBytes(fetch.ETag));
            else
                File.Delete(cache.CatalogueETagPath);
            Volatile.Write(ref trusted, candidate);
            cache.Prune(candidate.ReferencedHashes);
            return candidate.Catalogue.Version;
        }
        finally
        {
            catalogueGate.Release();
        }
    }

    /// <summary>Verifies the signature, then parses and checks app, channel, shell version and, for fetched catalogues, the times.</summary>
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
        var payload = signed.Verify(settings.Trust, SignedEnvelope.CataloguePayloadType, origin);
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
        return new TrustedCatalogue(catalogue, envelope, origin);
    }
}
