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

/// <summary>
/// Whether a fetched catalogue is taken, and what the shell says when it is not. Only an offer that
/// passes every check is taken, and nothing an address offers takes away what the shell verified:
/// a stale catalogue held goes on being played, as offline, while the offers are stale as well.
/// Any answer but one taken moves the check on to the next address.
/// </summary>
internal static class CatalogueVerdict
{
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
