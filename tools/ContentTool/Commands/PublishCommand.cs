using Ferry.Content;
using Ferry.ContentTool.Publishing;

namespace Ferry.ContentTool.Commands;

/// <summary>What <see cref="PublishCommand"/> is asked to do.</summary>
/// <param name="Folder">A content folder written by build.</param>
/// <param name="Target">A folder, or "s3://BUCKET/PREFIX".</param>
/// <param name="Version">Null: one above the live version, or the folder's own when the target has none.</param>
/// <param name="Keep">Null: prune nothing.</param>
/// <param name="Environment">Where AWS settings are read; null for the process environment.</param>
/// <param name="Rollout">The fraction of installs that take the new version, above 0 and at most 1; the others keep the live one.</param>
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
    double Rollout = 1);

/// <summary>
/// Publishes a built content folder to a target in the order that keeps every player on a
/// complete version (see <see cref="Publisher"/>). The live catalogue at the target is read and
/// verified first: the new one gets the next version, and a target holding a catalogue that the
/// trust file does not accept, or one for another app or channel, is refused.
/// </summary>
public static class PublishCommand
{
    public static async Task<PublishResult> RunAsync(PublishOptions options, TextWriter output, CancellationToken cancellationToken)
    {
        if (options.Keep is < 1)
            throw new UsageException($"--keep {options.Keep}: must be at least 1");
        if (!(options.Rollout > 0 && options.Rollout <= 1))
            throw new UsageException($"--rollout {options.Rollout}: must be above 0 and at most 1");
        var trust = LoadTrust(options.TrustPath);
        var local = ReadLocal(options.Folder, trust, options.TrustPath);
        using var key = LoadKey(options.KeyPath);

        await using var target = PublishTargets.Open(options.Target, options.Endpoint, options.Environment, options.MultipartThreshold);
        var state = await TargetCatalogue.ReadAsync(target, trust, cancellationToken, standInForDamage: true);
        var publisher = new Publisher(target, output, options.Parallelism);
        publisher.CheckSameContent(state.Live, local.Catalogue);
        output.WriteLine(state switch
        {
            { Live: null } => $"{target.Name}: no catalogue yet",
            { LiveDamage: { } damage, Live: var stand } => $"{damage}; publishing above version {stand.Catalogue.Version}, the newest under {TargetCatalogue.HistoryFolder}/, to replace it",
            { Live: var live } => $"{target.Name}: version {live.Catalogue.Version} is live",
        });

        var version = publisher.ChooseVersion(state.Live, options.Version, local.Catalogue.Version);
        var now = options.Now ?? DateTimeOffset.UtcNow;
        var previous = await PreviousForAsync(target, state, options.Rollout, cancellationToken);
        var envelope = version == local.Catalogue.Version && state.Live is null && local.Catalogue.Rollout >= 1 && options.Rollout >= 1
            ? local.EnvelopeBytes
            : Publisher.Resign(local.Catalogue, local.Catalogue.Channel, version, SigningKeyCheck.KeysVersionFor(options.Folder, local.Catalogue.AppId, key, now), key, now, options.Rollout);

        var (uploaded, bytes, skipped) = await publisher.SendBundlesAsync(
            local.Catalogue,
            url => new BundleSource.LocalFile(Path.Combine(options.Folder, url.Replace('/', Path.DirectorySeparatorChar))),
            cancellationToken);
        await publisher.SendKeyDocumentsAsync(LocalKeyDocuments(options.Folder), cancellationToken);
        // As a shell will see it, with the key documents now at the target, before it goes live.
        var after = await TargetCatalogue.ReadAsync(target, trust, cancellationToken, standInForDamage: true);
        var next = after.Open(envelope, $"{target.Name}/{ContentFolder.CatalogueFileName}")
            ?? throw new ToolException($"{target.Name}: a shell trusting {options.TrustPath} would refuse the new catalogue signed by {key.KeyId}; the live catalogue is unchanged");
        await publisher.GoLiveAsync(version, envelope, previous, cancellationToken);
        output.WriteLine(
            $"Published {local.Catalogue.AppId}/{local.Catalogue.Channel} catalogue version {version}{(options.Rollout < 1 ? $" to {options.Rollout:0.###} of installs" : "")} to {target.Name}: " +
            $"uploaded {uploaded} bundles ({bytes} bytes, {Sizes.Format(bytes)}), skipped {skipped} already there");

        var (pruned, prunedBytes) = (0, 0L);
        if (options.Keep is { } keep)
        {
            (pruned, prunedBytes) = await publisher.PruneAsync(after, next.Catalogue, keep, cancellationToken);
            output.WriteLine($"Pruned {pruned} bundles ({prunedBytes} bytes) that none of the last {keep} catalogues names");
        }

        return new PublishResult(version, uploaded, bytes, skipped, pruned, prunedBytes);
    }

    /// <summary>
    /// For a staged publish, what installs outside the fraction take: the live catalogue when it is
    /// fully rolled out, else the one that was kept beside it when it was staged. Null for a full publish.
    /// </summary>
    private static async Task<VerifiedCatalogue?> PreviousForAsync(IPublishTarget target, TargetCatalogue state, double rollout, CancellationToken cancellationToken)
    {
        if (rollout >= 1)
            return null;
        if (state.LiveDamage is { } damage)
            throw new ToolException($"{damage}; publish a version in full to replace it before a staged one");
        if (state.Live is not { } live)
            throw new ToolException($"{target.Name}: no live catalogue for the installs outside a rollout of {rollout:0.###} to stay on; publish the first version in full");
        if (live.Catalogue.Rollout >= 1)
            return live;
        var kept = await target.ReadAsync(TargetCatalogue.PreviousCatalogueName, cancellationToken);
        return kept is not null && state.Open(kept, $"{target.Name}/{TargetCatalogue.PreviousCatalogueName}") is { } previous
            ? previous
            : throw new ToolException($"{target.Name}: version {live.Catalogue.Version} is staged, but {TargetCatalogue.PreviousCatalogueName} beside it is missing or does not verify");
    }

    internal static TrustStore LoadTrust(string path)
    {
        try
        {
            return TrustStore.Load(path);
        }
        catch (KeyFileException e)
        {
            throw new ToolException(e.Message, e);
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
            throw new ToolException(e.Message, e);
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
            throw new ToolException($"{path}: cannot read the catalogue to publish: {e.Message}", e);
        }

        var keys = FolderKeys(folder, trust);
        var opened = TargetCatalogue.Open(keys, bytes, path)
            ?? throw new ToolException($"{path}: not signed by a key that {trustPath} accepts; run verify");
        foreach (var bundle in opened.Catalogue.Bundles)
        {
            var file = new FileInfo(Path.Combine(folder, bundle.Url.Replace('/', Path.DirectorySeparatorChar)));
            if (!file.Exists || file.Length != bundle.Length)
                throw new ToolException($"{file.FullName}: bundle {bundle.Id} is {(file.Exists ? $"{file.Length} bytes, expected {bundle.Length}" : "missing")}; rebuild the folder");
            using var stream = file.OpenRead();
            if (Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream)) != bundle.Sha256)
                throw new ToolException($"{file.FullName}: bundle {bundle.Id} does not hash to {bundle.Sha256}; rebuild the folder");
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
