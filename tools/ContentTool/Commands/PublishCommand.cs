using Ferry.Content;
using Ferry.ContentTool.Publishing;
using Ferry.ContentTool.Reporting;

namespace Ferry.ContentTool.Commands;

/// <summary>What <see cref="PublishCommand"/> is asked to do.</summary>
/// <param name="Folder">A content folder written by build.</param>
/// <param name="Target">A folder, or "s3://BUCKET/PREFIX".</param>
/// <param name="Version">Null: one above the live version, or the folder's own when the target has none.</param>
/// <param name="Keep">Null: prune nothing.</param>
/// <param name="Environment">Where AWS settings are read; null for the process environment.</param>
/// <param name="Rollout">The fraction of installs that take the new version, above 0 and at most 1; the others keep the live one.</param>
/// <param name="NewVersion">Publish a new version even when the live one holds the same content and does not expire soon.</param>
/// <param name="DryRun">Read the target and make every check, say what would be uploaded, skipped and deleted and which version made, and write nothing.</param>
public sealed record PublishOptions(
    string Folder,
    string Target,
    string KeyPath,
    string TrustPath,
    Uri? Endpoint = null,
    long? Version = null,
    int? Keep = null,
    IReadOnlyDictionary<string, string?>? Environment = null,
    DateTimeOffset? Now = null,
    int Parallelism = 4,
    long MultipartThreshold = S3Target.DefaultMultipartThreshold,
    double Rollout = 1,
    bool NewVersion = false,
    bool DryRun = false);

/// <summary>
/// Publishes a built content folder to a target in the order that keeps every player on a
/// complete version (see <see cref="Publisher"/>). The live catalogue at the target is read and
/// verified first: the new one gets the next version, and a target holding a catalogue that the
/// trust file does not accept, or one for another app or channel, is refused.
/// </summary>
public static class PublishCommand
{
    /// <param name="report">Filled with what the publish did (or, in a dry run, would do) as it goes.</param>
    public static async Task<PublishResult> RunAsync(PublishOptions options, TextWriter output, CancellationToken cancellationToken, ToolReport? report = null)
    {
        CheckOptions(options);
        await using var target = PublishTargets.Open(options.Target, options.Endpoint, options.Environment, options.MultipartThreshold);
        return await RunAsync(options, target, output, cancellationToken, report);
    }

