using System.Globalization;
using Ferry.Content;

namespace Ferry.ContentTool.Publishing;

/// <summary>What a publish, promotion or rollback did.</summary>
public sealed record PublishResult(long Version, int Uploaded, long UploadedBytes, int Skipped, int Pruned, long PrunedBytes);

/// <summary>Where a bundle's bytes come from: a local file to upload, or an object of the same store to copy.</summary>
internal abstract record BundleSource
{
    public sealed record LocalFile(string Path) : BundleSource;

    public sealed record StoreObject(string Path) : BundleSource;
}

/// <summary>
/// The steps every command that changes a target's live catalogue takes, in the order that keeps
/// players on a complete version at every moment: each bundle the new catalogue names is placed
/// (skipped when an object of the same length is there: names are content hashes) and then
/// confirmed present with its length; then the key documents; then the catalogue's copy under
/// history/; and last the live catalogue, in one atomic step. A failure before that step leaves
/// the previous catalogue live with all its bundles. Pruning runs only after it.
/// </summary>
internal sealed class Publisher(IPublishTarget target, TextWriter output, int parallelism)
{
    /// <summary>Uploads from this size on report their progress.</summary>
    private const long ProgressFrom = 8L << 20;

    /// <summary>The version the new catalogue gets: the asked one, else one above the live one, else <paramref name="fresh"/>.</summary>
    public long ChooseVersion(VerifiedCatalogue? live, long? asked, long fresh)
    {
        if (asked is { } chosen)
        {
            if (live is not null && chosen <= live.Catalogue.Version)
                throw new ToolException($"version {chosen} is not above version {live.Catalogue.Version}, live at {target.Name}; shells refuse a version that is not higher");
            return chosen;
        }

        return live is null ? fresh : live.Catalogue.Version + 1;
    }

    /// <summary>Refuses a catalogue for another app or channel than the one live at the target.</summary>
    public void CheckSameContent(VerifiedCatalogue? live, Catalogue next)
    {
        if (live is { Catalogue: var current } && (current.AppId != next.AppId || current.Channel != next.Channel))
            throw new ToolException($"{target.Name} holds {current.AppId}/{current.Channel} (version {current.Version}); refusing to publish {next.AppId}/{next.Channel} there");
    }

