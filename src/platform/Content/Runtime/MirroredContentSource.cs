namespace Ferry.Content;

/// <summary>
/// Several content base addresses that serve the same published content, in the order given. A
/// request goes to the address that last worked (the first one at the start); when it fails there
/// for a reason another address may not share (no answer, an error status, a missing file, bytes
/// that fail their checks) it goes on with the next, and the one that answers becomes the first
/// choice for every later request. Every address gets the same checks: a bundle must hash to its
/// name and a catalogue must verify, whoever served it.
/// </summary>
internal sealed class MirroredContentSource : ContentSource
{
    private readonly ContentSource[] mirrors;
    private int preferred;

    public MirroredContentSource(IEnumerable<ContentSource> mirrors)
    {
        this.mirrors = mirrors.ToArray();
        if (this.mirrors.Length == 0)
            throw new ArgumentException("At least one content address is needed.", nameof(mirrors));
    }

    /// <summary>Index of the address asked first, for tests and messages.</summary>
    public int Preferred => Volatile.Read(ref preferred);

    public override string Describe(string relative) => mirrors[Preferred].Describe(relative);

    /// <summary>
    /// Every address, the preferred one first, for a caller that judges what each answers by more
    /// than the answer itself (a catalogue update checks each address's catalogue in turn).
    /// </summary>
    public IReadOnlyList<(ContentSource Address, int Index)> InPreferredOrder()
    {
        var first = Preferred;
        return Enumerable.Range(0, mirrors.Length).Select(i => (first + i) % mirrors.Length).Select(i => (mirrors[i], i)).ToArray();
    }

    /// <summary>Makes the address at <paramref name="index"/> the first choice for later requests.</summary>
    public void Prefer(int index) => Volatile.Write(ref preferred, index);

    public override Task<CatalogueFetch> FetchCatalogueAsync(string? etag, long maxBytes, TimeSpan? answerWithin, CancellationToken cancel, string name = CatalogueName) =>
        OnEachAsync(mirror => mirror.FetchCatalogueAsync(etag, maxBytes, answerWithin, cancel, name), cancel);

    public override Task TransferAsync(BundleRef bundle, ContentCache cache, Action<long> partLength, CancellationToken cancel) =>
        OnEachAsync<object?>(async mirror =>
        {
            await mirror.TransferAsync(bundle, cache, partLength, cancel);
            return null;
        }, cancel);

    public override void Dispose()
    {
        foreach (var mirror in mirrors)
            mirror.Dispose();
        base.Dispose();
    }

    private async Task<T> OnEachAsync<T>(Func<ContentSource, Task<T>> call, CancellationToken cancel)
    {
        var first = Preferred;
        for (var tried = 0; ; tried++)
        {
            var index = (first + tried) % mirrors.Length;
            try
            {
                var result = await call(mirrors[index]);
                // Only an address reached because the one asked first failed takes its place: a
                // request that began before the switch and ends well where it began changes nothing.
                if (tried > 0)
                    Volatile.Write(ref preferred, index);
                return result;
            }
            catch (ContentException e) when (tried < mirrors.Length - 1 && !cancel.IsCancellationRequested && MovesOn(e.Kind))
            {
                // The next address may hold what this one could not give.
            }
        }
    }

    private static bool MovesOn(ContentFailureKind kind) => kind is ContentFailureKind.ServerUnreachable or ContentFailureKind.ServerError
        or ContentFailureKind.MissingOnServer or ContentFailureKind.InvalidContent or ContentFailureKind.CertificateRefused;
}
