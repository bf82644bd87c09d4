using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Runtime.CompilerServices;
using Ferry.Main;

namespace Ferry.Player;

/// <summary>
/// The Player's command line. A value follows its option as "--cache DIR" or "--cache=DIR"; an
/// option given twice takes its last value; a value that starts with "--" is taken for a forgotten
/// one ("--cache --headless" is wrong).
/// </summary>
internal sealed record PlayerOptions
{
    public const string Description = "Starts the shell: opens the bootstrap scene, brings the game's content up to date and opens the game's first scene.";

    private static readonly string[] Variants = ["LoadDll", "LoadDllWithConfirm"];

    public bool Headless { get; init; }

    /// <summary>
    /// Unless BootstrapScene is set, ShellLauncher builds the packaged scene's file name from this,
    /// such as LoadDll.scene.json, so each accepted variant needs a scene of that name.
    /// </summary>
    public string Variant { get; init; } = "LoadDll";

    public string? BootstrapScene { get; init; }

    public string? Script { get; init; }

    public string? LogPath { get; init; }

    /// <summary>
    /// When set, it replaces the settings' whole list of bases, so the run has no mirrors.
    /// </summary>
    public string? Content { get; init; }

    public string? Cache { get; init; }

    public string? Trust { get; init; }

    public string? FrameTimes { get; init; }

    /// <summary>The bootstrap screen's language when forced; null to follow the system.</summary>
    public ScreenLanguage? Language { get; init; }

    /// <summary>
    /// Does not stop the parse: a fault after --help still yields the error instead of the help
    /// text.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Check the cache's objects, mend the damaged ones and stop, without a window (see <see cref="CacheVerifyCommand"/>).</summary>
    public bool Verify { get; init; }

    /// <summary>Print <see cref="ShellVersion"/> and stop.</summary>
    public bool PrintVersion { get; init; }

    /// <summary>
    /// The version this shell was built with (the repository's one version), which is what a
    /// catalogue's minShellVersion is compared with: the assembly version the launcher reads.
    /// </summary>
    public static string ShellVersion
    {
        get
        {
            var version = typeof(PlayerOptions).Assembly.GetName().Version ?? new Version(1, 0);
            return version.Revision > 0 ? version.ToString() : version.ToString(3);
        }
    }

    /// <summary>The options, or a one-line reason why the command line is wrong.</summary>
    public static (PlayerOptions? Options, string? Error) Parse(IReadOnlyList<string> args) =>
        // A shipped game starts with no command line: it need not load the parser at all.
        args.Count == 0 ? (new PlayerOptions(), null) : ParsePlain(args) is { } plain ? (plain, null) : ParseLine(args);

    /// <summary>
    /// A command line of known options only, each value given after its option or after "=", read
    /// without the parser, whose loading would take longer than a start's own reading of its files.
    /// It takes only lines that the parser gives the same options for; anything else (help, version,
    /// a value that looks like an option, a value the options refuse, an unknown word) is null, for
    /// the parser to read and to word what is wrong.
    /// </summary>
    internal static PlayerOptions? ParsePlain(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        var flags = 0;
        for (var i = 0; i < args.Count; i++)
        {
            var word = args[i];
            if (word == "--headless" || word == "--verify")
            {
                var flag = word == "--headless" ? 1 : 2;
                if ((flags & flag) != 0)
                    return null;
                flags |= flag;
                options = word == "--headless" ? options with { Headless = true } : options with { Verify = true };
                continue;
            }
            var equals = word.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? word : word[..equals];
            string value;
            if (equals >= 0)
                value = word[(equals + 1)..];
            else if (i + 1 < args.Count)
                value = args[++i];
            else
                return null;
            if (value.StartsWith('-') || value.StartsWith('[') || (equals >= 0 && value.Length == 0))
                return null;
            options = name switch
            {
                "--variant" when Array.IndexOf(Variants, value) >= 0 => options with { Variant = value },
                "--bootstrap-scene" => options with { BootstrapScene = value },
                "--script" => options with { Script = value },
                "--log" => options with { LogPath = value },
                "--content" => options with { Content = value },
                "--cache" => options with { Cache = value },
                "--trust" => options with { Trust = value },
                "--frame-times" => options with { FrameTimes = value },
                "--language" when ScreenLanguage.FromCode(value) is { } language => options with { Language = language },
                _ => null,
            };
            if (options is null)
                return null;
        }
        return options;
    }

    /// <summary>Writes the help text: what the Player does and every option with its meaning.</summary>
    public static void WriteHelp(TextWriter output)
    {
        var line = new Line();
        line.Command.Action = new HelpAction();
        line.Command.Parse([], ParserSettings).Invoke(new InvocationConfiguration { Output = output, Error = output });
    }

