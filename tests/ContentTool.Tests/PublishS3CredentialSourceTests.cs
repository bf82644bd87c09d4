/*
 * Starts the built content tool as a child process, so that each run can have its own environment
 * variables, and publishes to a local S3 server. PublishAsync strips the inherited AWS variables,
 * adds those of the test and returns the exit code and output. Meanwhile CredentialsServer answers
 * on a background task and records each request, and the record is shared with the test under a
 * lock. The tests then compare three views: what the tool printed, what the credentials server was
 * asked, and whether a catalogue can be fetched from the store.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Ferry.ContentTool.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// The tool publishing to S3 with credentials that no variable holds, as CI with OIDC or a
/// container task has them: it asks a credentials server (here one on loopback that the test
/// runs) and signs its requests with what that server answers. s3rver takes only its own keys,
/// which only the credentials server hands out, so a publish that goes through used them.
/// </summary>
public sealed class PublishS3CredentialSourceTests : IDisposable
{
    private const string ContainerToken = "container-authorization-token";
    private const string RoleArn = "arn:aws:iam::123456789012:role/ferry-publish";
    private const string WebIdentityToken = "oidc-token-from-ci";

    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    /// <summary>
    /// The test compares only with "container"; any other value would take the web identity branch.
    /// </summary>
    public static TheoryData<string> Sources => ["container", "web identity"];

    [SkippableTheory]
    [MemberData(nameof(Sources))]
    public async Task A_publish_signs_with_the_credentials_its_credentials_server_hands_out(string source)
    {
        using var s3 = await S3rverServer.StartAsync();
        await sample.BuildAsync("out");
        using var credentials = new CredentialsServer(answer: true);
        // Web identity takes the path of a token file, not the token itself. The file is written
        // for both sources, but only the web identity environment names it.
        var tokenFile = sample.Folder.Write("oidc-token", WebIdentityToken);
        // Each environment names one source only, so the credentials cannot have come from the
        // other. The container URL carries the path /credentials, while the token service gets the
        // bare server address.
        var environment = source == "container"
            ? new Dictionary<string, string?> { ["AWS_CONTAINER_CREDENTIALS_FULL_URI"] = credentials.Url + "credentials", ["AWS_CONTAINER_AUTHORIZATION_TOKEN"] = ContainerToken }
            : new Dictionary<string, string?> { ["AWS_WEB_IDENTITY_TOKEN_FILE"] = tokenFile, ["AWS_ROLE_ARN"] = RoleArn, ["AWS_ENDPOINT_URL_STS"] = credentials.Url };

        var (code, output) = await PublishAsync(s3, environment);

        Assert.True(code == 0, output);
        Assert.Contains("Published ferry.sample/stable catalogue version 1 to s3://content/game", output);
        // Needed because Assert.All passes on an empty list, which would hide a tool that never
        // asked.
        Assert.NotEmpty(credentials.Asked);
        if (source == "container")
            Assert.All(credentials.Asked, a => Assert.Equal(("GET", "/credentials", ContainerToken), (a.Method, a.Path, a.Authorization)));
        else
            Assert.All(credentials.Asked, a => Assert.Contains("AssumeRoleWithWebIdentity", a.Body, StringComparison.Ordinal));
        using var http = new HttpClient();
        // Fetched over plain HTTP without credentials, so it checks the store itself and not what
        // the tool says about it.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(new Uri(s3.PublicUrl("game")), ContentFolder.CatalogueFileName))).StatusCode);
    }

    [SkippableFact]
    public async Task A_credentials_server_that_refuses_is_named_in_one_line_and_nothing_is_published()
    {
        using var s3 = await S3rverServer.StartAsync();
        await sample.BuildAsync("out");
        using var credentials = new CredentialsServer(answer: false);

        var (code, output) = await PublishAsync(s3, new Dictionary<string, string?> { ["AWS_CONTAINER_CREDENTIALS_FULL_URI"] = credentials.Url + "credentials" });

        Assert.Equal(1, code);
        // Exactly one line may name the variable; other lines of output are allowed. Assert.Single
        // returns that line for the next check.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("AWS_CONTAINER_CREDENTIALS_FULL_URI", StringComparison.Ordinal));
        Assert.Contains($"the container credentials endpoint {credentials.Url}credentials", line);
        // Credentials that were configured but refused must not be reported as if none had been
        // set up.
        Assert.DoesNotContain("no AWS credentials", output);
        using var http = new HttpClient();
        // 404 for the catalogue shows that the failed run put nothing live.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(new Uri(s3.PublicUrl("game")), ContentFolder.CatalogueFileName))).StatusCode);
    }

    /// <summary>Runs the built tool with no credentials of this machine's: only <paramref name="environment"/>, a home without AWS files and the metadata service off.</summary>
    private async Task<(int Code, string Output)> PublishAsync(S3rverServer s3, Dictionary<string, string?> environment)
    {
        // The tool is taken from the build output of the configuration the tests run in. Nothing
        // here builds it, so a missing file fails at the next line with its path.
        var tool = Path.Combine(RepositoryPaths.Root, "tools", "ContentTool", "bin", RepositoryPaths.Configuration, "net10.0", "ferry-content.dll");
        Assert.True(File.Exists(tool), $"The content tool is not built at {tool}.");
        // UseShellExecute must be false, both for redirecting the output and for giving the child
        // its own environment.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { tool, "publish", sample.Out("out"), "--to", $"s3://{S3rverServer.Bucket}/game", "--endpoint", s3.Endpoint.ToString(), "--key", sample.KeyPath, "--trust", sample.TrustPath })
            start.ArgumentList.Add(arg);
        // The start environment begins as a copy of the test process's. ToList takes the names
        // first, because removing entries while enumerating them is not allowed.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("AWS_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        // This folder is not created here, so the tool finds no profile or credentials file under
        // its home.
        start.Environment["HOME"] = sample.Folder.File("home-without-aws-files");
        // Signing an S3 request needs a region, and an inherited AWS_REGION has just been removed.
        start.Environment["AWS_REGION"] = "us-east-1";
        start.Environment["AWS_EC2_METADATA_DISABLED"] = "true";
        // Comes after the removal loop, which would otherwise strip these AWS variables again.
        foreach (var (name, value) in environment)
            start.Environment[name] = value;

        return await ChildProcess.RunAsync(start);
    }

    /// <summary>
    /// Answers as a container credentials endpoint (GET, a JSON document) and as the security token
    /// service (POST AssumeRoleWithWebIdentity, an XML document), with s3rver's keys and a session
    /// token; or refuses every request with 403. Keeps what it was asked.
    /// </summary>
    private sealed class CredentialsServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly bool answer;
        /// <summary>
        /// Kept so that Dispose can wait for the loop to end.
        /// </summary>
        private readonly Task serving;
        /// <summary>
        /// Filled by the serving task and read by the test, so access goes through a lock on the
        /// list itself.
        /// </summary>
        private readonly List<(string Method, string Path, string? Authorization, string Body)> asked = [];

        /// <summary>
        /// The listener must be started before the loop, which checks IsListening first and would
        /// otherwise end at once.
        /// </summary>
        public CredentialsServer(bool answer)
        {
            this.answer = answer;
            // HttpListener requires a prefix to end in a slash; the tests also rely on it when
            // they append "credentials".
            Url = $"http://127.0.0.1:{Loopback.FreePort()}/";
            listener.Prefixes.Add(Url);
            listener.Start();
            serving = Task.Run(ServeAsync);
        }

        public string Url { get; }

        /// <summary>
        /// Returns a copy made under the lock, so a test can enumerate it while requests still come
        /// in.
        /// </summary>
        public IReadOnlyList<(string Method, string Path, string? Authorization, string Body)> Asked
        {
            get
            {
                lock (asked)
                    return [.. asked];
            }
        }

        /// <summary>
        /// Handles one request at a time until the listener stops.
        /// </summary>
        private async Task ServeAsync()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Stopping or closing the listener makes the pending wait throw one of these
                    // exceptions, so this is the normal way out of the loop.
                    return;
                }
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                // Recorded before the answer is sent, so once the tool has its answer the request
                // is in the list, refused ones included.
                lock (asked)
                    asked.Add((context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.Headers["Authorization"], body));
                // UTC, one hour ahead, so the credentials stay valid for the whole publish. Both
                // answers use the same text.
                var expires = DateTimeOffset.UtcNow.AddHours(1).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
                // The arms are tried in order: a refusing server gives 403 whatever the method, a
                // GET gets the container JSON and any other method the token service XML. The path
                // is not looked at. The JSON literal starts with two dollar signs, so its single
                // braces are plain text and only the doubled ones insert a value.
                var (status, type, text) = (answer, context.Request.HttpMethod) switch
                {
                    (false, _) => (403, "text/plain", "refused"),
                    (true, "GET") => (200, "application/json", $$"""{"AccessKeyId":"S3RVER","SecretAccessKey":"S3RVER","Token":"session-token","Expiration":"{{expires}}"}"""),
                    _ => (200, "text/xml", $"""
                        <AssumeRoleWithWebIdentityResponse xmlns="https://sts.amazonaws.com/doc/2011-06-15/">
                          <AssumeRoleWithWebIdentityResult>
                            <Credentials><AccessKeyId>S3RVER</AccessKeyId><SecretAccessKey>S3RVER</SecretAccessKey><SessionToken>session-token</SessionToken><Expiration>{expires}</Expiration></Credentials>
                            <SubjectFromWebIdentityToken>ci</SubjectFromWebIdentityToken>
                            <AssumedRoleUser><Arn>{RoleArn}/ferry-content</Arn><AssumedRoleId>AROAFERRY:ferry-content</AssumedRoleId></AssumedRoleUser>
                          </AssumeRoleWithWebIdentityResult>
                          <ResponseMetadata><RequestId>1</RequestId></ResponseMetadata>
                        </AssumeRoleWithWebIdentityResponse>
                        """),
                };
                // Encoded first because ContentLength64 needs the number of bytes, not of
                // characters.
                var bytes = Encoding.UTF8.GetBytes(text);
                context.Response.StatusCode = status;
                context.Response.ContentType = type;
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        }

        /// <summary>
        /// Stopping ends the pending wait in the loop, so the task can finish. The wait is limited
        /// to ten seconds so that a stuck request cannot hang the test run, and it rethrows an
        /// error the loop ended with.
        /// </summary>
        public void Dispose()
        {
            listener.Stop();
            listener.Close();
            serving.Wait(TimeSpan.FromSeconds(10));
        }
    }
}
