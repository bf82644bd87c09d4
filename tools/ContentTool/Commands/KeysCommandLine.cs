/*
 * Turns the command line of "keys" into calls on KeysCommand, which does the work and holds the
 * checks on key files. Create joins one builder per subcommand, and each builder makes its
 * options, adds them to its command and sets an action that reads them back. The action looks
 * values up by the same option objects, so an option has to be both listed in the command and
 * captured by the action. Nothing is read or written until an action runs, and the clock is read
 * then too.
 */
using System.CommandLine;
using Ferry.ContentTool.CommandLine;

namespace Ferry.ContentTool.Commands;

/// <summary>The "keys" command and its subcommands init, add, remove and rotate-root; see <see cref="KeysCommand"/>.</summary>
internal static class KeysCommandLine
{
    public static Command Create(TextWriter output)
    {
        var command = new Command("keys", "Writes and signs the key documents of a content folder (DIR/keys/<version>.json): which roots sign the next one and which keys sign catalogues.");
        command.Subcommands.Add(Init(output));
        command.Subcommands.Add(Add(output));
        command.Subcommands.Add(Remove(output));
        command.Subcommands.Add(RotateRoot(output));
        return command;
    }

    /// <summary>
    /// Accepts several files after one flag or the flag repeated: "--roots a.pem b.pem" and
    /// "--roots a.pem --roots b.pem" both give two paths. At least one is required.
    /// </summary>
    private static Option<string[]> Roots(string name, string description) =>
        new("--" + name) { Description = description, HelpName = "KEYS", Required = true, AllowMultipleArgumentsPerToken = true, Arity = ArgumentArity.OneOrMore };

    private static Option<string> Out() =>
        new("--out") { Description = "the content folder", HelpName = "DIR", Required = true };

    /// <summary>
    /// Left null when the flag is absent, so that Days can supply the default.
    /// </summary>
    private static Option<long?> ExpiresDays() =>
        WholeNumberOption.Create("expires-days", 1, 36_500, $"days until the key document expires; default {KeysCommand.DefaultExpiresDays}");

    private static Option<long?> KeyExpiresDays() =>
        WholeNumberOption.Create("key-expires-days", 1, 36_500, $"days until the signing key expires; default {KeysCommand.DefaultExpiresDays}");

    /// <summary>
    /// An absent option gives 365 and "--expires-days 30" gives 30. The upper bound of 36,500
    /// passed for both day options is well within int, so the cast loses nothing.
    /// </summary>
    private static int Days(ParseResult result, Option<long?> option) => (int)(result.GetValue(option) ?? KeysCommand.DefaultExpiresDays);

    private static Command Init(TextWriter output)
    {
        var roots = Roots("roots", "every root key: private PEM files sign, public ones are listed");
        var threshold = WholeNumberOption.Create("threshold", 1, 100, "distinct roots that must sign each key document");
        // Required because the action takes the value without a null check.
        threshold.Required = true;
        var key = new Option<string>("--key") { Description = "the first signing key (private or public PEM)", HelpName = "FILE", Required = true };
        var app = new Option<string>("--app") { Description = "the app id", HelpName = "ID", Required = true };
        var trust = new Option<string>("--trust") { Description = "also write the shell's trust file of these roots here", HelpName = "FILE" };
        var outFolder = Out();
        var expires = ExpiresDays();
        var keyExpires = KeyExpiresDays();
        var command = new Command("init", "Writes key document version 1, signed by the private roots given.")
        {
            roots, threshold, key, app, trust, outFolder, expires, keyExpires,
        };
        command.SetAction(result =>
        {
            // The two day counts are adjacent ints, document expiry first and signing key expiry
            // second, so swapping them would still compile. The bound of 100 on the threshold
            // knows nothing of the files given: KeysCommand.Init compares the two, and refuses a
            // threshold of 4 with three roots. A null trust path means no trust file is written.
            KeysCommand.Init(result.GetRequiredValue(outFolder), result.GetRequiredValue(app), result.GetRequiredValue(roots), (int)result.GetValue(threshold)!.Value,
                result.GetRequiredValue(key), result.GetValue(trust), Days(result, expires), Days(result, keyExpires), DateTimeOffset.UtcNow, output);
            return ContentToolCli.ExitOk;
        });
        return command;
    }

    private static Command Add(TextWriter output)
    {
        var roots = Roots("roots", "private root keys to sign with, at least the threshold");
        var key = new Option<string>("--key") { Description = "the signing key to list (private or public PEM)", HelpName = "FILE", Required = true };
        var outFolder = Out();
        var expires = ExpiresDays();
        var keyExpires = KeyExpiresDays();
        var command = new Command("add", "Writes the next key document, listing one more signing key.")
        {
            roots, key, outFolder, expires, keyExpires,
        };
        command.SetAction(result =>
        {
            // Giving a key that is already listed replaces its entry, which is how its expiry is
            // renewed.
            KeysCommand.Add(result.GetRequiredValue(outFolder), result.GetRequiredValue(roots), result.GetRequiredValue(key), Days(result, expires), Days(result, keyExpires), DateTimeOffset.UtcNow, output);
            return ContentToolCli.ExitOk;
        });
        return command;
    }

    private static Command Remove(TextWriter output)
    {
        var roots = Roots("roots", "private root keys to sign with, at least the threshold");
        var key = new Option<string>("--key") { Description = "the signing key to revoke: its id or its key file", HelpName = "ID|FILE", Required = true };
        var outFolder = Out();
        var expires = ExpiresDays();
        var command = new Command("remove", "Writes the next key document without a signing key, which revokes it.")
        {
            roots, key, outFolder, expires,
        };
        command.SetAction(result =>
        {
            // The key text is passed on unresolved: KeysCommand.Remove tries it as a listed id
            // first and only then as a file path. There is no key expiry here because the
            // remaining keys keep theirs.
            KeysCommand.Remove(result.GetRequiredValue(outFolder), result.GetRequiredValue(roots), result.GetRequiredValue(key), Days(result, expires), DateTimeOffset.UtcNow, output);
            return ContentToolCli.ExitOk;
        });
        return command;
    }

    private static Command RotateRoot(TextWriter output)
    {
        var roots = Roots("roots", "private keys of the current roots, at least their threshold");
        var newRoots = Roots("new-roots", "every new root: private PEM files sign (at least the new threshold), public ones are listed");
        // Applies to the new roots only; the threshold for the old ones comes from the newest key
        // document in the folder.
        var threshold = WholeNumberOption.Create("threshold", 1, 100, "distinct new roots that must sign each key document");
        threshold.Required = true;
        var trust = new Option<string>("--trust") { Description = "also write the trust file for shells shipped from now on", HelpName = "FILE" };
        var outFolder = Out();
        var expires = ExpiresDays();
        var command = new Command("rotate-root", "Writes the next key document with new roots, signed by the old roots and the new ones.")
        {
            roots, newRoots, threshold, trust, outFolder, expires,
        };
        command.SetAction(result =>
        {
            // Old roots go before new ones, and both are string arrays, so the compiler would not
            // catch a swap. Signing keys carry over unchanged, hence no key option.
            KeysCommand.RotateRoot(result.GetRequiredValue(outFolder), result.GetRequiredValue(roots), result.GetRequiredValue(newRoots), (int)result.GetValue(threshold)!.Value,
                result.GetValue(trust), Days(result, expires), DateTimeOffset.UtcNow, output);
            return ContentToolCli.ExitOk;
        });
        return command;
    }
}
