using System.Security.Cryptography;

namespace Ferry.Content;

/// <summary>
/// Brings a bundle into the cache from the chunks the cache already holds plus byte ranges of the
/// bundle's file on the server. The new bundle is written in order into its .part: reused chunks are
/// copied from the cached bundles that hold them, missing ones fetched with Range requests (several
/// ranges to a request while the server answers them as multipart, single ranges otherwise). Each
/// fetched chunk is checked against its hash before it is written; reused chunks are copied as the
/// cached bundle holds them, and the part is committed only after the whole bundle's length and
/// SHA-256 match, as for any download, so the bytes are hashed once on their way into the part.
/// When they do not match, the reused chunks are read and checked one by one: those found spoilt
/// are fetched instead, and an index that described the bundle wrongly is not used again. A part
/// left by a killed process is kept up to its last whole chunk and continued.
/// </summary>
internal sealed class DeltaTransfer
{
    /// <summary>Ranges asked for in one request, which keeps the Range header well under common limits.</summary>
    public const int RangesPerRequest = 32;

    private readonly ContentCache cache;
    private readonly IRangeSource source;
    private readonly TransferLimits limits;
    private readonly TimeProvider clock;
    private readonly Retrying retrying;
    private readonly Action<string>? note;
    private readonly CachedChunks.ParsedIndexes parsed = new();
    private readonly UnfetchedIndexes unfetched;

    /// <summary>Cached earlier versions whose index this process fetched or tried to, by SHA-256.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> earlierTried = new(StringComparer.Ordinal);

    /// <summary>Bundles fetched whole from now on, by SHA-256, with why: their index could not be had or used, or their ranges could not build them.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> wholeOnly = new(StringComparer.Ordinal);

    /// <summary>Chunks of cached bundles read and compared with the hash their index gives, by bundle and offset: whether they matched.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Bundle, long Offset, ChunkHash Hash), bool> checkedChunks = new();

    /// <param name="note">Told, once for each bundle, when its index cannot be had and it is fetched whole.</param>
    public DeltaTransfer(ContentCache cache, IRangeSource source, TransferLimits limits, TimeProvider clock, Retrying retrying, Action<string>? note = null)
    {
        this.cache = cache;
        this.source = source;
        this.limits = limits;
        this.clock = clock;
        this.retrying = retrying;
        this.note = note;
        unfetched = new UnfetchedIndexes(cache);
    }

    /// <summary>Writes down the indexes that plans since the last call left unfetched (see <see cref="UnfetchedIndexes"/>).</summary>
    /// <param name="coming">The bundles about to be fetched, whose notes stay though they are not in the cache yet.</param>
    public void NoteUnfetched(IReadOnlyCollection<string> coming) => unfetched.Flush(coming);

    /// <summary>What <see cref="TryTransferAsync"/> did.</summary>
    public enum Outcome
    {
        /// <summary>The bundle is committed.</summary>
        Committed,

        /// <summary>Nothing to reuse or no index: the whole file is for the caller to fetch; any part was left as it was.</summary>
        NotApplicable,

        /// <summary>The server's index, ranges or chunks could not be used: the part was dropped and the whole file is for the caller to fetch.</summary>
        FellBack,

        /// <summary>Reused chunks were found spoilt and the part dropped: a new plan fetches them instead.</summary>
        Rebuild,
    }

    /// <summary>
    /// The bundle's chunk index: from the cache, else fetched (with the retries, Retry-After and
    /// deadline of a bundle) and kept once its bytes match the catalogue. Null when the catalogue
    /// names none, or the index could not be had or does not fit the bundle: the bundle is then
    /// fetched whole, and its index is not asked for again.
    /// </summary>
    public async Task<ChunkIndex?> IndexAsync(BundleRef bundle, CancellationToken cancel)
    {
        if (bundle.Chunks is not { } reference || wholeOnly.ContainsKey(bundle.Sha256))
            return null;
        if (CachedChunks.Load(cache, bundle) is { } cached)
            return cached;
        var (index, why) = await FetchIndexAsync(bundle.Id, bundle.Sha256, bundle.Length, ChunkIndex.UrlBeside(bundle.RelativeUrl, reference.Sha256), reference, cancel);
        if (index is null)
        {
            if (wholeOnly.TryAdd(bundle.Sha256, why!) && why!.StartsWith(CouldNotBeHad, StringComparison.Ordinal))
                note?.Invoke($"Bundle '{bundle.Id}': {why}; it is fetched whole.");
        }
        return index;
    }

