using System.Security.Cryptography;
using System.Text;

namespace Ferry.Content.Tests;

public sealed class SignatureTests : IDisposable
{
    private readonly SigningKey key = SigningKey.Generate();
    private readonly SigningKey stranger = SigningKey.Generate();
    private readonly string folder = Directory.CreateTempSubdirectory("ferry-keys-").FullName;

    public void Dispose()
    {
        key.Dispose();
        stranger.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Signed_bytes_are_the_documented_pre_authentication_encoding()
    {
        var encoded = SignedEnvelope.PreAuthenticationEncoding("t/x", Encoding.UTF8.GetBytes("héllo"));

        Assert.Equal("FERRYSIG1 3 t/x 6 héllo", Encoding.UTF8.GetString(encoded));

        var payload = Encoding.UTF8.GetBytes("{\"a\":1}");
        var envelope = SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, payload, key);
        using var publicKey = ECDsa.Create();
        publicKey.ImportSubjectPublicKeyInfo(key.PublicKeyInfo, out _);
        var expected = Encoding.ASCII.GetBytes($"FERRYSIG1 {SignedEnvelope.CataloguePayloadType.Length} {SignedEnvelope.CataloguePayloadType} 7 {{\"a\":1}}");
        Assert.True(publicKey.VerifyData(expected, envelope.Signatures[0].Signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    [Fact]
    public void Verified_envelope_gives_back_the_exact_payload()
    {
        var payload = Encoding.UTF8.GetBytes("{ \"exact\" :  true }\n");
        var bytes = SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, payload, stranger, key).ToJsonBytes();

        var opened = SignedEnvelope.OpenVerified(bytes, Trust(key), SignedEnvelope.CataloguePayloadType, "env");

        Assert.Equal(payload, opened);
        Assert.Equal(key.KeyId, TrustStore.ComputeKeyId(key.PublicKeyInfo));
        Assert.Matches("^[0-9a-f]{16}$", key.KeyId);
    }

    [Fact]
    public void Altered_payload_or_type_does_not_verify()
    {
        var envelope = SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, Encoding.UTF8.GetBytes("{\"version\":3}"), key);
        var altered = new SignedEnvelope(envelope.PayloadType, Encoding.UTF8.GetBytes("{\"version\":4}"), envelope.Signatures);
        var retyped = new SignedEnvelope("application/other", Encoding.UTF8.GetBytes("{\"version\":3}"), envelope.Signatures);

        var error = Assert.Throws<EnvelopeException>(() => altered.Verify(Trust(key), SignedEnvelope.CataloguePayloadType, "env"));
        Assert.Contains("does not verify", error.Message, StringComparison.Ordinal);
        Assert.Throws<EnvelopeException>(() => retyped.Verify(Trust(key), "application/other", "env"));
        Assert.Throws<EnvelopeException>(() => retyped.Verify(Trust(key), SignedEnvelope.CataloguePayloadType, "env"));
    }

    [Fact]
    public void Signature_by_an_untrusted_key_is_refused()
    {
        var bytes = SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, [1, 2, 3], stranger).ToJsonBytes();

        var error = Assert.Throws<EnvelopeException>(() => SignedEnvelope.OpenVerified(bytes, Trust(key), SignedEnvelope.CataloguePayloadType, "env"));

        Assert.Contains("no trusted key", error.Message, StringComparison.Ordinal);
        Assert.Contains(stranger.KeyId, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"payloadType\":\"t\",\"payload\":\"AQID\",\"signatures\":[]}", "$.signatures")]
    [InlineData("{\"payloadType\":\"t\",\"payload\":\"not base64!\",\"signatures\":[{\"keyId\":\"k\",\"sig\":\"AA==\"}]}", "$.payload")]
    [InlineData("{\"payloadType\":\"t\",\"payload\":\"AQID\",\"signatures\":[{\"keyId\":\"k\",\"sig\":\"AAAA\"}]}", "$.signatures[0].sig")]
    [InlineData("{\"payloadType\":\"t\",\"payloadType\":\"u\",\"payload\":\"AQID\",\"signatures\":[]}", "$.payloadType")]
    [InlineData("{\"payloadType\":\"t\",\"signatures\":[]}", "missing property 'payload'")]
    [InlineData("[1,2]", "expected an object")]
    [InlineData("{\"payloadType\":", "malformed JSON")]
    public void Malformed_envelopes_are_refused(string json, string expected)
    {
        var error = Assert.Throws<EnvelopeException>(() => SignedEnvelope.Parse(Encoding.UTF8.GetBytes(json), "env.json"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Oversized_envelope_is_refused_before_parsing()
    {
        var error = Assert.Throws<EnvelopeException>(() => SignedEnvelope.Parse(new byte[101], "env", maxBytes: 100));

        Assert.Contains("more than the limit of 100", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Trust_file_round_trips_and_checks_its_keys()
    {
        var path = Path.Combine(folder, "trust.json");
        Trust(key, stranger).Save(path);

        var loaded = TrustStore.Load(path);

        Assert.Equal([key.KeyId, stranger.KeyId], loaded.Keys.Select(k => k.Id));
        Assert.Equal(key.PublicKeyInfo, loaded.Find(key.KeyId)!.PublicKeyInfo);
    }

    public static TheoryData<string, string> BadTrustFiles()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var p384Info = p384.ExportSubjectPublicKeyInfo();
        // P-256 itself, written out as explicit curve parameters instead of the curve's name.
        using var named = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var spelledOut = ECDsa.Create(named.ExportExplicitParameters(false));
        var explicitInfo = spelledOut.ExportSubjectPublicKeyInfo();
        using var probe = SigningKey.Generate();
        var good = Convert.ToBase64String(probe.PublicKeyInfo);
        return new TheoryData<string, string>
        {
            { "{\"keys\":[]}", "trusts no key" },
            { $"{{\"keys\":[{{\"id\":\"0000000000000000\",\"publicKey\":\"{good}\"}}]}}", "does not match its public key" },
            { $"{{\"keys\":[{{\"id\":\"{TrustStore.ComputeKeyId(p384Info)}\",\"publicKey\":\"{Convert.ToBase64String(p384Info)}\"}}]}}", "not on curve P-256" },
            { $"{{\"keys\":[{{\"id\":\"{TrustStore.ComputeKeyId(explicitInfo)}\",\"publicKey\":\"{Convert.ToBase64String(explicitInfo)}\"}}]}}", "gives its curve as explicit parameters" },
            { "{\"keys\":[{\"id\":\"x\",\"publicKey\":\"%%%\"}]}", "$.keys[0].publicKey" },
            { "{\"keys\":[{\"id\":\"x\",\"publicKey\":\"AAAA\"}]}", "not an ECDSA SubjectPublicKeyInfo" },
            { $"{{\"keys\":[{{\"id\":\"{probe.KeyId}\",\"publicKey\":\"{good}\"}},{{\"id\":\"{probe.KeyId}\",\"publicKey\":\"{good}\"}}]}}", "listed twice" },
            { "{\"key\":[]}", "unknown property 'key'" },
        };
    }

    [Theory]
    [MemberData(nameof(BadTrustFiles))]
    public void Bad_trust_files_are_refused_clearly(string json, string expected)
    {
        var error = Assert.Throws<KeyFileException>(() => TrustStore.Parse(Encoding.UTF8.GetBytes(json), "trust.json"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Contains("trust.json", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Key_file_is_private_pem_and_loads_back_to_the_same_key()
    {
        var path = Path.Combine(folder, "dev.key");
        using var created = SigningKey.CreateFile(path);

        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(path), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        using var loaded = SigningKey.Load(path);
        Assert.Equal(created.KeyId, loaded.KeyId);
        var envelope = SignedEnvelope.Sign("t", [9], loaded);
        Assert.Equal([9], envelope.Verify(Trust(created), "t", "env"));

        var again = Assert.Throws<KeyFileException>(() => SigningKey.CreateFile(path));
        Assert.Contains("already exists", again.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> BadKeyFiles()
    {
        using var rsa = RSA.Create(2048);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var probe = SigningKey.Generate();
        return new TheoryData<string, string>
        {
            { "just text", "no PEM block" },
            { PemEncoding.WriteString("PUBLIC KEY", probe.PublicKeyInfo), "\"PUBLIC KEY\"" },
            { PemEncoding.WriteString("PRIVATE KEY", rsa.ExportPkcs8PrivateKey()), "does not hold an ECDSA private key" },
            { PemEncoding.WriteString("PRIVATE KEY", p384.ExportPkcs8PrivateKey()), "another curve" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeyFiles))]
    public void Bad_key_files_are_refused_clearly(string pem, string expected)
    {
        var path = Path.Combine(folder, "bad.key");
        File.WriteAllText(path, pem);

        var error = Assert.Throws<KeyFileException>(() => SigningKey.Load(path));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    private static TrustStore Trust(params SigningKey[] keys) => new(keys.Select(k => k.ToTrustedKey()));
}
