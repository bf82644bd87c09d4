using Ferry.ContentTool.Publishing;
using Ferry.ContentTool.Reporting;

namespace Ferry.ContentTool.Commands;

/// <summary>What <see cref="RollbackCommand"/> is asked to do.</summary>
internal sealed record RollbackOptions(TargetAccess Access);

/// <summary>
/// Puts the content of the catalogue before the live one back, under a new version above the
/// live one, so shells that already took the bad version accept it. Its bundles must still be at
/// the target (pruning with --keep 2 or more keeps them); a rollback never uploads.
/// </summary>
internal static class RollbackCommand
{
    public static async Task<PublishResult> RunAsync(RollbackOptions options, TextWriter output, CancellationToken cancellationToken, ToolReport? report = null)
    {
        await using var opened = options.Access.Open();
        var (trust, key, target) = (opened.Trust, opened.Key, opened.Target);
        var state = await TargetCatalogue.ReadAsync(target, trust, cancellationToken);
        var live = state.Live?.Catalogue ?? throw new ToolException($"{target.Name}: no live catalogue to roll back");
        var previous = (await state.HistoryAsync(cancellationToken))
            .Select(c => c.Catalogue)
            .FirstOrDefault(c => c.Version < live.Version && c.Channel == live.Channel && c.AppId == live.AppId && !SameContent(c, live))
            ?? throw new ToolException($"{target.Name}/{TargetCatalogue.HistoryFolder}: no earlier catalogue with other content than live version {live.Version}");

        foreach (var named in Publisher.ObjectsOf(previous))
        {
            if (await target.LengthAsync(named.Url, cancellationToken) != named.Length)
                throw new ToolException($"{target.Name}/{named.Url}: {named.Label} of version {previous.Version} is no longer there (pruned?); publish that content again instead");
        }

        var publisher = new Publisher(target, output, 4, report);
        var version = Publisher.ChooseVersion(state, null, live.Version);
        var envelope = Publisher.Resign(previous, previous.Channel, version, PromoteCommand.KeysVersion(state.Keys, key, target.Name), key, options.Access.SigningTime);
        if (state.Open(envelope, target.Name) is null)
            throw new ToolException($"{target.Name}: a shell would refuse the catalogue signed by {key.KeyId}; the live catalogue is unchanged");
        await publisher.GoLiveAsync(version, envelope, null, cancellationToken);
        ResignCommand.Describe(report, target.Name, live, version);
        output.WriteLine($"Rolled {previous.AppId}/{previous.Channel} back to the content of version {previous.Version}, live as version {version} (was {live.Version})");
        return new PublishResult(version, 0, 0, previous.Bundles.Count, 0, 0);
    }

    /// <summary>A republished rollback has the content of an older version; the one before it is what to go back to.</summary>
    private static bool SameContent(Ferry.Content.Catalogue a, Ferry.Content.Catalogue b) =>
        a.Bundles.Select(x => x.Sha256).Order(StringComparer.Ordinal).SequenceEqual(b.Bundles.Select(x => x.Sha256).Order(StringComparer.Ordinal), StringComparer.Ordinal)
        && a.Entries.Count == b.Entries.Count;
}
