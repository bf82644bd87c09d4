using Amazon.Runtime;
using Amazon.Runtime.CredentialManagement;

namespace Ferry.ContentTool.Publishing;

/// <summary>
/// Credentials and region for S3, from the places the AWS SDK's default chain looks, in its order:
/// AWS_ACCESS_KEY_ID, AWS_SECRET_ACCESS_KEY and AWS_SESSION_TOKEN; the profile AWS_PROFILE (or
/// "default") of the shared credentials and config files (AWS_SHARED_CREDENTIALS_FILE,
/// AWS_CONFIG_FILE, or their places in ~/.aws), of any kind the SDK reads there (keys, assumed
/// roles, single sign-on, a credential process); a web identity (AWS_WEB_IDENTITY_TOKEN_FILE with
/// AWS_ROLE_ARN, what OIDC on CI sets up); the container credentials endpoint
/// (AWS_CONTAINER_CREDENTIALS_FULL_URI or AWS_CONTAINER_CREDENTIALS_RELATIVE_URI); and last the
/// instance's role from the metadata service, unless AWS_EC2_METADATA_DISABLED is "true".
/// Region: AWS_REGION, AWS_DEFAULT_REGION, else the profile's. Nothing comes from the command
/// line, where it would land in shell histories and CI logs.
/// </summary>
/// <remarks>
/// The environment decides which source is used. The container and instance sources are the
/// SDK's own, which read the process environment: on the command line that is the same
/// environment. Credentials that are fetched (a role, a container, an instance) are fetched once
/// here, so a source that cannot give any is named before anything is read from the target.
/// </remarks>
internal sealed record AwsSettings(AWSCredentials Credentials, string? Region)
{
    /// <summary>The region requests to an S3-compatible endpoint are signed for when none is set.</summary>
    public const string EndpointDefaultRegion = "us-east-1";

    /// <summary>The session name a web identity's role is assumed under when AWS_ROLE_SESSION_NAME is not set.</summary>
    public const string DefaultRoleSessionName = "ferry-content";

    public static AwsSettings Resolve(string target, IReadOnlyDictionary<string, string?> environment, bool regionRequired)
    {
        string? Get(string name) => environment.TryGetValue(name, out var value) && !string.IsNullOrEmpty(value) ? value : null;

        var region = Get("AWS_REGION") ?? Get("AWS_DEFAULT_REGION");
        var profileName = Get("AWS_PROFILE") ?? "default";
        var profiles = new CredentialProfileStoreChain(Get("AWS_SHARED_CREDENTIALS_FILE") ?? DefaultFile(environment, "credentials"));
        var credentials = FromKeys(target, Get)
            ?? FromProfile(profiles, profileName)
            ?? FromWebIdentity(target, Get)
            ?? FromContainer(target, Get)
            ?? FromInstance(target, Get, profileName);

        if (region is null && profiles.TryGetProfile(profileName, out var profile))
            region = profile.Region?.SystemName;
        if (region is null && regionRequired)
            throw new ToolException($"{target}: no AWS region: set AWS_REGION, or a region for profile '{profileName}'");
        return new AwsSettings(credentials, region);
    }

    private static AWSCredentials? FromKeys(string target, Func<string, string?> get)
    {
        var accessKey = get("AWS_ACCESS_KEY_ID");
        var secret = get("AWS_SECRET_ACCESS_KEY");
        if (accessKey is null && secret is null)
            return null;
        if (accessKey is null || secret is null)
            throw new ToolException($"{target}: AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY must be set together");
        return get("AWS_SESSION_TOKEN") is { } token ? new SessionAWSCredentials(accessKey, secret, token) : new BasicAWSCredentials(accessKey, secret);
    }

    private static AWSCredentials? FromProfile(CredentialProfileStoreChain profiles, string profileName) =>
        profiles.TryGetAWSCredentials(profileName, out var credentials) ? credentials : null;

