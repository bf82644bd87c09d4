/*
 * Turns a command line into one tool run: builds the command tree, parses the arguments, invokes
 * the chosen action and maps the outcome to an exit code. RunAsync creates one CommandRun and
 * hands it to the tree, so the actions and RunAsync share its writers and its report. Actions fill
 * in the report and either return a code or throw; RunAsync turns an exception into one error line
 * and a code. The paths through RunAsync end in FinishAsync, which writes the report only under
 * --json. The stream for people must be switched after parsing and before invoking, because the
 * actions read it when they run.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Ferry.ContentTool.CommandLine;
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Reporting;
using Ferry.ContentTool.Serving;

namespace Ferry.ContentTool;

/// <summary>
/// The ferry-content command line. Exit codes (see <see cref="ExitCodes"/>): 0 done, 1 refused or
/// broken input (the message, or one line per fault, says what and where), 2 the command line is
/// wrong (one line says how), 3 a failure worth retrying. Every command answers --help; every
/// command without a --version option of its own answers --version with the tool's version. The
/// commands that build, check and publish take --json: then standard output carries one JSON
/// document of what was done (see <see cref="ToolReport"/>) and the lines meant for people go to
/// standard error.
/// </summary>
public static class ContentToolCli
{
    /// <summary>
    /// These are compile-time constants, so another assembly that uses them keeps the old value
    /// until it is recompiled after a change in ExitCodes.
    /// </summary>
    public const int ExitOk = ExitCodes.Ok;
    public const int ExitFailed = ExitCodes.Refused;
    public const int ExitUsage = ExitCodes.Usage;
    public const int ExitRetry = ExitCodes.Retry;

    /// <summary>The whole command tree; its actions write to <paramref name="output"/>.</summary>
    public static RootCommand CreateRootCommand(TextWriter output) => CreateRootCommand(new CommandRun(output));

    /// <summary>
    /// The actions capture the run given here and add to its report, so a tree belongs to one
    /// invocation; invoking it twice would mix two results in one report.
    /// </summary>
    internal static RootCommand CreateRootCommand(CommandRun run)
    {
        var root = new RootCommand("ferry-content: builds, signs, checks, serves and publishes Ferry content folders.\n" + ExitCodes.Help + "\nWith --json, build, verify, diff, publish, promote, rollback and resign write one JSON document of what they did on standard output, and their other lines on standard error.");
        root.Subcommands.Add(Keygen(run));
        root.Subcommands.Add(Build(run));
        root.Subcommands.Add(Verify(run));
        root.Subcommands.Add(Diff(run));
        root.Subcommands.Add(Serve(run));
        root.Subcommands.Add(PublishingCommandLine.Publish(run));
        root.Subcommands.Add(PublishingCommandLine.Promote(run));
        root.Subcommands.Add(PublishingCommandLine.Rollback(run));
        root.Subcommands.Add(PublishingCommandLine.Resign(run));
        // Gets the plain output writer instead of the run, so nothing passed here lets these
        // commands follow the --json switch or add to the report.
        root.Subcommands.Add(KeysCommandLine.Create(run.Output));
        foreach (var command in root.Subcommands)
        {
            // A command may own --version with another meaning: in build it takes the catalogue's
            // number. Adding the tool's option there as well would give two options the same name.
            if (!command.Options.Any(o => o.Name == "--version"))
                command.Options.Add(new VersionOption());
        }

        // The tool's own version, also when the command line runs inside another program.
        foreach (var option in root.Subcommands.Prepend(root).SelectMany(c => c.Options).OfType<VersionOption>())
            option.Action = new ToolVersionAction();
        return root;
    }

    /// <summary>The version the tool was built with: the repository's FerryVersion, and the commit after a '+' where the build knew it.</summary>
    public static string ToolVersion { get; } =
        typeof(ContentToolCli).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
        ?? typeof(ContentToolCli).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>
    /// Replaces the library's version action, which would report the version of the hosting
    /// program's entry assembly when this command line runs inside another program.
    /// </summary>
    private sealed class ToolVersionAction : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        /// <summary>"serve --version" needs no DIR.</summary>
        public override bool ClearsParseErrors => true;

        /// <summary>
        /// Runs in place of the command's own action, so RunAsync sees a differing action and
        /// writes no JSON document after the version line.
        /// </summary>
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the invocation's writer, which RunAsync sets to its own output argument,
            // so a caller that captures output gets the version too.
            parseResult.InvocationConfiguration.Output.WriteLine(ToolVersion);
            return ExitCodes.Ok;
        }
    }

    /// <param name="cancellationToken">Stops a running serve; cancels a build.</param>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken cancellationToken)
    {
        // A fresh run for each call keeps the report's lists from carrying over between calls in
        // one process.
        var run = new CommandRun(output);
        var parsed = CreateRootCommand(run).Parse(args);
        var command = parsed.CommandResult.Command;
        // JSON is on only if the command has the option, it was given as an option token, and
        // either parsing failed or the command's own action will run. So "build --help --json"
        // prints just the help text, while "verify --json" without its DIR still yields a document
        // with the usage fault.
        var json = command.Options.Any(o => o.Name == JsonOptionName)
            && parsed.Tokens.Any(t => t.Type == TokenType.Option && t.Value == JsonOptionName)
            && (parsed.Errors.Count > 0 || parsed.Action == command.Action);
        // Set before the error check, so that a usage failure's document also names the command.
        run.Report.Command = command.Name;
        // Must come before the invocation: the actions read run.Human as they run, and a line for
        // people on standard output would break the JSON document there.
        if (json)
            run.Human = error;
        // Parse errors end here without invoking, so no action starts on incomplete arguments and
        // the error is this one line with exit code 2. The fault has no file, since the command
        // line itself is at fault.
        if (parsed.Errors.Count > 0)
        {
            var line = UsageErrors.Describe(parsed);
            await error.WriteLineAsync("ferry-content: " + line);
            return await FinishAsync(run, json, output, ExitCodes.Usage, new ToolFault(null, line));
        }

        // With the library's exception handler off, an exception thrown by an action reaches the
        // catch below, which chooses the line, the faults and the exit code.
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
            return await FinishAsync(run, json, output, await parsed.InvokeAsync(invocation, cancellationToken));
        }
        catch (Exception e)
        {
            // Foreseen kinds print their message alone. A cancellation counts as "cancelled" only
            // if the caller's token asked for it; one from elsewhere, such as a timeout inside a
            // command, falls to the last case and shows its type. ExitCodes.For gives both the
            // code 1.
            var line = e switch
            {
                UsageException or ToolException or IOException or UnauthorizedAccessException => e.Message,
                OperationCanceledException when cancellationToken.IsCancellationRequested => "cancelled",
                // Still one line, but with the kind of fault, since this one was not foreseen.
                _ => $"{command.Name} failed: {e.GetType().Name}: {e.Message}",
            };
            await error.WriteLineAsync($"ferry-content: {line}");
            // A ToolException that carries its own faults passes them to the report one by one;
            // any other exception becomes a single fault with the printed line, and with the file
            // if a ToolException names one.
            var faults = e is ToolException { Faults.Count: > 0 } refused ? refused.Faults : [new ToolFault((e as ToolException)?.File, line)];
            return await FinishAsync(run, json, output, ExitCodes.For(e), [.. faults]);
        }
    }

    private const string JsonOptionName = "--json";

    /// <summary>Writes the report when --json asked for it; returns <paramref name="code"/>.</summary>
    private static async Task<int> FinishAsync(CommandRun run, bool json, TextWriter output, int code, params ToolFault[] faults)
    {
        // Without --json the code passes through and the report is dropped, so actions can fill it
        // in without checking the option.
        if (!json)
            return code;
        run.Report.ExitCode = code;
        run.Report.Ok = code == ExitCodes.Ok;
        // Appends to what the action already reported. A failed verify, for example, returns 1
        // with its problems in the report and passes no faults here.
        run.Report.Faults.AddRange(faults);
        await output.WriteAsync(run.Report.ToJson());
        return code;
    }

    /// <summary>The --json option of the commands that report what they did.</summary>
    internal static Option<bool> JsonOption() =>
        new(JsonOptionName) { Description = "write one JSON document of what was done on standard output, and the other lines on standard error" };

    /// <summary>
    /// Takes the name without its dashes. A missing required option is a parse error, so the run
    /// ends with code 2 before an action calls GetRequiredValue.
    /// </summary>
    private static Option<string> RequiredOption(string name, string helpName, string description) =>
        new("--" + name) { Description = description, HelpName = helpName, Required = true };

    private static Command Keygen(CommandRun run)
    {
        // Keygen has no --json option, so it can hold the output writer from the start instead of
        // reading run.Human later.
        var output = run.Output;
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

    private static Command Build(CommandRun run)
    {
        var layout = RequiredOption("layout", "FILE", "the layout file naming the bundles and their entries");
        var outFolder = RequiredOption("out", "DIR", "the content folder to write");
        var key = RequiredOption("key", "FILE", "the signing key");
        var version = WholeNumberOption.Create("version", 1, long.MaxValue, "the catalogue version; default one above DIR's current catalogue, else 1");
        var channel = new Option<string>("--channel") { Description = "the channel; default the layout's", HelpName = "NAME" };
        // The upper bound of 36500 also keeps the value within int, which the cast in the action
        // relies on.
        var expiresDays = WholeNumberOption.Create("expires-days", 1, 36_500, $"days until the catalogue expires; default {BuildCommand.DefaultExpiresDays}");
        var noChunkIndex = new Option<bool>("--no-chunk-index") { Description = "write no chunk index beside each bundle: clients then fetch a changed bundle whole" };
        var trust = new Option<string>("--trust") { Description = "the trust file your shells ship: refuse to sign what they would refuse; default the trust.json beside the key, needed only when DIR has no key documents", HelpName = "FILE" };
        var maxCatalogue = WholeNumberOption.Create("max-catalogue-bytes", 1, long.MaxValue, $"the largest signed catalogue your shells read (their content settings' limit): refuse to write a larger one; default {Ferry.Content.SignedEnvelope.DefaultMaxBytes}");
        var command = new Command("build", "Zips every bundle of the layout deterministically into DIR/bundles/<sha256>.zip with its chunk index beside it and writes the signed DIR/catalogue.json last.")
        {
            layout, outFolder, key, version, channel, expiresDays, noChunkIndex, trust, maxCatalogue, JsonOption(),
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            // An omitted version, channel or trust file goes on as null, leaving its default to
            // the build; the expiry and the size limit get theirs here.
            var options = new BuildOptions(
                result.GetRequiredValue(layout),
                result.GetRequiredValue(outFolder),
                result.GetRequiredValue(key),
                result.GetValue(version),
                result.GetValue(channel),
                (int)(result.GetValue(expiresDays) ?? BuildCommand.DefaultExpiresDays),
                ChunkIndex: !result.GetValue(noChunkIndex),
                TrustPath: result.GetValue(trust),
                MaxCatalogueBytes: result.GetValue(maxCatalogue) ?? Ferry.Content.SignedEnvelope.DefaultMaxBytes);
            var built = await BuildCommand.RunAsync(options, run.Human, cancellationToken);
            // Filled in only once the build has returned. If it throws, the document carries the
            // faults but no version, target or bundles.
            var report = run.Report;
            (report.AppId, report.Channel, report.Version, report.Target) = (built.Catalogue.AppId, built.Catalogue.Channel, built.Catalogue.Version, options.OutFolder);
            foreach (var bundle in built.Bundles)
                report.AddBuilt(new BuiltBundleReport(bundle.Id, bundle.FileName, bundle.Sha256, bundle.Length, bundle.EntryCount));
            return ExitOk;
        });
        return command;
    }

    private static Command Verify(CommandRun run)
    {
        var folder = new Argument<string>("DIR") { Description = "the content folder" };
        var trust = RequiredOption("trust", "FILE", "the trust file with the keys that may sign");
        var command = new Command("verify", "Checks the catalogue's signature and expiry and every bundle's length, hash and entries. Prints one line per fault and exits 1, or a summary line.")
        {
            folder, trust, JsonOption(),
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var output = run.Human;
            // The current UTC time is passed in as the moment to judge expiry against.
            var verified = await VerifyCommand.RunAsync(result.GetRequiredValue(folder), result.GetRequiredValue(trust), DateTimeOffset.UtcNow, cancellationToken);
            var report = run.Report;
            report.Target = result.GetRequiredValue(folder);
            // The catalogue can be null, and then the report has a target and faults but no app,
            // channel or version.
            if (verified.Catalogue is { } checkedCatalogue)
                (report.AppId, report.Channel, report.Version) = (checkedCatalogue.AppId, checkedCatalogue.Channel, checkedCatalogue.Version);
            report.Faults.AddRange(verified.Problems);
            foreach (var fault in verified.Faults)
                await output.WriteLineAsync(fault);
            // Bad content is a normal result here, not an exception: the faults are already
            // printed and reported, so only the code is left to return.
            if (!verified.Ok)
                return ExitFailed;
            await output.WriteLineAsync(verified.Summary);
            foreach (var warning in verified.WarningLines)
            {
                // Warnings go to both the report and the reader and leave the exit code at 0.
                report.AddWarning(warning);
                await output.WriteLineAsync(warning);
            }

            return ExitOk;
        });
        return command;
    }

    private static Command Diff(CommandRun run)
    {
        var older = new Argument<string>("OLD") { Description = "the content folder a client holds" };
        var newer = new Argument<string>("NEW") { Description = "the content folder it moves to" };
        var command = new Command("diff", "Bundles added and removed between two content folders, and the bytes a client holding OLD downloads for NEW. Reads the catalogues without checking their signatures.")
        {
            older, newer, JsonOption(),
        };
        command.SetAction(result =>
        {
            var diff = DiffCommand.Run(result.GetRequiredValue(older), result.GetRequiredValue(newer));
            DiffCommand.Print(diff, run.Human);
            // Version is that of NEW and PreviousVersion that of OLD, so swapping the folders
            // swaps them.
            run.Report.Version = diff.NewVersion;
            run.Report.PreviousVersion = diff.OldVersion;
            run.Report.Diff = DiffCommand.Report(diff);
            return ExitOk;
        });
        return command;
    }

    private static Command Serve(CommandRun run)
    {
        var output = run.Output;
        var folder = new Argument<string>("DIR") { Description = "the folder to serve" };
        // The range makes the later cast to int exact, and an omitted port becomes 0, which lets
        // the system choose.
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
            // Disposed when the action ends, after the stop line is written. A cancellation thrown
            // while starting lies outside the try below, so RunAsync reports it as "cancelled"
            // with code 1.
            await using var server = await DevServer.StartAsync(served, (int)(result.GetValue(port) ?? 0), result.GetValue(throttle), cancellationToken, log: output);
            // Printed after the start because with port 0 the address is known only then; the
            // flush lets a program reading through a pipe see it before the endless wait.
            await output.WriteLineAsync($"Serving {served} on {server.BaseAddress}");
            await output.FlushAsync(cancellationToken);
            // The server's host turns SIGTERM and Ctrl+C into a stop; the caller's token ends it too.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, server.Stopping);
            // The delay ends only by cancellation, from the caller or the server's host. Catching
            // it makes stopping the normal end of serve, with code 0.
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

/// <summary>One run of the command line: where the lines meant for people go, and the report --json writes.</summary>
internal sealed class CommandRun(TextWriter output)
{
    /// <summary>Standard output.</summary>
    public TextWriter Output { get; } = output;

    /// <summary>Where a command's lines for people go: standard output, or standard error under --json.</summary>
    public TextWriter Human { get; set; } = output;

    /// <summary>
    /// Filled in by the actions and RunAsync as the run goes on; it reaches standard output only
    /// through FinishAsync.
    /// </summary>
    public ToolReport Report { get; } = new();
}
