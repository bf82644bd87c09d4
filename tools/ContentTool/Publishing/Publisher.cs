using System.Globalization;
using Ferry.Content;
using Ferry.ContentTool.Reporting;

namespace Ferry.ContentTool.Publishing;

/// <summary>What a publish, promotion or rollback did.</summary>
public sealed record PublishResult(long Version, int Uploaded, long UploadedBytes, int Skipped, int Pruned, long PrunedBytes);

/// <summary>An object a catalogue names at its target, with the words for it in the tool's lines.</summary>
internal sealed record NamedObject(string Label, string Url, long Length, ObjectHeaders Headers, string? Bundle = null)
{
    /// <summary>How the tool's report names what it is.</summary>
    public string Kind => Headers == ObjectHeaders.Bundle ? "bundle" : Headers == ObjectHeaders.ChunkIndex ? "chunkIndex" : "catalogue";

    public ObjectReport ToReport() => new(Kind, Url, Length, Bundle);
}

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
/// <remarks>
/// With <paramref name="dryRun"/> every step reads what it reads and decides what it decides,
/// but writes, copies and deletes nothing: its lines and <paramref name="report"/> say what it
/// would do. The steps after go-live then see the target as that step would have left it.
/// </remarks>
internal sealed class Publisher(IPublishTarget target, TextWriter output, int parallelism, ToolReport? report = null, bool dryRun = false)
{
    /// <summary>In a dry run, the catalogue the go-live step would have put under history/.</summary>
    private VerifiedCatalogue? wouldBeInHistory;

    /// <summary>In a dry run, once go-live was passed: what catalogue.previous.json would hold then.</summary>
    private (bool Known, VerifiedCatalogue? Catalogue) wouldBePrevious;

    /// <summary>Uploads from this size on report their progress.</summary>
    private const long ProgressFrom = 8L << 20;

    /// <summary>
    /// The version the new catalogue gets: the asked one, else one above every version the target
    /// holds or held (<see cref="TargetCatalogue.HighestHeld"/>), else <paramref name="fresh"/> for
    /// a target that never held one.
    /// </summary>
    public static long ChooseVersion(TargetCatalogue state, long? asked, long fresh)
    {
        var held = state.HighestHeld;
        if (asked is { } chosen)
        {
            if (chosen <= held)
                throw new ToolException($"version {chosen} is not above version {held}, {(state.HighestIsLive ? "live" : $"held under {TargetCatalogue.HistoryFolder}/")} at {state.Target.Name}; shells refuse a version that is not higher");
            return chosen;
        }

        return held == 0 ? fresh : CatalogueVersions.Above(held, $"{state.Target.Name} ({(state.HighestIsLive ? "its live catalogue" : $"under {TargetCatalogue.HistoryFolder}/")})");
    }

    /// <summary>Refuses a catalogue for another app or channel than the one live at the target.</summary>
    public void CheckSameContent(VerifiedCatalogue? live, Catalogue next)
    {
        if (live is { Catalogue: var current } && (current.AppId != next.AppId || current.Channel != next.Channel))
            throw new ToolException($"{target.Name} holds {current.AppId}/{current.Channel} (version {current.Version}); refusing to publish {next.AppId}/{next.Channel} there");
    }

