/*
 * Follows key states through their valid life and checks who may sign what at each stage. A state
 * starts from a trust file, and Advance takes it to the next signed key document and returns a new
 * state. OpenCatalogue then tells whether a catalogue's signer is listed, and CheckCatalogue
 * judges the parsed catalogue against that state. Older states stay usable, so the tests compare
 * behaviour before and after a step. The remaining tests cover the JSON forms of trust files and
 * key documents.
 */
using System.Text;
using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests.Trust;

/// <summary>Root keys, key documents, rotation, revocation and the plain-key trust files of shells already shipped.</summary>
public sealed class KeyStateTests : IDisposable
{
    private readonly KeyFixture keys = new();

    public void Dispose() => keys.Dispose();

    [Fact]
    public void Roots_put_signing_keys_in_force_and_a_later_document_adds_one()
    {
        var v1 = keys.Start.Advance(KeyFixture.Sign(keys.Document(1), keys.R1, keys.R2), "keys/1.json");
        Assert.Equal(1, v1.Version);
        // Document(1) with no keys given lists S1 and not S2, which this line and the next depend
        // on.
        Assert.Equal(keys.S1.KeyId, v1.OpenCatalogue(KeyFixture.CatalogueBy(keys.S1), "c").Signer.Id);
        Assert.Equal(KeyDocumentFault.SignerNotListed, Assert.Throws<KeyDocumentException>(() => v1.OpenCatalogue(KeyFixture.CatalogueBy(keys.S2), "c")).Fault);

        // R2 and R3 sign here where R1 and R2 signed before: any two roots will do, not a fixed
        // pair.
        var v2 = v1.Advance(KeyFixture.Sign(keys.Document(2, [keys.S1, keys.S2]), keys.R2, keys.R3), "keys/2.json");
        Assert.Equal(keys.S2.KeyId, v2.OpenCatalogue(KeyFixture.CatalogueBy(keys.S2, 2), "c").Signer.Id);
    }

    [Fact]
    public void Roots_never_sign_catalogues_themselves()
    {
        // Version 0 stands for the state before any key document, when the roots are all that the
        // shell knows.
        Assert.Equal(KeyDocumentFault.SignerNotListed, Assert.Throws<KeyDocumentException>(() => keys.Start.OpenCatalogue(KeyFixture.CatalogueBy(keys.R1, 0), "c")).Fault);
        var v1 = keys.Start.Advance(KeyFixture.Sign(keys.Document(1), keys.R1, keys.R2), "keys/1.json");
        Assert.Throws<KeyDocumentException>(() => v1.OpenCatalogue(KeyFixture.CatalogueBy(keys.R1), "c"));
    }

    /// <summary>
    /// The rotation needs both sides: R1 and R3 meet the old threshold, R4 and R5 the new one. From
    /// then on the same next document is refused from R1 and R2 and accepted from R4 and R5.
    /// </summary>
    [Fact]
    public void A_rotation_signed_by_old_and_new_roots_hands_the_next_document_to_the_new_roots()
    {
        var v1 = keys.Start.Advance(KeyFixture.Sign(keys.Document(1), keys.R1, keys.R2), "keys/1.json");
        var rotation = keys.Document(2, roots: keys.NewRoots);
        var v2 = v1.Advance(KeyFixture.Sign(rotation, keys.R1, keys.R3, keys.R4, keys.R5), "keys/2.json");
        Assert.Equal(keys.NewRoots.Select(k => k.KeyId), v2.Roots.Select(k => k.Id));

        var next = keys.Document(3, [keys.S2], keys.NewRoots);
        Assert.Equal(KeyDocumentFault.BelowThreshold, Assert.Throws<KeyDocumentException>(() => v2.Advance(KeyFixture.Sign(next, keys.R1, keys.R2), "keys/3.json")).Fault);
        var v3 = v2.Advance(KeyFixture.Sign(next, keys.R4, keys.R5), "keys/3.json");
        Assert.Equal(keys.S2.KeyId, v3.OpenCatalogue(KeyFixture.CatalogueBy(keys.S2, 3), "c").Signer.Id);
    }

