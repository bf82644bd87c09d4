namespace Ferry.Content.Tests;

/// <summary>
/// Whether an update takes what an address offers: only what passes, and nothing offered takes away
/// a catalogue the shell verified. A stale one held plays as offline while the offers are stale too.
/// </summary>
public sealed class CatalogueVerdictTests
{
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

    [Theory]
    [InlineData("None", false, false)]
    [InlineData("None", true, false)]
    [InlineData("Current", false, true)]
    [InlineData("Current", true, false)]
    [InlineData("Stale", false, true)]
    [InlineData("Stale", true, true)]
    public void Offline_means_a_catalogue_is_played_that_no_address_stands_behind(string held, bool answered, bool offline) =>
        Assert.Equal(offline, CatalogueVerdict.IsOffline(Enum.Parse<HeldCatalogue>(held), answered));
}