    private const string CouldNotBeHad = "its chunk index could not be had";

    /// <summary>
    /// Fetches an index (with the retries, Retry-After and deadline of a bundle) and keeps it beside
    /// its bundle once its bytes match <paramref name="reference"/> and it fits the bundle's length;
    /// else null and why.
    /// </summary>
    private async Task<(ChunkIndex? Index, string? Why)> FetchIndexAsync(string id, string sha256, long bundleLength, string url, ChunkIndexRef reference, CancellationToken cancel)
    {
        CatalogueFetch fetch;
        try
        {
            fetch = await retrying.RunAsync(
                $"chunk index of bundle '{id}' from {source.Describe(url)}",
                limits.BundleDeadline,
                attempt => source.FetchCatalogueAsync(null, reference.Length, null, attempt, url),
                cancel);
        }
        catch (ContentException e) when (e.Kind != ContentFailureKind.Cancelled && !cancel.IsCancellationRequested)
        {
            return (null, $"{CouldNotBeHad} ({e.Message})");
        }
        if (fetch.Bytes is not { } bytes || ChunkIndex.RefOf(bytes) != reference)
            return (null, $"the chunk index at {fetch.Source} is not the one the catalogue names");
        ChunkIndex index;
        try
        {
            index = ChunkIndex.Parse(bytes, bundleLength, fetch.Source);
        }
        catch (ChunkIndexException e)
        {
            return (null, e.Message);
        }
        CachedChunks.Store(cache, sha256, bytes);
        return (index, null);
    }

