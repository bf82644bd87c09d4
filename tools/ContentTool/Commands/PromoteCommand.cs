using Ferry.Content;
using Ferry.ContentTool.Publishing;
using Ferry.ContentTool.Reporting;

namespace Ferry.ContentTool.Commands;

/// <summary>What <see cref="PromoteCommand"/> is asked to do.</summary>
/// <param name="Access">Its target holds one content base per channel, TARGET/CHANNEL/.</param>
internal sealed record PromoteOptions(string FromChannel, string ToChannel, TargetAccess Access);

/// <summary>
/// Re-signs the live catalogue of one channel for another: the same bundles and entries, the
/// other channel's name and the next version there. Bundles the other channel lacks are copied
/// inside the store, so nothing is sent from here; then its live catalogue changes last.
/// </summary>
internal static class PromoteCommand
{
    public static async Task<PublishResult> RunAsync(PromoteOptions options, TextWriter output, CancellationToken cancellationToken, ToolReport? report = null)
    {
        if (options.FromChannel == options.ToChannel)
            throw new UsageException($"--from and --to both name channel '{options.FromChannel}'");
        await using var opened = options.Access.Open();
        var (trust, key, root) = (opened.Trust, opened.Key, opened.Target);
        var from = (SubTarget)PublishTargets.OpenChannel(root, options.FromChannel);
        var to = PublishTargets.OpenChannel(root, options.ToChannel);

        var source = await TargetCatalogue.ReadAsync(from, trust, cancellationToken);
        var promoted = source.Live?.Catalogue ?? throw new ToolException($"{from.Name}: no live catalogue to promote");
        var destination = await TargetCatalogue.ReadAsync(to, trust, cancellationToken, standInForDamage: true);
        if (destination.Live is { Catalogue: var current } && current.AppId != promoted.AppId)
            throw new ToolException($"{to.Name} holds app {current.AppId}; refusing to promote {promoted.AppId} there");

        var documents = new List<(long, byte[])>();
        for (var v = 1L; v <= source.Keys.Version && source.Keys.Document is not null; v++)
        {
            if (await from.ReadAsync($"{KeyFiles.KeysFolderName}/{v}.json", KeyDocument.MaxBytes, cancellationToken) is { } document)
                documents.Add((v, document));
        }

        // Checked in full before the first write, in the order publish places them (see KeyDocumentPlan).
        KeysVersion(source.Keys, key, from.Name);
        var stillLive = destination is { Live: { } live, LiveDamage: null } ? new List<VerifiedCatalogue> { live } : [];
        var plan = PublishCommand.SignedUnder(KeyDocumentPlan.Make(destination, documents, from.Name, stillLive), key, output, report);
        var publisher = new Publisher(to, output, 4, report);
        var version = Publisher.ChooseVersion(destination, null, promoted.Version);
        var envelope = Publisher.Resign(promoted, options.ToChannel, version, plan.AtGoLive.Document is null ? 0 : plan.AtGoLive.Version, key, options.Access.SigningTime);
        if (TargetCatalogue.Open(plan.Final, envelope, to.Name) is null || TargetCatalogue.Open(plan.AtGoLive, envelope, to.Name) is null)
            throw new ToolException($"{to.Name}: a shell would refuse the promoted catalogue signed by {key.KeyId}; nothing was written");

        var (copied, bytes, skipped) = await publisher.SendBundlesAsync(promoted, url => new BundleSource.StoreObject(from.In(url)), cancellationToken);
        await publisher.SendKeyDocumentsAsync(plan.Before, cancellationToken);
        await publisher.GoLiveAsync(version, envelope, null, cancellationToken);
        await publisher.SendKeyDocumentsAsync(plan.After, cancellationToken);
        if (report is not null)
        {
            report.AppId = promoted.AppId;
            report.Channel = options.ToChannel;
            report.Target = to.Name;
            report.PreviousVersion = destination.Live?.Catalogue.Version;
            report.Version = version;
            report.NewVersion = true;
        }

        output.WriteLine($"Promoted {promoted.AppId} version {promoted.Version} of {options.FromChannel} to {options.ToChannel} as version {version}: copied {copied} bundles ({Sizes.Format(bytes)}), skipped {skipped} already there");
        return new PublishResult(version, copied, bytes, skipped, 0, 0);
    }

    /// <summary>The key document version a catalogue signed by <paramref name="key"/> is issued under; 0 with a plain trust file.</summary>
    internal static long KeysVersion(KeyState keys, SigningKey key, string where)
    {
        if (keys.Document is null)
            return 0;
        if (!keys.SigningKeys.Any(k => k.Id == key.KeyId))
            throw new ToolException($"signing key {key.KeyId} is not listed in key document {keys.Version} at {where}; shells would refuse the catalogue");
        return keys.Version;
    }
}
