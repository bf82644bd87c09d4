using System.Security.Cryptography;
using System.Text.Json;
using Ferry.Content;

namespace Ferry.ContentTool;

/// <summary>A key named on the command line: its public half, and its private half when the file holds one.</summary>
internal sealed record KeyFile(string Path, TrustedKey Public, SigningKey? Private) : IDisposable
{
    public string Id => Public.Id;

    public void Dispose() => Private?.Dispose();
}

/// <summary>
/// Key files and the key documents of a content folder: &lt;folder&gt;/keys/&lt;version&gt;.json, one
/// signed envelope per version from 1 up, the newest in force.
/// </summary>
internal static class KeyFiles
{
    public const string KeysFolderName = "keys";

    /// <summary>Reads a PKCS#8 private key PEM or a SubjectPublicKeyInfo public key PEM, both ECDSA P-256.</summary>
    public static KeyFile Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot read the key file: {e.Message}", e);
        }
        try
        {
            if (PemEncoding.TryFind(text, out var fields) && text[fields.Label] == "PUBLIC KEY")
            {
                var der = Convert.FromBase64String(text[fields.Base64Data]);
                var key = new TrustedKey(TrustStore.ComputeKeyId(der), der);
                // Checks the curve and shape, as a trust file's keys are checked.
                new TrustStore([key]).ToJsonBytes();
                return new KeyFile(path, key, null);
            }
            var signing = SigningKey.FromPem(text, path);
            return new KeyFile(path, signing.ToTrustedKey(), signing);
        }
        catch (Exception e) when (e is KeyFileException or FormatException)
        {
            throw new ToolException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>Loads each file; the caller disposes them.</summary>
    public static List<KeyFile> LoadAll(IEnumerable<string> paths)
    {
        var loaded = new List<KeyFile>();
        try
        {
            foreach (var path in paths)
            {
                var key = Load(path);
                if (loaded.Any(k => k.Id == key.Id))
                    throw new ToolException($"{path}: key {key.Id} is given twice");
                loaded.Add(key);
            }
            return loaded;
        }
        catch
        {
            foreach (var key in loaded)
                key.Dispose();
            throw;
        }
    }

    /// <summary>Writes the public half of <paramref name="key"/> as a "PUBLIC KEY" PEM, never over an existing file.</summary>
    public static void SavePublic(SigningKey key, string path)
    {
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        using var writer = new StreamWriter(file);
        writer.Write(PemEncoding.WriteString("PUBLIC KEY", key.PublicKeyInfo) + "\n");
    }

    public static string DocumentPath(string contentFolder, long version) =>
        Path.Combine(contentFolder, KeyDocument.RelativePath(version).Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The versions of the key documents in <paramref name="contentFolder"/>, in order; empty when it has none.</summary>
    public static List<long> Versions(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, KeysFolderName);
        if (!Directory.Exists(folder))
            return [];
        return Directory.EnumerateFiles(folder, "*.json")
            .Select(f => long.TryParse(Path.GetFileNameWithoutExtension(f), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 0)
            .Where(v => v > 0)
            .Order()
            .ToList();
    }

    /// <summary>
    /// The newest key document of the folder, read without checking its signatures: for the
    /// developer's own output (what to write next, what build signs under), never for trust.
    /// Null when the folder has none.
    /// </summary>
    public static KeyDocument? ReadNewest(string contentFolder)
    {
        var versions = Versions(contentFolder);
        if (versions.Count == 0)
            return null;
        var path = DocumentPath(contentFolder, versions[^1]);
        try
        {
            var bytes = File.ReadAllBytes(path);
            var envelope = SignedEnvelope.Parse(bytes, path, KeyDocument.MaxBytes);
            if (envelope.PayloadType != KeyDocument.PayloadType)
                throw new ToolException($"{path}: carries '{envelope.PayloadType}', not a key document");
            using var json = JsonDocument.Parse(bytes);
            var document = KeyDocument.Parse(Convert.FromBase64String(json.RootElement.GetProperty("payload").GetString()!), path);
            if (document.Version != versions[^1])
                throw new ToolException($"{path}: holds version {document.Version}; the file name says {versions[^1]}");
            return document;
        }
        catch (Exception e) when (e is EnvelopeException or KeyDocumentException)
        {
            throw new ToolException(e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot read the key document: {e.Message}", e);
        }
    }

    /// <summary>
    /// The key state a shell trusting <paramref name="trust"/> reaches by stepping through the
    /// folder's key documents from the version after the trust file's; throws
    /// <see cref="KeyDocumentException"/> for the first document it refuses.
    /// </summary>
    public static KeyState StepThrough(TrustStore trust, string? appId, string contentFolder) =>
        KeyState.FromTrust(trust, appId).StepThrough(version =>
        {
            var path = DocumentPath(contentFolder, version);
            return File.Exists(path) ? (File.ReadAllBytes(path), path) : null;
        });
}
