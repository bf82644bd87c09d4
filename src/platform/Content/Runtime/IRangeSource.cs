namespace Ferry.Content;

/// <summary>
/// A source that sends parts of a file, as a chunk delta asks for them: a source declares it
/// through <see cref="ContentSource.Ranges"/>.
/// </summary>
internal interface IRangeSource
{
    /// <summary>The longest wait for the next bytes of an answer.</summary>
    TimeSpan IdleTimeout { get; }

    /// <inheritdoc cref="ContentSource.Describe"/>
    string Describe(string relative);

    /// <inheritdoc cref="ContentSource.FetchCatalogueAsync"/>
    Task<CatalogueFetch> FetchCatalogueAsync(string? etag, long maxBytes, TimeSpan? answerWithin, CancellationToken cancel, string name = ContentSource.CatalogueName);

    /// <summary>
    /// Asks for <paramref name="ranges"/> of <paramref name="relative"/> (inclusive byte positions).
    /// The answer's headers are in; its status and body are the caller's to check, each read within
    /// <see cref="IdleTimeout"/> of <paramref name="idle"/>.
    /// </summary>
    Task<HttpResponseMessage> GetRangesAsync(string relative, IReadOnlyList<(long From, long To)> ranges, ClockedTimeout idle);

    /// <summary>An idle timeout on the source's clock, following <paramref name="cancel"/>.</summary>
    ClockedTimeout NewIdle(CancellationToken cancel);
}
