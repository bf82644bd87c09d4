using System.Text.Json;

namespace Ferry.Content;

/// <summary>A key allowed to sign catalogues until <paramref name="Expires"/>.</summary>
internal sealed record ListedSigningKey(TrustedKey Key, DateTimeOffset Expires)
{
    public string Id => Key.Id;
}

/// <summary>
/// The payload of a key document: which root keys sign the next key document (and how many of them
/// must), and which keys sign catalogues. Published in the content folder as keys/&lt;version&gt;.json,
/// a signed envelope of type <see cref="PayloadType"/>. An instance is always valid: the
/// constructor and <see cref="Parse"/> check ids against public keys, the curve, duplicate ids,
/// the threshold and the times, and throw <see cref="KeyDocumentException"/> naming the JSON path.
/// </summary>
internal sealed class KeyDocument
{
    public const string PayloadType = "application/vnd.ferry.keys+json";

    public const int CurrentFormat = 1;

    /// <summary>Largest key document envelope read: far above any real one.</summary>
    public const long MaxBytes = 256 * 1024;

    private const int MaxKeys = 100;

    private static readonly JsonShape RootShape = new("format", "appId", "version", "issued", "expires", "threshold", "roots", "signingKeys");
    private static readonly JsonShape RootKeyShape = new("id", "publicKey");
    private static readonly JsonShape SigningKeyShape = new("id", "publicKey", "expires");

    public KeyDocument(
        string appId,
        long version,
        DateTimeOffset issued,
        DateTimeOffset expires,
        int threshold,
        IEnumerable<TrustedKey> roots,
        IEnumerable<ListedSigningKey> signingKeys)
        : this("(in memory)", appId, version, issued, expires, threshold, roots.ToArray(), signingKeys.ToArray())
    {
    }

