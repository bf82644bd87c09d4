namespace Ferry.Content;

/// <summary>
/// The roots and signing keys in force: those of the trust file, then of each key document
/// accepted after it. Immutable: <see cref="Advance"/> returns the next state and leaves this one
/// as it was, so a refused document changes nothing.
/// </summary>
/// <remarks>
/// A trust file of plain keys starts as if each key were a root (threshold 1) and a signing key
/// without expiry; the first key document, signed by one of them, then names the signing keys.
/// A trust file of root keys starts with no signing key: catalogues need a key document.
/// </remarks>
internal sealed class KeyState
{
    /// <summary>Versions stepped through in one go at most: a bound on what a server can make a shell fetch.</summary>
    public const int MaxSteps = 1000;

    private readonly Dictionary<string, TrustedKey> roots;
    private readonly Dictionary<string, ListedSigningKey> signers;

    private KeyState(string? appId, long version, int threshold, IReadOnlyList<TrustedKey> roots, IReadOnlyList<ListedSigningKey> signers, KeyDocument? document, string? source = null)
    {
        Source = source;
        AppId = appId;
        Version = version;
        Threshold = threshold;
        Roots = roots;
        SigningKeys = signers;
        Document = document;
        this.roots = roots.ToDictionary(k => k.Id, StringComparer.Ordinal);
        this.signers = signers.ToDictionary(k => k.Id, StringComparer.Ordinal);
    }

    /// <summary>The app whose key documents are taken; null until the first one names it (for tools reading any folder).</summary>
    public string? AppId { get; }

    /// <summary>The version of the key document in force; the trust file's <see cref="TrustStore.KeysVersion"/> before any.</summary>
    public long Version { get; }

    /// <summary>The version a next key document must have; null at the last version there is.</summary>
    public long? NextVersion => Version == long.MaxValue ? null : Version + 1;

    public int Threshold { get; }

    /// <summary>The keys that must sign the next key document, <see cref="Threshold"/> of them.</summary>
    public IReadOnlyList<TrustedKey> Roots { get; }

    /// <summary>The keys whose catalogues are accepted.</summary>
    public IReadOnlyList<ListedSigningKey> SigningKeys { get; }

    /// <summary>The key document in force; null while the trust file alone is.</summary>
    public KeyDocument? Document { get; }

    /// <summary>Where <see cref="Document"/> was read from, for messages.</summary>
    public string? Source { get; }

    /// <summary>The state a shell starts in with only its trust file.</summary>
    /// <param name="appId">Key documents for another app are refused; null takes the first document's app.</param>
    public static KeyState FromTrust(TrustStore trust, string? appId)
    {
        ArgumentNullException.ThrowIfNull(trust);
        if (trust.HasRootKeys)
            return new KeyState(appId, trust.KeysVersion, trust.Threshold, trust.Keys, [], null);
        var plain = trust.Keys.Select(k => new ListedSigningKey(k, DateTimeOffset.MaxValue)).ToArray();
        return new KeyState(appId, 0, 1, trust.Keys, plain, null);
    }

    /// <summary>
    /// Checks the key document envelope <paramref name="envelopeBytes"/> against this state and
    /// returns the state it puts in force. It must be a key document for this app, signed by at
    /// least <see cref="Threshold"/> distinct keys of <see cref="Roots"/> and by at least its own
    /// threshold of its own roots (so changing the roots needs the old and the new ones), with a
    /// version exactly one above <see cref="Version"/>. Expiry is not checked here: a shell catching
    /// up steps through documents that expired long ago; see <see cref="CheckNotExpired"/>.
    /// Throws <see cref="KeyDocumentException"/>.
    /// </summary>
    public KeyState Advance(ReadOnlyMemory<byte> envelopeBytes, string sourceName)
    {
        SignedEnvelope envelope;
        try
        {
            envelope = SignedEnvelope.Parse(envelopeBytes, sourceName, KeyDocument.MaxBytes);
        }
        catch (EnvelopeException e)
        {
            throw new KeyDocumentException(KeyDocumentFault.Invalid, $"Key document {e.Message}", e);
        }
        if (envelope.PayloadType != KeyDocument.PayloadType)
            throw new KeyDocumentException(KeyDocumentFault.WrongPayloadType, $"Key document {sourceName} carries '{envelope.PayloadType}', expected '{KeyDocument.PayloadType}'.");

        var byRoots = envelope.VerifiedSigners(roots.GetValueOrDefault);
        if (byRoots.Count < Threshold)
            throw new KeyDocumentException(KeyDocumentFault.BelowThreshold,
                $"Key document {sourceName} is signed by {byRoots.Count} distinct root key(s) of {Describe()}, below its threshold of {Threshold} " +
                $"(valid root signatures: {List(byRoots)}; signed by: {List(envelope.Signatures.Select(s => s.KeyId))}).");

        var document = KeyDocument.Parse(envelope.PayloadAfterCheck, sourceName);
        if (AppId is { } app && document.AppId != app)
            throw new KeyDocumentException(KeyDocumentFault.OtherApp, $"Key document {sourceName} is for app {document.AppId}, not {app}.") { OtherAppId = document.AppId };
        if (document.Version <= Version)
            throw new KeyDocumentException(KeyDocumentFault.Rollback, $"Key document {sourceName} has version {document.Version}, not above version {Version} in force (rollback).");
        if (document.Version != NextVersion)
            throw new KeyDocumentException(KeyDocumentFault.SkippedVersion, $"Key document {sourceName} has version {document.Version}, skipping from {Version}; each version must follow the one before it.");

        var newRoots = document.Roots.ToDictionary(k => k.Id, StringComparer.Ordinal);
        var byNewRoots = envelope.VerifiedSigners(newRoots.GetValueOrDefault);
        if (byNewRoots.Count < document.Threshold)
            throw new KeyDocumentException(KeyDocumentFault.NewRootsBelowThreshold,
                $"Key document {sourceName} is signed by {byNewRoots.Count} distinct key(s) of its own roots, below its threshold of {document.Threshold}; " +
                $"new roots must sign the document that names them (valid signatures by them: {List(byNewRoots)}).");

        return new KeyState(document.AppId, document.Version, document.Threshold, document.Roots, document.SigningKeys, document, sourceName);
    }

