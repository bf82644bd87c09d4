using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Ferry.Content;

/// <summary>One signature of an envelope.</summary>
/// <param name="KeyId">Id of the signing key (see <see cref="TrustStore.ComputeKeyId"/>).</param>
/// <param name="Signature">As the envelope holds it: ASN.1 DER in the <see cref="EnvelopeForm.Dsse"/> form, 64 bytes IEEE P1363 r||s in the <see cref="EnvelopeForm.FerrySig1"/> form.</param>
internal sealed record EnvelopeSignature(string KeyId, byte[] Signature);

/// <summary>How an envelope spells its signatures and what they cover.</summary>
internal enum EnvelopeForm
{
    /// <summary>
    /// The standard DSSE form, the one written: "keyid", signatures over "DSSEv1 " + len(type) + " " +
    /// type + " " + len(payload) + " " + payload, in ASN.1 DER.
    /// </summary>
    Dsse,

    /// <summary>
    /// The form of earlier tools, still read so that catalogues and key documents signed before keep
    /// loading: "keyId", signatures over the same encoding with the prefix "FERRYSIG1", 64 bytes r||s.
    /// </summary>
    FerrySig1,
}

/// <summary>
/// A payload with its type and signatures, written in the standard DSSE form:
/// {"payload":"&lt;base64&gt;","payloadType":"…","signatures":[{"keyid":"…","sig":"&lt;base64 DER&gt;"}]}.
/// The signed bytes are "DSSEv1 " + len(type) + " " + type + " " + len(payload) + " " + payload
/// (byte lengths in ASCII decimal), signed with ECDSA P-256 / SHA-256, so any DSSE verifier can
/// check an envelope with the key's public half. The earlier form (<see cref="EnvelopeForm.FerrySig1"/>)
/// is read too; the envelope's own field name says which form it is, and the form alone decides
/// the encoding its signatures are checked over: the two encodings begin with different bytes, so
/// a signature over one never passes for the other. <see cref="Verify"/> hands the payload out only
/// once a trusted key's signature checks, so nothing reads unsigned bytes.
/// </summary>
internal sealed class SignedEnvelope
{
    /// <summary>The payload type of a catalogue.</summary>
    public const string CataloguePayloadType = "application/vnd.ferry.catalogue+json";

    /// <summary>The payload type of a catalogue in the binary form (see <see cref="Catalogue.ParseBinary"/>).</summary>
    public const string CatalogueBinaryPayloadType = "application/vnd.ferry.catalogue+binary";

    /// <summary>
    /// Largest envelope read by default: 176 MiB, room for the base64 of the largest binary
    /// catalogue (<see cref="CatalogueLimits.MaxBinaryBytes"/>) and its signatures.
    /// </summary>
    public const long DefaultMaxBytes = 176L * 1024 * 1024;

    /// <summary>The largest catalogue envelope that shells reading only the JSON form take: 16 MiB.</summary>
    public const long JsonFormShellLimit = 16L * 1024 * 1024;

    private const int MaxSignatures = 16;
    private const int SignatureLength = 64;

    private static readonly JsonShape RootShape = new("payload", "payloadType", "signatures");

    // Both spellings of the key id, so that a signature of the other form is named as such rather than as an unknown property.
    private static readonly JsonShape SignatureShape = new("keyid", "sig", "keyId");

    private readonly byte[] payload;

    /// <param name="form">The form the signatures are in; it decides the bytes they are checked over.</param>
    public SignedEnvelope(string payloadType, byte[] payload, IReadOnlyList<EnvelopeSignature> signatures, EnvelopeForm form = EnvelopeForm.Dsse)
    {
        PayloadType = payloadType;
        this.payload = payload;
        Signatures = signatures;
        Form = form;
    }

    public string PayloadType { get; }

    public IReadOnlyList<EnvelopeSignature> Signatures { get; }

    /// <summary>The form the envelope was read in; <see cref="EnvelopeForm.Dsse"/> for every envelope signed here.</summary>
    public EnvelopeForm Form { get; }

