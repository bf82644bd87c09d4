using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;

namespace Ferry.Content;

/// <summary>A public key whose signatures the shell accepts.</summary>
/// <param name="Id">See <see cref="TrustStore.ComputeKeyId"/>.</param>
/// <param name="PublicKeyInfo">SubjectPublicKeyInfo, DER, of an ECDSA P-256 key.</param>
internal sealed record TrustedKey(string Id, byte[] PublicKeyInfo);

/// <summary>
/// The keys the shell trusts, from the trust file it ships with, in one of two forms. Plain keys,
/// {"keys":[{"id":"&lt;keyId&gt;","publicKey":"&lt;base64 SPKI DER&gt;"}]}, sign catalogues themselves
/// and act as roots with a threshold of 1. Root keys, {"roots":[…],"threshold":N}, sign only key
/// documents, which name the keys that sign catalogues (see <see cref="KeyState"/>). Every key is
/// checked on load: P-256, and its id matches its public key. Trust only ever comes from here,
/// never from a content server.
/// </summary>
internal sealed partial class TrustStore
{
    private readonly Dictionary<string, TrustedKey> keys;

    public TrustStore(IEnumerable<TrustedKey> keys)
        : this(keys.ToArray(), "(in memory)", null, 0)
    {
    }

    /// <param name="threshold">Null for plain keys; else how many distinct roots must sign a key document.</param>
    private TrustStore(TrustedKey[] keys, string sourceName, int? threshold, long keysVersion)
    {
        var list = threshold is null ? "keys" : "roots";
        if (keys.Length == 0)
            throw new KeyFileException($"Trust file {sourceName} trusts no key.");
        if (threshold is { } needed && (needed < 1 || needed > keys.Length))
            throw new KeyFileException($"Trust file {sourceName} is invalid at $.threshold: {needed} is out of range (from 1 to the {keys.Length} root keys).");
        if (keysVersion < 0)
            throw new KeyFileException($"Trust file {sourceName} is invalid at $.keysVersion: {keysVersion} is negative.");
        HasRootKeys = threshold is not null;
        Threshold = threshold ?? 1;
        KeysVersion = keysVersion;
        this.keys = new Dictionary<string, TrustedKey>(StringComparer.Ordinal);
        for (var i = 0; i < keys.Length; i++)
        {
            var at = $"{sourceName} at $.{list}[{i}]";
            var key = keys[i];
            // Kept for the verifications to come: a start checks its catalogue with these keys.
            ImportedKeys.AddOrUpdate(key.PublicKeyInfo, new ImportedKey(key.PublicKeyInfo, at));
            var actual = ComputeKeyId(key.PublicKeyInfo);
            if (key.Id != actual)
                throw new KeyFileException($"Trust file {at}: key id '{key.Id}' does not match its public key, whose id is '{actual}'.");
            if (!this.keys.TryAdd(key.Id, key))
                throw new KeyFileException($"Trust file {at}: key '{key.Id}' is listed twice.");
        }
        Keys = keys;
    }

    /// <summary>The plain keys, or the root keys.</summary>
    public IReadOnlyList<TrustedKey> Keys { get; }

    public TrustedKey? Find(string keyId) => keys.GetValueOrDefault(keyId);

    /// <summary>First 16 lower-case hex characters of the SHA-256 of the SubjectPublicKeyInfo DER.</summary>
    public static string ComputeKeyId(ReadOnlySpan<byte> publicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(publicKeyInfo))[..16];

