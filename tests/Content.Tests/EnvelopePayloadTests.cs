/*
 * Signs generated payloads, respells the base64 inside the envelope's JSON and checks that opening
 * the result returns the signed bytes. Because verification must still pass after the respelling,
 * the signature cannot depend on how the JSON text is written. A second test feeds malformed
 * base64 to the parser alone and expects an error that names the payload field.
 */
using System.Text;

namespace Ferry.Content.Tests;

/// <summary>The payload comes out the same whichever way its base64 is written.</summary>
public sealed class EnvelopePayloadTests : IDisposable
{
    private readonly SigningKey key = SigningKey.Generate();

    public void Dispose() => key.Dispose();

    public static TheoryData<int, string> Spellings => new()
    {
        // Payload lengths that leave no, one and two padding characters, and an empty payload.
        { 0, "plain" }, { 1, "plain" }, { 2, "plain" }, { 3, "plain" }, { 1000, "plain" },
        // JSON escapes and line breaks inside the base64 text are read through the string path.
        { 62, "escaped" }, { 200, "wrapped" },
    };

    [Theory]
    [MemberData(nameof(Spellings))]
    public void Opens_to_the_signed_bytes(int length, string spelling)
    {
        var payload = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();
        var envelope = SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, payload, key);
        var base64 = Convert.ToBase64String(payload);
        // Both respellings are JSON escapes, not raw characters, since a raw line break is illegal
        // in a JSON string. For "wrapped", 200 bytes give 268 base64 characters, cut into lines of
        // 76, 76, 76 and 40.
        var written = spelling switch
        {
            "escaped" => base64.Replace("+", "\\u002b", StringComparison.Ordinal).Replace("/", "\\/", StringComparison.Ordinal),
            "wrapped" => string.Join("\\n", base64.Chunk(76).Select(c => new string(c))),
            _ => base64,
        };
        Assert.True(spelling == "plain" || written != base64, "the spelling must differ from the plain text");
        var json = Encoding.UTF8.GetString(envelope.ToJsonBytes()).Replace($"\"{base64}\"", $"\"{written}\"", StringComparison.Ordinal);

        var opened = SignedEnvelope.OpenVerified(Encoding.UTF8.GetBytes(json), new TrustStore([key.ToTrustedKey()]), SignedEnvelope.CataloguePayloadType, "env");

        Assert.Equal(payload, opened);
    }

    [Theory]
    [InlineData("AAA")]
    [InlineData("AA=A")]
    [InlineData("A===")]
    public void Refuses_base64_that_is_cut_or_mis_padded(string text)
    {
        // "AAA" is not a multiple of four, "AA=A" has data after padding, and "A===" holds only
        // six bits. The sig is well-formed base64, so the payload is the one field that can be
        // refused.
        var json = $"{{\"payloadType\":\"t\",\"payload\":\"{text}\",\"signatures\":[{{\"keyId\":\"k\",\"sig\":\"AA==\"}}]}}";

        var error = Assert.Throws<EnvelopeException>(() => SignedEnvelope.Parse(Encoding.UTF8.GetBytes(json), "env"));

        Assert.Contains("$.payload", error.Message, StringComparison.Ordinal);
    }
}
