using Ferry.Content;

namespace Ferry.ContentTool.Commands;

/// <summary>
/// Creates a signing key and the trust file that accepts it. Never overwrites: an existing key
/// file or trust file in the folder is an error, so a published key cannot be lost by accident.
/// </summary>
public static class KeygenCommand
{
    public const string KeyFileName = "signing-key.pem";
    public const string TrustFileName = "trust.json";

    /// <returns>The new key's id.</returns>
    public static string Run(string outFolder, TextWriter output)
    {
        var keyPath = Path.Combine(outFolder, KeyFileName);
        var trustPath = Path.Combine(outFolder, TrustFileName);
        if (File.Exists(keyPath))
            throw new ToolException($"{keyPath} already exists; refusing to overwrite a signing key");
        if (File.Exists(trustPath))
            throw new ToolException($"{trustPath} already exists; refusing to overwrite a trust file");

        Directory.CreateDirectory(outFolder);
        using var key = SigningKey.Generate();
        try
        {
            key.Save(keyPath);
        }
        catch (KeyFileException e)
        {
            throw new ToolException(e.Message, e);
        }

        new TrustStore([key.ToTrustedKey()]).Save(trustPath);
        output.WriteLine($"Wrote signing key {key.KeyId} to {keyPath} (keep it private) and its trust file to {trustPath}");
        return key.KeyId;
    }
}
