/*
 * Defines the syntax of the publish, promote, rollback and resign commands and hands their parsed
 * values to the matching command classes. A factory method creates the options, adds them to a
 * command and sets an action that closes over those same option objects to look the values up.
 * Values with a limited form are refused while parsing, so an action receives a number, fraction
 * or endpoint already within bounds. The action passes on the run's human output and report, and
 * the cancellation token, and returns the success code only once the awaited work ends without an
 * exception.
 */
using System.CommandLine;
using Ferry.ContentTool.Commands;

namespace Ferry.ContentTool.CommandLine;

/// <summary>The publish, promote and rollback commands. S3 credentials and region come only from the AWS environment variables and profile files.</summary>
internal static class PublishingCommandLine
{
    /// <summary>
    /// Shared by the commands, so a change here alters the help of each; promote appends its
    /// channel layout to it.
    /// </summary>
    private const string TargetHelp = "a folder, or s3://BUCKET/PREFIX";

    /// <summary>
    /// The store is named by --to here, while promote uses --to for a channel and --target for the
    /// store.
    /// </summary>
    public static Command Publish(CommandRun run)
    {
        var folder = new Argument<string>("DIR") { Description = "the content folder that build wrote" };
        var to = Required("to", "TARGET", TargetHelp);
        var key = Required("key", "FILE", "the signing key");
        var trust = Required("trust", "FILE", "the trust file the shell ships; the live catalogue is checked with it");
        var endpoint = Endpoint();
        // Stays null when absent, which leaves the choice of version to the publish itself.
        var version = WholeNumberOption.Create("version", 1, long.MaxValue, "the catalogue version; default one above the live one, or DIR's own for an empty target");
        // The upper bound also keeps the cast to int in the action below from overflowing.
        var keep = WholeNumberOption.Create("keep", 1, 10_000, "delete the bundles that none of the last N published catalogues names");
        var rollout = new Option<double>("--rollout")
        {
            Description = "the fraction of installs that take the new version (above 0, at most 1; default 1); the others stay on the live one until a publish with 1",
            HelpName = "FRACTION",
            DefaultValueFactory = _ => 1,
            CustomParser = result =>
            {
                // Reading the first token below needs one to exist; with none the value is 1, the
                // same as the default.
                if (result.Tokens.Count == 0)
                    return 1;
                var text = result.Tokens[0].Value;
                // Only digits and a decimal point are taken, with the point fixed by the invariant
                // culture: 0.25 and .5 pass, while 0,25, -0.5, 1e-1 and 25% do not parse. 0 and
                // 1.5 parse but fall outside the range.
                if (double.TryParse(text, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0 && value <= 1)
                    return value;
                // The error makes the parse fail; the 1 returned after it only gives the parser a
                // value of the right type.
                result.AddError($"--rollout '{text}' is not a fraction above 0 and at most 1");
                return 1;
            },
        };
        var newVersion = new Option<bool>("--new-version") { Description = "publish a new version even when the live one holds DIR's content and does not expire within 14 days" };
        var dryRun = new Option<bool>("--dry-run") { Description = "read TARGET and make every check a publish makes, print what it would upload, skip and delete and which version it would make, and write nothing" };
        var command = new Command("publish", "Uploads DIR's bundles to TARGET, confirms each, then replaces the live catalogue in one step; skips bundles already there, and publishes no new version for content that is live already.")
        {
            folder, to, key, trust, endpoint, version, keep, rollout, newVersion, dryRun, ContentToolCli.JsonOption(),
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            // Options marked required are read with GetRequiredValue; version, keep and endpoint
            // may be null, and the two flags are false when absent.
            await PublishCommand.RunAsync(
                new PublishOptions(
                    result.GetRequiredValue(folder),
                    result.GetRequiredValue(to),
                    result.GetRequiredValue(key),
                    result.GetRequiredValue(trust),
                    result.GetValue(endpoint),
                    result.GetValue(version),
                    (int?)result.GetValue(keep),
                    Rollout: result.GetValue(rollout),
                    NewVersion: result.GetValue(newVersion),
                    DryRun: result.GetValue(dryRun)),
                run.Human,
                cancellationToken,
                run.Report);
            return ContentToolCli.ExitOk;
        });
        return command;
    }

