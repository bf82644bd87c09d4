using Amazon.Runtime;
using Amazon.Runtime.CredentialManagement;

namespace Ferry.ContentTool.Publishing;

/// <summary>
/// Credentials and region for S3, from the standard places only: AWS_ACCESS_KEY_ID,
/// AWS_SECRET_ACCESS_KEY and AWS_SESSION_TOKEN; else the profile AWS_PROFILE (or "default") of the
/// shared credentials and config files (AWS_SHARED_CREDENTIALS_FILE, AWS_CONFIG_FILE, or their
/// places in ~/.aws). Region: AWS_REGION, AWS_DEFAULT_REGION, else the profile's. Nothing comes from
/// the command line, where it would land in shell histories and CI logs, and nothing from
/// instance metadata services.
/// </summary>
internal sealed record AwsSettings(AWSCredentials Credentials, string? Region)
{
    /// <summary>The region requests to an S3-compatible endpoint are signed for when none is set.</summary>
    public const string EndpointDefaultRegion = "us-east-1";

    public static AwsSettings Resolve(string target, IReadOnlyDictionary<string, string?> environment, bool regionRequired)
    {
        string? Get(string name) => environment.TryGetValue(name, out var value) && !string.IsNullOrEmpty(value) ? value : null;

        var region = Get("AWS_REGION") ?? Get("AWS_DEFAULT_REGION");
        AWSCredentials? credentials = null;
        var accessKey = Get("AWS_ACCESS_KEY_ID");
        var secret = Get("AWS_SECRET_ACCESS_KEY");
        if (accessKey is not null || secret is not null)
        {
            if (accessKey is null || secret is null)
                throw new ToolException($"{target}: AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY must be set together");
            credentials = Get("AWS_SESSION_TOKEN") is { } token ? new SessionAWSCredentials(accessKey, secret, token) : new BasicAWSCredentials(accessKey, secret);
        }

        var profileName = Get("AWS_PROFILE") ?? "default";
        var profiles = new CredentialProfileStoreChain(Get("AWS_SHARED_CREDENTIALS_FILE") ?? DefaultFile(environment, "credentials"));
        if (credentials is null)
        {
            if (!profiles.TryGetAWSCredentials(profileName, out credentials))
            {
                throw new ToolException(
                    $"{target}: no AWS credentials: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, or a profile '{profileName}' in the shared credentials file (AWS_PROFILE picks another)");
            }
        }

        if (region is null && profiles.TryGetProfile(profileName, out var profile))
            region = profile.Region?.SystemName;
        if (region is null && regionRequired)
            throw new ToolException($"{target}: no AWS region: set AWS_REGION, or a region for profile '{profileName}'");
        return new AwsSettings(credentials, region);
    }

    private static string? DefaultFile(IReadOnlyDictionary<string, string?> environment, string name) =>
        environment.TryGetValue("HOME", out var home) && !string.IsNullOrEmpty(home) ? Path.Combine(home, ".aws", name) : null;
}
