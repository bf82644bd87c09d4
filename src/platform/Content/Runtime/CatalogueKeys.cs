using Ferry.Engine;

namespace Ferry.Content;

/// <summary>
/// The roots and signing keys in force, and the earlier states a revocation left behind: the trust
/// file's keys stepped through the key documents stored in the cache, beside the packaged catalogue
/// and, with each new catalogue, on the server. Any thread.
/// </summary>
internal sealed class CatalogueKeys(ContentSettings settings, string cacheRoot, Retrying retrying, TimeProvider clock, ILog? log)
{
    private const string KeysFolderName = "keys";

    private KeyState? keys;
    private string? storedKeysProblem;

    // The states before the one in force, oldest first: what verified the catalogues a revocation since left behind.
    private IReadOnlyList<KeyState> earlierKeys = [];
    private int forbiddenKeysLogged;

    private string CachedKeysFolder => Path.Combine(cacheRoot, KeysFolderName);

    /// <summary>
    /// The roots and signing keys in force: the trust file's, stepped through the key documents
    /// stored in the cache and then those packaged beside the packaged catalogue. Read once; an
    /// update that accepts newer documents replaces it.
    /// </summary>
    public KeyState Current()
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
        var earlier = new List<KeyState>();
        var folders = new List<string> { CachedKeysFolder };
        if (settings.PackagedCataloguePath is { } packaged && Path.GetDirectoryName(Path.GetFullPath(packaged)) is { } beside)
            folders.Add(Path.Combine(beside, KeysFolderName));
        foreach (var folder in folders)
        {
            // Documents stored here were checked when they came, but the cache is a place others can
            // write to: each one is checked again, and the first one refused ends the walk there.
            for (var i = 0; i < KeyState.MaxSteps && state.NextVersion is { } next; i++)
            {
                var path = Path.Combine(folder, $"{next}.json");
                if (ContentCache.ReadIfExists(path) is not { } bytes)
                    break;
                try
                {
                    var advanced = state.Advance(bytes, path);
                    earlier.Add(state);
                    state = advanced;
                }
                catch (KeyDocumentException e)
                {
                    Volatile.Write(ref storedKeysProblem, e.Message);
                    break;
                }
            }
        }
        Volatile.Write(ref earlierKeys, earlier);
        return state;
    }

    /// <summary>The latest earlier key state that lists a signer of <paramref name="envelope"/>; null when none does.</summary>
    public KeyState? EarlierListing(byte[] envelope, string origin)
    {
        var signed = SignedEnvelope.Parse(envelope, origin, settings.MaxCatalogueBytes);
        var earlier = Volatile.Read(ref earlierKeys);
        for (var i = earlier.Count - 1; i >= 0; i--)
        {
            if (earlier[i].ListsSignerOf(signed))
                return earlier[i];
        }
        return null;
    }

    /// <summary>Deletes what a process killed while storing a key document left; runs before this process stores any.</summary>
    private void SweepKeyTemporaryFiles()
    {
        // A keys folder that is a link leads outside the cache: nothing is read, stored or deleted through it.
        CacheFiles.RefuseForeignFolder(new DirectoryInfo(CachedKeysFolder));
        if (!Directory.Exists(CachedKeysFolder))
            return;
        foreach (var file in Directory.EnumerateFiles(CachedKeysFolder, "*.tmp"))
        {
            // Only the temporary files of the key documents this cache stores; anyone else's stay.
            if (!IsKeyTemporaryName(Path.GetFileName(file)))
                continue;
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

    /// <summary>Whether <paramref name="name"/> is a temporary file of a stored key document: "N.json", then the cache's temporary tail.</summary>
    private static bool IsKeyTemporaryName(string name)
    {
        if (!ContentCache.IsTemporaryName(name))
            return false;
        var document = name.AsSpan(0, name.Length - ContentCache.TemporaryTail);
        return document.EndsWith(".json", StringComparison.Ordinal) && document.Length > ".json".Length && ulong.TryParse(document[..^".json".Length], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _);
    }

    /// <summary>
    /// Before a fetched catalogue is judged: takes every newer key document that
    /// <paramref name="address"/> offers, so that a new signing key, a rotation or a revocation
    /// reaches the shell. A shell on plain keys looks only when the catalogue's signer is one it does
    /// not know (its keys are its roots, so nothing could revoke them); any other shell looks with
    /// every new catalogue, so that a revocation arrives even with a catalogue signed by the revoked
    /// key. A revocation takes nothing away that the shell verified: the trusted catalogue signed by
    /// a revoked key stays in use, as offline, until one signed by a listed key arrives.
    /// </summary>
    public async Task StepForAsync(byte[] envelope, ContentSource address, CancellationToken cancel)
    {
        var known = Current();
        SignedEnvelope signed;
        try
        {
            signed = SignedEnvelope.Parse(envelope, "catalogue", settings.MaxCatalogueBytes);
        }
        catch (EnvelopeException)
        {
            // Not an envelope at all: judging it says why, and no key document could change that.
            return;
        }
        if (!settings.Trust.HasRootKeys && known.Document is null && signed.Signatures.Any(s => known.Lists(s.KeyId)))
            return;

        var reached = known;
        var passed = new List<KeyState>();
        var taken = new List<(long Version, byte[] Bytes)>();
        for (var i = 0; i < KeyState.MaxSteps && reached.NextVersion is { } next; i++)
        {
            var name = KeyDocument.RelativePath(next);
            CatalogueFetch fetch;
            try
            {
                fetch = await retrying.RunAsync(
                    "key document request to " + address.Describe(name),
                    settings.Transfers.BundleDeadline,
                    attempt => address.FetchCatalogueAsync(null, KeyDocument.MaxBytes, null, attempt, name),
                    cancel);
            }
            catch (ContentException e) when (e.Kind == ContentFailureKind.MissingOnServer)
            {
                break;
            }
            catch (ContentException e) when (IsForbidden(e))
            {
                // Object storage that may not list its bucket answers 403 for a file that is not there.
                if (Interlocked.Exchange(ref forbiddenKeysLogged, 1) == 0)
                    log?.Info($"Content: {address.Describe(name)} was answered with HTTP 403; taken as no such key document, as storage without list permission answers for a missing file.");
                break;
            }
            var bytes = fetch.Bytes ?? throw new ContentException(ContentFailureKind.ServerError, $"Key document request to {fetch.Source} was answered with no body.");
            // One refused document refuses the whole step: the state in force stays as it was.
            var advanced = reached.Advance(bytes, fetch.Source);
            passed.Add(reached);
            reached = advanced;
            taken.Add((reached.Version, bytes));
        }
        if (taken.Count == 0)
            return;
        reached.CheckNotExpired(clock.GetUtcNow(), settings.ClockAllowance);

        foreach (var (version, bytes) in taken)
            ContentCache.WriteAtomically(Path.Combine(CachedKeysFolder, $"{version}.json"), bytes);
        Volatile.Write(ref earlierKeys, [.. Volatile.Read(ref earlierKeys), .. passed]);
        Volatile.Write(ref keys, reached);
    }

    /// <summary>An HTTP 403 answer, as the HTTP source words it.</summary>
    private static bool IsForbidden(ContentException e) =>
        e.Kind == ContentFailureKind.ServerError && e.Message.Contains(": HTTP 403 ", StringComparison.Ordinal);

    /// <summary>
    /// Opens a catalogue envelope with the signing keys in force and, once the catalogue is parsed,
    /// checks it against the key document it names and its signer's expiry (by now as well, for a
    /// fetched catalogue, which also needs the key document in force unexpired).
    /// </summary>
    public (byte[] Payload, string SignerId, Action<Catalogue> Check) Open(SignedEnvelope signed, string origin, bool checkTimes, KeyState? under = null)
    {
        var state = under ?? Current();
        (byte[] Payload, ListedSigningKey Signer) opened;
        try
        {
            opened = state.OpenCatalogue(signed, origin);
        }
        catch (KeyDocumentException e) when (Volatile.Read(ref storedKeysProblem) is { } problem)
        {
            throw new KeyDocumentException(e.Fault, $"{e.Message} (A stored key document was refused: {problem})", e);
        }
        return (opened.Payload, opened.Signer.Id, catalogue =>
        {
            DateTimeOffset? now = checkTimes ? clock.GetUtcNow() : null;
            if (now is { } time)
                state.CheckNotExpired(time, settings.ClockAllowance);
            state.CheckCatalogue(catalogue, opened.Signer, origin, now, settings.ClockAllowance);
        });
    }
}