    public static Command Promote(CommandRun run)
    {
        // Both channels lie under one target, so a single set of target, key, trust and endpoint
        // serves the source and the destination.
        var from = Required("from", "CHANNEL", "the channel whose live catalogue is promoted");
        var to = Required("to", "CHANNEL", "the channel it becomes live in");
        var command = new Command("promote", "Re-signs the live catalogue of one channel for another, copying missing bundles within the target.")
        {
            from, to,
        };
        // Added after --from and --to and before the JSON option, which sets their order in the
        // command's option list.
        var access = AccessOptions.AddTo(command, TargetHelp + ", holding each channel under TARGET/CHANNEL/");
        command.Options.Add(ContentToolCli.JsonOption());
        command.SetAction(async (result, cancellationToken) =>
        {
            await PromoteCommand.RunAsync(new PromoteOptions(result.GetRequiredValue(from), result.GetRequiredValue(to), access.Read(result)), run.Human, cancellationToken, run.Report);
            return ContentToolCli.ExitOk;
        });
        return command;
    }

    public static Command Rollback(CommandRun run)
    {
        var command = new Command("rollback", "Republishes the previous catalogue's content under a version above the live one.");
        var access = AccessOptions.AddTo(command, TargetHelp);
        command.Options.Add(ContentToolCli.JsonOption());
        command.SetAction(async (result, cancellationToken) =>
        {
            // Rollback takes no version or channel: the access options are its whole input.
            await RollbackCommand.RunAsync(new RollbackOptions(access.Read(result)), run.Human, cancellationToken, run.Report);
            return ContentToolCli.ExitOk;
        });
        return command;
    }

    /// <summary>--target, --key, --trust and --endpoint, in that order, read into a <see cref="TargetAccess"/>.</summary>
    private sealed record AccessOptions(Option<string> Target, Option<string> Key, Option<string> Trust, Option<Uri?> Endpoint)
    {
        /// <summary>
        /// Creates the options, registers them on the command and returns them, so that Read later
        /// looks up the same objects the parser filled.
        /// </summary>
        public static AccessOptions AddTo(Command command, string targetHelp)
        {
            // Endpoint is qualified below because the record's own property of that name hides the
            // outer method.
            var options = new AccessOptions(
                Required("target", "TARGET", targetHelp),
                Required("key", "FILE", "the signing key"),
                Required("trust", "FILE", "the trust file the shell ships"),
                PublishingCommandLine.Endpoint());
            command.Options.Add(options.Target);
            command.Options.Add(options.Key);
            command.Options.Add(options.Trust);
            command.Options.Add(options.Endpoint);
            return options;
        }

        /// <summary>
        /// Call it only with a result parsed by the command given to AddTo. The endpoint is null
        /// when not given.
        /// </summary>
        public TargetAccess Read(ParseResult result) =>
            new(result.GetRequiredValue(Target), result.GetRequiredValue(Key), result.GetRequiredValue(Trust), result.GetValue(Endpoint));
    }

    public static Command Resign(CommandRun run)
    {
        var target = Required("target", "TARGET", TargetHelp);
        var key = Required("key", "FILE", "the signing key");
        var trust = Required("trust", "FILE", "the trust file the shell ships");
        // Null when absent, which keeps the live catalogue's lifetime; at most 3650, so the cast
        // to int below cannot overflow.
        var expires = WholeNumberOption.Create("expires-days", 1, 3650, "days the new signature is valid; default the live catalogue's own lifetime");
        var endpoint = Endpoint();
        var command = new Command("resign", "Signs the live catalogue again with a new expiry and the same content, as a new version; for a scheduled job.")
        {
            target, key, trust, expires, endpoint, ContentToolCli.JsonOption(),
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            await ResignCommand.RunAsync(
                new ResignOptions(result.GetRequiredValue(target), result.GetRequiredValue(key), result.GetRequiredValue(trust), (int?)result.GetValue(expires), result.GetValue(endpoint)),
                run.Human,
                cancellationToken,
                run.Report);
            return ContentToolCli.ExitOk;
        });
        return command;
    }

    /// <summary>
    /// Takes the name without dashes, so "key" becomes --key. Leaving the option out is a parse
    /// error.
    /// </summary>
    private static Option<string> Required(string name, string helpName, string description) =>
        new("--" + name) { Description = description, HelpName = helpName, Required = true };

    /// <summary>
    /// Makes a new option on each call, so commands do not share an instance.
    /// </summary>
    private static Option<Uri?> Endpoint() =>
        new("--endpoint")
        {
            Description = "the address of an S3-compatible store (default: AWS)",
            HelpName = "URL",
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                // Being absolute is not enough: a file path or an s3 target can parse as an
                // absolute URI too, and the scheme test refuses them. Uri lower-cases the scheme,
                // so HTTP in capitals passes.
                if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                    return uri;
                // The error, not the null, marks the value as bad, since null alone reads as no
                // endpoint given.
                result.AddError($"--endpoint '{text}' is not an http:// or https:// address");
                return null;
            },
        };
}
