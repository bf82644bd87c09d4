namespace Ferry.ContentTool.Publishing;

/// <summary>The headers an object is served with.</summary>
public sealed record ObjectHeaders(string ContentType, string CacheControl)
{
    public static ObjectHeaders Bundle { get; } = new(PublishHeaders.BundleContentType, PublishHeaders.BundleCacheControl);

    public static ObjectHeaders Catalogue { get; } = new(PublishHeaders.CatalogueContentType, PublishHeaders.CatalogueCacheControl);

    /// <summary>A bundle's chunk index: named by its hash like the bundle, so cached for good too.</summary>
    public static ObjectHeaders ChunkIndex { get; } = new(PublishHeaders.ChunkIndexContentType, PublishHeaders.BundleCacheControl);
}

/// <summary>
/// Where content is published: a folder or an S3 bucket prefix. Paths are relative, with '/'
/// separators ("bundles/&lt;sha256&gt;.zip", "catalogue.json"). Failures are
/// <see cref="ToolException"/>s that name the target and the object.
/// </summary>
public interface IPublishTarget : IAsyncDisposable
{
    /// <summary>"s3://bucket/prefix" or the folder, for messages.</summary>
    string Name { get; }

    /// <summary>The length of the object at <paramref name="path"/>, or null when there is none.</summary>
    Task<long?> LengthAsync(string path, CancellationToken cancellationToken);

    /// <summary>
    /// The bytes of the object at <paramref name="path"/>, or null when there is none. Bytes that do
    /// not match the store's own record of them throw a <see cref="ToolException"/> of kind
    /// <see cref="ToolFailure.DamagedObject"/>. An object longer than <paramref name="maxBytes"/>
    /// throws one of kind <see cref="ToolFailure.TooLarge"/>, having read no more than that bound.
    /// </summary>
    Task<byte[]?> ReadAsync(string path, long maxBytes, CancellationToken cancellationToken);

    /// <summary>
    /// Stores <paramref name="localFile"/> at <paramref name="path"/>. The object appears under its
    /// name only complete; <paramref name="progress"/> hears the bytes sent so far.
    /// </summary>
    Task UploadAsync(string path, string localFile, ObjectHeaders headers, IProgress<long>? progress, CancellationToken cancellationToken);

    /// <summary>Stores <paramref name="bytes"/> at <paramref name="path"/> in one atomic step: a reader sees the old object or the new one.</summary>
    Task WriteAsync(string path, byte[] bytes, ObjectHeaders headers, CancellationToken cancellationToken);

    /// <summary>
    /// Copies the object at <paramref name="from"/>, a path from the root of the whole store (so
    /// one channel can copy from another), to <paramref name="to"/> in this target, without
    /// sending its bytes from here where the store allows. The copy appears under its name only
    /// complete, served with <paramref name="headers"/>, or with the headers of
    /// <paramref name="from"/> when null.
    /// </summary>
    Task CopyAsync(string from, string to, ObjectHeaders? headers, CancellationToken cancellationToken);

    /// <summary>The paths of the objects directly under the folder <paramref name="folder"/> ("bundles"), relative to the target.</summary>
    Task<IReadOnlyList<string>> ListAsync(string folder, CancellationToken cancellationToken);

    /// <summary>Removes the object at <paramref name="path"/>; nothing happens when there is none.</summary>
    Task DeleteAsync(string path, CancellationToken cancellationToken);

    /// <summary>
    /// The first folder on the way to <paramref name="path"/> that is a link to somewhere else, as
    /// a path of this target, or null when there is none (an object store has no links). Nothing
    /// is deleted through one: what it leads to is not the target's.
    /// </summary>
    string? LinkOnPath(string path);
}