    [Fact]
    public void A_shell_shipped_after_a_rotation_starts_from_the_rotating_document()
    {
        var v1 = keys.Document(1);
        var rotation = KeyFixture.Sign(keys.Document(2, roots: keys.NewRoots), keys.R1, keys.R2, keys.R4, keys.R5);
        // Starts one version below the rotating document, since Advance takes just the next
        // number: 1 + 1 = 2. This state knows none but the new roots, so R4 and R5 alone have to
        // meet its threshold.
        var later = KeyState.FromTrust(new TrustStore(keys.NewRoots.Select(k => k.ToTrustedKey()), 2, keysVersion: 1), KeyFixture.AppId);
        Assert.Equal(2, later.Advance(rotation, "keys/2.json").Version);
        // R4 and R5 sign this one too, so that the version is the reason for the refusal and not a
        // lack of signatures.
        Assert.Equal(KeyDocumentFault.Rollback, Assert.Throws<KeyDocumentException>(() => later.Advance(KeyFixture.Sign(v1, keys.R1, keys.R2, keys.R4, keys.R5), "keys/1.json")).Fault);
    }

    [Fact]
    public void A_document_that_leaves_a_signing_key_out_revokes_it()
    {
        var v1 = keys.Start.Advance(KeyFixture.Sign(keys.Document(1, [keys.S1, keys.S2]), keys.R1, keys.R2), "keys/1.json");
        var old = KeyFixture.CatalogueBy(keys.S1);
        v1.OpenCatalogue(old, "c");
        var v2 = v1.Advance(KeyFixture.Sign(keys.Document(2, [keys.S2]), keys.R1, keys.R2), "keys/2.json");
        // The same envelope that v1 opened above; the list of keys is what changed, not the
        // catalogue.
        var refused = Assert.Throws<KeyDocumentException>(() => v2.OpenCatalogue(old, "c"));
        Assert.Equal(KeyDocumentFault.SignerNotListed, refused.Fault);
        Assert.Contains("revoked", refused.Message, StringComparison.Ordinal);
        // The state that was in force is a value: it still judges as it did.
        v1.OpenCatalogue(old, "c");
    }

    /// <summary>
    /// A trust file without roots makes its key sign catalogues directly. The first key document,
    /// signed by that key and naming it as the one root, moves it out of that role: its catalogues
    /// are refused and S1 takes over.
    /// </summary>
    [Fact]
    public void A_plain_key_trust_file_signs_catalogues_until_a_document_it_signed_names_other_keys()
    {
        using var dev = SigningKey.Generate();
        var trust = TrustStore.Parse(new TrustStore([dev.ToTrustedKey()]).ToJsonBytes(), "trust.json");
        Assert.False(trust.HasRootKeys);
        var shipped = KeyState.FromTrust(trust, KeyFixture.AppId);
        var catalogue = KeyFixture.CatalogueBy(dev, 0);
        var (_, signer) = shipped.OpenCatalogue(catalogue, "c");
        // Judged 50 years ahead with no tolerance, which passes because a plain key carries no
        // expiry.
        shipped.CheckCatalogue(Catalogue.Parse(shipped.OpenCatalogue(catalogue, "c").Payload, "c"), signer, "c", KeyFixture.Now.AddYears(50), TimeSpan.Zero);

        var v1 = shipped.Advance(KeyFixture.Sign(keys.Document(1, [keys.S1], [dev], threshold: 1), dev), "keys/1.json");
        Assert.Throws<KeyDocumentException>(() => v1.OpenCatalogue(catalogue, "c"));
        v1.OpenCatalogue(KeyFixture.CatalogueBy(keys.S1), "c");
    }

