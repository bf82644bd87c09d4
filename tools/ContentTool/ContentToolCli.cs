using System.CommandLine;
using Ferry.ContentTool.CommandLine;
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Serving;

namespace Ferry.ContentTool;

/// <summary>
/// The ferry-content command line. Exit codes: 0 success, 1 the command failed (the message,
/// or one line per fault, says what and where), 2 the command line is wrong (one line says how).
/// Every command answers --help; every command without a --version option of its own answers
/// --version with the tool's version.
/// </summary>
public static class ContentToolCli
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>The whole command tree; its actions write to <paramref name="output"/>.</summary>
    public static RootCommand CreateRootCommand(TextWriter output)
    {
        var root = new RootCommand("ferry-content: builds, signs, checks, serves and publishes Ferry content folders.\nExit codes: 0 done, 1 failed, 2 wrong command line.");
        root.Subcommands.Add(Keygen(output));
        root.Subcommands.Add(Build(output));
        root.Subcommands.Add(Verify(output));
        root.Subcommands.Add(Diff(output));
        root.Subcommands.Add(Serve(output));
        root.Subcommands.Add(PublishingCommandLine.Publish(output));
        root.Subcommands.Add(PublishingCommandLine.Promote(output));
        root.Subcommands.Add(PublishingCommandLine.Rollback(output));
        root.Subcommands.Add(PublishingCommandLine.Resign(output));
        root.Subcommands.Add(KeysCommandLine.Create(output));
        foreach (var command in root.Subcommands)
        {
            if (!command.Options.Any(o => o.Name == "--version"))
                command.Options.Add(new VersionOption());
        }

        return root;
    }

    /// <param name="cancellationToken">Stops a running serve; cancels a build.</param>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        var parsed = CreateRootCommand(output).Parse(args);
        if (parsed.Errors.Count > 0)
        {
            await error.WriteLineAsync("ferry-content: " + UsageErrors.Describe(parsed));
            return ExitUsage;
        }

        var invocation = new InvocationConfiguration
        {
            Output = output,
            Error = error,
            EnableDefaultExceptionHandler = false,
            // Program and the serve host handle Ctrl+C and SIGTERM themselves.
            ProcessTerminationTimeout = null,
        };
        try
        {
            return await parsed.InvokeAsync(invocation, cancellationToken);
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
            await error.WriteLineAsync($"ferry-content: {parsed.CommandResult.Command.Name} failed: {e.GetType().Name}: {e.Message}");
            return ExitFailed;
        }
    }

    private static Option<string> RequiredOption(string name, string helpName, string description) =>
        new("--" + name) { Description = description, HelpName = helpName, Required = true };

    private static Command Keygen(TextWriter output)
    {
        var outFolder = RequiredOption("out", "DIR", "the folder for the two files");
        var rootKey = new Option<bool>("--root") { Description = "make a root key instead: DIR/root-<id>.pem (private, mode 0600, keep it offline) and DIR/root-<id>.pub.pem" };
        var command = new Command("keygen", "Writes DIR/signing-key.pem (private, mode 0600) and DIR/trust.json (ship it with the shell), or with --root a root key. Refuses to overwrite a key or trust file.")
        {
            outFolder, rootKey,
        };
        command.SetAction(result =>
        {
            if (result.GetValue(rootKey))
            {
                KeysCommand.GenerateRoot(result.GetRequiredValue(outFolder), output);
                return ExitOk;
            }
            KeygenCommand.Run(result.GetRequiredValue(outFolder), output);
            return ExitOk;
        });
        return command;
    }

    private static Command Build(TextWriter output)
    {
        var layout = RequiredOption("layout", "FILE", "the layout file naming the bundles and their entries");
        var outFolder = RequiredOption("out", "DIR", "the content folder to write");
        var key = RequiredOption("key", "FILE", "the signing key");
        var version = WholeNumberOption.Create("version", 1, long.MaxValue, "the catalogue version; default one above DIR's current catalogue, else 1");
        var channel = new Option<string>("--channel") { Description = "the channel; default the layout's", HelpName = "NAME" };
        var expiresDays = WholeNumberOption.Create("expires-days", 1, 36_500, $"days until the catalogue expires; default {BuildCommand.DefaultExpiresDays}");
        var noChunkIndex = new Option<bool>("--no-chunk-index") { Description = "write no chunk index beside each bundle: clients then fetch a changed bundle whole" };
        var trust = new Option<string>("--trust") { Description = "the trust file your shells ship: refuse to sign what they would refuse; default the trust.json beside the key, needed only when DIR has no key documents", HelpName = "FILE" };
        var command = new Command("build", "Zips every bundle of the layout deterministically into DIR/bundles/<sha256>.zip with its chunk index beside it and writes the signed DIR/catalogue.json last.")
        {
            layout, outFolder, key, version, channel, expiresDays, noChunkIndex, trust,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var options = new BuildOptions(
                result.GetRequiredValue(layout),
                result.GetRequiredValue(outFolder),
                result.GetRequiredValue(key),
                result.GetValue(version),
                result.GetValue(channel),
                (int)(result.GetValue(expiresDays) ?? BuildCommand.DefaultExpiresDays),
                ChunkIndex: !result.GetValue(noChunkIndex),
                TrustPath: result.GetValue(trust));
            await BuildCommand.RunAsync(options, output, cancellationToken);
            return ExitOk;
        });
        return command;
    }

    private static Command Verify(TextWriter output)
    {
        var folder = new Argument<string>("DIR") { Description = "the content folder" };
        var trust = RequiredOption("trust", "FILE", "the trust file with the keys that may sign");
        var command = new Command("verify", "Checks the catalogue's signature and expiry and every bundle's length, hash and entries. Prints one line per fault and exits 1, or a summary line.")
        {
            folder, trust,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var verified = await VerifyCommand.RunAsync(result.GetRequiredValue(folder), result.GetRequiredValue(trust), DateTimeOffset.UtcNow, cancellationToken);
            foreach (var fault in verified.Faults)
                await output.WriteLineAsync(fault);
            if (!verified.Ok)
                return ExitFailed;
            await output.WriteLineAsync(verified.Summary);
            foreach (var warning in verified.WarningLines)
                await output.WriteLineAsync(warning);
            return ExitOk;
        });
        return command;
    }

    private static Command Diff(TextWriter output)
    {
        var older = new Argument<string>("OLD") { Description = "the content folder a client holds" };
        var newer = new Argument<string>("NEW") { Description = "the content folder it moves to" };
        var command = new Command("diff", "Bundles added and removed between two content folders, and the bytes a client holding OLD downloads for NEW. Reads the catalogues without checking their signatures.")
        {
            older, newer,
        };
        command.SetAction(result =>
        {
            DiffCommand.Print(DiffCommand.Run(result.GetRequiredValue(older), result.GetRequiredValue(newer)), output);
            return ExitOk;
        });
        return command;
    }

    private static Command Serve(TextWriter output)
    {
        var folder = new Argument<string>("DIR") { Description = "the folder to serve" };
        var port = WholeNumberOption.Create("port", 0, 65535, "the port on 127.0.0.1; 0, the default, picks a free one");
        var throttle = WholeNumberOption.Create("throttle", 1, long.MaxValue, "caps each response body's rate in bytes per second");
        throttle.HelpName = "BYTES_PER_SECOND";
        var command = new Command("serve", "Development HTTP server on 127.0.0.1: GET and HEAD with ETag, If-None-Match, Range and If-Range, one log line per request.")
        {
            folder, port, throttle,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var served = result.GetRequiredValue(folder);
            await using var server = await DevServer.StartAsync(served, (int)(result.GetValue(port) ?? 0), result.GetValue(throttle), cancellationToken, log: output);
            await output.WriteLineAsync($"Serving {served} on {server.BaseAddress}");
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
        });
        return command;
    }
}
