/*
 * Checks which exit code a failure leads to, from a single storage call up to the whole command
 * line. FailingStore stands in for an S3 service and answers with a chosen status and error code,
 * and ExitCodes.For turns the ToolException that results into the code. The storage tests call
 * S3Target or PublishCommand directly, while the tests of refused input, usage and help run
 * through ToolCli, where the exit code and the printed text can be seen together.
 */
using System.Net;
using System.Net.Sockets;
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Publishing;
using Ferry.ContentTool.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ferry.ContentTool.Tests;

/// <summary>The exit code tells a CI job whether to run again later (3) or to call a person (1).</summary>
public sealed class ExitCodeTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    /// <summary>
    /// Each row is an HTTP status, the S3 error code in the body and the exit code expected. Server
    /// errors and throttling may pass by themselves, so 500, 503 and 429 mean a retry; denied
    /// access, a wrong signature or a missing bucket stay the same until someone changes something.
    /// </summary>
    public static TheoryData<int, string, int> StoreAnswers => new()
    {
        { 503, "SlowDown", ExitCodes.Retry },
        { 500, "InternalError", ExitCodes.Retry },
        { 429, "TooManyRequests", ExitCodes.Retry },
        { 403, "AccessDenied", ExitCodes.Refused },
        { 403, "SignatureDoesNotMatch", ExitCodes.Refused },
        { 404, "NoSuchBucket", ExitCodes.Refused },
    };

    [Theory]
    [MemberData(nameof(StoreAnswers))]
    public async Task A_store_that_answers_with_an_error_is_worth_retrying_or_calls_a_person(int status, string code, int exit)
    {
        await using var store = await FailingStore.StartAsync(status, code);
        // Without the SDK's retries, which a throttled store would make last long.
        await using var target = S3Target.Open("s3://content/game", store.Endpoint, S3rverServer.Credentials, retries: 0);

        var failure = await Assert.ThrowsAsync<ToolException>(() => target.ListAsync("keys", CancellationToken.None));

        Assert.Equal(exit, ExitCodes.For(failure));
        // The message starts with the target as the user typed it, so a line in a CI log tells
        // which store failed.
        Assert.StartsWith("s3://content/game: ", failure.Message);
    }

    [Fact]
    public async Task A_publish_to_a_store_that_fails_or_cannot_be_reached_exits_worth_retrying()
    {
        // A real signed build is needed so that the publish gets past its local checks and fails
        // at the store.
        await sample.BuildAsync("out");
        await using var store = await FailingStore.StartAsync(500, "InternalError");
        int port;
        // Binding to port 0 finds a free port, and leaving the block closes the listener again. A
        // connection to that port should then be refused, which gives the unreachable store.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        var failing = await Assert.ThrowsAsync<ToolException>(() => PublishAsync(store.Endpoint));
        var unreachable = await Assert.ThrowsAsync<ToolException>(() => PublishAsync(new Uri($"http://127.0.0.1:{port}/")));

        // Comparing the pair shows both codes at once when one is wrong: a store that answers 500
        // and one that does not answer at all must both give Retry.
        Assert.Equal((ExitCodes.Retry, ExitCodes.Retry), (ExitCodes.For(failing), ExitCodes.For(unreachable)));
    }

    /// <summary>
    /// The first line is only a marker, replaced below by a complete command with a bad key file.
    /// The second is split as it stands, which leaves --to without a value and makes the command
    /// line itself wrong.
    /// </summary>
    [Theory]
    [InlineData("publish", ExitCodes.Refused)]
    [InlineData("publish --to", ExitCodes.Usage)]
    public async Task Refused_input_and_a_wrong_command_line_have_their_own_codes(string line, int exit)
    {
        // The trust file is no key: a person must act.
        string[] args = line == "publish"
            ? ["publish", sample.Out("out"), "--to", sample.Out("site"), "--key", sample.TrustPath, "--trust", sample.TrustPath]
            : line.Split(' ');

        var (code, _, error) = await ToolCli.RunAsync(args);

        Assert.Equal(exit, code);
        // The error must be exactly one line: the final newline is trimmed first, as it would
        // otherwise count as an empty second line.
        Assert.Single(error.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public async Task Help_names_the_exit_codes()
    {
        var (_, output, _) = await ToolCli.RunAsync("--help");

        // The full sentence is compared because CI jobs are set up from it; a change to the codes
        // or their meaning must change the help and this text together.
        Assert.Contains("0 done; 1 refused or broken input (a person must act); 2 wrong command line; 3 a failure worth retrying (network, 5xx, throttling)", output);
    }

    /// <summary>
    /// Only the endpoint varies between calls; the folder, keys and clock are those of the sample,
    /// so a failure can be traced to the store. Unlike the test above, this passes no retry count.
    /// </summary>
    private Task PublishAsync(Uri endpoint) =>
        PublishCommand.RunAsync(
            new PublishOptions(sample.Out("out"), "s3://content/game", sample.KeyPath, sample.TrustPath, endpoint, Environment: S3rverServer.Credentials, Now: SampleContent.Now),
            TextWriter.Null,
            CancellationToken.None);

    /// <summary>An S3 endpoint on 127.0.0.1 that answers every request with one error.</summary>
    private sealed class FailingStore(WebApplication app) : IAsyncDisposable
    {
        /// <summary>
        /// With port 0 the real port is in app.Urls only after the app has started, so StartAsync
        /// must start the app before it constructs this object.
        /// </summary>
        public Uri Endpoint { get; } = new(app.Urls.First() + "/");

        public static async Task<FailingStore> StartAsync(int status, string code)
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.Run(async context =>
            {
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/xml";
                // A HEAD response carries no body, so there the client has only the status to go
                // by. Other methods also get the S3 error document, from which the SDK reads the
                // error code.
                if (!HttpMethods.IsHead(context.Request.Method))
                    await context.Response.WriteAsync($"<?xml version=\"1.0\" encoding=\"UTF-8\"?><Error><Code>{code}</Code><Message>{code}</Message></Error>");
            });
            await app.StartAsync();
            return new FailingStore(app);
        }

        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }
}