    /// <summary>Signs <paramref name="content"/> again as <paramref name="version"/>, issued now and valid as long as it was, or for <paramref name="lifetime"/>.</summary>
    public static byte[] Resign(Catalogue content, string channel, long version, long keysVersion, SigningKey key, DateTimeOffset now, double rollout = 1, TimeSpan? lifetime = null)
    {
        var issued = new DateTimeOffset(now.UtcTicks - (now.UtcTicks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        lifetime ??= content.Expires - content.Issued;
        var catalogue = new Catalogue(content.AppId, channel, version, issued, issued + lifetime.Value, content.MinShellVersion, content.Bundles, content.Entries, keysVersion, rollout);
        var (payloadType, payload) = catalogue.ToPayload();
        return SignedEnvelope.Sign(payloadType, payload, key).ToJsonBytes();
    }

    /// <summary>The objects a catalogue names at its target: each bundle, and the chunk index beside it when it has one.</summary>
    public static List<NamedObject> ObjectsOf(Catalogue catalogue) =>
        catalogue.Bundles
            .SelectMany(b => b.Chunks is { } chunks
                ? new[] { new NamedObject($"bundle {b.Id}", b.Url, b.Length, ObjectHeaders.Bundle, b.Id), new NamedObject($"chunk index of {b.Id}", ChunkIndex.UrlBeside(b.Url, chunks.Sha256), chunks.Length, ObjectHeaders.ChunkIndex, b.Id) }
                : [new NamedObject($"bundle {b.Id}", b.Url, b.Length, ObjectHeaders.Bundle, b.Id)])
            .DistinctBy(o => o.Url, StringComparer.Ordinal)
            .ToList();

    /// <summary>
    /// Places every bundle of <paramref name="catalogue"/> and its chunk index, and confirms each;
    /// returns the bundles uploaded, the bytes sent (indexes included) and the bundles skipped.
    /// </summary>
    public async Task<(int Uploaded, long Bytes, int Skipped)> SendBundlesAsync(Catalogue catalogue, Func<string, BundleSource> sourceOf, CancellationToken cancellationToken)
    {
        var bundles = ObjectsOf(catalogue);
        var uploaded = 0;
        var skipped = 0;
        long bytes = 0;
        var done = 0;
        var gate = new Lock();
        using var slots = new SemaphoreSlim(parallelism, parallelism);
        using var cancelRest = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);

        async Task SendAsync(NamedObject bundle)
        {
            await slots.WaitAsync(cancelRest.Token);
            try
            {
                string line;
                if (await target.LengthAsync(bundle.Url, cancelRest.Token) == bundle.Length)
                {
                    if (bundle.Headers == ObjectHeaders.Bundle)
                        Interlocked.Increment(ref skipped);
                    line = $"skipped  {bundle.Label} ({Sizes.Format(bundle.Length)}, already there)";
                    report?.AddSkipped(bundle.ToReport());
                }
                else if (dryRun)
                {
                    if (bundle.Headers == ObjectHeaders.Bundle)
                        Interlocked.Increment(ref uploaded);
                    Interlocked.Add(ref bytes, bundle.Length);
                    line = $"would upload {bundle.Label} ({Sizes.Format(bundle.Length)})";
                    report?.AddUploaded(bundle.ToReport());
                }
                else
                {
                    switch (sourceOf(bundle.Url))
                    {
                        case BundleSource.LocalFile local:
                            await target.UploadAsync(bundle.Url, local.Path, bundle.Headers, ProgressFor(bundle, gate), cancelRest.Token);
                            break;
                        case BundleSource.StoreObject stored:
                            await target.CopyAsync(stored.Path, bundle.Url, bundle.Headers, cancelRest.Token);
                            break;
                    }

                    if (bundle.Headers == ObjectHeaders.Bundle)
                        Interlocked.Increment(ref uploaded);
                    Interlocked.Add(ref bytes, bundle.Length);
                    line = $"uploaded {bundle.Label} ({Sizes.Format(bundle.Length)})";
                    report?.AddUploaded(bundle.ToReport());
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
        foreach (var bundle in dryRun ? [] : bundles)
        {
            var length = await target.LengthAsync(bundle.Url, cancellationToken);
            if (length != bundle.Length)
                throw new ToolException($"{target.Name}/{bundle.Url}: {bundle.Label} is {(length is null ? "missing" : $"{length} bytes")} after upload, expected {bundle.Length}; the live catalogue is unchanged");
        }

        return (uploaded, bytes, skipped);
    }

    /// <summary>Places key documents the target lacks, in version order; which ones and when is the caller's plan (see <see cref="KeyDocumentPlan"/>).</summary>
    public async Task SendKeyDocumentsAsync(IEnumerable<(long Version, byte[] Bytes)> documents, CancellationToken cancellationToken)
    {
        foreach (var (version, bytes) in documents.OrderBy(d => d.Version))
        {
            var path = $"{KeyFiles.KeysFolderName}/{version.ToString(CultureInfo.InvariantCulture)}.json";
            report?.AddUploaded(new ObjectReport("keyDocument", path, bytes.Length));
            if (dryRun)
            {
                output.WriteLine($"would place key document {version} ({path})");
                continue;
            }

            await target.WriteAsync(path, bytes, ObjectHeaders.Catalogue, cancellationToken);
            await ConfirmAsync(path, bytes, "after it was written", cancellationToken);
        }
    }

    /// <summary>
    /// Keeps a copy under history/, then makes <paramref name="envelope"/> the live catalogue. A
    /// catalogue rolled out to a fraction of installs goes live with <paramref name="previous"/>,
    /// which the others take, placed beside it first; a full one removes the previous one after.
    /// Each live name is filled by a copy inside the store of its history/ file, confirmed whole
    /// first, never by sending its bytes again: a publish killed in that step leaves either the
    /// old catalogue or the new one, whole, even on a store that writes an upload in place.
    /// </summary>
    /// <param name="opened">The catalogue of <paramref name="envelope"/>: in a dry run, what the steps after see under history/.</param>
    public async Task GoLiveAsync(long version, byte[] envelope, VerifiedCatalogue? previous, CancellationToken cancellationToken, VerifiedCatalogue? opened = null)
    {
        var history = TargetCatalogue.HistoryPath(version);
        if (dryRun)
        {
            output.WriteLine($"would put catalogue version {version} live ({history}, then {ContentFolder.CatalogueFileName}{(previous is null ? "" : $", with version {previous.Catalogue.Version} beside it as {TargetCatalogue.PreviousCatalogueName}")})");
            wouldBeInHistory = opened;
            wouldBePrevious = (true, previous);
            return;
        }

        await target.WriteAsync(history, envelope, ObjectHeaders.Catalogue, cancellationToken);
        await ConfirmAsync(history, envelope, "after it was written; the live catalogue is unchanged", cancellationToken);
        if (previous is not null)
            await PlacePreviousAsync(previous, cancellationToken);
        await GoLiveAsCopyAsync(history, ContentFolder.CatalogueFileName, envelope, cancellationToken);
        if (previous is null)
            await target.DeleteAsync(TargetCatalogue.PreviousCatalogueName, cancellationToken);
    }

    /// <summary>
    /// Places the catalogue that installs outside a staged rollout take as a copy of its own
    /// history/ file, which holds it since it went live; a lost history copy is written again.
    /// </summary>
    private async Task PlacePreviousAsync(VerifiedCatalogue previous, CancellationToken cancellationToken)
    {
        var history = TargetCatalogue.HistoryPath(previous.Catalogue.Version);
        var held = await target.ReadAsync(history, CatalogueVersions.MaxCatalogueBytes, cancellationToken);
        if (held is null)
        {
            await target.WriteAsync(history, previous.EnvelopeBytes, ObjectHeaders.Catalogue, cancellationToken);
            await ConfirmAsync(history, previous.EnvelopeBytes, "after it was written; the live catalogue is unchanged", cancellationToken);
        }
        else if (!held.AsSpan().SequenceEqual(previous.EnvelopeBytes))
        {
            throw new ToolException($"{target.Name}/{history}: holds another catalogue than version {previous.Catalogue.Version}, which installs outside the rollout take; the live catalogue is unchanged");
        }

        await GoLiveAsCopyAsync(history, TargetCatalogue.PreviousCatalogueName, previous.EnvelopeBytes, cancellationToken);
    }

    /// <summary>
    /// Copies the confirmed <paramref name="from"/> to <paramref name="to"/> inside the store, then
    /// confirms <paramref name="to"/> reads back as <paramref name="bytes"/>. The copy keeps the
    /// headers <paramref name="from"/> was written with, the catalogue's own.
    /// </summary>
    private async Task GoLiveAsCopyAsync(string from, string to, byte[] bytes, CancellationToken cancellationToken)
    {
        await target.CopyAsync(InStore(from), to, null, cancellationToken);
        await ConfirmAsync(to, bytes, $"after it was copied from {from}", cancellationToken);
    }

    /// <summary>Throws unless <paramref name="path"/> reads back as exactly <paramref name="bytes"/>.</summary>
    private async Task ConfirmAsync(string path, byte[] bytes, string when, CancellationToken cancellationToken)
    {
        var held = await target.ReadAsync(path, Math.Max(bytes.Length, 1), cancellationToken);
        if (held is null || !held.AsSpan().SequenceEqual(bytes))
            throw new ToolException($"{target.Name}/{path}: {(held is null ? "missing" : $"reads back as {held.Length} other bytes than the {bytes.Length} placed")} {when}");
    }

    /// <summary>A path of this target as the whole store names it, which is where a copy's source is named.</summary>
    private string InStore(string path) => target is SubTarget part ? part.InStore(path) : path;

    /// <summary>
    /// Deletes the bundles (and their chunk indexes) that none of the newest <paramref name="keep"/>
    /// catalogues of the history names, never one that <paramref name="live"/> or the previous
    /// catalogue of a staged rollout names, and the history beyond them. Only names a catalogue of
    /// the history gives are deleted (the content hashes this target published), never another
    /// file that happens to sit in bundles/, and nothing through a linked folder: a bundles/ that
    /// leads elsewhere is left alone with a line saying so. Returns the bundles deleted and the
    /// bytes freed.
    /// </summary>
    /// <param name="orUnder">A second key state the history is read under, for catalogues signed before a rotation.</param>
    public async Task<(int Count, long Bytes)> PruneAsync(TargetCatalogue state, Catalogue live, int keep, CancellationToken cancellationToken, KeyState? orUnder = null)
    {
        var history = await state.HistoryAsync(cancellationToken, orUnder);
        if (wouldBeInHistory is { } pending && !history.Any(c => c.Catalogue.Version == pending.Catalogue.Version))
            history = [.. history.Prepend(pending).OrderByDescending(c => c.Catalogue.Version)];
        var kept = history.Where(c => c.Catalogue.Version <= live.Version).Take(keep).Select(c => c.Catalogue).Append(live).ToList();
        // The catalogue that installs outside a staged rollout take is live for them.
        if (wouldBePrevious.Known)
        {
            if (wouldBePrevious.Catalogue is { } placed)
                kept.Add(placed.Catalogue);
        }
        else if (await target.ReadAsync(TargetCatalogue.PreviousCatalogueName, CatalogueVersions.MaxCatalogueBytes, cancellationToken) is { } previousBytes
            && (state.Open(previousBytes, TargetCatalogue.PreviousCatalogueName) ?? (orUnder is null ? null : TargetCatalogue.Open(orUnder, previousBytes, TargetCatalogue.PreviousCatalogueName))) is { } previous)
        {
            kept.Add(previous.Catalogue);
        }
        var named = kept.SelectMany(ObjectsOf).Select(o => o.Url).ToHashSet(StringComparer.Ordinal);
        var known = new Dictionary<string, NamedObject>(StringComparer.Ordinal);
        foreach (var each in history.Select(c => c.Catalogue).SelectMany(ObjectsOf))
            known.TryAdd(each.Url, each);
        var pruned = 0;
        long bytes = 0;
        if (target.LinkOnPath($"{ContentFolder.BundlesFolderName}/x") is { } link)
        {
            output.WriteLine($"Not pruning: {target.Name}/{link} is a link to another folder, and nothing is deleted through it");
        }
        else
        {
            foreach (var path in await target.ListAsync(ContentFolder.BundlesFolderName, cancellationToken))
            {
                if (named.Contains(path) || !known.TryGetValue(path, out var old))
                    continue;
                var length = await target.LengthAsync(path, cancellationToken) ?? 0;
                bytes += length;
                if (dryRun)
                    output.WriteLine($"would delete {old.Label} ({path}, {Sizes.Format(length)})");
                else
                    await target.DeleteAsync(path, cancellationToken);
                report?.AddDeleted(old.ToReport() with { Bytes = length });
                if (old.Headers == ObjectHeaders.Bundle)
                    pruned++;
            }
        }

        var keptVersions = kept.Select(c => c.Version).ToHashSet();
        if (target.LinkOnPath(TargetCatalogue.HistoryPath(0)) is { } historyLink)
        {
            output.WriteLine($"Not pruning the history: {target.Name}/{historyLink} is a link to another folder, and nothing is deleted through it");
            return (pruned, bytes);
        }

        foreach (var old in history.Where(c => !keptVersions.Contains(c.Catalogue.Version) && c.Catalogue.Version < live.Version))
        {
            var path = TargetCatalogue.HistoryPath(old.Catalogue.Version);
            report?.AddDeleted(new ObjectReport("catalogue", path, old.EnvelopeBytes.Length));
            if (dryRun)
                output.WriteLine($"would delete catalogue version {old.Catalogue.Version} ({path})");
            else
                await target.DeleteAsync(path, cancellationToken);
        }
        return (pruned, bytes);
    }

    private Progress? ProgressFor(NamedObject bundle, Lock gate) =>
        bundle.Length < ProgressFrom ? null : new Progress(bundle, output, gate);

    /// <summary>Reports a long upload at every quarter, synchronously, so lines keep their order.</summary>
    private sealed class Progress(NamedObject bundle, TextWriter output, Lock gate) : IProgress<long>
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
                output.WriteLine($"         {bundle.Label}: {now * 25}% of {Sizes.Format(bundle.Length)}");
            }
        }
    }
}
