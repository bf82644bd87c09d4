/*
 * Turns the argument list into an immutable record, or into a one-line error with no options.
 * Parse walks the arguments once, left to right, replacing the record with a changed copy at each
 * option, so a repeated option keeps its last value and the first fault ends the walk. Paths and
 * addresses pass through as text, and ShellLauncher fills in what is left null.
 */
using Ferry.Main;

namespace Ferry.Player;

/// <summary>The Player's command line.</summary>
internal sealed record PlayerOptions
{
    public const string HelpText = """
        Usage: ferry [options]

        Starts the shell: opens the bootstrap scene, brings the game's content up to date and opens
        the game's first scene.

          --headless              run without a window
          --variant NAME          bootstrap controller: LoadDll (default) or LoadDllWithConfirm
          --bootstrap-scene FILE  open this scene file instead of the packaged bootstrap scene
          --script FILE           drive the run with an input script
          --log FILE              also write the log to FILE
          --content URL           content base: http(s):// URL, file:// URL or folder
                                  (default: the sample content built next to the Player)
          --cache DIR             content cache (default: the per-user data folder)
          --trust FILE            trusted signing keys (default: the packaged trust file)
          --frame-times FILE      write each frame's duration in milliseconds to FILE
          --language zh|en        language of the bootstrap screen (default: the system's)
          --help                  show this text
        """;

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

    /// <summary>The options, or a one-line reason why the command line is wrong.</summary>
    public static (PlayerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--headless")
            {
                options = options with { Headless = true };
                continue;
            }
            if (arg is "--help" or "-h")
            {
                options = options with { Help = true };
                continue;
            }
            if (!ValueOptions.Contains(arg))
                return (null, $"unknown option '{arg}'; see --help");
            // A following option is not taken as the value: "--log --headless" reports that --log
            // needs one. A single dash passes, so "--log -h" logs to a file named "-h".
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                return (null, $"{arg} needs a value");
            // Steps past the value, so that the loop does not read it as an option next.
            var value = args[++i];
            if (arg == "--variant" && value is not ("LoadDll" or "LoadDllWithConfirm"))
                return (null, $"unknown variant '{value}'; expected LoadDll or LoadDllWithConfirm");
            if (arg == "--language")
            {
                if (ScreenLanguage.FromCode(value) is not { } language)
                    return (null, $"unknown language '{value}'; expected one of {string.Join(", ", ScreenLanguage.Codes)}");
                options = options with { Language = language };
                continue;
            }
            // The last arm stands for --frame-times alone, because ValueOptions has refused
            // unknown names and --language has continued above. A name added to that set without
            // its own arm here would overwrite FrameTimes.
            options = arg switch
            {
                "--variant" => options with { Variant = value },
                "--bootstrap-scene" => options with { BootstrapScene = value },
                "--script" => options with { Script = value },
                "--log" => options with { LogPath = value },
                "--content" => options with { Content = value },
                "--cache" => options with { Cache = value },
                "--trust" => options with { Trust = value },
                _ => options with { FrameTimes = value },
            };
        }
        return (options, null);
    }

    private static readonly HashSet<string> ValueOptions =
        ["--variant", "--bootstrap-scene", "--script", "--log", "--content", "--cache", "--trust", "--frame-times", "--language"];
}
