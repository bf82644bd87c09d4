using System.Security.Cryptography;
using System.Text;

namespace Ferry.Content;

/// <summary>
/// An ECDSA P-256 private key that signs catalogues. Stored as a PKCS#8 PEM file
/// ("-----BEGIN PRIVATE KEY-----"), readable by its owner only on Unix.
/// </summary>
internal sealed class SigningKey : IDisposable
{
    private SigningKey(ECDsa key)
    {
        Key = key;
        PublicKeyInfo = key.ExportSubjectPublicKeyInfo();
        KeyId = TrustStore.ComputeKeyId(PublicKeyInfo);
    }

    public ECDsa Key { get; }

    /// <summary>The public key's SubjectPublicKeyInfo, DER.</summary>
    public byte[] PublicKeyInfo { get; }

    /// <summary>First 16 lower-case hex characters of the SHA-256 of <see cref="PublicKeyInfo"/>.</summary>
    public string KeyId { get; }

    public static SigningKey Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>The entry a trust file needs to accept this key's signatures.</summary>
    public TrustedKey ToTrustedKey() => new(KeyId, PublicKeyInfo);

    /// <summary>Writes the key as PKCS#8 PEM to a new file (mode 0600 on Unix); never overwrites an existing one.</summary>
    public void Save(string path)
    {
        var pem = PemEncoding.WriteString("PRIVATE KEY", Key.ExportPkcs8PrivateKey());
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var file = new FileStream(path, options);
            file.Write(Encoding.ASCII.GetBytes(pem + "\n"));
            file.Flush(true);
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new KeyFileException($"Key file {path} already exists; refusing to overwrite a private key.", e);
        }
    }

    /// <summary>Generates a key and saves it to <paramref name="path"/>.</summary>
    public static SigningKey CreateFile(string path)
    {
        var key = Generate();
        key.Save(path);
        return key;
    }

    /// <summary>Loads a PKCS#8 PEM file holding an ECDSA P-256 private key.</summary>
    public static SigningKey Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.ASCII);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KeyFileException($"Cannot read key file {path}: {e.Message}", e);
        }
        return FromPem(text, path);
    }

    /// <param name="sourceName">Where the text came from, for messages.</param>
    public static SigningKey FromPem(string pem, string sourceName)
    {
        if (!PemEncoding.TryFind(pem, out var fields))
            throw new KeyFileException($"Key file {sourceName} holds no PEM block; expected \"-----BEGIN PRIVATE KEY-----\".");
        var label = pem[fields.Label];
        if (label != "PRIVATE KEY")
            throw new KeyFileException($"Key file {sourceName} holds a \"{label}\" block; expected a PKCS#8 \"PRIVATE KEY\".");
        byte[] der;
        try
        {
            der = Convert.FromBase64String(pem[fields.Base64Data]);
        }
        catch (FormatException e)
        {
            throw new KeyFileException($"Key file {sourceName} has a PEM block that is not valid base64.", e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(der, out _);
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new KeyFileException($"Key file {sourceName} does not hold an ECDSA private key: {e.Message}", e);
        }
        if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            key.Dispose();
            throw new KeyFileException($"Key file {sourceName} holds an ECDSA key on another curve; catalogues are signed with P-256.");
        }
        return new SigningKey(key);
    }

    public void Dispose() => Key.Dispose();
}
