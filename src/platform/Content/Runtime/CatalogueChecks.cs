namespace Ferry.Content;

/// <summary>
/// Every check that makes catalogue bytes a <see cref="TrustedCatalogue"/>: the signature by a key
/// in force, the fields, the key document it names and, for a fetched catalogue, the times. Keeps
/// what it accepted from each local file, so that the same bytes under the same keys are not
/// verified twice. Any thread.
/// </summary>
internal sealed class CatalogueChecks(ContentSettings settings, TimeProvider clock, CatalogueKeys keys)
{
    /// <summary>By where it was read from: the last local catalogue accepted, and the keys in force then.</summary>
    private readonly Dictionary<string, (TrustedCatalogue Catalogue, KeyState Keys)> acceptedLocally = new(StringComparer.Ordinal);

    /// <summary>The envelope bytes an earlier initialisation accepted from <paramref name="origin"/>, if any.</summary>
    public byte[]? AcceptedEnvelope(string origin)
    {
        lock (acceptedLocally)
            return acceptedLocally.TryGetValue(origin, out var known) ? known.Catalogue.Envelope : null;
    }

    /// <summary>
    /// <see cref="Accept"/> of a catalogue read from this machine, without times. The same bytes
    /// from the same place under the same keys in force pass or fail alike, so an initialisation
    /// after another takes the catalogue that one accepted instead of verifying and parsing it again.
    /// </summary>
    /// <param name="heldAfterRevocation">
    /// Also takes a catalogue of the cache whose signing key the key documents revoked after it was
    /// verified: it was signed by a key listed by a key document this shell accepted before, and
    /// goes on being played until a catalogue signed by a listed key replaces it.
    /// </param>
    public TrustedCatalogue AcceptLocal(byte[] envelope, string origin, bool heldAfterRevocation = false)
    {
        var keysInForce = keys.Current();
        lock (acceptedLocally)
        {
            if (acceptedLocally.TryGetValue(origin, out var known) && ReferenceEquals(known.Keys, keysInForce) && known.Catalogue.Envelope.AsSpan().SequenceEqual(envelope))
                return known.Catalogue;
        }
        TrustedCatalogue accepted;
        try
        {
            accepted = Accept(envelope, origin, checkTimes: false);
        }
        catch (KeyDocumentException e) when (heldAfterRevocation && e.Fault == KeyDocumentFault.SignerNotListed && keys.EarlierListing(envelope, origin) is { } earlier)
        {
            accepted = Accept(envelope, origin, checkTimes: false, earlier);
        }
        lock (acceptedLocally)
            acceptedLocally[origin] = (accepted, keysInForce);
        return accepted;
    }

    /// <summary>Verifies the signature by a signing key in force, then parses and checks app, channel, shell version, the key document it names and, for fetched catalogues, the times.</summary>
    /// <param name="under">The key state to verify with; the one in force when not given.</param>
    public TrustedCatalogue Accept(byte[] envelope, string origin, bool checkTimes, KeyState? under = null)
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
        var (payload, signer, checkKeys) = keys.Open(signed, origin, checkTimes, under);
        // The payload is smaller than its envelope, so the envelope's limit bounds it as well; the
        // signed payload type says which of the two forms it is in.
        var limits = CatalogueLimits.Default with { MaxBytes = settings.MaxCatalogueBytes, MaxBinaryBytes = Math.Min(settings.MaxCatalogueBytes, CatalogueLimits.Default.MaxBinaryBytes) };
        var catalogue = Catalogue.Parse(signed.PayloadType, payload, origin, limits);
        if (catalogue.AppId != settings.AppId)
            throw new ContentException(ContentFailureKind.OtherApp, $"Catalogue {origin} is for {catalogue.AppId}/{catalogue.Channel}, not {settings.AppId}/{settings.Channel}.") { ContentAppId = catalogue.AppId };
        if (catalogue.Channel != settings.Channel)
            throw new ContentException(ContentFailureKind.InvalidContent, $"Catalogue {origin} is for {catalogue.AppId}/{catalogue.Channel}, not {settings.AppId}/{settings.Channel}.");
        if (CatalogueVerdict.FieldsRefusal(OfferedCatalogue.Of(catalogue), origin, settings.ShellVersion, checkTimes ? clock.GetUtcNow() : null, settings.ClockAllowance) is { } refused)
            throw refused;
        checkKeys(catalogue);
        return new TrustedCatalogue(catalogue, envelope, origin) { SignerId = signer };
    }
}