    [Fact]
    public void A_root_trust_file_round_trips_and_is_checked()
    {
        // Uses a version other than the default, so that a value lost in the round trip would
        // show.
        var trust = new TrustStore(keys.OldRoots.Select(k => k.ToTrustedKey()), 2, keysVersion: 4);
        var read = TrustStore.Parse(trust.ToJsonBytes(), "trust.json");
        Assert.True(read.HasRootKeys);
        Assert.Equal((2, 4L), (read.Threshold, read.KeysVersion));
        Assert.Equal(keys.OldRoots.Select(k => k.KeyId), read.Keys.Select(k => k.Id));

        // Builds the roots by hand, because the cases below need files that TrustStore might
        // refuse to make.
        var roots = string.Join(",", keys.OldRoots.Select(k => $"{{\"id\":\"{k.KeyId}\",\"publicKey\":\"{Convert.ToBase64String(k.PublicKeyInfo)}\"}}"));
        // The last case repeats the first root: Split cuts the list at "},", which takes off that
        // object's closing brace, and the text after it puts the brace back. Its threshold of 2 is
        // valid, so the duplicate is the fault that shows.
        foreach (var (json, expected) in new[]
        {
            ($"{{\"roots\":[{roots}],\"threshold\":4}}", "out of range"),
            ($"{{\"roots\":[{roots}],\"threshold\":0}}", "out of range"),
            ($"{{\"roots\":[{roots}]}}", "missing property 'threshold'"),
            ("{\"roots\":[],\"threshold\":1}", "trusts no key"),
            ($"{{\"roots\":[{roots},{roots.Split("},")[0]}}}],\"threshold\":2}}", "listed twice"),
        })
        {
            var error = Assert.Throws<KeyFileException>(() => TrustStore.Parse(Encoding.UTF8.GetBytes(json), "trust.json"));
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_key_document_round_trips()
    {
        var document = keys.Document(7, [keys.S1, keys.S2], keys.NewRoots, threshold: 1);
        var read = KeyDocument.Parse(document.ToJsonBytes(), "keys/7.json");
        // Compares bytes, not just fields: signatures cover the exact payload, so writing a parsed
        // document again must not change it.
        Assert.Equal(document.ToJsonBytes(), read.ToJsonBytes());
        Assert.Equal((7L, 1), (read.Version, read.Threshold));
    }

    /// <summary>
    /// Version 4 is missing, so the lookup returns null after 3 and stepping ends there; version 5
    /// is published but out of reach. A catalogue that names version 5 is then refused as naming an
    /// unknown key document, although S3, its signer, is listed in version 3.
    /// </summary>
    [Fact]
    public void Stepping_through_missed_versions_stops_where_the_documents_end()
    {
        var published = new Dictionary<long, byte[]>
        {
            [1] = KeyFixture.Sign(keys.Document(1), keys.R1, keys.R2),
            [2] = KeyFixture.Sign(keys.Document(2, roots: keys.NewRoots), keys.R1, keys.R2, keys.R4, keys.R5),
            [3] = KeyFixture.Sign(keys.Document(3, [keys.S3], keys.NewRoots), keys.R4, keys.R5),
            [5] = KeyFixture.Sign(keys.Document(5, [keys.S2], keys.NewRoots), keys.R4, keys.R5),
        };
        var state = keys.Start.StepThrough(v => published.TryGetValue(v, out var bytes) ? (bytes, $"keys/{v}.json") : null);
        Assert.Equal(3, state.Version);
        var error = Assert.Throws<KeyDocumentException>(() => state.CheckCatalogue(
            Catalogue.Parse(state.OpenCatalogue(KeyFixture.CatalogueBy(keys.S3, 5), "c").Payload, "c"), state.SigningKeys[0], "c", null, TimeSpan.Zero));
        Assert.Equal(KeyDocumentFault.UnknownKeysVersion, error.Fault);
    }
}