    /// <summary>
    /// Steps through versions <see cref="Version"/> + 1, + 2, … for as long as <paramref name="read"/>
    /// gives a document (null: there is none), at most <see cref="MaxSteps"/>. A refused document
    /// throws, and nothing of the steps before it is kept by the caller's state.
    /// </summary>
    public KeyState StepThrough(Func<long, (byte[] Bytes, string Source)?> read)
    {
        var state = this;
        for (var i = 0; i < MaxSteps && state.NextVersion is { } version && read(version) is { } next; i++)
            state = state.Advance(next.Bytes, next.Source);
        return state;
    }

    /// <summary>Throws <see cref="KeyDocumentFault.Expired"/> when the key document in force expired more than <paramref name="allowance"/> before <paramref name="now"/>.</summary>
    public void CheckNotExpired(DateTimeOffset now, TimeSpan allowance)
    {
        if (Document is { } document && document.Expires + allowance < now)
            throw new KeyDocumentException(KeyDocumentFault.Expired, $"Key document {Source} (version {Version}) expired at {Catalogue.FormatTime(document.Expires)} (now {Catalogue.FormatTime(now)}); a newer key document is needed.");
    }

    /// <summary>
    /// Checks that a signing key of this state signed the catalogue envelope and returns the payload
    /// with that key. Throws <see cref="KeyDocumentException"/> (<see cref="KeyDocumentFault.SignerNotListed"/>)
    /// when no listed key signed it, and <see cref="EnvelopeException"/> for another payload type or
    /// when a listed key's signature does not verify.
    /// </summary>
    public (byte[] Payload, ListedSigningKey Signer) OpenCatalogue(SignedEnvelope envelope, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        if (!SignedEnvelope.IsCataloguePayloadType(envelope.PayloadType))
            throw new EnvelopeException($"Signed envelope {sourceName} carries '{envelope.PayloadType}', expected '{SignedEnvelope.CataloguePayloadType}' or '{SignedEnvelope.CatalogueBinaryPayloadType}'.");
        var verified = envelope.VerifiedSigners(id => signers.GetValueOrDefault(id)?.Key);
        if (verified.Count > 0)
        {
            // Of several listed signers, the one that stays valid longest decides the expiry checks.
            var signer = verified.Select(id => signers[id]).MaxBy(s => s.Expires)!;
            return (envelope.PayloadAfterCheck, signer);
        }
        var listedButBad = envelope.Signatures.Select(s => s.KeyId).Where(signers.ContainsKey).Distinct().ToArray();
        if (listedButBad.Length > 0)
            throw new EnvelopeException($"Signed envelope {sourceName}: the signature by trusted key {List(listedButBad)} does not verify; the content was altered or signed with another key.");
        throw new KeyDocumentException(KeyDocumentFault.SignerNotListed,
            $"Signed envelope {sourceName} is signed by no trusted key: {List(envelope.Signatures.Select(s => s.KeyId))} signed it, and {Describe()} lists {List(signers.Keys)}" +
            (Document is null ? "." : "; a key it leaves out is revoked."));
    }

    /// <summary>
    /// Checks a catalogue opened by <see cref="OpenCatalogue"/>: it names no key document version
    /// above this state's, and its signer had not expired when it was issued nor, when
    /// <paramref name="now"/> is given (a catalogue taken from a server), by now.
    /// </summary>
    public void CheckCatalogue(Catalogue catalogue, ListedSigningKey signer, string sourceName, DateTimeOffset? now, TimeSpan allowance)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(signer);
        if (catalogue.KeysVersion > Version)
            throw new KeyDocumentException(KeyDocumentFault.UnknownKeysVersion, $"Catalogue {sourceName} is signed under key document version {catalogue.KeysVersion}, but version {Version} is the newest this shell could take.");
        if (signer.Expires < catalogue.Issued)
            throw new KeyDocumentException(KeyDocumentFault.SignerExpired, $"Catalogue {sourceName} is issued at {Catalogue.FormatTime(catalogue.Issued)}, after its signing key {signer.Id} expired at {Catalogue.FormatTime(signer.Expires)}.");
        if (now is { } time && signer.Expires < time - allowance)
            throw new KeyDocumentException(KeyDocumentFault.SignerExpired, $"Catalogue {sourceName} is signed by key {signer.Id}, which expired at {Catalogue.FormatTime(signer.Expires)} (now {Catalogue.FormatTime(time)}).");
    }

    /// <summary>True when <paramref name="keyId"/> is a signing key of this state.</summary>
    public bool Lists(string keyId) => signers.ContainsKey(keyId);

    /// <summary>True when a signing key of this state has a valid signature on <paramref name="envelope"/>.</summary>
    public bool ListsSignerOf(SignedEnvelope envelope) =>
        envelope.VerifiedSigners(id => signers.GetValueOrDefault(id)?.Key).Count > 0;

    public override string ToString() => Describe();

    private string Describe() => Document is null ? (Version == 0 ? "the trust file" : $"the trust file (key document version {Version})") : $"key document v{Version}";

    private static string List(IEnumerable<string> ids)
    {
        var text = string.Join(", ", ids);
        return text.Length == 0 ? "none" : text;
    }
}
