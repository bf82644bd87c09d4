using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Serving;

namespace Ferry.ContentTool;

/// <summary>
/// The ferry-content command line. Exit codes: 0 success, 1 the command failed (the message,
/// or one line per fault, says what and where), 2 the command line is wrong (one line says how).
/// </summary>
public static class ContentToolCli
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public const string Help = """
        ferry-content: builds, signs, checks and serves Ferry content folders.

        Commands:
          keygen --out DIR
              Writes DIR/signing-key.pem (private, mode 0600) and DIR/trust.json (ship it with the shell).
              Refuses to overwrite either file.
          build --layout FILE --out DIR --key FILE [--version N] [--channel NAME] [--expires-days N]
              Zips every bundle of the layout deterministically into DIR/bundles/<sha256>.zip and writes the
              signed DIR/catalogue.json last. Version: default one above DIR's current catalogue, else 1.
              Expiry: default 90 days after now.
          verify DIR --trust FILE
              Checks the catalogue's signature and expiry and every bundle's length, hash and entries.
              Prints one line per fault and exits 1, or a summary line.
          diff OLD NEW
              Bundles added and removed between two content folders, and the bytes a client holding OLD
              downloads for NEW. Reads the catalogues without checking their signatures.
          serve DIR [--port N] [--throttle BYTES_PER_SECOND]
              Development HTTP server on 127.0.0.1 (port 0, the default, picks a free one): GET and HEAD
              with ETag, If-None-Match, Range and If-Range. --throttle caps each response body's rate.

        Exit codes: 0 done, 1 failed, 2 wrong command line.
        """;

    /// <param name="cancellationToken">Stops a running serve; cancels a build.</param>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        try
        {
            if (args.Count == 0)
                throw new UsageException("no command given; run ferry-content --help");
            var rest = args.Skip(1).ToList();
            if (args[0] is "--help" or "-h" or "help" || rest.Contains("--help"))
            {
                await output.WriteAsync(Help);
                return ExitOk;
            }

            return args[0] switch
            {
                "keygen" => Keygen(rest, output),
                "build" => await BuildAsync(rest, output, cancellationToken),
                "verify" => await VerifyAsync(rest, output, cancellationToken),
                "diff" => Diff(rest, output),
                "serve" => await ServeAsync(rest, output, cancellationToken),
                _ => throw new UsageException($"unknown command '{args[0]}'; run ferry-content --help"),
            };
        }
        catch (UsageException e)
        {
            await error.WriteLineAsync($"ferry-content: {e.Message}");
            return ExitUsage;
        }
        catch (ToolException e)
        {
            await error.WriteLineAsync($"ferry-content: {e.Message}");
            return ExitFailed;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            await error.WriteLineAsync("ferry-content: cancelled");
            return ExitFailed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await error.WriteLineAsync($"ferry-content: {e.Message}");
            return ExitFailed;
        }
        catch (Exception e)
        {
            // Still one line, but with the kind of fault, since this one was not foreseen.
            await error.WriteLineAsync($"ferry-content: {args[0]} failed: {e.GetType().Name}: {e.Message}");
            return ExitFailed;
        }
    }

    private static int Keygen(List<string> words, TextWriter output)
    {
        var arguments = Arguments.Parse("keygen", words, 0, "out");
        KeygenCommand.Run(arguments.Required("out"), output);
        return ExitOk;
    }

    private static async Task<int> BuildAsync(List<string> words, TextWriter output, CancellationToken cancellationToken)
    {
        var arguments = Arguments.Parse("build", words, 0, "layout", "out", "key", "version", "channel", "expires-days");
        var options = new BuildOptions(
            arguments.Required("layout"),
            arguments.Required("out"),
            arguments.Required("key"),
            arguments.OptionalInteger("version", 1, long.MaxValue),
            arguments.Optional("channel"),
            (int)(arguments.OptionalInteger("expires-days", 1, 36_500) ?? BuildCommand.DefaultExpiresDays));
        await BuildCommand.RunAsync(options, output, cancellationToken);
        return ExitOk;
    }

    private static async Task<int> VerifyAsync(List<string> words, TextWriter output, CancellationToken cancellationToken)
    {
        var arguments = Arguments.Parse("verify", words, 1, "trust");
        var result = await VerifyCommand.RunAsync(arguments.Positional(0), arguments.Required("trust"), DateTimeOffset.UtcNow, cancellationToken);
        foreach (var fault in result.Faults)
            await output.WriteLineAsync(fault);
        if (!result.Ok)
            return ExitFailed;
        await output.WriteLineAsync(result.Summary);
        return ExitOk;
    }

    private static int Diff(List<string> words, TextWriter output)
    {
        var arguments = Arguments.Parse("diff", words, 2);
        DiffCommand.Print(DiffCommand.Run(arguments.Positional(0), arguments.Positional(1)), output);
        return ExitOk;
    }

    private static async Task<int> ServeAsync(List<string> words, TextWriter output, CancellationToken cancellationToken)
    {
        var arguments = Arguments.Parse("serve", words, 1, "port", "throttle");
        var folder = arguments.Positional(0);
        var port = (int)(arguments.OptionalInteger("port", 0, 65535) ?? 0);
        var throttle = arguments.OptionalInteger("throttle", 1, long.MaxValue);
        await using var server = await DevServer.StartAsync(folder, port, throttle, cancellationToken);
        await output.WriteLineAsync($"Serving {folder} on {server.BaseAddress}");
        await output.FlushAsync(cancellationToken);
        // The server's host turns SIGTERM and Ctrl+C into a stop; the caller's token ends it too.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, server.Stopping);
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
            await output.WriteLineAsync("Stopped serving");
        }

        return ExitOk;
    }
}
