/*
 * Tests the decision rules of CatalogueVerdict as plain functions, with no server, files or real
 * clock. Held turns facts about the trusted catalogue into a HeldCatalogue, OfferRefusedWith turns
 * a refusal into a CatalogueOffer, and Of combines those two kinds of value into an UpdateVerdict.
 * FieldsRefusal and VersionRefusal return null when they have no objection. Times are given as
 * minutes from a fixed Now, so each row sits on a known side of the five-minute allowance.
 */
namespace Ferry.Content.Tests;

/// <summary>
/// Whether an update takes what an address offers: only what passes, and nothing offered takes away
/// a catalogue the shell verified. A stale one held plays as offline while the offers are stale too.
/// </summary>
public sealed class CatalogueVerdictTests
{
    /// <summary>
    /// Held state, offer and expected verdict, as enum names; a misspelt name makes Enum.Parse
    /// throw and fails its row. None has no Same row, since there is nothing held to equal. The
    /// held state changes the outcome: an expired offer is rejected while the held catalogue is
    /// current, but lets a stale one play as offline. A Refused offer is rejected whatever is held.
    /// </summary>
    public static TheoryData<string, string, string> Verdicts => new()
    {
        { "None", "Passes", "Take" },
        { "None", "Expired", "Reject" },
        { "None", "SignerNotListed", "Reject" },
        { "None", "Refused", "Reject" },
        { "Current", "Same", "NothingNew" },
        { "Current", "Passes", "Take" },
        { "Current", "Expired", "Reject" },
        { "Current", "SignerNotListed", "Reject" },
        { "Current", "Refused", "Reject" },
        { "Stale", "Same", "PlayHeldAsOffline" },
        { "Stale", "Passes", "Take" },
        { "Stale", "Expired", "PlayHeldAsOffline" },
        { "Stale", "SignerNotListed", "PlayHeldAsOffline" },
        { "Stale", "Refused", "Reject" },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void An_offer_is_taken_only_when_it_passes_and_a_stale_catalogue_held_plays_as_offline(string held, string offer, string expected) =>
        Assert.Equal(Enum.Parse<UpdateVerdict>(expected), CatalogueVerdict.Of(Enum.Parse<HeldCatalogue>(held), Enum.Parse<CatalogueOffer>(offer)));

    /// <summary>
    /// With nothing held the answer is false, as no catalogue is being played. A current catalogue
    /// is offline only when no address answered; a stale one is offline even after an answer.
    /// </summary>
    [Theory]
    [InlineData("None", false, false)]
    [InlineData("None", true, false)]
    [InlineData("Current", false, true)]
    [InlineData("Current", true, false)]
    [InlineData("Stale", false, true)]
    [InlineData("Stale", true, true)]
    public void Offline_means_a_catalogue_is_played_that_no_address_stands_behind(string held, bool answered, bool offline) =>
        Assert.Equal(offline, CatalogueVerdict.IsOffline(Enum.Parse<HeldCatalogue>(held), answered));

    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Allowance = TimeSpan.FromMinutes(5);

    /// <summary>
    /// The shell in the test is 1.2, so 1.2 passes and 1.3 does not. The allowance works at both
    /// ends: expired 4 minutes ago or issued 4 minutes ahead still passes, while 6 minutes is
    /// refused.
    /// </summary>
    public static TheoryData<string, int, int, bool, string?> Fields => new()
    {
        // needs shell, issued (minutes from now), expires (minutes from now), with times, refused as
        { "1.0", -60, 60, true, null },
        { "1.2", -60, 60, true, null },
        { "1.3", -60, 60, true, "NeedsNewerShell" },
        // A shell too old is told so first, even of a catalogue whose times are wrong as well.
        { "1.3", -60, -60, true, "NeedsNewerShell" },
        { "1.0", -60, -6, true, "Expired" },
        { "1.0", -60, -4, true, null },
        { "1.0", 6, 60, true, "NotYetValid" },
        { "1.0", 4, 60, true, null },
        // Read from this machine: the times are not checked.
        { "1.0", -60, -60, false, null },
        { "1.0", 60, 120, false, null },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void A_catalogue_needs_this_shell_or_older_and_fetched_its_times_within_the_clock_allowance(string needs, int issued, int expires, bool withTimes, string? refused)
    {
        var offer = new OfferedCatalogue(7, Version.Parse(needs), Now.AddMinutes(issued), Now.AddMinutes(expires));
        // A null time switches the time checks off, which is how a catalogue read from this
        // machine is judged; the shell version is still passed in.
        var refusal = CatalogueVerdict.FieldsRefusal(offer, "https://cdn.test/catalogue.json", new Version(1, 2), withTimes ? Now : null, Allowance);
        Assert.Equal(refused, refusal?.Kind.ToString());
        if (refusal is not null)
            Assert.StartsWith("Catalogue https://cdn.test/catalogue.json ", refusal.Message);
    }

    /// <summary>
    /// The floor itself is allowed: version 5 passes a floor of 5 and fails a floor of 6. An equal
    /// trusted version is refused as well as a lower one, because an unchanged catalogue is a
    /// separate outcome, Same in the Verdicts table.
    /// </summary>
    public static TheoryData<long, long?, bool, long, bool> Versions => new()
    {
        // offered, trusted (none: null), its signer listed, floor, refused
        { 5, null, false, 0, false },
        { 5, null, false, 5, false },
        { 5, null, false, 6, true },
        { 6, 5, true, 5, false },
        { 5, 5, true, 0, true },
        { 4, 5, true, 0, true },
        // A trusted catalogue by a revoked key binds no version; the floor of the keys still listed does.
        { 4, 5, false, 3, false },
        { 4, 5, false, 5, true },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void A_fetched_version_below_the_trusted_one_or_the_floor_is_a_rollback(long offered, long? trusted, bool listed, long floor, bool refused)
    {
        // Null facts mean that no catalogue is trusted yet, which leaves only the floor to check
        // against.
        var facts = trusted is { } version ? new TrustedFacts(version, Now.AddDays(1), "k1", listed) : (TrustedFacts?)null;
        var refusal = CatalogueVerdict.VersionRefusal(offered, facts, floor);
        Assert.Equal(refused, refusal is not null);
        if (refusal is not null)
            Assert.Equal(ContentFailureKind.RolledBack, refusal.Kind);
    }

    /// <summary>
    /// Either cause is enough: expiry beyond the allowance, or a signer no longer listed even with
    /// an hour left. Expired 4 minutes ago still counts as current.
    /// </summary>
    [Theory]
    [InlineData(true, 60, "Current", null)]
    [InlineData(true, -4, "Current", null)]
    [InlineData(true, -6, "Stale", "it expired at")]
    [InlineData(false, 60, "Stale", "key document v3 no longer lists its signing key k1")]
    public void A_trusted_catalogue_is_stale_once_expired_or_its_signer_is_no_longer_listed(bool listed, int expires, string held, string? because)
    {
        var facts = new TrustedFacts(5, Now.AddMinutes(expires), "k1", listed);
        Assert.Equal(Enum.Parse<HeldCatalogue>(held), CatalogueVerdict.Held(facts, Now, Allowance));
        // Must agree with Held: no reason for a current catalogue, and a reason for a stale one.
        // The last argument names the key document and is used as given in the text.
        var reason = CatalogueVerdict.StaleBecause(facts, Now, Allowance, "key document v3");
        if (because is null)
            Assert.Null(reason);
        else
            Assert.StartsWith(because, reason);
        Assert.Equal(HeldCatalogue.None, CatalogueVerdict.Held(null, Now, Allowance));
    }

    /// <summary>
    /// The kind of fault decides, not the exception type: KeyDocumentException appears under two
    /// outcomes, and an expired signing key counts the same as an expired catalogue. The difference
    /// matters in the Verdicts table, where a stale held catalogue plays on after Expired or
    /// SignerNotListed but not after Refused.
    /// </summary>
    public static TheoryData<Exception, string> Refusals => new()
    {
        { new KeyDocumentException(KeyDocumentFault.SignerNotListed, "signed by no trusted key"), "SignerNotListed" },
        { new ContentException(ContentFailureKind.Expired, "expired"), "Expired" },
        { new KeyDocumentException(KeyDocumentFault.SignerExpired, "its signing key expired"), "Expired" },
        { new ContentException(ContentFailureKind.RolledBack, "rollback"), "Refused" },
        { new EnvelopeException("the signature does not verify"), "Refused" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_counts_as_a_stale_offer_only_when_it_is_expired_or_signed_by_a_key_no_longer_listed(Exception refusal, string offer) =>
        Assert.Equal(Enum.Parse<CatalogueOffer>(offer), CatalogueVerdict.OfferRefusedWith(refusal));
}
