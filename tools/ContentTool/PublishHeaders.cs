namespace Ferry.ContentTool;

/// <summary>
/// The caching headers of published content. Bundles are named by their hash, so a name never
/// gets other bytes and a cache may keep them for good; the catalogue changes under the same
/// name with every publish, so every cache asks again (with its ETag) on each start.
/// </summary>
public static class PublishHeaders
{
    public const string BundleCacheControl = "public, max-age=31536000, immutable";
    public const string CatalogueCacheControl = "no-cache";
    public const string BundleContentType = "application/zip";
    public const string CatalogueContentType = "application/json";
    public const string ChunkIndexContentType = "application/octet-stream";
}
