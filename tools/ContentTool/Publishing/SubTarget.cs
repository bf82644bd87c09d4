namespace Ferry.ContentTool.Publishing;

/// <summary>The part of a target under one folder, such as a channel's "beta/"; paths are relative to that folder.</summary>
public sealed class SubTarget(IPublishTarget root, string under) : IPublishTarget
{
    public string Name { get; } = $"{root.Name.TrimEnd('/')}/{under}";

    public Task<long?> LengthAsync(string path, CancellationToken cancellationToken) => root.LengthAsync(In(path), cancellationToken);

    public Task<byte[]?> ReadAsync(string path, long maxBytes, CancellationToken cancellationToken) => root.ReadAsync(In(path), maxBytes, cancellationToken);

    public Task UploadAsync(string path, string localFile, ObjectHeaders headers, IProgress<long>? progress, CancellationToken cancellationToken) =>
        root.UploadAsync(In(path), localFile, headers, progress, cancellationToken);

    public Task WriteAsync(string path, byte[] bytes, ObjectHeaders headers, CancellationToken cancellationToken) => root.WriteAsync(In(path), bytes, headers, cancellationToken);

    public Task CopyAsync(string from, string to, ObjectHeaders? headers, CancellationToken cancellationToken) => root.CopyAsync(from, In(to), headers, cancellationToken);

    public async Task<IReadOnlyList<string>> ListAsync(string folder, CancellationToken cancellationToken) =>
        (await root.ListAsync(In(folder), cancellationToken)).Select(p => p[(under.Length + 1)..]).ToList();

    public Task DeleteAsync(string path, CancellationToken cancellationToken) => root.DeleteAsync(In(path), cancellationToken);

    /// <summary>Named as the root names it: the channel's own folder may be the link.</summary>
    public string? LinkOnPath(string path) => root.LinkOnPath(In(path));

    /// <summary>The root is the caller's to dispose.</summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>A path of this part as the root names it.</summary>
    public string In(string path) => $"{under}/{path}";

    /// <summary>A path of this part as the whole store names it, through every part this one is in.</summary>
    public string InStore(string path) => root is SubTarget outer ? outer.InStore(In(path)) : In(path);
}