    /// <summary>
    /// Adds to <paramref name="held"/> the chunks of the cached earlier versions of <paramref name="bundle"/>
    /// whose index was not fetched when they came, fetching each such index once in this process.
    /// </summary>
    private async Task AddEarlierVersionsAsync(BundleRef bundle, Dictionary<ChunkHash, HeldChunk> held, CancellationToken cancel)
    {
        foreach (var earlier in unfetched.EarlierOf(bundle))
        {
            if (!earlierTried.TryAdd(earlier.BundleSha256, true))
                continue;
            long length;
            try
            {
                length = new FileInfo(cache.ObjectPath(earlier.BundleSha256)).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            var (index, why) = await FetchIndexAsync(earlier.Id, earlier.BundleSha256, length, earlier.IndexUrl, earlier.Index, cancel);
            if (index is not null)
                DeltaPlan.AddHeld(held, earlier.BundleSha256, index);
            else
                note?.Invoke($"Bundle '{bundle.Id}': its cached earlier version {earlier.BundleSha256} is not reused, as {why}{(held.Count == 0 ? "; it is fetched whole" : "")}.");
        }
    }

    /// <summary>Every chunk the cache holds now except those of <paramref name="except"/>; indexes read before are not read again.</summary>
    public Dictionary<ChunkHash, HeldChunk> HeldChunks(string except) => CachedChunks.Held(cache, except, parsed);

    /// <summary>
    /// The plan for the bundle from what the cache and its part hold now; null without an index, and
    /// null before its index is fetched when no cached bundle (nor a cached earlier version of it
    /// whose index was left unfetched) has chunks to offer.
    /// The chunks it reuses are taken as the cached bundles' indexes say, without reading them:
    /// the transfer hashes the whole result, and a chunk found spoilt then (or before) is fetched
    /// instead. A plan that fetches nothing has been found to make the bundle's very bytes; when it
    /// does not, its chunks are read one by one and those found spoilt (as a spoilt cached index or
    /// bundle leaves them) fetched instead, and where every chunk is sound the bundle's index is
    /// refused and the bundle fetched whole. So a plan never counts a missing bundle as held.
    /// </summary>
    /// <param name="held">The chunks the cache holds, when already gathered for several bundles; chunks found spoilt are taken out of it.</param>
    public async Task<DeltaPlan?> PlanAsync(BundleRef bundle, Dictionary<ChunkHash, HeldChunk>? held, CancellationToken cancel)
    {
        if (bundle.Chunks is null || wholeOnly.ContainsKey(bundle.Sha256))
            return null;
        held ??= HeldChunks(bundle.Sha256);
        await AddEarlierVersionsAsync(bundle, held, cancel);
        if (held.Count == 0)
        {
            // No cached bundle that a chunk could come from, as on a first install: the index would be
            // a request for nothing. Where it lies is noted, so that the next version can reuse this one.
            unfetched.Note(bundle);
            return null;
        }
        if (await IndexAsync(bundle, cancel) is not { } index)
            return null;
        var from = WholeChunksInPart(bundle, index);
        while (true)
        {
            var plan = DeltaPlan.Make(index, from, held);
            if (DropKnownSpoilt(plan, held))
                continue;
            if (plan.FetchBytes == 0 && !await MakesBundleAsync(bundle, plan, cancel))
            {
                if (await DropSpoiltAsync(plan, held, cancel))
                    continue;
                RefuseIndex(bundle, "its chunk index names only chunks the cache holds, and those do not make the bundle");
                return null;
            }
            return plan;
        }
    }

    /// <summary>
    /// One attempt; transient failures (a broken connection, a transfer below the minimum rate) are
    /// thrown for the caller's retry, with the part kept. When the result does not hash to the bundle
    /// and reused chunks are found spoilt (or the part kept bytes that were), the bundle is built
    /// once more from the start with those chunks fetched instead: a fault of the cache's disk costs
    /// the ranges fetched so far once again, never a bundle counted as cached that is not.
    /// </summary>
    /// <param name="fetched">Bytes received from the server so far in this attempt.</param>
    /// <returns>What was done and, when it fell back, why.</returns>
    public async Task<(Outcome Outcome, string? Why)> TryTransferAsync(BundleRef bundle, Action<long> fetched, CancellationToken cancel)
    {
        var built = await TryBuildAsync(bundle, fetched, mayRebuild: true, cancel);
        if (built.Outcome == Outcome.Rebuild)
            built = await TryBuildAsync(bundle, fetched, mayRebuild: false, cancel);
        return built;
    }

    /// <param name="mayRebuild">Whether spoilt reused chunks make it <see cref="Outcome.Rebuild"/> rather than fall back.</param>
    private async Task<(Outcome Outcome, string? Why)> TryBuildAsync(BundleRef bundle, Action<long> fetched, bool mayRebuild, CancellationToken cancel)
    {
        if (await PlanAsync(bundle, null, cancel) is not { } plan || plan.ReusedBytes == 0)
        {
            NoteUnfetched([bundle.Sha256]);
            return (Outcome.NotApplicable, null);
        }
        var from = plan.Pieces.Count == 0 ? bundle.Length : plan.Pieces[0].Offset;
        KeepPartUpTo(bundle, from);
        var url = source.Describe(bundle.RelativeUrl);
        await using var part = PartFile.Open(cache, bundle, url, resume: from > 0);
        if (part.Length != from)
        {
            await part.DiscardAsync();
            return (Outcome.NotApplicable, null);
        }
        var writer = new Writer(this, bundle, plan, part, fetched);
        if (await writer.RunAsync(cancel) is { } departed)
        {
            await part.DiscardAsync();
            FetchWhole(bundle, departed);
            return (Outcome.FellBack, departed);
        }
        try
        {
            await part.CommitAsync();
        }
        catch (ContentException e) when (e.Kind == ContentFailureKind.InvalidContent)
        {
            // The part is gone. Reused chunks that are not what their cached bundle's index says were
            // spoilt in the cache: without them the ranges can build the bundle.
            if (await DropSpoiltAsync(plan, null, cancel))
            {
                var spoilt = $"chunks of it that the cache holds are spoilt ({e.Message})";
                if (!mayRebuild)
                {
                    FetchWhole(bundle, spoilt);
                    return (Outcome.FellBack, spoilt);
                }
                note?.Invoke($"Bundle '{bundle.Id}': {spoilt}; it is built again with those chunks fetched.");
                return (Outcome.Rebuild, spoilt);
            }
            // The bytes kept in the part from an earlier run are not checked but by the whole: once more from the start.
            if (mayRebuild && from > 0)
            {
                note?.Invoke($"Bundle '{bundle.Id}': what its part kept does not make it ({e.Message}); it is built again from the start.");
                return (Outcome.Rebuild, e.Message);
            }
            // Every reused chunk is as its index says and every fetched one matched, yet the whole does not match the catalogue: the index describes other bytes.
            var why = $"its chunk index does not describe it ({e.Message})";
            RefuseIndex(bundle, why);
            return (Outcome.FellBack, why);
        }
        return (Outcome.Committed, null);
    }

    /// <summary>From now on the bundle is fetched whole.</summary>
    private void FetchWhole(BundleRef bundle, string why) => wholeOnly.TryAdd(bundle.Sha256, why);

    /// <summary>The bundle's index is not used again: its cached copy goes, and the bundle is fetched whole.</summary>
    private void RefuseIndex(BundleRef bundle, string why)
    {
        FetchWhole(bundle, why);
        try
        {
            File.Delete(CachedChunks.IndexPath(cache, bundle.Sha256));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the cache; this process no longer reads it, and the next one refuses it as this one did.
        }
    }

    /// <summary>Takes out of <paramref name="held"/> the chunks of the plan already found spoilt; true when it took any.</summary>
    private bool DropKnownSpoilt(DeltaPlan plan, Dictionary<ChunkHash, HeldChunk> held)
    {
        if (checkedChunks.IsEmpty)
            return false;
        var dropped = false;
        foreach (var piece in plan.Pieces)
        {
            if (piece.From is { } from && checkedChunks.TryGetValue((from.BundleSha256, from.Offset, plan.Index.Chunks[piece.FirstChunk].Hash), out var sound) && !sound)
                dropped |= held.Remove(plan.Index.Chunks[piece.FirstChunk].Hash);
        }
        return dropped;
    }

    /// <summary>
    /// Reads every chunk the plan reuses that was not read before and takes out of <paramref name="held"/>
    /// those whose bytes are not what the index of their cached bundle says (or cannot be read);
    /// true when any is spoilt, and the plan is to be made again. What was found is kept, so a later
    /// plan leaves the spoilt ones out without reading them.
    /// </summary>
    private async Task<bool> DropSpoiltAsync(DeltaPlan plan, Dictionary<ChunkHash, HeldChunk>? held, CancellationToken cancel)
    {
        byte[]? buffer = null;
        var dropped = false;
        foreach (var piece in plan.Pieces)
        {
            if (piece.From is not { } from)
                continue;
            var chunk = plan.Index.Chunks[piece.FirstChunk];
            var key = (from.BundleSha256, from.Offset, chunk.Hash);
            if (!checkedChunks.TryGetValue(key, out var sound))
                checkedChunks[key] = sound = await ReadsAsAsync(from, chunk, buffer ??= new byte[plan.Index.Chunks.Max(c => c.Length)], cancel);
            if (!sound)
            {
                held?.Remove(chunk.Hash);
                dropped = true;
            }
        }
        return dropped;
    }

    private async Task<bool> ReadsAsAsync(HeldChunk from, Chunk chunk, byte[] buffer, CancellationToken cancel)
    {
        try
        {
            using var handle = CacheFiles.OpenExisting(cache.ObjectPath(from.BundleSha256), FileMode.Open, FileAccess.Read, FileShare.Read);
            if (handle is null)
                return false;
            var bytes = buffer.AsMemory(0, chunk.Length);
            return await RandomAccess.ReadAsync(handle, bytes, from.Offset, cancel) == chunk.Length && Writer.HashMatches(bytes.Span, chunk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether the part's bytes and the plan's reused chunks, in order, hash to the bundle's SHA-256.</summary>
    private async Task<bool> MakesBundleAsync(BundleRef bundle, DeltaPlan plan, CancellationToken cancel)
    {
        try
        {
            return await HashesToAsync(bundle, plan, cancel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private async Task<bool> HashesToAsync(BundleRef bundle, DeltaPlan plan, CancellationToken cancel)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[Math.Max(64 * 1024, plan.Index.Chunks.Count == 0 ? 1 : plan.Index.Chunks.Max(c => c.Length))];
        var from = plan.Pieces.Count == 0 ? bundle.Length : plan.Pieces[0].Offset;
        if (from > 0)
        {
            using var part = CacheFiles.OpenExisting(cache.PartPath(bundle.Sha256), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (part is null || !await HashRangeAsync(part, 0, from))
                return false;
        }
        foreach (var piece in plan.Pieces)
        {
            using var held = CacheFiles.OpenExisting(cache.ObjectPath(piece.From!.Value.BundleSha256), FileMode.Open, FileAccess.Read, FileShare.Read);
            if (held is null || !await HashRangeAsync(held, piece.From.Value.Offset, piece.Length))
                return false;
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset()) == bundle.Sha256;

        async Task<bool> HashRangeAsync(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, long length)
        {
            while (length > 0)
            {
                var read = await RandomAccess.ReadAsync(file, buffer.AsMemory(0, (int)Math.Min(buffer.Length, length)), offset, cancel);
                if (read == 0)
                    return false;
                hash.AppendData(buffer, 0, read);
                offset += read;
                length -= read;
            }
            return true;
        }
    }

    /// <summary>How many chunks from the start the part already holds whole.</summary>
    private int WholeChunksInPart(BundleRef bundle, ChunkIndex index)
    {
        var part = new FileInfo(cache.PartPath(bundle.Sha256));
        if (!part.Exists || part.Length > bundle.Length)
            return 0;
        var count = 0;
        while (count < index.Chunks.Count && index.Chunks[count].End <= part.Length)
            count++;
        return count;
    }

    /// <summary>Cuts the part back to <paramref name="length"/>, the end of its last whole chunk; the bytes before are checked by the whole-bundle hash at commit.</summary>
    private void KeepPartUpTo(BundleRef bundle, long length)
    {
        if (length == 0)
        {
            cache.DeletePart(bundle.Sha256);
            return;
        }
        using var file = CacheFiles.OpenExisting(cache.PartPath(bundle.Sha256), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        if (file is not null && RandomAccess.GetLength(file) > length)
            RandomAccess.SetLength(file, length);
    }

    /// <summary>Writes one plan into one part, in bundle order.</summary>
    private sealed class Writer(DeltaTransfer owner, BundleRef bundle, DeltaPlan plan, PartFile part, Action<long> fetched)
    {
        private readonly byte[] chunkBuffer = new byte[plan.Index.Chunks.Count == 0 ? 1 : plan.Index.Chunks.Max(c => c.Length)];
        private readonly Dictionary<string, Microsoft.Win32.SafeHandles.SafeFileHandle?> openBundles = new(StringComparer.Ordinal);
        private RangeAnswer? answer;
        private Queue<PlannedPiece> answering = new();
        private readonly RangeRate rate = new(owner.limits);
        private bool multipart = true;
        private long received;
        private string? departed;

        /// <summary>Null once the plan is written; else why the server's answers cannot build the bundle, and the caller falls back to the whole file.</summary>
        public async Task<string?> RunAsync(CancellationToken cancel)
        {
            try
            {
                var pieces = plan.Pieces;
                for (var i = 0; i < pieces.Count; i++)
                {
                    bool ok;
                    if (pieces[i].IsFetched)
                    {
                        ok = await FetchAsync(i, cancel);
                    }
                    else
                    {
                        var run = RunFrom(i);
                        ok = await CopyAsync(i, run, cancel);
                        i += run.Count - 1;
                    }
                    if (!ok)
                        return departed ?? "the server's ranges could not build it";
                }
                await SubmitFilledAsync();
                return null;
            }
            catch
            {
                // Every gathered byte belongs to a checked chunk: it stays in the part for a resume.
                await SubmitFilledAsync();
                throw;
            }
            finally
            {
                if (answer is not null)
                    await answer.DisposeAsync();
                foreach (var handle in openBundles.Values)
                    handle?.Dispose();
            }
        }

        /// <summary>The reused pieces from <paramref name="at"/> on that lie one after another in the same cached bundle: one read copies them.</summary>
        private (int Count, long Length) RunFrom(int at)
        {
            var pieces = plan.Pieces;
            var first = pieces[at].From!.Value;
            var length = pieces[at].Length;
            var count = 1;
            while (at + count < pieces.Count && pieces[at + count].From is { } next && next.BundleSha256 == first.BundleSha256 && next.Offset == first.Offset + length)
                length += pieces[at + count++].Length;
            return (count, length);
        }

        /// <summary>
        /// Copies a run of reused chunks from their cached bundle straight into the part's buffers,
        /// where the part hashes them with the rest of the bundle; a bundle that cannot be opened
        /// leaves them to be fetched instead. False, with why, when its bytes end or fail part way.
        /// </summary>
        private async Task<bool> CopyAsync(int at, (int Count, long Length) run, CancellationToken cancel)
        {
            var held = plan.Pieces[at].From!.Value;
            if (!openBundles.TryGetValue(held.BundleSha256, out var handle))
                openBundles[held.BundleSha256] = handle = CacheFiles.OpenExisting(owner.cache.ObjectPath(held.BundleSha256), FileMode.Open, FileAccess.Read, FileShare.Read);
            if (handle is null)
            {
                for (var i = at; i < at + run.Count; i++)
                {
                    if (!await FetchAloneAsync(plan.Pieces[i], cancel))
                        return false;
                }
                return true;
            }
            var offset = held.Offset;
            var left = run.Length;
            try
            {
                while (left > 0)
                {
                    if (filling.IsEmpty)
                    {
                        filling = await part.NextBufferAsync();
                        filled = 0;
                    }
                    var read = await RandomAccess.ReadAsync(handle, filling.Slice(filled, (int)Math.Min(filling.Length - filled, left)), offset, cancel);
                    if (read == 0)
                        break;
                    filled += read;
                    offset += read;
                    left -= read;
                    if (filled == filling.Length)
                        await SubmitFilledAsync();
                }
            }
            catch (IOException e)
            {
                departed = $"its cached bundle {held.BundleSha256} could not be read ({e.Message})";
                return false;
            }
            if (left > 0)
                departed = $"its cached bundle {held.BundleSha256} ended before the chunks it should hold";
            return left == 0;
        }

        /// <summary>Fetches piece <paramref name="at"/>, asking for it and the next fetched pieces in one request when none is open.</summary>
        private async Task<bool> FetchAsync(int at, CancellationToken cancel)
        {
            var piece = plan.Pieces[at];
            if (answer is null || answering.Count == 0 || answering.Peek() != piece)
            {
                await CloseAnswerAsync();
                var wanted = multipart
                    ? plan.Pieces.Skip(at).Where(p => p.IsFetched).Take(RangesPerRequest).ToList()
                    : [piece];
                var opened = await OpenAsync(wanted, cancel);
                if (opened == RangeAnswerKind.SinglePart || (opened == RangeAnswerKind.WholeBody && wanted.Count > 1))
                {
                    // Some servers answer only single ranges: go on with one range per request.
                    multipart = false;
                    await CloseAnswerAsync();
                    return await FetchAsync(at, cancel);
                }
                if (opened != RangeAnswerKind.Ranges)
                    return Departs(opened);
            }
            answering.Dequeue();
            if (await ReceiveAsync(piece, cancel))
                return true;
            // A part that departs from what was asked, or chunks that do not match: that piece once more, alone.
            await CloseAnswerAsync();
            return await FetchAloneAsync(piece, cancel);
        }

        private async Task<bool> FetchAloneAsync(PlannedPiece piece, CancellationToken cancel)
        {
            await CloseAnswerAsync();
            if (await OpenAsync([piece], cancel) is var opened && opened != RangeAnswerKind.Ranges)
                return Departs(opened);
            answering.Dequeue();
            var ok = await ReceiveAsync(piece, cancel);
            await CloseAnswerAsync();
            return ok;
        }

        private async Task<RangeAnswerKind> OpenAsync(IReadOnlyList<PlannedPiece> pieces, CancellationToken cancel)
        {
            var ranges = pieces.Select(p => (p.Offset, p.End - 1)).ToList();
            var idle = owner.source.NewIdle(cancel);
            var response = await Guard(() => owner.source.GetRangesAsync(bundle.RelativeUrl, ranges, idle), idle, cancel);
            if (response.StatusCode is >= System.Net.HttpStatusCode.BadRequest and not System.Net.HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                var status = (int)response.StatusCode;
                var (kind, transient) = HttpContentSource.KindOf(Ferry.WebFetch.NetworkFaults.OfStatus(response.StatusCode));
                response.Dispose();
                idle.Dispose();
                throw new ContentException(kind, $"Range request for bundle '{bundle.Id}' to {owner.source.Describe(bundle.RelativeUrl)} failed: HTTP {status}.") { IsTransient = transient };
            }
            if (received == 0 && HttpContentSource.ValidatorOf(response) is { } validator)
                part.KeepValidator(validator);
            answer = RangeAnswer.Open(response, ranges, bundle.Length, async (body, memory) =>
            {
                idle.CancelAfter(owner.source.IdleTimeout);
                var started = owner.clock.GetTimestamp();
                var read = await body.ReadAsync(memory, idle.Token);
                if (rate.Add(read, owner.clock.GetElapsedTime(started)) is { } slow)
                    throw new ContentException(ContentFailureKind.ServerUnreachable, $"Range transfer of bundle '{bundle.Id}' from {owner.source.Describe(bundle.RelativeUrl)} is {slow} (after {part.Length} bytes of the part).") { IsTransient = true };
                return read;
            });
            answering = new Queue<PlannedPiece>(pieces);
            idleOfAnswer = idle;
            return answer.Kind;
        }

        private ClockedTimeout? idleOfAnswer;

        /// <summary>False, with why the answer cannot be used, for the caller to fall back to the whole file.</summary>
        private bool Departs(RangeAnswerKind kind)
        {
            departed = kind == RangeAnswerKind.WholeBody
                ? "the server answered its range request with the whole file"
                : "the server answered its range request with other bytes than those asked for";
            return false;
        }

        /// <summary>Reads one piece chunk by chunk, writing each chunk that matches its hash; false at the first that departs.</summary>
        private async Task<bool> ReceiveAsync(PlannedPiece piece, CancellationToken cancel)
        {
            if (!await Guard(() => answer!.NextPartAsync(cancel), idleOfAnswer!, cancel))
                return false;
            for (var c = piece.FirstChunk; c < piece.FirstChunk + piece.ChunkCount; c++)
            {
                var chunk = plan.Index.Chunks[c];
                var bytes = chunkBuffer.AsMemory(0, chunk.Length);
                if (!await Guard(() => answer!.ReadAsync(bytes, cancel), idleOfAnswer!, cancel))
                    return false;
                received += chunk.Length;
                fetched(received);
                if (!HashMatches(bytes.Span, chunk))
                    return false;
                await WriteAsync(bytes);
            }
            return true;
        }

        private async Task CloseAnswerAsync()
        {
            if (answer is not null)
                await answer.DisposeAsync();
            answer = null;
            answering.Clear();
            idleOfAnswer?.Dispose();
            idleOfAnswer = null;
        }

        /// <summary>
        /// Gathers checked chunks into the part's buffers and hands a buffer over only once it is full:
        /// a chunk is a few dozen kilobytes, and each hand-over is a write and a start of writeback.
        /// </summary>
        private async Task WriteAsync(ReadOnlyMemory<byte> bytes)
        {
            while (!bytes.IsEmpty)
            {
                if (filling.IsEmpty)
                {
                    filling = await part.NextBufferAsync();
                    filled = 0;
                }
                var take = Math.Min(filling.Length - filled, bytes.Length);
                bytes[..take].CopyTo(filling[filled..]);
                filled += take;
                bytes = bytes[take..];
                if (filled == filling.Length)
                    await SubmitFilledAsync();
            }
        }

        private async Task SubmitFilledAsync()
        {
            if (filled > 0)
                await part.SubmitAsync(filled);
            filling = default;
            filled = 0;
        }

        private Memory<byte> filling;
        private int filled;

        internal static bool HashMatches(ReadOnlySpan<byte> bytes, Chunk chunk)
        {
            Span<byte> digest = stackalloc byte[ChunkHash.Size];
            SHA256.HashData(bytes, digest);
            return ChunkHash.From(digest) == chunk.Hash;
        }

        /// <summary>Network faults and silences become transient failures that say where, as for whole downloads.</summary>
        private async Task<T> Guard<T>(Func<Task<T>> call, ClockedTimeout idle, CancellationToken cancel)
        {
            var url = owner.source.Describe(bundle.RelativeUrl);
            try
            {
                return await call();
            }
            catch (OperationCanceledException e) when (!cancel.IsCancellationRequested && idle.IsCancellationRequested)
            {
                throw new ContentException(ContentFailureKind.ServerUnreachable, $"Range transfer of bundle '{bundle.Id}' from {url} timed out: no data for {owner.source.IdleTimeout.TotalSeconds:0.###} s (after {part.Length} bytes of the part).", e) { IsTransient = true };
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                throw new ContentException(ContentFailureKind.ServerUnreachable, $"Range transfer of bundle '{bundle.Id}' from {url} broke off after {part.Length} bytes of the part: {e.Message}", e) { IsTransient = true };
            }
        }
    }
}
