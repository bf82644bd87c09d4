namespace Ferry.Content;

/// <summary>The catalogue a shell holds when an update check gets an answer.</summary>
internal enum HeldCatalogue
{
    /// <summary>No catalogue is trusted yet.</summary>
    None,

    /// <summary>A trusted catalogue, unexpired and signed by a key the key documents list.</summary>
    Current,

    /// <summary>A trusted catalogue that has expired, or whose signing key the key documents no longer list.</summary>
    Stale,
}

/// <summary>What an address's answer holds, as the checks found it.</summary>
internal enum CatalogueOffer
{
    /// <summary>The catalogue already held: not modified, or the same bytes.</summary>
    Same,

    /// <summary>Another catalogue that passes every check.</summary>
    Passes,

    /// <summary>Another catalogue that has expired.</summary>
    Expired,

    /// <summary>Another catalogue signed by no key the key documents list (a revoked key, as in the moments between a publish's key documents and its catalogue).</summary>
    SignerNotListed,

    /// <summary>Another catalogue refused for any other reason: forged, rolled back, another app's or channel's, a refused key document.</summary>
    Refused,
}

/// <summary>What an update check does with one address's answer.</summary>
internal enum UpdateVerdict
{
    /// <summary>The offer becomes the trusted catalogue.</summary>
    Take,

    /// <summary>"Content update not available.": the held catalogue stays, as it is.</summary>
    NothingNew,

    /// <summary>"Content update not available." with the reason: the stale catalogue held stays in use, as offline.</summary>
    PlayHeldAsOffline,

    /// <summary>The refusal is reported; a catalogue held stays in use.</summary>
    Reject,
}

/// <summary>What the rules of a catalogue's fields and version read of a catalogue offered.</summary>
internal readonly record struct OfferedCatalogue(long Version, Version MinShellVersion, DateTimeOffset Issued, DateTimeOffset Expires)
{
    public static OfferedCatalogue Of(Catalogue catalogue) => new(catalogue.Version, catalogue.MinShellVersion, catalogue.Issued, catalogue.Expires);
}

/// <summary>What the rules read of the catalogue trusted: its version, its expiry, its signing key and whether the key documents in force list that key.</summary>
internal readonly record struct TrustedFacts(long Version, DateTimeOffset Expires, string SignerId, bool SignerListed)
{
    public static TrustedFacts Of(TrustedCatalogue trusted, KeyState keys) =>
        new(trusted.Catalogue.Version, trusted.Catalogue.Expires, trusted.SignerId, keys.Lists(trusted.SignerId));
}

/// <summary>
/// Whether a fetched catalogue is taken, and what the shell says when it is not. Only an offer that
/// passes every check is taken, and nothing an address offers takes away what the shell verified:
/// a stale catalogue held goes on being played, as offline, while the offers are stale as well.
/// Any answer but one taken moves the check on to the next address. Every rule here is a function
/// of what it is given: the offer, what is trusted, the floor, the time and the shell's version.
/// </summary>
internal static class CatalogueVerdict
{
    /// <summary>
    /// The refusal of <paramref name="offer"/>, read from <paramref name="origin"/>, for this shell's
    /// version and, when <paramref name="now"/> is given (a fetched catalogue), for its times; null
    /// when it passes. Times are allowed <paramref name="allowance"/> of clock skew either way.
    /// </summary>
    public static ContentException? FieldsRefusal(OfferedCatalogue offer, string origin, Version shellVersion, DateTimeOffset? now, TimeSpan allowance)
    {
        if (offer.MinShellVersion > shellVersion)
            return new ContentException(ContentFailureKind.NeedsNewerShell, $"Catalogue {origin} needs shell version {offer.MinShellVersion} or later; this shell is {shellVersion}.");
        if (now is not { } time)
            return null;
        if (offer.Expires + allowance < time)
            return new ContentException(ContentFailureKind.Expired, $"Catalogue {origin} expired at {Catalogue.FormatTime(offer.Expires)} (now {Catalogue.FormatTime(time)}).");
        if (offer.Issued - allowance > time)
            return new ContentException(ContentFailureKind.NotYetValid, $"Catalogue {origin} is issued at {Catalogue.FormatTime(offer.Issued)}, in the future (now {Catalogue.FormatTime(time)}).");
        return null;
    }

    /// <summary>
    /// The refusal of a fetched catalogue of version <paramref name="offered"/> as a rollback; null
    /// when it passes. A trusted catalogue whose signing key the key documents no longer list binds
    /// no version: the floor of the keys still listed does.
    /// </summary>
    public static ContentException? VersionRefusal(long offered, TrustedFacts? trusted, long floor)
    {
        if (trusted is { SignerListed: true, Version: var was })
        {
            if (offered < was)
                return new ContentException(ContentFailureKind.RolledBack, $"its version {offered} is older than the trusted version {was} (rollback)");
            if (offered == was)
                return new ContentException(ContentFailureKind.RolledBack, $"it has the trusted version {offered} but different bytes; a published version must not change");
        }
        if (offered < floor)
            return new ContentException(ContentFailureKind.RolledBack, $"its version {offered} is below version {floor}, the highest this cache has accepted (rollback)");
        return null;
    }

    /// <summary>Why <paramref name="trusted"/> is one a server can no longer stand behind at <paramref name="now"/>; null while it is current.</summary>
    /// <param name="keysInForce">How the key state in force is named in the reason.</param>
    public static string? StaleBecause(TrustedFacts trusted, DateTimeOffset now, TimeSpan allowance, string keysInForce)
    {
        if (!trusted.SignerListed)
            return $"{keysInForce} no longer lists its signing key {trusted.SignerId}";
        if (trusted.Expires + allowance < now)
            return $"it expired at {Catalogue.FormatTime(trusted.Expires)} (now {Catalogue.FormatTime(now)})";
        return null;
    }

    /// <summary>The catalogue held, as the verdict reads it.</summary>
    public static HeldCatalogue Held(TrustedFacts? trusted, DateTimeOffset now, TimeSpan allowance) =>
        trusted is not { } held ? HeldCatalogue.None : StaleBecause(held, now, allowance, "") is null ? HeldCatalogue.Current : HeldCatalogue.Stale;

    /// <summary>What an offer refused with <paramref name="refusal"/> comes to.</summary>
    public static CatalogueOffer OfferRefusedWith(Exception refusal) =>
        refusal is KeyDocumentException { Fault: KeyDocumentFault.SignerNotListed } ? CatalogueOffer.SignerNotListed
            : ContentException.KindOf(refusal) == ContentFailureKind.Expired ? CatalogueOffer.Expired
            : CatalogueOffer.Refused;

    public static UpdateVerdict Of(HeldCatalogue held, CatalogueOffer offer) => (held, offer) switch
    {
        (_, CatalogueOffer.Passes) => UpdateVerdict.Take,
        (HeldCatalogue.Stale, CatalogueOffer.Same or CatalogueOffer.Expired or CatalogueOffer.SignerNotListed) => UpdateVerdict.PlayHeldAsOffline,
        (HeldCatalogue.Current, CatalogueOffer.Same) => UpdateVerdict.NothingNew,
        _ => UpdateVerdict.Reject,
    };

    /// <summary>Whether the shell plays as offline after a check in which <paramref name="answered"/> tells whether any address answered.</summary>
    public static bool IsOffline(HeldCatalogue held, bool answered) =>
        held != HeldCatalogue.None && (!answered || held == HeldCatalogue.Stale);
}