    /// <summary>Signs <paramref name="payload"/> with each key, in the standard form; at least one key is needed.</summary>
    public static SignedEnvelope Sign(string payloadType, byte[] payload, params SigningKey[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("At least one signing key is needed.", nameof(keys));
        var signed = PreAuthenticationEncoding(payloadType, payload);
        var signatures = keys
            .Select(k => new EnvelopeSignature(k.KeyId, k.Key.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)))
            .ToArray();
        return new SignedEnvelope(payloadType, payload.ToArray(), signatures);
    }

    /// <summary>The SHA-256 of <see cref="PreAuthenticationEncoding"/>, computed without joining the bytes.</summary>
    private static byte[] PreAuthenticationDigest(string payloadType, ReadOnlySpan<byte> payload, EnvelopeForm form)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var type = Encoding.UTF8.GetBytes(payloadType);
        hash.AppendData(Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Prefix(form)} {type.Length} ")));
        hash.AppendData(type);
        hash.AppendData(Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $" {payload.Length} ")));
        hash.AppendData(payload);
        return hash.GetHashAndReset();
    }

    private static string Prefix(EnvelopeForm form) => form switch
    {
        EnvelopeForm.Dsse => "DSSEv1",
        EnvelopeForm.FerrySig1 => "FERRYSIG1",
        _ => throw new ArgumentOutOfRangeException(nameof(form), form, "not an envelope form"),
    };

    /// <summary>The exact bytes a signature of <paramref name="form"/> covers.</summary>
    public static byte[] PreAuthenticationEncoding(string payloadType, ReadOnlySpan<byte> payload, EnvelopeForm form = EnvelopeForm.Dsse)
    {
        var type = Encoding.UTF8.GetBytes(payloadType);
        var head = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Prefix(form)} {type.Length} "));
        var middle = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $" {payload.Length} "));
        var result = new byte[head.Length + type.Length + middle.Length + payload.Length];
        head.CopyTo(result, 0);
        type.CopyTo(result, head.Length);
        middle.CopyTo(result, head.Length + type.Length);
        payload.CopyTo(result.AsSpan(head.Length + type.Length + middle.Length));
        return result;
    }

    /// <summary>True for the payload types of a catalogue, in either form.</summary>
    public static bool IsCataloguePayloadType(string payloadType) =>
        payloadType is CataloguePayloadType or CatalogueBinaryPayloadType;

    /// <summary>An upper bound on the length of an envelope around a payload of <paramref name="payloadLength"/> bytes with up to four signatures.</summary>
    public static long EstimatedLength(long payloadLength) => (payloadLength + 2) / 3 * 4 + 1024;

    /// <summary>
    /// Parses the envelope's JSON shape only, in either form; the payload is not looked at. Throws
    /// <see cref="EnvelopeException"/> for oversized or malformed envelopes, and for one whose
    /// signatures mix the two forms.
    /// </summary>
    public static SignedEnvelope Parse(ReadOnlyMemory<byte> utf8, string sourceName, long maxBytes = DefaultMaxBytes)
    {
        Exception Fail(string path, string problem) => new EnvelopeException($"Signed envelope {sourceName} is invalid at {path}: {problem}.");
        if (utf8.Length > maxBytes)
            throw Fail("$", $"it is {utf8.Length} bytes, more than the limit of {maxBytes}");
        using var document = JsonFields.Parse(utf8, 8, Fail);
        var root = JsonFields.Read(document.RootElement, "$", Fail, RootShape);
        var payloadType = root.Text("payloadType");
        // Straight from the UTF-8 bytes: a large catalogue is not turned into a string first. The
        // string path stays the judge of what the fast one refuses.
        var payload = FastBase64(root.Required("payload", JsonValueKind.String))
            ?? DecodeBase64(root.Text("payload"), () => root.Fail("payload", "not valid base64"));
        var items = root.RequiredArray("signatures", MaxSignatures);
        if (items.Count == 0)
            throw root.Fail("signatures", "there are no signatures");
        var signatures = new EnvelopeSignature[items.Count];
        var fields = new JsonFields(SignatureShape, "$.signatures", Fail);
        var form = EnvelopeForm.Dsse;
        for (var i = 0; i < items.Count; i++)
        {
            fields.Load(items[i], i);
            var earlier = fields.Has("keyId");
            if (earlier && fields.Has("keyid"))
                throw Fail(fields.Path, "it has both 'keyid' and 'keyId'; a signature names its key once");
            var own = earlier ? EnvelopeForm.FerrySig1 : EnvelopeForm.Dsse;
            if (i == 0)
                form = own;
            else if (own != form)
                throw Fail(fields.Path, $"it names its key with '{(earlier ? "keyId" : "keyid")}', the signatures before it with '{(earlier ? "keyid" : "keyId")}'; the signatures of one envelope are all of one form");
            var keyId = fields.Text(earlier ? "keyId" : "keyid");
            var sig = DecodeBase64(fields.Text("sig"), () => fields.Fail("sig", "not valid base64"));
            if (form == EnvelopeForm.FerrySig1 && sig.Length != SignatureLength)
                throw fields.Fail("sig", $"the signature is {sig.Length} bytes; P-256 signatures are {SignatureLength}");
            if (form == EnvelopeForm.Dsse && DerSignature.Problem(sig) is { } problem)
                throw fields.Fail("sig", $"the signature is not an ASN.1 DER ECDSA P-256 signature: {problem}");
            signatures[i] = new EnvelopeSignature(keyId, sig);
        }
        return new SignedEnvelope(payloadType, payload, signatures, form);
    }

    /// <summary>
    /// Checks that the payload type is <paramref name="expectedPayloadType"/> and that at least one
    /// signature by a key of <paramref name="trust"/> verifies; returns a copy of the payload bytes.
    /// Signatures by unknown keys are skipped. Throws <see cref="EnvelopeException"/> otherwise.
    /// </summary>
    public byte[] Verify(TrustStore trust, string expectedPayloadType, string sourceName) =>
        VerifiedPayload(trust, expectedPayloadType, sourceName).ToArray();

    /// <summary>Like <see cref="Verify"/>, but hands out the envelope's own payload array.</summary>
    private byte[] VerifiedPayload(TrustStore trust, string expectedPayloadType, string sourceName)
    {
        if (PayloadType != expectedPayloadType)
            throw new EnvelopeException($"Signed envelope {sourceName} carries '{PayloadType}', expected '{expectedPayloadType}'.");
        var digest = PreAuthenticationDigest(PayloadType, payload, Form);
        var badByTrusted = new List<string>();
        foreach (var signature in Signatures)
        {
            var key = trust.Find(signature.KeyId);
            if (key is null)
                continue;
            if (Verifies(key, digest, signature))
                return payload;
            badByTrusted.Add(signature.KeyId);
        }
        if (badByTrusted.Count > 0)
            throw new EnvelopeException($"Signed envelope {sourceName}: the signature by trusted key {string.Join(", ", badByTrusted)} does not verify; the content was altered or signed with another key.");
        throw new EnvelopeException($"Signed envelope {sourceName} is signed by no trusted key (signed by {string.Join(", ", Signatures.Select(s => s.KeyId))}; trusted: {string.Join(", ", trust.Keys.Select(k => k.Id))}).");
    }

    /// <summary>
    /// The ids of the distinct keys, looked up by <paramref name="find"/>, whose signature over this
    /// envelope verifies. A key that signed more than once counts once; signatures by keys that
    /// <paramref name="find"/> does not know, and signatures that do not verify, count for nothing.
    /// The payload type is covered by every signature, so it needs no separate check here.
    /// </summary>
    public IReadOnlySet<string> VerifiedSigners(Func<string, TrustedKey?> find)
    {
        var digest = PreAuthenticationDigest(PayloadType, payload, Form);
        var verified = new HashSet<string>(StringComparer.Ordinal);
        foreach (var signature in Signatures)
        {
            if (verified.Contains(signature.KeyId) || find(signature.KeyId) is not { } key)
                continue;
            if (Verifies(key, digest, signature))
                verified.Add(key.Id);
        }
        return verified;
    }

    /// <summary>
    /// True when <paramref name="signature"/>, read as this envelope's form spells signatures, signs
    /// <paramref name="digest"/>. A signature not in the form's spelling (one put together in memory)
    /// verifies nothing; it is never tried in the other spelling.
    /// </summary>
    private bool Verifies(TrustedKey key, byte[] digest, EnvelopeSignature signature)
    {
        var fixedField = Form == EnvelopeForm.Dsse
            ? DerSignature.ToFixedField(signature.Signature)
            : signature.Signature.Length == SignatureLength ? signature.Signature : null;
        return fixedField is not null && TrustStore.Verifies(key, digest, fixedField);
    }

    /// <summary>The payload, for a caller that has just decided from <see cref="VerifiedSigners"/> that the right keys signed it.</summary>
    internal byte[] PayloadAfterCheck => payload;

    /// <summary>Parses and verifies in one step; see <see cref="Parse"/> and <see cref="Verify"/>.</summary>
    public static byte[] OpenVerified(ReadOnlyMemory<byte> utf8, TrustStore trust, string expectedPayloadType, string sourceName, long maxBytes = DefaultMaxBytes) =>
        // The envelope is not kept, so its payload needs no copy.
        Parse(utf8, sourceName, maxBytes).VerifiedPayload(trust, expectedPayloadType, sourceName);

    /// <summary>
    /// The envelope as JSON in its own form: the standard form for every envelope signed here, so
    /// that its signatures still cover what they signed. The earlier form is written only back as
    /// it was read.
    /// </summary>
    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            if (Form == EnvelopeForm.Dsse)
            {
                WriteBase64(writer, "payload", payload);
                writer.WriteString("payloadType", PayloadType);
            }
            else
            {
                writer.WriteString("payloadType", PayloadType);
                WriteBase64(writer, "payload", payload);
            }
            writer.WriteStartArray("signatures");
            foreach (var signature in Signatures)
            {
                writer.WriteStartObject();
                writer.WriteString(Form == EnvelopeForm.Dsse ? "keyid" : "keyId", signature.KeyId);
                WriteBase64(writer, "sig", signature.Signature);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Writes base64 as it is: its alphabet needs no escape in a JSON string, and the writer's own
    /// escaping of '+' would keep <see cref="Parse"/> off the path that reads the payload straight
    /// from the UTF-8 bytes.
    /// </summary>
    private static void WriteBase64(Utf8JsonWriter writer, string name, byte[] bytes)
    {
        var quoted = new byte[Base64.GetMaxEncodedToUtf8Length(bytes.Length) + 2];
        Base64.EncodeToUtf8(bytes, quoted.AsSpan(1), out _, out var written);
        quoted[0] = (byte)'"';
        quoted[written + 1] = (byte)'"';
        writer.WritePropertyName(name);
        writer.WriteRawValue(quoted.AsSpan(0, written + 2), skipInputValidation: true);
    }

    /// <summary>
    /// Decodes a plain base64 string (no escapes, no whitespace) from its UTF-8 bytes straight into
    /// an array of its exact length; null for anything else, which the string path then judges.
    /// </summary>
    private static byte[]? FastBase64(JsonElement value)
    {
        var raw = JsonMarshal.GetRawUtf8Value(value);
        if (raw.Length < 2)
            return null;
        var text = raw[1..^1];
        // An escape, like any byte outside the alphabet, stops the decoder; the string path then reads it.
        if (text.Length % 4 != 0)
            return null;
        var padding = text.Length == 0 ? 0 : text[^1] != '=' ? 0 : text[^2] != '=' ? 1 : 2;
        // Every byte is written by the decoder before anyone reads it.
        var bytes = GC.AllocateUninitializedArray<byte>(text.Length / 4 * 3 - padding);
        var status = Base64.DecodeFromUtf8(text, bytes, out var consumed, out var written);
        return status == System.Buffers.OperationStatus.Done && consumed == text.Length && written == bytes.Length ? bytes : null;
    }

    private static byte[] DecodeBase64(string text, Func<Exception> fail)
    {
        var buffer = new byte[text.Length];
        if (!Convert.TryFromBase64String(text, buffer, out var written))
            throw fail();
        return buffer[..written];
    }
}