    public static TrustStore Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KeyFileException($"Cannot read trust file {path}: {e.Message}", e);
        }
        return Parse(bytes, path);
    }

    private static readonly JsonShape RootShape = new("keys");
    private static readonly JsonShape KeyShape = new("id", "publicKey");

    /// <param name="sourceName">Where the bytes came from, for messages.</param>
    public static TrustStore Parse(ReadOnlyMemory<byte> utf8, string sourceName)
    {
        Exception Fail(string path, string problem) => new KeyFileException($"Trust file {sourceName} is invalid at {path}: {problem}.");
        if (utf8.Length > 1024 * 1024)
            throw Fail("$", $"the file is {utf8.Length} bytes, more than the limit of 1 MiB");
        using var document = JsonFields.Parse(utf8, 8, Fail);
        if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("roots", out _))
            return ParseRoots(document.RootElement, sourceName, Fail);
        var root = JsonFields.Read(document.RootElement, "$", Fail, RootShape);
        var items = root.RequiredArray("keys", 1000);
        var keys = new TrustedKey[items.Count];
        var fields = new JsonFields(KeyShape, "$.keys", Fail);
        for (var i = 0; i < items.Count; i++)
        {
            fields.Load(items[i], i);
            var id = fields.Text("id");
            var base64 = fields.Text("publicKey");
            var der = new byte[base64.Length];
            if (!Convert.TryFromBase64String(base64, der, out var written))
                throw fields.Fail("publicKey", "not valid base64");
            keys[i] = new TrustedKey(id, der[..written]);
        }
        return new TrustStore(keys, sourceName, null, 0);
    }

    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray(HasRootKeys ? "roots" : "keys");
            foreach (var key in Keys)
            {
                writer.WriteStartObject();
                writer.WriteString("id", key.Id);
                writer.WriteString("publicKey", Convert.ToBase64String(key.PublicKeyInfo));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            if (HasRootKeys)
            {
                writer.WriteNumber("threshold", Threshold);
                if (KeysVersion > 0)
                    writer.WriteNumber("keysVersion", KeysVersion);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the trust file atomically (temporary file, then rename).</summary>
    public void Save(string path)
    {
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, ToJsonBytes());
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// True when <paramref name="signature"/> (IEEE P1363 r||s, 64 bytes; envelopes turn theirs into it) signs <paramref name="digest"/> under
    /// <paramref name="key"/>. The key's public key is imported and checked once per key object
    /// and kept while the key lives, so that a start verifying a few envelopes pays the import once.
    /// </summary>
    internal static bool Verifies(TrustedKey key, byte[] digest, byte[] signature)
    {
        var verifier = ImportedKeys.GetValue(key.PublicKeyInfo, info => new ImportedKey(info, "key " + key.Id));
        // One EC key object is shared by the threads that verify with it; each call is short.
        lock (verifier)
            return verifier.Key.VerifyHash(digest, signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Imported public keys by the bytes they came from; an entry goes with its key's bytes.</summary>
    private static readonly ConditionalWeakTable<byte[], ImportedKey> ImportedKeys = new();

    /// <summary>A checked public key; its native handle is freed by finalisation once its bytes are gone.</summary>
    private sealed class ImportedKey(byte[] publicKeyInfo, string where)
    {
        public ECDsa Key { get; } = ImportPublicKey(publicKeyInfo, where);
    }

    internal static ECDsa ImportPublicKey(byte[] publicKeyInfo, string where)
    {
        var ecdsa = ECDsa.Create();
        try
        {
            ecdsa.ImportSubjectPublicKeyInfo(publicKeyInfo, out var read);
            if (read != publicKeyInfo.Length)
                throw new KeyFileException($"Trust file {where}: the public key has {publicKeyInfo.Length - read} bytes of trailing data.");
            // A key may give its curve as explicit parameters, with no name to compare: only the named P-256 is taken.
            var curve = ecdsa.ExportParameters(false).Curve;
            if (!curve.IsNamed)
                throw new KeyFileException($"Trust file {where}: the public key gives its curve as explicit parameters; only a key on the named curve P-256 is accepted (export it with the curve's name).");
            if (ecdsa.KeySize != 256 || curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new KeyFileException($"Trust file {where}: the public key is not on curve P-256.");
            return ecdsa;
        }
        catch (CryptographicException e)
        {
            ecdsa.Dispose();
            throw new KeyFileException($"Trust file {where}: the public key is not an ECDSA SubjectPublicKeyInfo: {e.Message}", e);
        }
        catch
        {
            ecdsa.Dispose();
            throw;
        }
    }
}
