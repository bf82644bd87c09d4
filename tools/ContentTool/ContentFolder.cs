using System.Text.Json;
using Ferry.Content;

namespace Ferry.ContentTool;

/// <summary>
/// A content folder as the tool writes it: &lt;folder&gt;/catalogue.json (the signed envelope) and
/// &lt;folder&gt;/bundles/&lt;sha256&gt;.zip.
/// </summary>
internal static class ContentFolder
{
    public const string CatalogueFileName = "catalogue.json";
    public const string BundlesFolderName = "bundles";

    public static string CataloguePath(string folder) => Path.Combine(folder, CatalogueFileName);

    /// <summary>
    /// Reads the catalogue of <paramref name="folder"/> without checking its signature: for the
    /// developer's own output only (the previous version number, a diff), never for trust decisions.
    /// Throws <see cref="ToolException"/> naming the file when it is missing or unreadable.
    /// </summary>
    public static Catalogue ReadUnverified(string folder)
    {
        var path = CataloguePath(folder);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot read the catalogue: {e.Message}", e);
        }

        try
        {
            // Shape check (payload type, base64, signature sizes) by the shared reader first.
            var envelope = SignedEnvelope.Parse(bytes, path);
            if (!SignedEnvelope.IsCataloguePayloadType(envelope.PayloadType))
                throw new ToolException($"{path}: carries '{envelope.PayloadType}', not a catalogue");
            using var document = JsonDocument.Parse(bytes);
            var payload = Convert.FromBase64String(document.RootElement.GetProperty("payload").GetString()!);
            return Catalogue.Parse(envelope.PayloadType, payload, path);
        }
        catch (Exception e) when (e is EnvelopeException or CatalogueException)
        {
            throw new ToolException(e.Message, e);
        }
    }
}