    /// <summary>Kept out of line, so that the parser's assembly loads only for a command line.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static (PlayerOptions? Options, string? Error) ParseLine(IReadOnlyList<string> args)
    {
        var line = new Line();
        var result = line.Command.Parse(args, ParserSettings);
        if (Problem(result) is { } problem)
            return (null, problem);

        var options = new PlayerOptions
        {
            Headless = result.GetValue(line.Headless),
            Variant = result.GetValue(line.Variant) ?? "LoadDll",
            BootstrapScene = result.GetValue(line.BootstrapScene),
            Script = result.GetValue(line.Script),
            LogPath = result.GetValue(line.Log),
            Content = result.GetValue(line.Content),
            Cache = result.GetValue(line.Cache),
            Trust = result.GetValue(line.Trust),
            FrameTimes = result.GetValue(line.FrameTimes),
            Language = result.GetValue(line.Language) is { } code ? ScreenLanguage.FromCode(code) : null,
            Help = result.GetValue(line.Help),
            PrintVersion = result.GetValue(line.Version),
            Verify = result.GetValue(line.Verify),
        };
        return (options, null);
    }

    // "@file" stays a value, not a file of arguments to read.
    private static ParserConfiguration ParserSettings => new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    private static string? Problem(ParseResult result)
    {
        // A word in brackets ("[x]") would pass as a directive of the parser's and be dropped unseen.
        foreach (var token in result.Tokens)
        {
            if (token.Type == TokenType.Directive)
                return UnknownOption(token.Value);
        }
        // An option's fault first: in "--cache --log FILE" the value is missing, and FILE is not
        // an option of its own.
        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing)
                return $"{missing.Option.Name} needs a value";
            if (error.SymbolResult is OptionResult)
                return error.Message.TrimEnd('.');
        }
        if (result.UnmatchedTokens.Count > 0)
            return UnknownOption(result.UnmatchedTokens[0]);
        return result.Errors.Count == 0 ? null : result.Errors[0].Message.TrimEnd('.');
    }

    private static string UnknownOption(string word) => $"unknown option '{word}'; see --help";

    /// <summary>The command and its options; made for each parse, as a start parses once.</summary>
    private sealed class Line
    {
        public readonly Option<bool> Headless = new("--headless") { Description = "run without a window" };
        public readonly Option<string> Variant = Value("--variant", "NAME", "bootstrap controller: LoadDll (default) or LoadDllWithConfirm");
        public readonly Option<string> BootstrapScene = Value("--bootstrap-scene", "FILE", "open this scene file instead of the packaged bootstrap scene");
        public readonly Option<string> Script = Value("--script", "FILE", "drive the run with an input script");
        public readonly Option<string> Log = Value("--log", "FILE", "also write the log to FILE");
        public readonly Option<string> Content = Value("--content", "URL", "content base: http(s):// URL, file:// URL or folder (default: the sample content built next to the Player)");
        public readonly Option<string> Cache = Value("--cache", "DIR", "content cache (default: the per-user data folder)");
        public readonly Option<string> Trust = Value("--trust", "FILE", "trusted signing keys (default: the packaged trust file)");
        public readonly Option<string> FrameTimes = Value("--frame-times", "FILE", "write each frame's duration in milliseconds to FILE");
        public readonly Option<string> Language = Value("--language", string.Join('|', ScreenLanguage.Codes), "language of the bootstrap screen (default: the system's)");
        public readonly Option<bool> Help = new("--help", "-h") { Description = "show this text" };
        public readonly Option<bool> Verify = new("--verify") { Description = "hash every cached object again, move damaged ones aside, fetch them again, print what was mended and stop" };
        public readonly Option<bool> Version = new("--version") { Description = "print the shell's version, the one a catalogue's minShellVersion is compared with" };

        public Line()
        {
            Variant.Validators.Add(result => Check(result, value => Array.IndexOf(Variants, value) >= 0
                ? null
                : $"unknown variant '{value}'; expected LoadDll or LoadDllWithConfirm"));
            Language.Validators.Add(result => Check(result, value => ScreenLanguage.FromCode(value) is not null
                ? null
                : $"unknown language '{value}'; expected one of {string.Join(", ", ScreenLanguage.Codes)}"));
            Command = new Command("ferry", Description)
            {
                Headless, Variant, BootstrapScene, Script, Log, Content, Cache, Trust, FrameTimes, Language, Help, Version, Verify,
            };
        }

        public Command Command { get; }

        /// <summary>An option with a value; given more than once, the last value counts.</summary>
        private static Option<string> Value(string name, string helpName, string description)
        {
            var option = new Option<string>(name)
            {
                Description = description,
                HelpName = helpName,
                Arity = ArgumentArity.OneOrMore,
                CustomParser = result => result.Tokens[^1].Value,
            };
            option.Validators.Add(result => Check(result, value => value.StartsWith("--", StringComparison.Ordinal) ? $"{name} needs a value" : null));
            return option;
        }

        /// <summary>Each value given, in order; the first refused one is the error.</summary>
        private static void Check(OptionResult result, Func<string, string?> refusal)
        {
            foreach (var token in result.Tokens)
            {
                if (refusal(token.Value) is { } error)
                {
                    result.AddError(error);
                    return;
                }
            }
        }
    }
}