    /// <summary>Publishes to <paramref name="target"/>, which the caller opened and disposes; <see cref="PublishOptions.Target"/> is not read.</summary>
    public static async Task<PublishResult> RunAsync(PublishOptions options, IPublishTarget target, TextWriter output, CancellationToken cancellationToken, ToolReport? report = null)
    {
        CheckOptions(options);
        var trust = LoadTrust(options.TrustPath);
        var local = ReadLocal(options.Folder, trust, options.TrustPath);
        using var key = LoadKey(options.KeyPath);
        var now = options.Now ?? DateTimeOffset.UtcNow;

        // Everything is read and checked before the first write: a refused publish leaves the target as it was.
        var state = await TargetCatalogue.ReadAsync(target, trust, cancellationToken, standInForDamage: true);
        if (report is not null)
        {
            report.AppId = local.Catalogue.AppId;
            report.Channel = local.Catalogue.Channel;
            report.Target = target.Name;
            report.PreviousVersion = state.Live?.Catalogue.Version;
            report.DryRun = options.DryRun ? true : null;
            if (state.LiveDamage is { } damaged)
                report.AddWarning(damaged);
        }

        // A dry run goes through the same steps; the publisher writes nothing in it.
        var publisher = new Publisher(target, output, options.Parallelism, report, options.DryRun);
        publisher.CheckSameContent(state.Live, local.Catalogue);
        output.WriteLine(state switch
        {
            { Live: null } => $"{target.Name}: no catalogue yet",
            { LiveDamage: { } damage, Live: var stand } => $"{damage}; publishing above version {stand.Catalogue.Version}, the newest under {TargetCatalogue.HistoryFolder}/, to replace it",
            { Live: var live } => $"{target.Name}: version {live.Catalogue.Version} is live, {CatalogueExpiry.Describe(live.Catalogue, now)}",
        });

        if (state is { Live: { } expiring, LiveDamage: null } && CatalogueExpiry.Soon(expiring.Catalogue, now))
            Warn(output, report, $"warning: {target.Name}: live version {expiring.Catalogue.Version} {CatalogueExpiry.Describe(expiring.Catalogue, now)}; this publish puts a newly signed version live");

        var staged = await StagedBesideAsync(target, state, cancellationToken);
        var previous = await PreviousForAsync(target, state, staged, options.Rollout);
        var stillLive = new List<VerifiedCatalogue>();
        if (state is { Live: { } current, LiveDamage: null })
            stillLive.Add(current);
        if (staged is not null)
            stillLive.Add(staged);
        var plan = KeyDocumentPlan.Make(state, LocalKeyDocuments(options.Folder), options.Folder, stillLive);
        if (previous is not null && TargetCatalogue.Open(plan.Final, previous.EnvelopeBytes, TargetCatalogue.PreviousCatalogueName) is null)
            throw new ToolException($"{target.Name}: the installs outside a rollout of {options.Rollout:0.###} stay on version {previous.Catalogue.Version}, but key document {plan.Final.Version} revokes the key that signs it; publish in full to move to a new signing key. Nothing was written");

        if (Unchanged(options, state, local.Catalogue, plan, now) is { } unchanged)
            return await KeepLiveAsync(options, target, publisher, state, plan, unchanged, local.Catalogue, now, output, report, cancellationToken);

        var version = Publisher.ChooseVersion(state, options.Version, local.Catalogue.Version);
        if (local.Catalogue.KeysVersion > 0)
            SigningKeyCheck.KeysVersionFor(options.Folder, local.Catalogue.AppId, key, now);
        plan = SignedUnder(plan, key, output, report);
        var keysVersion = plan.AtGoLive.Document is null && state.Keys.Document is null && local.Catalogue.KeysVersion == 0 ? 0 : plan.AtGoLive.Version;
        // The built envelope goes out as it is only in the standard form; one built by an earlier tool is signed again.
        var envelope = version == local.Catalogue.Version && state.Live is null && local.Catalogue.Rollout >= 1 && options.Rollout >= 1 && local.Catalogue.KeysVersion == keysVersion
            && SignedEnvelope.Parse(local.EnvelopeBytes, ContentFolder.CataloguePath(options.Folder)).Form == EnvelopeForm.Dsse
            ? local.EnvelopeBytes
            : Publisher.Resign(local.Catalogue, local.Catalogue.Channel, version, keysVersion, key, now, options.Rollout);
        var source = $"{target.Name}/{ContentFolder.CatalogueFileName}";
        var next = TargetCatalogue.Open(plan.Final, envelope, source);
        if (next is null || TargetCatalogue.Open(plan.AtGoLive, envelope, source) is null)
            throw new ToolException($"{target.Name}: a shell trusting {options.TrustPath} would refuse the new catalogue signed by {key.KeyId} under key document {plan.Final.Version}; nothing was written");
        if (report is not null)
        {
            report.Version = version;
            report.NewVersion = true;
            report.Rollout = options.Rollout < 1 ? options.Rollout : null;
        }

        // Every check is behind us: here the first write would be, and a dry run writes nothing from here on.
        var (uploaded, bytes, skipped) = await publisher.SendBundlesAsync(
            local.Catalogue,
            url => new BundleSource.LocalFile(Path.Combine(options.Folder, url.Replace('/', Path.DirectorySeparatorChar))),
            cancellationToken);
        await publisher.SendKeyDocumentsAsync(plan.Before, cancellationToken);
        await publisher.GoLiveAsync(version, envelope, previous, cancellationToken, next);
        await publisher.SendKeyDocumentsAsync(plan.After, cancellationToken);
        output.WriteLine(
            (options.DryRun ? "Dry run, nothing was written: would publish " : "Published ") +
            $"{local.Catalogue.AppId}/{local.Catalogue.Channel} catalogue version {version}{(options.Rollout < 1 ? $" to {options.Rollout:0.###} of installs" : "")} to {target.Name}: " +
            $"{(options.DryRun ? "would upload" : "uploaded")} {uploaded} bundles ({bytes} bytes, {Sizes.Format(bytes)}), skipped {skipped} already there");
        if (CatalogueExpiry.Warning(next.Catalogue, target.Name, now) is { } warning)
            Warn(output, report, warning);

        var (pruned, prunedBytes) = await PruneAsync(options, publisher, state.WithKeys(plan.Final), next.Catalogue, state.Keys, output, cancellationToken);
        return new PublishResult(version, uploaded, bytes, skipped, pruned, prunedBytes);
    }

    /// <summary>
    /// The plan a catalogue signed by <paramref name="key"/> goes live with: as made, when the key
    /// is listed by the documents placed before the go-live step; else with every document
    /// before it, since the key is listed only by one that also revokes a live catalogue's key and
    /// no order keeps shells from meeting that document first (said in a warning line).
    /// </summary>
    internal static KeyDocumentPlan SignedUnder(KeyDocumentPlan plan, SigningKey key, TextWriter output, ToolReport? report = null)
    {
        if (plan.AtGoLive.Lists(key.KeyId))
            return plan;
        if (plan.After.Count > 0)
            Warn(output, report, $"warning: signing key {key.KeyId} is first listed by key document {plan.After[0].Version}, which also revokes the key of the live catalogue; shells that read the target between the two steps find no catalogue they take. List a new key in a document of its own (keys add) before revoking the old one (keys remove)");
        return plan.AllBefore();
    }

    /// <summary>A warning line, printed and kept in the report.</summary>
    internal static void Warn(TextWriter output, ToolReport? report, string line)
    {
        output.WriteLine(line);
        report?.AddWarning(line);
    }

    private static void CheckOptions(PublishOptions options)
    {
        if (options.Keep is < 1)
            throw new UsageException($"--keep {options.Keep}: must be at least 1");
        if (!(options.Rollout > 0 && options.Rollout <= 1))
            throw new UsageException($"--rollout {options.Rollout}: must be above 0 and at most 1");
    }

    /// <summary>
    /// The live catalogue when a new version would add nothing: it holds the folder's content, in
    /// full, under a key the key documents keep listing, and does not expire within
    /// <see cref="CatalogueExpiry.WarnWithin"/>; and no version was asked for.
    /// </summary>
    private static VerifiedCatalogue? Unchanged(PublishOptions options, TargetCatalogue state, Catalogue local, KeyDocumentPlan plan, DateTimeOffset now)
    {
        if (options.Version is not null || options.NewVersion || options.Rollout < 1 || state is not { Live: { } live, LiveDamage: null })
            return null;
        if (live.Catalogue.Rollout < 1 || CatalogueExpiry.Soon(live.Catalogue, now) || plan.After.Count > 0 || !SameContent(live.Catalogue, local))
            return null;
        return TargetCatalogue.Open(plan.Final, live.EnvelopeBytes, state.Target.Name) is null ? null : live;
    }

    /// <summary>Catalogues that differ only in what each signing gives them: version, times, key document and rollout.</summary>
    internal static bool SameContent(Catalogue a, Catalogue b)
    {
        static byte[] Content(Catalogue c) =>
            new Catalogue(c.AppId, c.Channel, 1, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddDays(1), c.MinShellVersion, c.Bundles, c.Entries).ToJsonBytes();
        return Content(a).AsSpan().SequenceEqual(Content(b));
    }

    /// <summary>Places what the target lacks of an unchanged folder (bundles, key documents) and leaves the live catalogue as it is.</summary>
    private static async Task<PublishResult> KeepLiveAsync(PublishOptions options, IPublishTarget target, Publisher publisher, TargetCatalogue state, KeyDocumentPlan plan, VerifiedCatalogue live, Catalogue local, DateTimeOffset now, TextWriter output, ToolReport? report, CancellationToken cancellationToken)
    {
        if (report is not null)
        {
            report.Version = live.Catalogue.Version;
            report.NewVersion = false;
        }

        var (uploaded, bytes, skipped) = await publisher.SendBundlesAsync(
            local,
            url => new BundleSource.LocalFile(Path.Combine(options.Folder, url.Replace('/', Path.DirectorySeparatorChar))),
            cancellationToken);
        await publisher.SendKeyDocumentsAsync(plan.Before, cancellationToken);
        output.WriteLine(
            (options.DryRun ? "Dry run, nothing was written: " : "") +
            $"{target.Name}: version {live.Catalogue.Version} already holds this content and {CatalogueExpiry.Describe(live.Catalogue, now)}; no new version published" +
            (plan.Before.Count > 0 ? $" ({(options.DryRun ? "would place" : "placed")} key documents {string.Join(", ", plan.Before.Select(d => d.Version))})" : "") +
            (uploaded > 0 ? $" ({(options.DryRun ? "would upload" : "uploaded")} {uploaded} missing bundles)" : "") +
            ". Use --new-version to publish one anyway");
        var (pruned, prunedBytes) = await PruneAsync(options, publisher, state.WithKeys(plan.Final), live.Catalogue, state.Keys, output, cancellationToken);
        return new PublishResult(live.Catalogue.Version, uploaded, bytes, skipped, pruned, prunedBytes);
    }

    private static async Task<(int, long)> PruneAsync(PublishOptions options, Publisher publisher, TargetCatalogue state, Catalogue live, KeyState before, TextWriter output, CancellationToken cancellationToken)
    {
        if (options.Keep is not { } keep)
            return (0, 0);
        var (pruned, prunedBytes) = await publisher.PruneAsync(state, live, keep, cancellationToken, before);
        output.WriteLine($"{(options.DryRun ? "Would prune" : "Pruned")} {pruned} bundles ({prunedBytes} bytes) that none of the last {keep} catalogues names");
        return (pruned, prunedBytes);
    }

    /// <summary>The catalogue beside a staged live one that the other installs take; null when the live one is in full.</summary>
    private static async Task<VerifiedCatalogue?> StagedBesideAsync(IPublishTarget target, TargetCatalogue state, CancellationToken cancellationToken)
    {
        if (state is not { Live.Catalogue.Rollout: < 1, LiveDamage: null })
            return null;
        var kept = await target.ReadAsync(TargetCatalogue.PreviousCatalogueName, CatalogueVersions.MaxCatalogueBytes, cancellationToken);
        return kept is null ? null : state.Open(kept, $"{target.Name}/{TargetCatalogue.PreviousCatalogueName}");
    }

    /// <summary>
    /// For a staged publish, what installs outside the fraction take: the live catalogue when it is
    /// fully rolled out, else the one that was kept beside it when it was staged
    /// (<paramref name="staged"/>). Null for a full publish.
    /// </summary>
    private static Task<VerifiedCatalogue?> PreviousForAsync(IPublishTarget target, TargetCatalogue state, VerifiedCatalogue? staged, double rollout)
    {
        if (rollout >= 1)
            return Task.FromResult<VerifiedCatalogue?>(null);
        if (state.LiveDamage is { } damage)
            throw new ToolException($"{damage}; publish a version in full to replace it before a staged one");
        if (state.Live is not { } live)
            throw new ToolException($"{target.Name}: no live catalogue for the installs outside a rollout of {rollout:0.###} to stay on; publish the first version in full");
        if (live.Catalogue.Rollout >= 1)
            return Task.FromResult<VerifiedCatalogue?>(live);
        return Task.FromResult<VerifiedCatalogue?>(staged
            ?? throw new ToolException($"{target.Name}: version {live.Catalogue.Version} is staged, but {TargetCatalogue.PreviousCatalogueName} beside it is missing or does not verify"));
    }

    internal static TrustStore LoadTrust(string path)
    {
        try
        {
            return TrustStore.Load(path);
        }
        catch (KeyFileException e)
        {
            throw new ToolException(e.Message, e) { File = path };
        }
    }

    internal static SigningKey LoadKey(string path)
    {
        try
        {
            return SigningKey.Load(path);
        }
        catch (KeyFileException e)
        {
            throw new ToolException(e.Message, e) { File = path };
        }
    }

    /// <summary>The folder's catalogue, checked with the trust file, and every bundle it names present with its length and hash.</summary>
    private static VerifiedCatalogue ReadLocal(string folder, TrustStore trust, string trustPath)
    {
        var path = ContentFolder.CataloguePath(folder);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot read the catalogue to publish: {e.Message}", e) { File = path };
        }

        var keys = FolderKeys(folder, trust);
        var opened = TargetCatalogue.Open(keys, bytes, path)
            ?? throw new ToolException($"{path}: not signed by a key that {trustPath} accepts; run verify") { File = path };
        foreach (var bundle in opened.Catalogue.Bundles)
        {
            var file = new FileInfo(Path.Combine(folder, bundle.Url.Replace('/', Path.DirectorySeparatorChar)));
            if (!file.Exists || file.Length != bundle.Length)
                throw new ToolException($"{file.FullName}: bundle {bundle.Id} is {(file.Exists ? $"{file.Length} bytes, expected {bundle.Length}" : "missing")}; rebuild the folder") { File = file.FullName };
            using var stream = file.OpenRead();
            if (Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream)) != bundle.Sha256)
                throw new ToolException($"{file.FullName}: bundle {bundle.Id} does not hash to {bundle.Sha256}; rebuild the folder") { File = file.FullName };
        }

        return opened;
    }

    private static KeyState FolderKeys(string folder, TrustStore trust)
    {
        try
        {
            return KeyFiles.StepThrough(trust, null, folder);
        }
        catch (KeyDocumentException e)
        {
            throw new ToolException($"{folder}: {e.Message}", e);
        }
    }

    private static List<(long Version, byte[] Bytes)> LocalKeyDocuments(string folder) =>
        KeyFiles.Versions(folder).Select(v => (v, File.ReadAllBytes(KeyFiles.DocumentPath(folder, v)))).ToList();
}
