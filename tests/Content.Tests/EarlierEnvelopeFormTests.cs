/*
 * Checks that envelopes in the earlier JSON form, which spells the field "keyId" where the
 * standard form has "keyid", are still accepted beside the standard one. One test verifies a fixed
 * envelope against fixed public keys, one takes a catalogue from server to cache and on to a
 * second shell, and one advances a key state through documents of both forms. The later tests sign
 * their own earlier-form data, through content.Publish with earlierForm set or through
 * EarlierEnvelope.Sign.
 */
using System.Text;
using Ferry.Content.Tests.Support;

namespace Ferry.Content.Tests;

/// <summary>
/// Catalogues and key documents signed by the tool before it wrote the standard envelope form: a
/// shell reads them for one migration, from the cache and from a server, and nothing it writes
/// turns them into the other form.
/// </summary>
public sealed class EarlierEnvelopeFormTests : IDisposable
{
    /// <summary>An envelope exactly as the earlier tool wrote it, signed by both keys of <see cref="EarlierTrust"/>.</summary>
    private const string EarlierEnvelopeJson =
        """
        {
          "payloadType": "application/vnd.ferry.catalogue\u002Bjson",
          "payload": "eyJ3cml0dGVuIjoiYnkgdGhlIHRvb2wgYmVmb3JlIHRoZSBzdGFuZGFyZCBmb3JtIn0=",
          "signatures": [
            {
              "keyId": "fd0bc6098bcde583",
              "sig": "eVv96ZTxYnH4zZATyG6AQbTZMnoaWU5pkO/8ZGXtWVRR3S38\u002BpjQMywiR9pPXVm8XTMx7ZPDc2l7IGpcNhQA2w=="
            },
            {
              "keyId": "0164f441c997eb94",
              "sig": "EEK7ZGikH1h8Pw/VcvG/YAVKchpe/EGJKvzG9CZSyr\u002BK3Ao3zAvK/9os4z5kToun8/KSMs6XcCXTarNeHvf8Xg=="
            }
          ]
        }
        """;

    private const string EarlierTrust =
        """
        {
          "keys": [
            {
              "id": "fd0bc6098bcde583",
              "publicKey": "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEq\u002Bg8tgFvc7oFSDpz81afdNT3A8hjc\u002BZdxmOFp7BXd0nLZkCzXuXyVnDwoXDzo0Q\u002BSiAtZHkiHo91lt0Dr/unKQ=="
            },
            {
              "id": "0164f441c997eb94",
              "publicKey": "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEVx9NlUgEnmeNnMz\u002Bq6OTxoDzfPdMFVTFElIpv5ZdAO98SXZyGw27pgb2Zo3xj1IJbkusLQdXzf3ILMud8NjxdQ=="
            }
          ]
        }
        """;

    private readonly PublishedContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void An_envelope_written_by_the_earlier_tool_verifies_and_keeps_its_form()
    {
        var trust = TrustStore.Parse(Encoding.UTF8.GetBytes(EarlierTrust), "trust.json");
        var bytes = Encoding.UTF8.GetBytes(EarlierEnvelopeJson);

        // Parsing alone settles the form; no key is needed until Verify.
        var envelope = SignedEnvelope.Parse(bytes, "catalogue.json");

        Assert.Equal(EnvelopeForm.FerrySig1, envelope.Form);
        Assert.Equal("{\"written\":\"by the tool before the standard form\"}", Encoding.UTF8.GetString(envelope.Verify(trust, SignedEnvelope.CataloguePayloadType, "catalogue.json")));
        // Both sides are sorted because the order of the signers is not part of the check.
        Assert.Equal(trust.Keys.Select(k => k.Id).Order(StringComparer.Ordinal), envelope.VerifiedSigners(trust.Find).Order(StringComparer.Ordinal));
        // Written back, it stays in its form, so that its signatures still cover what they signed.
        Assert.Equal(2, SignedEnvelope.Parse(envelope.ToJsonBytes(), "again").VerifiedSigners(trust.Find).Count);
        // Swaps one base64 character of the payload for another valid one. The envelope still
        // parses, so the error has to come from the signature check.
        var altered = EarlierEnvelopeJson.Replace("eyJ3cml0dGVu", "eyJ3cml0dGVx", StringComparison.Ordinal);
        Assert.Contains("does not verify", Assert.Throws<EnvelopeException>(() => SignedEnvelope.OpenVerified(Encoding.UTF8.GetBytes(altered), trust, SignedEnvelope.CataloguePayloadType, "catalogue.json")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_cache_left_by_an_earlier_shell_loads_and_the_next_catalogue_in_the_standard_form_is_taken()
    {
        await using var server = await TestContentServer.StartAsync(content.ServerFolder);
        // Neither shell is handed an envelope, so the catalogue has to reach the first one through
        // the server and UpdateCatalogues.
        content.Publish(3, earlierForm: true);
        using (var earlier = new Harness(server.BaseUrl, content))
        {
            await earlier.Succeed(earlier.System.Initialize());
            await earlier.Succeed(earlier.System.UpdateCatalogues());
        }
        // The ordinal comparison is case-sensitive, which is what tells the two forms apart. The
        // cached file must keep the spelling it was signed with.
        Assert.Contains("\"keyId\"", File.ReadAllText(Path.Combine(content.CacheFolder, "catalogue.json")), StringComparison.Ordinal);

        using var shell = new Harness(server.BaseUrl, content);
        await shell.Succeed(shell.System.Initialize());
        // The second call proves that the first one left the cached catalogue readable and did not
        // rewrite it into something that fails.
        await shell.Succeed(shell.System.Initialize());
        // Checked before this shell is asked to update, and before version 4 is published.
        Assert.Equal(3, shell.System.ContentVersion);
        content.Publish(4);
        await shell.Succeed(shell.System.UpdateCatalogues());

        Assert.Equal(4, shell.System.ContentVersion);
        Assert.Contains("\"keyid\"", File.ReadAllText(Path.Combine(content.CacheFolder, "catalogue.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void Key_documents_of_the_earlier_form_put_their_keys_in_force()
    {
        using var keys = new KeyFixture();

        // Document 1 is signed in the earlier form and document 2 in the standard one, so the
        // chain has to advance across the change of form.
        var v1 = keys.Start.Advance(EarlierEnvelope.Sign(KeyDocument.PayloadType, keys.Document(1).ToJsonBytes(), keys.R1, keys.R2), "keys/1.json");
        var v2 = v1.Advance(KeyFixture.Sign(keys.Document(2, [keys.S2]), keys.R1, keys.R3), "keys/2.json");

        // Verify serves here to get the payload bytes out of a standard envelope, using a trust
        // store that holds S2 alone. The same bytes are then signed again by S2 in the earlier
        // form.
        var earlierCatalogue = SignedEnvelope.Parse(EarlierEnvelope.Sign(SignedEnvelope.CataloguePayloadType, KeyFixture.CatalogueBy(keys.S2, 2).Verify(new TrustStore([keys.S2.ToTrustedKey()]), SignedEnvelope.CataloguePayloadType, "c"), keys.S2), "c");
        Assert.Equal(keys.S2.KeyId, v2.OpenCatalogue(earlierCatalogue, "c").Signer.Id);
        // One signature, where the documents above carried two. The older form does not lower the
        // number of signers needed.
        var belowThreshold = EarlierEnvelope.Sign(KeyDocument.PayloadType, keys.Document(3).ToJsonBytes(), keys.R1);
        Assert.Equal(KeyDocumentFault.BelowThreshold, Assert.Throws<KeyDocumentException>(() => v2.Advance(belowThreshold, "keys/3.json")).Fault);
    }
}
