using Ferry.Content;

namespace Ferry.ContentTool.Commands;

/// <summary>
/// Before a build signs: a content folder with key documents accepts only catalogues signed by a
/// key its newest document lists and has not let expire, so a build with any other key would
/// publish a catalogue every shell refuses.
/// </summary>
internal static class SigningKeyCheck
{
    /// <returns>The key document version the catalogue is signed under; 0 when the folder has none (a trust file's own key signs).</returns>
    public static long KeysVersionFor(string contentFolder, string appId, SigningKey key, DateTimeOffset issued)
    {
        var document = KeyFiles.ReadNewest(contentFolder);
        if (document is null)
            return 0;
        var where = KeyFiles.DocumentPath(contentFolder, document.Version);
        if (document.AppId != appId)
            throw new ToolException($"{where} is for app {document.AppId}; the layout builds {appId}");
        var listed = document.SigningKeys.FirstOrDefault(k => k.Id == key.KeyId)
            ?? throw new ToolException($"signing key {key.KeyId} is not listed in {where} (listed: {string.Join(", ", document.SigningKeys.Select(k => k.Id))}); shells would refuse the catalogue. Add it with keys add");
        if (listed.Expires < issued)
            throw new ToolException($"signing key {key.KeyId} expired at {listed.Expires:yyyy-MM-dd'T'HH:mm:ss'Z'} by {where}; list it again with keys add, or sign with another key");
        if (document.Expires < issued)
            throw new ToolException($"{where} expired at {document.Expires:yyyy-MM-dd'T'HH:mm:ss'Z'}; write a new key document first");
        return document.Version;
    }
}
