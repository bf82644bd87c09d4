namespace Ferry.Content;

/// <summary>
/// The catalogue request of the next update, made ahead while a shell opens its window, and the
/// answer it brought until that update takes it or it is too old. Any thread.
/// </summary>
internal sealed class CataloguePrefetcher(ContentSettings settings, ContentSource source, Retrying retrying, TimeProvider clock, CatalogueRequests requests)
{
    /// <summary>How long a catalogue answer fetched ahead stays the answer the next update takes.</summary>
    public static readonly TimeSpan FreshFor = TimeSpan.FromSeconds(10);

    private Task<CataloguePrefetch?>? prefetch;

    /// <summary>
    /// Starts, on the thread pool, the request the next update would make, replacing one not yet
    /// taken (see <see cref="ContentSystem.PrefetchCatalogueUpdate"/>).
    /// </summary>
    /// <param name="initialised">The initialisation started before this call; it never faults.</param>
    /// <param name="trusted">The catalogue trusted once it is done.</param>
    public void Start(Task initialised, Func<TrustedCatalogue?> trusted)
    {
        Volatile.Write(ref prefetch, Task.Run(async () =>
        {
            try
            {
                // The initialisation never faults: its failures are delivered through its handle.
                var request = initialised.IsCompleted ? null : requests.ForCachedCatalogue();
                if (request is null)
                {
                    await initialised;
                    request = requests.For(trusted());
                }
                var started = clock.GetTimestamp();
                try
                {
                    // One attempt: a retry is the update's own request, with its own retries.
                    var asked = request.Value;
                    var answer = await retrying.RunAsync(
                        "catalogue request to " + source.Describe(ContentSource.CatalogueName),
                        settings.Transfers.BundleDeadline,
                        attempt => source.FetchCatalogueAsync(asked.ETag, settings.MaxCatalogueBytes, asked.AnswerWithin, attempt),
                        CancellationToken.None,
                        retries: 0);
                    return new CataloguePrefetch(asked, started, answer, null);
                }
                catch (ContentException e) when (e.Kind == ContentFailureKind.ServerUnreachable && request.Value.AnswerWithin is not null)
                {
                    return new CataloguePrefetch(request.Value, started, null, e);
                }
            }
            catch (Exception)
            {
                // Whatever failed ahead, the update's own request meets again and reports.
                return null;
            }
        }));
    }

    /// <summary>The answer fetched ahead for exactly <paramref name="request"/>, if one is fresh; null when the update must ask itself.</summary>
    public async Task<CatalogueFetch?> TakeAsync(CatalogueRequest request, CancellationToken cancel)
    {
        var pending = Interlocked.Exchange(ref prefetch, null);
        if (pending is null)
            return null;
        var ahead = await pending.WaitAsync(cancel);
        if (ahead is null || ahead.Request != request || clock.GetElapsedTime(ahead.Started) > FreshFor)
            return null;
        if (ahead.Unreachable is { } unreachable)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(unreachable);
        return ahead.Answer;
    }

    /// <summary>What the request ahead brought: its answer, or the unreachable server it met.</summary>
    private sealed record CataloguePrefetch(CatalogueRequest Request, long Started, CatalogueFetch? Answer, ContentException? Unreachable);
}