    private static AWSCredentials? FromWebIdentity(string target, Func<string, string?> get)
    {
        var tokenFile = get("AWS_WEB_IDENTITY_TOKEN_FILE");
        var role = get("AWS_ROLE_ARN");
        if (tokenFile is null && role is null)
            return null;
        if (tokenFile is null || role is null)
            throw new ToolException($"{target}: AWS_WEB_IDENTITY_TOKEN_FILE and AWS_ROLE_ARN must be set together for a web identity");
        if (!File.Exists(tokenFile))
            throw new ToolException($"{target}: the web identity token file {tokenFile} (AWS_WEB_IDENTITY_TOKEN_FILE) does not exist");
        var credentials = new AssumeRoleWithWebIdentityCredentials(tokenFile, role, get("AWS_ROLE_SESSION_NAME") ?? DefaultRoleSessionName);
        return Fetched(credentials, target, $"the web identity of {tokenFile} could not assume role {role}");
    }

    private static AWSCredentials? FromContainer(string target, Func<string, string?> get)
    {
        var address = get("AWS_CONTAINER_CREDENTIALS_FULL_URI") ?? get("AWS_CONTAINER_CREDENTIALS_RELATIVE_URI");
        if (address is null)
            return null;
        var name = get("AWS_CONTAINER_CREDENTIALS_FULL_URI") is null ? "AWS_CONTAINER_CREDENTIALS_RELATIVE_URI" : "AWS_CONTAINER_CREDENTIALS_FULL_URI";
        AWSCredentials credentials;
        try
        {
            credentials = new GenericContainerCredentials();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or AmazonClientException or UriFormatException)
        {
            throw new ToolException($"{target}: the container credentials address {address} ({name}) cannot be used: {OneLine(e.Message)}", e);
        }
        return Fetched(credentials, target, $"the container credentials endpoint {address} ({name}) gave no credentials");
    }

    private static AWSCredentials FromInstance(string target, Func<string, string?> get, string profileName)
    {
        var none = $"{target}: no AWS credentials: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, or a profile '{profileName}' in the shared credentials file (AWS_PROFILE picks another), " +
            "or a web identity (AWS_WEB_IDENTITY_TOKEN_FILE and AWS_ROLE_ARN), or a container credentials endpoint (AWS_CONTAINER_CREDENTIALS_FULL_URI), or run where the instance has a role";
        if (string.Equals(get("AWS_EC2_METADATA_DISABLED"), "true", StringComparison.OrdinalIgnoreCase))
            throw new ToolException(none + " (the instance metadata service is turned off by AWS_EC2_METADATA_DISABLED)");
        try
        {
            var credentials = new InstanceProfileAWSCredentials();
            credentials.GetCredentials();
            return credentials;
        }
        catch (Exception e) when (IsFetchFault(e))
        {
            throw new ToolException($"{none} (no instance role either: {OneLine(e.Message)})", e);
        }
    }

    /// <summary>Fetches <paramref name="credentials"/> once, so that a source that cannot give any fails here with <paramref name="problem"/> and the SDK's reason.</summary>
    private static AWSCredentials Fetched(AWSCredentials credentials, string target, string problem)
    {
        try
        {
            credentials.GetCredentials();
            return credentials;
        }
        catch (Exception e) when (IsFetchFault(e))
        {
            throw new ToolException($"{target}: {problem}: {OneLine(e.Message)}", e);
        }
    }

    private static bool IsFetchFault(Exception e) =>
        e is AmazonClientException or AmazonServiceException or HttpRequestException or IOException or InvalidOperationException or UnauthorizedAccessException or TimeoutException or TaskCanceledException;

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static string? DefaultFile(IReadOnlyDictionary<string, string?> environment, string name) =>
        environment.TryGetValue("HOME", out var home) && !string.IsNullOrEmpty(home) ? Path.Combine(home, ".aws", name) : null;
}
