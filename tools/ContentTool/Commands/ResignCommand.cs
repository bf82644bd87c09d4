using Ferry.ContentTool.Publishing;
using Ferry.ContentTool.Reporting;

namespace Ferry.ContentTool.Commands;

/// <summary>What <see cref="ResignCommand"/> is asked to do.</summary>
/// <param name="ExpiresDays">Days the new signature is valid from now; null keeps the live catalogue's own lifetime.</param>
public sealed record ResignOptions(
    string Target,
    string KeyPath,
    string TrustPath,
    int? ExpiresDays = null,
    Uri? Endpoint = null,
    IReadOnlyDictionary<string, string?>? Environment = null,
    DateTimeOffset? Now = null);

/// <summary>
/// Signs the live catalogue again with a new expiry, its content untouched, as the next version
/// above every one the target holds: for a scheduled job that keeps a studio's players updating
/// through a quiet spell. Uploads no bundle; every one the catalogue names must be at the target.
/// </summary>
public static class ResignCommand
{
    public static async Task<PublishResult> RunAsync(ResignOptions options, TextWriter output, CancellationToken cancellationToken, ToolReport? report = null)
    {
        if (options.ExpiresDays is < 1)
            throw new UsageException($"--expires-days {options.ExpiresDays}: must be at least 1");
        var access = new TargetAccess(options.Target, options.KeyPath, options.TrustPath, options.Endpoint, options.Environment, options.Now);
        await using var signed = access.Open();
        var (trust, key, target) = (signed.Trust, signed.Key, signed.Target);
        var now = access.SigningTime;
        var state = await TargetCatalogue.ReadAsync(target, trust, cancellationToken);
        var live = state.Live?.Catalogue ?? throw new ToolException($"{target.Name}: no live catalogue to re-sign; publish one first");
        if (live.Rollout < 1)
            throw new ToolException($"{target.Name}: version {live.Version} is rolled out to {live.Rollout:0.###} of installs; publish it in full (or roll it back) before re-signing it");
        foreach (var named in Publisher.ObjectsOf(live))
        {
            if (await target.LengthAsync(named.Url, cancellationToken) != named.Length)
                throw new ToolException($"{target.Name}/{named.Url}: {named.Label} of live version {live.Version} is missing or not whole; publish the content again instead");
        }

        var version = Publisher.ChooseVersion(state, null, live.Version);
        var lifetime = options.ExpiresDays is { } days ? TimeSpan.FromDays(days) : live.Expires - live.Issued;
        var envelope = Publisher.Resign(live, live.Channel, version, PromoteCommand.KeysVersion(state.Keys, key, target.Name), key, now, lifetime: lifetime);
        var next = state.Open(envelope, target.Name)
            ?? throw new ToolException($"{target.Name}: a shell would refuse the catalogue signed by {key.KeyId}; nothing was written");
        await new Publisher(target, output, 1, report).GoLiveAsync(version, envelope, null, cancellationToken);
        Describe(report, target.Name, live, version);
        output.WriteLine($"Re-signed {live.AppId}/{live.Channel} version {live.Version} as version {version} with the same content: {CatalogueExpiry.Describe(next.Catalogue, now)} (was: {CatalogueExpiry.Describe(live, now)})");
        return new PublishResult(version, 0, 0, live.Bundles.Count, 0, 0);
    }

    /// <summary>What a command that signs a live catalogue again made: <paramref name="version"/>, at <paramref name="target"/>, in place of <paramref name="was"/>.</summary>
    internal static void Describe(ToolReport? report, string target, Ferry.Content.Catalogue was, long version)
    {
        if (report is null)
            return;
        report.AppId = was.AppId;
        report.Channel = was.Channel;
        report.Target = target;
        report.PreviousVersion = was.Version;
        report.Version = version;
        report.NewVersion = true;
    }
}
