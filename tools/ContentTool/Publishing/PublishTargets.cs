/*
 * Turns the text of a target into an object that can be published to. Open picks S3 or a folder by
 * the scheme, and falls back on ProcessEnvironment when the caller passes no variables.
 * OpenChannel then narrows an opened target to one channel's folder. Unusable input ends in a
 * UsageException.
 */
namespace Ferry.ContentTool.Publishing;

/// <summary>Opens the target a command line names: "s3://BUCKET/PREFIX", or a folder.</summary>
public static class PublishTargets
{
    public static IPublishTarget Open(string target, Uri? endpoint, IReadOnlyDictionary<string, string?>? environment, long multipartThreshold = S3Target.DefaultMultipartThreshold)
    {
        var scheme = target.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0)
        {
            var name = target[..scheme];
            if (name != "s3")
                throw new UsageException($"{target}: unknown target scheme '{name}'; publish to a folder or to s3://BUCKET/PREFIX");
            return S3Target.Open(target, endpoint, environment ?? ProcessEnvironment(), multipartThreshold);
        }

        // Refused, not ignored, so a mistyped target does not quietly become a local folder.
        if (endpoint is not null)
            throw new UsageException($"--endpoint {endpoint}: only an s3:// target has an endpoint");
        return new FolderTarget(target);
    }

    /// <summary>The channel <paramref name="channel"/> of a target that holds one content base per channel, under TARGET/CHANNEL/.</summary>
    public static IPublishTarget OpenChannel(IPublishTarget root, string channel)
    {
        var problem = Ferry.Content.ContentPaths.CheckName(channel, "channel");
        // A channel must stay a single path segment: "beta/1" would nest, and ".." would leave the
        // root.
        if (problem is null && (channel.Contains('/', StringComparison.Ordinal) || channel.Contains('\\', StringComparison.Ordinal) || channel is "." or ".."))
            problem = "must be one folder name";
        if (problem is not null)
            throw new UsageException($"channel '{channel}': {problem}");
        return new SubTarget(root, channel);
    }

    public static IReadOnlyDictionary<string, string?> ProcessEnvironment() =>
        Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value, StringComparer.Ordinal);
}
