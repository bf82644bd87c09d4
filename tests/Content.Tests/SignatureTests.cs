using System.Formats.Asn1;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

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
    public void Envelope_is_written_in_the_standard_form_and_signs_the_standard_encoding()
    {
        Assert.Equal("DSSEv1 3 t/x 6 héllo", Encoding.UTF8.GetString(SignedEnvelope.PreAuthenticationEncoding("t/x", Encoding.UTF8.GetBytes("héllo"))));
        Assert.Equal("FERRYSIG1 3 t/x 6 héllo", Encoding.UTF8.GetString(SignedEnvelope.PreAuthenticationEncoding("t/x", Encoding.UTF8.GetBytes("héllo"), EnvelopeForm.FerrySig1)));

        var payload = Encoding.UTF8.GetBytes("{\"a\":1}");
        var json = JsonNode.Parse(SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, payload, key).ToJsonBytes())!.AsObject();

        Assert.Equal(["payload", "payloadType", "signatures"], json.Select(p => p.Key));
        var signature = json["signatures"]!.AsArray().Single()!.AsObject();
        Assert.Equal(["keyid", "sig"], signature.Select(p => p.Key));
        Assert.Equal(key.KeyId, (string)signature["keyid"]!);
        Assert.Equal(payload, Convert.FromBase64String((string)json["payload"]!));
        using var publicKey = ECDsa.Create();
        publicKey.ImportSubjectPublicKeyInfo(key.PublicKeyInfo, out _);
        var expected = Encoding.ASCII.GetBytes($"DSSEv1 {SignedEnvelope.CataloguePayloadType.Length} {SignedEnvelope.CataloguePayloadType} 7 {{\"a\":1}}");
        Assert.True(publicKey.VerifyData(expected, Convert.FromBase64String((string)signature["sig"]!), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

        // Base64 goes out unescaped, '+' and '/' included, for the reader that takes it straight from the bytes.
        Assert.Contains("\"payload\": \"+/8=\"", Encoding.UTF8.GetString(SignedEnvelope.Sign("t", [0xfb, 0xff], key).ToJsonBytes()), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_signature_made_reads_back_in_strict_der_and_verifies()
    {
        // A value with its top bit set takes a leading zero, a small one is shorter: a few hundred signatures meet both.
        var trust = Trust(key);
        for (var i = 0; i < 400; i++)
        {
            var bytes = SignedEnvelope.Sign("t", BitConverter.GetBytes(i), key).ToJsonBytes();
            Assert.Equal(BitConverter.GetBytes(i), SignedEnvelope.OpenVerified(bytes, trust, "t", "env"));
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Relabellings => new()
    {
        // Each takes an envelope in one form and gives it the other's field name, with the signature
        // as it was or re-encoded into the other form's spelling: nothing of it verifies.
        { "earlier form named as standard", e => Relabel(e, "keyId", "keyid", sig => sig), "not an ASN.1 DER ECDSA P-256 signature" },
        { "earlier form named as standard, signature in DER", e => Relabel(e, "keyId", "keyid", ToDer), "does not verify" },
        { "standard form named as earlier", e => Relabel(e, "keyid", "keyId", sig => sig), "P-256 signatures are 64" },
        { "standard form named as earlier, signature in r||s", e => Relabel(e, "keyid", "keyId", ToFixed), "does not verify" },
    };

    [Theory]
    [MemberData(nameof(Relabellings))]
    public void A_signature_relabelled_as_the_other_form_does_not_verify(string name, Func<byte[], byte[]> relabel, string expected)
    {
        var earlier = name.StartsWith("earlier", StringComparison.Ordinal);
        var original = earlier
            ? EarlierEnvelope.Sign(SignedEnvelope.CataloguePayloadType, [1, 2, 3], key)
            : SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, [1, 2, 3], key).ToJsonBytes();
        Assert.Equal([1, 2, 3], SignedEnvelope.OpenVerified(original, Trust(key), SignedEnvelope.CataloguePayloadType, "env"));

        var error = Assert.Throws<EnvelopeException>(() => SignedEnvelope.OpenVerified(relabel(original), Trust(key), SignedEnvelope.CataloguePayloadType, "env"));

        Assert.True(error.Message.Contains(expected, StringComparison.Ordinal), $"{name}: {error.Message}");
    }

    [Fact]
    public void An_envelope_holds_signatures_of_one_form_only()
    {
        var standard = JsonNode.Parse(SignedEnvelope.Sign("t", [1], key).ToJsonBytes())!;
        var earlier = JsonNode.Parse(EarlierEnvelope.Sign("t", [1], stranger))!;
        var mixed = standard.DeepClone();
        mixed["signatures"]!.AsArray().Add(earlier["signatures"]![0]!.DeepClone());
        var both = standard.DeepClone();
        both["signatures"]![0]!["keyId"] = key.KeyId;

        var error = Assert.Throws<EnvelopeException>(() => SignedEnvelope.Parse(Encoding.UTF8.GetBytes(mixed.ToJsonString()), "env"));
        Assert.Contains("$.signatures[1]: it names its key with 'keyId', the signatures before it with 'keyid'", error.Message, StringComparison.Ordinal);
        error = Assert.Throws<EnvelopeException>(() => SignedEnvelope.Parse(Encoding.UTF8.GetBytes(both.ToJsonString()), "env"));
        Assert.Contains("$.signatures[0]: it has both 'keyid' and 'keyId'", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("3006020101020101", null)]
    [InlineData("300602010102010100", "the SEQUENCE says 6 bytes, and 7 follow")]
    [InlineData("30080201010201010000", "2 bytes follow s")]
    [InlineData("3106020101020101", "does not begin with a SEQUENCE")]
    [InlineData("308106020101020101", "short form")]
    [InlineData("300702020001020101", "r has a leading zero byte")]
    [InlineData("3006020181020101", "r is negative")]
    [InlineData("3006020100020101", "r is zero")]
    [InlineData("3006020101040101", "s is not an INTEGER")]
    [InlineData("3006020101020501", "s has a length of 5")]
    public void Der_signatures_are_read_strictly(string hex, string? problem)
    {
        var der = Convert.FromHexString(hex);
        var json = $"{{\"payload\":\"AQID\",\"payloadType\":\"t\",\"signatures\":[{{\"keyid\":\"k\",\"sig\":\"{Convert.ToBase64String(der)}\"}}]}}";

        if (problem is null)
        {
            Assert.Equal("k", SignedEnvelope.Parse(Encoding.UTF8.GetBytes(json), "env").Signatures[0].KeyId);
            return;
        }
        var error = Assert.Throws<EnvelopeException>(() => SignedEnvelope.Parse(Encoding.UTF8.GetBytes(json), "env"));
        Assert.Contains("$.signatures[0].sig: the signature is not an ASN.1 DER ECDSA P-256 signature", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_value_longer_than_p256_is_refused()
    {
        byte[] der = [0x30, 0x26, 0x02, 0x21, 0x01, .. new byte[32], 0x02, 0x01, 0x01];
        var json = $"{{\"payload\":\"AQID\",\"payloadType\":\"t\",\"signatures\":[{{\"keyid\":\"k\",\"sig\":\"{Convert.ToBase64String(der)}\"}}]}}";

        var error = Assert.Throws<EnvelopeException>(() => SignedEnvelope.Parse(Encoding.UTF8.GetBytes(json), "env"));

        Assert.Contains("r is 33 bytes, longer than a P-256 value", error.Message, StringComparison.Ordinal);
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
    [InlineData("{\"payload\":\"AQID\",\"payloadType\":\"t\",\"signatures\":[{\"keyid\":\"k\",\"sig\":\"AAAA\"}]}", "$.signatures[0].sig")]
    [InlineData("{\"payload\":\"AQID\",\"payloadType\":\"t\",\"signatures\":[{\"sig\":\"AAAA\"}]}", "$.signatures[0]: missing property 'keyid'")]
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

    private static byte[] Relabel(byte[] envelope, string from, string to, Func<byte[], byte[]> signature)
    {
        var json = JsonNode.Parse(envelope)!.AsObject();
        var item = json["signatures"]![0]!.AsObject();
        var keyId = (string)item[from]!;
        var sig = Convert.FromBase64String((string)item["sig"]!);
        item.Remove(from);
        item.Remove("sig");
        item[to] = keyId;
        item["sig"] = Convert.ToBase64String(signature(sig));
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>r||s as a DER sequence, written with the framework's own ASN.1 writer.</summary>
    private static byte[] ToDer(byte[] fixedField)
    {
        var writer = new AsnWriter(AsnEncodingRules.DER);
        using (writer.PushSequence())
        {
            writer.WriteIntegerUnsigned(fixedField.AsSpan(0, 32));
            writer.WriteIntegerUnsigned(fixedField.AsSpan(32));
        }
        return writer.Encode();
    }

    private static byte[] ToFixed(byte[] der)
    {
        var sequence = new AsnReader(der, AsnEncodingRules.DER).ReadSequence();
        byte[] result = new byte[64];
        foreach (var at in new[] { 0, 32 })
        {
            var value = sequence.ReadIntegerBytes().Span.TrimStart((byte)0);
            value.CopyTo(result.AsSpan(at + 32 - value.Length));
        }
        return result;
    }
}
