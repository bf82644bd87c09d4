using Ferry.Content;
using Ferry.ContentTool.Publishing;

namespace Ferry.ContentTool.Commands;

/// <summary>
/// What promote and rollback both need to sign for a target that is live already: the target, the
/// signing key, the trust file the shell ships and, for an S3 store, its address and the
/// environment its credentials come from.
/// </summary>
/// <param name="Target">A folder or "s3://BUCKET/PREFIX".</param>
/// <param name="Now">The signing time; null for the clock's.</param>
internal sealed record TargetAccess(
    string Target,
    string KeyPath,
    string TrustPath,
    Uri? Endpoint = null,
    IReadOnlyDictionary<string, string?>? Environment = null,
    DateTimeOffset? Now = null)
{
    /// <summary>The signing time.</summary>
    public DateTimeOffset SigningTime => Now ?? DateTimeOffset.UtcNow;

    /// <summary>
    /// Loads the trust file, then the key, then opens the target; a file that does not load is a
    /// <see cref="ToolException"/> naming it, and nothing is opened after it.
    /// </summary>
    public SignedTarget Open()
    {
        var trust = PublishCommand.LoadTrust(TrustPath);
        var key = PublishCommand.LoadKey(KeyPath);
        try
        {
            return new SignedTarget(trust, key, PublishTargets.Open(Target, Endpoint, Environment));
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}

/// <summary>An opened <see cref="TargetAccess"/>: disposing it closes the target, then the key.</summary>
internal sealed class SignedTarget(TrustStore trust, SigningKey key, IPublishTarget target) : IAsyncDisposable
{
    public TrustStore Trust { get; } = trust;

    public SigningKey Key { get; } = key;

    public IPublishTarget Target { get; } = target;

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Target.DisposeAsync();
        }
        finally
        {
            Key.Dispose();
        }
    }
}
