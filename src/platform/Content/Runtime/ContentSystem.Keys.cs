namespace Ferry.Content;

public sealed partial class ContentSystem
{
    private const string KeysFolderName = "keys";

    private KeyState? keys;
    private string? storedKeysProblem;

    private string CachedKeysFolder => Path.Combine(cache.Root, KeysFolderName);

    /// <summary>
    /// The roots and signing keys in force: the trust file's, stepped through the key documents
    /// stored in the cache and then those packaged beside the packaged catalogue. Read once; an
    /// update that accepts newer documents replaces it.
    /// </summary>
    private KeyState CurrentKeys()
    {
        if (Volatile.Read(ref keys) is { } known)
            return known;
        var loaded = LoadStoredKeys();
        return Interlocked.CompareExchange(ref keys, loaded, null) ?? loaded;
    }

    private KeyState LoadStoredKeys()
    {
        SweepKeyTemporaryFiles();
        var state = KeyState.FromTrust(settings.Trust, settings.AppId);
        var folders = new List<string> { CachedKeysFolder };
        if (settings.PackagedCataloguePath is { } packaged && Path.GetDirectoryName(Path.GetFullPath(packaged)) is { } beside)
            folders.Add(Path.Combine(beside, KeysFolderName));
        foreach (var folder in folders)
        {
            // Documents stored here were checked when they came, but the cache is a place others can
            // write to: each one is checked again, and the first one refused ends the walk there.
            for (var i = 0; i < KeyState.MaxSteps; i++)
            {
                var path = Path.Combine(folder, $"{state.Version + 1}.json");
                if (ContentCache.ReadIfExists(path) is not { } bytes)
                    break;
                try
                {
                    state = state.Advance(bytes, path);
                }
                catch (KeyDocumentException e)
                {
                    Volatile.Write(ref storedKeysProblem, e.Message);
                    break;
                }
            }
        }
        return state;
    }

    /// <summary>Deletes what a process killed while storing a key document left; runs before this process stores any.</summary>
    private void SweepKeyTemporaryFiles()
    {
        if (!Directory.Exists(CachedKeysFolder))
            return;
        foreach (var file in Directory.EnumerateFiles(CachedKeysFolder, "*.tmp"))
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

    /// <summary>
    /// Before a fetched catalogue is judged: takes every newer key document the server offers, so
    /// that a new signing key, a rotation or a revocation reaches the shell. A shell on plain keys
    /// looks only when the catalogue's signer is one it does not know (its keys are its roots, so
    /// nothing could revoke them); any other shell looks with every new catalogue, so that a
    /// revocation arrives even with a catalogue signed by the revoked key. Returns the trusted
    /// catalogue still in force: null when the documents taken revoked the key that signed it,
    /// which then leaves the cache as well.
    /// </summary>
    private async Task<TrustedCatalogue?> StepKeysForAsync(byte[] envelope, TrustedCatalogue? current, CancellationToken cancel)
    {
        var known = CurrentKeys();
        SignedEnvelope signed;
        try
        {
            signed = SignedEnvelope.Parse(envelope, "catalogue", settings.MaxCatalogueBytes);
        }
        catch (EnvelopeException)
        {
            // Not an envelope at all: judging it says why, and no key document could change that.
            return current;
        }
        if (!settings.Trust.HasRootKeys && known.Document is null && signed.Signatures.Any(s => known.Lists(s.KeyId)))
            return current;

        var reached = known;
        var taken = new List<(long Version, byte[] Bytes)>();
        for (var i = 0; i < KeyState.MaxSteps; i++)
        {
            var name = KeyDocument.RelativePath(reached.Version + 1);
            CatalogueFetch fetch;
            try
            {
                fetch = await retrying.RunAsync(
                    "key document request to " + source.Describe(name),
                    settings.Transfers.BundleDeadline,
                    attempt => source.FetchCatalogueAsync(null, KeyDocument.MaxBytes, null, attempt, name),
                    cancel);
            }
            catch (ContentException e) when (e.Kind == ContentFailureKind.MissingOnServer)
            {
                break;
            }
            var bytes = fetch.Bytes ?? throw new ContentException(ContentFailureKind.ServerError, $"Key document request to {fetch.Source} was answered with no body.");
            // One refused document refuses the whole step: the state in force stays as it was.
            reached = reached.Advance(bytes, fetch.Source);
            taken.Add((reached.Version, bytes));
        }
        if (taken.Count == 0)
            return current;
        reached.CheckNotExpired(clock.GetUtcNow(), settings.ClockAllowance);

        foreach (var (version, bytes) in taken)
            ContentCache.WriteAtomically(Path.Combine(CachedKeysFolder, $"{version}.json"), bytes);
        Volatile.Write(ref keys, reached);

        if (current is null || reached.ListsSignerOf(SignedEnvelope.Parse(current.Envelope, current.Source, settings.MaxCatalogueBytes)))
            return current;
        Volatile.Write(ref trusted, null);
        File.Delete(cache.CataloguePath);
        File.Delete(cache.CatalogueETagPath);
        Volatile.Write(ref noneTrustedBecause, new ContentException(ContentFailureKind.Untrusted,
            $"The trusted {current} was dropped: {reached} no longer lists the key that signed it."));
        return null;
    }

    /// <summary>
    /// Opens a catalogue envelope with the signing keys in force and, once the catalogue is parsed,
    /// checks it against the key document it names and its signer's expiry (by now as well, for a
    /// fetched catalogue, which also needs the key document in force unexpired).
    /// </summary>
    private (byte[] Payload, Action<Catalogue> Check) OpenWithKeys(SignedEnvelope signed, string origin, bool checkTimes)
    {
        var state = CurrentKeys();
        (byte[] Payload, ListedSigningKey Signer) opened;
        try
        {
            opened = state.OpenCatalogue(signed, origin);
        }
        catch (KeyDocumentException e) when (Volatile.Read(ref storedKeysProblem) is { } problem)
        {
            throw new KeyDocumentException(e.Fault, $"{e.Message} (A stored key document was refused: {problem})", e);
        }
        return (opened.Payload, catalogue =>
        {
            DateTimeOffset? now = checkTimes ? clock.GetUtcNow() : null;
            if (now is { } time)
                state.CheckNotExpired(time, settings.ClockAllowance);
            state.CheckCatalogue(catalogue, opened.Signer, origin, now, settings.ClockAllowance);
        });
    }
}