    /// <summary>Signs <paramref name="content"/> again as <paramref name="version"/>, issued now and valid as long as it was.</summary>
    public static byte[] Resign(Catalogue content, string channel, long version, long keysVersion, SigningKey key, DateTimeOffset now)
    {
        var issued = new DateTimeOffset(now.UtcTicks - (now.UtcTicks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        var lifetime = content.Expires - content.Issued;
        var catalogue = new Catalogue(content.AppId, channel, version, issued, issued + lifetime, content.MinShellVersion, content.Bundles, content.Entries, keysVersion);
        return SignedEnvelope.Sign(SignedEnvelope.CataloguePayloadType, catalogue.ToJsonBytes(), key).ToJsonBytes();
    }

    /// <summary>Places every bundle of <paramref name="catalogue"/> and confirms each; returns (uploaded, bytes, skipped).</summary>
    public async Task<(int Uploaded, long Bytes, int Skipped)> SendBundlesAsync(Catalogue catalogue, Func<CatalogueBundle, BundleSource> sourceOf, CancellationToken cancellationToken)
    {
        var bundles = catalogue.Bundles.DistinctBy(b => b.Url, StringComparer.Ordinal).ToList();
        var uploaded = 0;
        var skipped = 0;
        long bytes = 0;
        var done = 0;
        var gate = new Lock();
        using var slots = new SemaphoreSlim(parallelism, parallelism);
        using var cancelRest = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);

        async Task SendAsync(CatalogueBundle bundle)
        {
            await slots.WaitAsync(cancelRest.Token);
            try
            {
                string line;
                if (await target.LengthAsync(bundle.Url, cancelRest.Token) == bundle.Length)
                {
                    Interlocked.Increment(ref skipped);
                    line = $"skipped  bundle {bundle.Id} ({Sizes.Format(bundle.Length)}, already there)";
                }
                else
                {
                    switch (sourceOf(bundle))
                    {
                        case BundleSource.LocalFile local:
                            await target.UploadAsync(bundle.Url, local.Path, ObjectHeaders.Bundle, ProgressFor(bundle, gate), cancelRest.Token);
                            break;
                        case BundleSource.StoreObject stored:
                            await target.CopyAsync(stored.Path, bundle.Url, ObjectHeaders.Bundle, cancelRest.Token);
                            break;
                    }

                    Interlocked.Increment(ref uploaded);
                    Interlocked.Add(ref bytes, bundle.Length);
                    line = $"uploaded bundle {bundle.Id} ({Sizes.Format(bundle.Length)})";
                }

                lock (gate)
                    output.WriteLine($"[{++done}/{bundles.Count}] {line}");
            }
            finally
            {
                slots.Release();
            }
        }

        var tasks = bundles.Select(async bundle =>
        {
            try
            {
                await SendAsync(bundle);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                await cancelRest.CancelAsync();
                throw;
            }
        }).ToList();
        try
        {
            await Task.WhenAll(tasks);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // A sibling's failure cancelled this one; report the failure, not the cancel.
            throw tasks.Where(t => t.IsFaulted).Select(t => t.Exception!.InnerException!).First();
        }

        // Confirmed only once every one is in: the catalogue must never name a bundle that is not there whole.
        foreach (var bundle in bundles)
        {
            var length = await target.LengthAsync(bundle.Url, cancellationToken);
            if (length != bundle.Length)
                throw new ToolException($"{target.Name}/{bundle.Url}: bundle {bundle.Id} is {(length is null ? "missing" : $"{length} bytes")} after upload, expected {bundle.Length}; the live catalogue is unchanged");
        }

        return (uploaded, bytes, skipped);
    }

    /// <summary>Places the key documents that the target lacks, before any catalogue that names them.</summary>
    public async Task SendKeyDocumentsAsync(IReadOnlyList<(long Version, byte[] Bytes)> documents, CancellationToken cancellationToken)
    {
        foreach (var (version, bytes) in documents.OrderBy(d => d.Version))
        {
            var path = $"{KeyFiles.KeysFolderName}/{version.ToString(CultureInfo.InvariantCulture)}.json";
            if (await target.LengthAsync(path, cancellationToken) != bytes.Length)
                await target.WriteAsync(path, bytes, ObjectHeaders.Catalogue, cancellationToken);
        }
    }

    /// <summary>Keeps a copy under history/, then makes <paramref name="envelope"/> the live catalogue.</summary>
    public async Task GoLiveAsync(long version, byte[] envelope, CancellationToken cancellationToken)
    {
        await target.WriteAsync(TargetCatalogue.HistoryPath(version), envelope, ObjectHeaders.Catalogue, cancellationToken);
        await target.WriteAsync(ContentFolder.CatalogueFileName, envelope, ObjectHeaders.Catalogue, cancellationToken);
    }

    /// <summary>
    /// Deletes the bundles that none of the newest <paramref name="keep"/> catalogues of the
    /// history names, never one that <paramref name="live"/> names, and the history beyond them.
    /// </summary>
    public async Task<(int Count, long Bytes)> PruneAsync(TargetCatalogue state, Catalogue live, int keep, CancellationToken cancellationToken)
    {
        var history = await state.HistoryAsync(cancellationToken);
        var kept = history.Where(c => c.Catalogue.Version <= live.Version).Take(keep).ToList();
        var named = kept.SelectMany(c => c.Catalogue.Bundles).Concat(live.Bundles).Select(b => b.Url).ToHashSet(StringComparer.Ordinal);
        var pruned = 0;
        long bytes = 0;
        foreach (var path in await target.ListAsync(ContentFolder.BundlesFolderName, cancellationToken))
        {
            if (named.Contains(path) || !path.EndsWith(".zip", StringComparison.Ordinal))
                continue;
            bytes += await target.LengthAsync(path, cancellationToken) ?? 0;
            await target.DeleteAsync(path, cancellationToken);
            pruned++;
        }

        var keptVersions = kept.Select(c => c.Catalogue.Version).Append(live.Version).ToHashSet();
        foreach (var old in history.Where(c => !keptVersions.Contains(c.Catalogue.Version) && c.Catalogue.Version < live.Version))
            await target.DeleteAsync(TargetCatalogue.HistoryPath(old.Catalogue.Version), cancellationToken);
        return (pruned, bytes);
    }

    private Progress? ProgressFor(CatalogueBundle bundle, Lock gate) =>
        bundle.Length < ProgressFrom ? null : new Progress(bundle, output, gate);

    /// <summary>Reports a long upload at every quarter, synchronously, so lines keep their order.</summary>
    private sealed class Progress(CatalogueBundle bundle, TextWriter output, Lock gate) : IProgress<long>
    {
        private int quarters;

        public void Report(long value)
        {
            var now = (int)Math.Min(4, value * 4 / Math.Max(1, bundle.Length));
            lock (gate)
            {
                if (now <= quarters || now == 4)
                    return;
                quarters = now;
                output.WriteLine($"         bundle {bundle.Id}: {now * 25}% of {Sizes.Format(bundle.Length)}");
            }
        }
    }
}
