using Ferry.WebFetch;

namespace Ferry.Content;

/// <summary>What a catalogue request gave: new bytes, or "not modified" (null bytes).</summary>
internal sealed record CatalogueFetch(byte[]? Bytes, string? ETag, string Source);

/// <summary>
/// Where content comes from: an HTTP(S) server or a local folder. One call is one attempt; retries
/// and deadlines are the caller's. Failures are <see cref="ContentException"/>s marked transient
/// when trying again may help.
/// </summary>
internal abstract class ContentSource : IDisposable
{
    public const string CatalogueName = "catalogue.json";

    /// <summary>
    /// One source for one address; for several, a source that asks them in order and goes on with
    /// the next when one fails (<see cref="MirroredContentSource"/>). A given handler is shared by
    /// all of them and stays the caller's to dispose; without one, the servers are asked over an
    /// <see cref="HttpConnectionPool"/> made as the shell makes its own, which the source returned
    /// owns.
    /// </summary>
    public static ContentSource Create(IReadOnlyList<string> contentBases, TransferLimits limits, TimeProvider clock, HttpMessageHandler? handler)
    {
        var addresses = contentBases.Select(Parse).ToArray();
#pragma warning disable CA2000 // The source returned owns the pool and disposes it with itself.
        var pool = handler is null && addresses.Any(a => a.Kind == ContentBaseKind.Http) ? new HttpConnectionPool(clock, limits.ConnectTimeout) : null;
#pragma warning restore CA2000
        try
        {
            handler ??= pool?.Handler;
            var source = addresses.Length == 1
                ? Create(addresses[0], limits, clock, handler)
                : new MirroredContentSource(addresses.Select(address => Create(address, limits, clock, handler)));
            source.owned = pool;
            return source;
        }
        catch
        {
            pool?.Dispose();
            throw;
        }
    }

    private IDisposable? owned;

    /// <summary>The source of one content base: see <see cref="ContentBaseAddress"/> for what it may be.</summary>
    public static ContentSource Create(string contentBase, TransferLimits limits, TimeProvider clock, HttpMessageHandler? handler) =>
        Create([contentBase], limits, clock, handler);

    private static ContentSource Create(ContentBaseAddress address, TransferLimits limits, TimeProvider clock, HttpMessageHandler? handler) =>
        address.Kind == ContentBaseKind.Http ? new HttpContentSource(address.Url!, limits, clock, handler!) : new FolderContentSource(address.Folder!);

    private static ContentBaseAddress Parse(string contentBase)
    {
        if (ContentBaseAddress.TryParse(contentBase, out var problem, out var why) is { } address)
            return address;
        throw new ContentException(ContentFailureKind.Unexpected, problem == ContentBaseProblem.Empty
            ? "The content base address is empty; give an http(s):// URL, a file:// URL or a folder."
            : $"The content base address {contentBase} {why}.");
    }

    /// <summary>
    /// What a chunk delta needs of a source, the parts of a file it asks for; null when the source
    /// cannot send them, and a changed bundle then comes whole.
    /// </summary>
    public virtual IRangeSource? Ranges => null;

    /// <summary>The address of <paramref name="relative"/>, for requests and messages.</summary>
    public abstract string Describe(string relative);

    /// <param name="answerWithin">Longest wait for the answer to begin, when shorter than the idle timeout; none: the idle timeout.</param>
    public abstract Task<CatalogueFetch> FetchCatalogueAsync(string? etag, long maxBytes, TimeSpan? answerWithin, CancellationToken cancel, string name = CatalogueName);

    /// <summary>How messages name the file: "Catalogue", or the file's relative path.</summary>
    protected static string Title(string name) => name == CatalogueName ? "Catalogue" : $"File {name}";

    /// <summary>Brings one bundle into the cache (one attempt), reporting the part's length as it grows.</summary>
    public abstract Task TransferAsync(BundleRef bundle, ContentCache cache, Action<long> partLength, CancellationToken cancel);

    public virtual void Dispose() => owned?.Dispose();
}
