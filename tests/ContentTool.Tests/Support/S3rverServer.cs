using System.Diagnostics;
using System.Text.RegularExpressions;
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Publishing;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests.Support;

/// <summary>
/// The S3-compatible server s3rver (from the npm registry; .ci/run installs it) on a port of
/// 127.0.0.1 that it picks, with the bucket <see cref="Bucket"/> and a data folder of its own.
/// It takes the credentials S3RVER / S3RVER and answers anonymous GETs path-style, as a public
/// bucket behind a CDN would. Skips the test when s3rver is missing, fails it on CI.
/// </summary>
internal sealed partial class S3rverServer : IDisposable
{
    public const string Bucket = "content";

    private readonly Process process;
    private readonly string data;

    private S3rverServer(Process process, string data, int port)
    {
        this.process = process;
        this.data = data;
        Port = port;
    }

    public static async Task<S3rverServer> StartAsync()
    {
        var program = ExternalTool.Require("s3rver");
        var data = Directory.CreateTempSubdirectory("ferry-s3rver-").FullName;
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-d", data, "-a", "127.0.0.1", "-p", "0", "--no-vhost-buckets", "--configure-bucket", Bucket })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        var ready = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && Listening().Match(e.Data) is { Success: true } match)
                ready.TrySetResult(int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Exited += (_, _) => ready.TrySetException(new InvalidOperationException("s3rver ended before it listened"));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new S3rverServer(process, data, await ready.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    public int Port { get; }

    public Uri Endpoint => new($"http://127.0.0.1:{Port}/");

    /// <summary>Where s3rver keeps the objects and their metadata: its whole store, to compare before and after.</summary>
    public string DataFolder => data;

    /// <summary>The settings a publisher on CI would have in its environment.</summary>
    public static IReadOnlyDictionary<string, string?> Credentials { get; } = new Dictionary<string, string?>
    {
        ["AWS_ACCESS_KEY_ID"] = "S3RVER",
        ["AWS_SECRET_ACCESS_KEY"] = "S3RVER",
        ["AWS_REGION"] = "us-east-1",
    };

    /// <summary>What <paramref name="target"/> holds as the tool reads it: through the store's own checks of its bytes, then verified with the trust file.</summary>
    public async Task<TargetCatalogue> ReadTargetAsync(string target, string trustPath)
    {
        await using var store = S3Target.Open(target, Endpoint, Credentials);
        return await TargetCatalogue.ReadAsync(store, PublishCommand.LoadTrust(trustPath), CancellationToken.None);
    }

    /// <summary>The plain HTTP address of <paramref name="prefix"/> in the bucket, path-style, with a trailing '/'.</summary>
    public string PublicUrl(string prefix) => $"http://127.0.0.1:{Port}/{Bucket}/{prefix}/";

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        finally
        {
            process.Dispose();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temporary-file cleaning.
            }
        }
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();
}