    private KeyDocument(string sourceName, string appId, long version, DateTimeOffset issued, DateTimeOffset expires, int threshold, TrustedKey[] roots, ListedSigningKey[] signingKeys)
    {
        Exception Fail(string path, string problem) => KeyDocumentException.Invalid(sourceName, path, problem);
        if (ContentPaths.CheckName(appId, "app id") is { } appProblem)
            throw Fail("$.appId", appProblem);
        if (version < 1)
            throw Fail("$.version", $"{version} is out of range (from 1 to {long.MaxValue})");
        if (expires <= issued)
            throw Fail("$.expires", $"expiry {Catalogue.FormatTime(expires)} is not after issue time {Catalogue.FormatTime(issued)}");
        if (roots.Length == 0)
            throw Fail("$.roots", "there are no root keys");
        if (threshold < 1 || threshold > roots.Length)
            throw Fail("$.threshold", $"{threshold} is out of range (from 1 to the {roots.Length} root keys)");
        var seenRoots = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < roots.Length; i++)
        {
            CheckKey(roots[i], $"$.roots[{i}]", Fail);
            if (!seenRoots.Add(roots[i].Id))
                throw new KeyDocumentException(KeyDocumentFault.DuplicateKey, $"Key document {sourceName} is invalid at $.roots[{i}].id: root key '{roots[i].Id}' is listed twice.");
        }
        var seenSigners = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < signingKeys.Length; i++)
        {
            CheckKey(signingKeys[i].Key, $"$.signingKeys[{i}]", Fail);
            if (!seenSigners.Add(signingKeys[i].Id))
                throw new KeyDocumentException(KeyDocumentFault.DuplicateKey, $"Key document {sourceName} is invalid at $.signingKeys[{i}].id: signing key '{signingKeys[i].Id}' is listed twice.");
        }
        AppId = appId;
        Version = version;
        Issued = issued.ToUniversalTime();
        Expires = expires.ToUniversalTime();
        Threshold = threshold;
        Roots = roots;
        SigningKeys = signingKeys;
    }

    public int Format => CurrentFormat;

    public string AppId { get; }

    /// <summary>Each document is exactly one above the one before it; the first is 1.</summary>
    public long Version { get; }

    public DateTimeOffset Issued { get; }

    /// <summary>After this a shell no longer takes the document, nor a catalogue under it, from a server.</summary>
    public DateTimeOffset Expires { get; }

    /// <summary>Distinct <see cref="Roots"/> that must sign this document and the next one.</summary>
    public int Threshold { get; }

    /// <summary>The root keys from this version on; distinct ids.</summary>
    public IReadOnlyList<TrustedKey> Roots { get; }

    /// <summary>The keys that sign catalogues; distinct ids. A key left out is revoked.</summary>
    public IReadOnlyList<ListedSigningKey> SigningKeys { get; }

    /// <summary>The relative address of version <paramref name="version"/>'s document in a content folder, and in the cache.</summary>
    public static string RelativePath(long version) => $"keys/{version}.json";

    /// <summary>Parses and checks a key document payload (UTF-8 JSON); unknown or duplicate properties are errors.</summary>
    public static KeyDocument Parse(ReadOnlyMemory<byte> utf8, string sourceName)
    {
        Exception Fail(string path, string problem) => KeyDocumentException.Invalid(sourceName, path, problem);
        if (utf8.Length > MaxBytes)
            throw Fail("$", $"the document is {utf8.Length} bytes, more than the limit of {MaxBytes}");
        using var document = JsonFields.Parse(utf8, 8, Fail);
        var root = JsonFields.Read(document.RootElement, "$", Fail, RootShape);
        var format = root.Integer("format", long.MinValue, long.MaxValue);
        if (format != CurrentFormat)
            throw root.Fail("format", $"unknown format {format} (this shell reads format {CurrentFormat})");

        var rootItems = root.RequiredArray("roots", MaxKeys);
        var roots = new TrustedKey[rootItems.Count];
        var fields = new JsonFields(RootKeyShape, "$.roots", Fail);
        for (var i = 0; i < roots.Length; i++)
            roots[i] = ReadKey(fields.Load(rootItems[i], i));

        var signerItems = root.RequiredArray("signingKeys", MaxKeys);
        var signers = new ListedSigningKey[signerItems.Count];
        fields = new JsonFields(SigningKeyShape, "$.signingKeys", Fail);
        for (var i = 0; i < signers.Length; i++)
        {
            fields.Load(signerItems[i], i);
            signers[i] = new ListedSigningKey(ReadKey(fields), Catalogue.ParseTime(fields, "expires"));
        }

        return new KeyDocument(
            sourceName,
            root.Text("appId"),
            root.Integer("version", 1, long.MaxValue),
            Catalogue.ParseTime(root, "issued"),
            Catalogue.ParseTime(root, "expires"),
            (int)root.Integer("threshold", 1, MaxKeys),
            roots,
            signers);
    }

    /// <summary>Compact UTF-8 JSON in the property order <see cref="Parse"/> reads; parses back to an equal document.</summary>
    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", Format);
            writer.WriteString("appId", AppId);
            writer.WriteNumber("version", Version);
            writer.WriteString("issued", Catalogue.FormatTime(Issued));
            writer.WriteString("expires", Catalogue.FormatTime(Expires));
            writer.WriteNumber("threshold", Threshold);
            writer.WriteStartArray("roots");
            foreach (var key in Roots)
            {
                writer.WriteStartObject();
                writer.WriteString("id", key.Id);
                writer.WriteString("publicKey", Convert.ToBase64String(key.PublicKeyInfo));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteStartArray("signingKeys");
            foreach (var signer in SigningKeys)
            {
                writer.WriteStartObject();
                writer.WriteString("id", signer.Id);
                writer.WriteString("publicKey", Convert.ToBase64String(signer.Key.PublicKeyInfo));
                writer.WriteString("expires", Catalogue.FormatTime(signer.Expires));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public override string ToString() => $"key document {AppId} v{Version}";

    private static TrustedKey ReadKey(JsonFields fields)
    {
        var base64 = fields.Text("publicKey");
        var der = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, der, out var written))
            throw fields.Fail("publicKey", "not valid base64");
        return new TrustedKey(fields.Text("id"), der[..written]);
    }

    private static void CheckKey(TrustedKey key, string at, Func<string, string, Exception> fail)
    {
        try
        {
            TrustStore.ImportPublicKey(key.PublicKeyInfo, at).Dispose();
        }
        catch (KeyFileException e)
        {
            throw fail(at + ".publicKey", e.Message);
        }
        var actual = TrustStore.ComputeKeyId(key.PublicKeyInfo);
        if (key.Id != actual)
            throw fail(at + ".id", $"key id '{key.Id}' does not match its public key, whose id is '{actual}'");
    }
}
