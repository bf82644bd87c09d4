/*
 * Drives two tables of refusals through the key document state. Each row holds a name, a delegate
 * that builds the offered bytes or envelope, the expected fault and a piece of the expected
 * message. The first test advances the starting state to v1 and offers a bad successor, then
 * checks that v1 still works as before. The second advances on to v2 and offers catalogues that v2
 * must refuse, either on opening or on checking. SignedWith and SwapPayload build envelopes that
 * the normal signing path would not produce.
 */
using System.Text.Json.Nodes;
using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests.Trust;

/// <summary>
/// Key documents and catalogues an attacker or a mistake may put in the content folder, each
/// offered to a shell holding key document v1 (roots R1..R3, threshold 2, signing key S1): each is
/// refused with its own fault and a message that says why, and the state in force still accepts
/// S1's catalogues and still refuses everyone else's.
/// </summary>
public sealed class KeyDocumentAttackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each row, so each has its own fixture. The rows hold
    /// delegates rather than finished bytes so that they are built with the keys of the running
    /// test.
    /// </summary>
    private readonly KeyFixture keys = new();

    public void Dispose() => keys.Dispose();

    /// <summary>Makes the envelope offered as version 2.</summary>
    internal delegate byte[] Offer(KeyFixture keys);

    // A public table cannot name the runtime's internal types; the test method takes them as objects.
    public static IEnumerable<object[]> Documents => DocumentCases;

    /// <summary>
    /// Signatures count once per distinct root of v1, which needs two: R1 twice counts 1, and S1
    /// with R4 and R5 counts 0. A document naming R1 and R4 with its own threshold of 1 still
    /// counts 1, because the offer cannot set the rule it is judged by. Offering version 1 again is
    /// already a rollback. Rows using Edit change the document before signing, so the signatures
    /// fit and the content itself is refused. The row called a catalogue carries a key document
    /// under the catalogue's payload type.
    /// </summary>
    private static TheoryData<string, Offer, KeyDocumentFault, string> DocumentCases => new()
    {
        { "unsigned", k => SignedWith(k.Document(2, [k.S2]), "[]"), KeyDocumentFault.Invalid, "there are no signatures" },
        { "under the threshold", k => KeyFixture.Sign(k.Document(2, [k.S2]), k.R1), KeyDocumentFault.BelowThreshold, "signed by 1 distinct root key(s)" },
        { "signed twice by the same root", k => KeyFixture.Sign(k.Document(2, [k.S2]), k.R1, k.R1), KeyDocumentFault.BelowThreshold, "below its threshold of 2" },
        { "signed by keys that are not roots", k => KeyFixture.Sign(k.Document(2, [k.S2]), k.S1, k.R4, k.R5), KeyDocumentFault.BelowThreshold, "signed by 0 distinct" },
        { "a root's signature over other bytes", k => SwapPayload(KeyFixture.Sign(k.Document(2, [k.S2]), k.R1, k.R2), k.Document(2, [k.S3]).ToJsonBytes()), KeyDocumentFault.BelowThreshold, "signed by 0 distinct" },
        { "for another app", k => KeyFixture.Sign(k.Document(2, [k.S2], appId: "other.app"), k.R1, k.R2), KeyDocumentFault.OtherApp, "is for app other.app" },
        { "rolled back", k => KeyFixture.Sign(k.Document(1, [k.S2]), k.R1, k.R2), KeyDocumentFault.Rollback, "(rollback)" },
        { "skipping a version", k => KeyFixture.Sign(k.Document(3, [k.S2]), k.R1, k.R2), KeyDocumentFault.SkippedVersion, "skipping from 1" },
        { "expired", k => KeyFixture.Sign(k.Document(2, [k.S2], expires: KeyFixture.Now.AddDays(-1)), k.R1, k.R2), KeyDocumentFault.Expired, "expired at" },
        { "a signing key listed twice", k => KeyFixture.Sign(KeyFixture.Edit(k.Document(2, [k.S2]), j => j["signingKeys"]!.AsArray().Add(j["signingKeys"]![0]!.DeepClone())), k.R1, k.R2), KeyDocumentFault.DuplicateKey, "listed twice" },
        { "a root listed twice", k => KeyFixture.Sign(KeyFixture.Edit(k.Document(2, [k.S2]), j => j["roots"]!.AsArray().Add(j["roots"]![0]!.DeepClone())), k.R1, k.R2), KeyDocumentFault.DuplicateKey, "listed twice" },
        { "new roots that did not sign", k => KeyFixture.Sign(k.Document(2, [k.S2], k.NewRoots), k.R1, k.R2), KeyDocumentFault.NewRootsBelowThreshold, "its own roots" },
        { "a stolen root naming itself and a new one", k => KeyFixture.Sign(k.Document(2, [k.S2], [k.R1, k.R4], threshold: 1), k.R1, k.R4), KeyDocumentFault.BelowThreshold, "signed by 1 distinct" },
        { "a key id that is not its key's", k => KeyFixture.Sign(KeyFixture.Edit(k.Document(2, [k.S2]), j => j["signingKeys"]![0]!["id"] = k.S1.KeyId), k.R1, k.R2), KeyDocumentFault.Invalid, "does not match its public key" },
        { "a catalogue signed by the roots", k => SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, k.Document(2, [k.S2]).ToJsonBytes(), k.R1, k.R2).ToJsonBytes(), KeyDocumentFault.WrongPayloadType, "expected 'application/vnd.ferry.keys+json'" },
        { "an unknown property", k => KeyFixture.Sign(KeyFixture.Edit(k.Document(2, [k.S2]), j => j["trustAll"] = true), k.R1, k.R2), KeyDocumentFault.Invalid, "unknown property 'trustAll'" },
        { "a threshold above its roots", k => KeyFixture.Sign(KeyFixture.Edit(k.Document(2, [k.S2]), j => j["threshold"] = 4), k.R1, k.R2), KeyDocumentFault.Invalid, "out of range" },
    };

    /// <summary>
    /// Advance and CheckNotExpired run inside one assertion, so a row passes whichever of them
    /// refuses the document; the fault and message tell the reasons apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public void A_bad_key_document_is_refused_and_the_state_in_force_stays(string name, object offerCase, object faultCase, string expected)
    {
        // The compiler cannot check these casts, so they must follow the column types of
        // DocumentCases.
        var (offer, fault) = ((Offer)offerCase, (KeyDocumentFault)faultCase);
        var v1 = keys.Start.Advance(KeyFixture.Sign(keys.Document(1), keys.R1, keys.R2), "keys/1.json");

        // What the shell does with the newest document it reaches: take it, then check its expiry.
        var error = Assert.Throws<KeyDocumentException>(() => v1.Advance(offer(keys), "keys/2.json").CheckNotExpired(KeyFixture.Now, TimeSpan.FromMinutes(5)));

        // Assert.True is used for its message: a failure then names the row and shows the actual
        // error.
        Assert.True(error.Fault == fault, $"{name}: expected {fault}, got {error.Fault}: {error.Message}");
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}: expected '{expected}' in: {error.Message}");
        Assert.Contains("keys/2.json", error.Message, StringComparison.Ordinal);
        // Advance hands back a new state, and a refused offer must leave the old one untouched. S1
        // must still open a catalogue, and S2, the key nearly every row tries to bring in, must
        // still be refused.
        Assert.Equal(1, v1.Version);
        v1.OpenCatalogue(KeyFixture.CatalogueBy(keys.S1), "c");
        Assert.Throws<KeyDocumentException>(() => v1.OpenCatalogue(KeyFixture.CatalogueBy(keys.S2), "c"));
    }

    public static IEnumerable<object[]> Catalogues => CatalogueCases;

    /// <summary>
    /// The number passed to CatalogueBy is the key document version the catalogue names; the state
    /// in force is 2, so 3 is unknown. S1 was listed in v1 and dropped in v2, which gives
    /// "revoked", while S3 and R1 were never signing keys and get the other message. S2 expires at
    /// day 30 counted from Now: a catalogue issued on day 40 is too late by its own date, whereas
    /// one issued 60 days before Now fails only because it is checked on day 45.
    /// </summary>
    private static TheoryData<string, Func<KeyFixture, SignedEnvelope>, KeyDocumentFault, string> CatalogueCases => new()
    {
        { "signed by a revoked key", k => KeyFixture.CatalogueBy(k.S1, 2), KeyDocumentFault.SignerNotListed, "revoked" },
        { "signed by a key never listed", k => KeyFixture.CatalogueBy(k.S3, 2), KeyDocumentFault.SignerNotListed, "signed by no trusted key" },
        { "signed by a root", k => KeyFixture.CatalogueBy(k.R1, 2), KeyDocumentFault.SignerNotListed, "signed by no trusted key" },
        { "issued after its key expired", k => KeyFixture.CatalogueBy(k.S2, 2, issued: KeyFixture.Now.AddDays(40)), KeyDocumentFault.SignerExpired, "after its signing key" },
        { "signed by a key that has expired by now", k => KeyFixture.CatalogueBy(k.S2, 2, issued: KeyFixture.Now.AddDays(-60)), KeyDocumentFault.SignerExpired, "which expired at" },
        { "naming a key document the shell does not have", k => KeyFixture.CatalogueBy(k.S2, 3), KeyDocumentFault.UnknownKeysVersion, "key document version 3" },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void A_catalogue_signed_outside_the_key_document_in_force_is_refused(string name, object makeCase, object faultCase, string expected)
    {
        var (make, fault) = ((Func<KeyFixture, SignedEnvelope>)makeCase, (KeyDocumentFault)faultCase);
        // v2 revokes S1 and lists S2 until 30 days from now.
        var v1 = keys.Start.Advance(KeyFixture.Sign(keys.Document(1), keys.R1, keys.R2), "keys/1.json");
        var v2 = v1.Advance(KeyFixture.Sign(keys.Document(2, [keys.S2], keysExpire: KeyFixture.Now.AddDays(30)), keys.R1, keys.R2), "keys/2.json");
        // Day 45 lies past S2's expiry on day 30, so a catalogue issued in time is now refused for
        // its key.
        var later = KeyFixture.Now.AddDays(45);
        var envelope = make(keys);

        // Both steps stay in one lambda because some rows may fail on opening and others on the
        // check, which needs the payload and signer that opening returns.
        var error = Assert.Throws<KeyDocumentException>(() =>
        {
            var (payload, signer) = v2.OpenCatalogue(envelope, "catalogue.json");
            // The row's name selects the clock: only a name containing "by now" is checked at the
            // later time, so rewording that row changes what it tests.
            v2.CheckCatalogue(Catalogue.Parse(payload, "catalogue.json"), signer, "catalogue.json", name.Contains("by now", StringComparison.Ordinal) ? later : KeyFixture.Now, TimeSpan.FromMinutes(5));
        });

        Assert.True(error.Fault == fault, $"{name}: expected {fault}, got {error.Fault}: {error.Message}");
        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}: expected '{expected}' in: {error.Message}");
    }

    /// <summary>
    /// Writes the envelope by hand so that the signature list can be anything, here an empty one.
    /// The signatures argument is inserted as raw JSON and must be valid as it stands.
    /// </summary>
    private static byte[] SignedWith(KeyDocument document, string signatures) =>
        System.Text.Encoding.UTF8.GetBytes($"{{\"payloadType\":\"{KeyDocument.PayloadType}\",\"payload\":\"{Convert.ToBase64String(document.ToJsonBytes())}\",\"signatures\":{signatures}}}");

    /// <summary>
    /// Replaces the payload after signing and keeps the signatures, so these are genuine root
    /// signatures but over other bytes, and none of them counts.
    /// </summary>
    private static byte[] SwapPayload(byte[] envelope, byte[] payload)
    {
        var json = JsonNode.Parse(envelope)!.AsObject();
        json["payload"] = Convert.ToBase64String(payload);
        return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
    }
}
