/*
 * Pins down how the Player's command line is read, mostly by calling PlayerOptions directly and
 * twice by running the built Player. Two tables feed Parse: one of accepted lines with the options
 * they give, one of wrong lines with the exact message. A third table compares ParsePlain, which
 * answers null for lines it does not take on, with ParseLine, the full parser. The remaining tests
 * cover the help text and a value's way into a running shell. A new option or message therefore
 * usually needs a row in several of these places.
 */
using Ferry.Main;
using Xunit;

namespace Ferry.Player.Tests;

public sealed class PlayerOptionsTests
{
    // The options are the shell's own type, so they travel as objects.
    public static TheoryData<string[], object> Accepted => new()
    {
        { [], new PlayerOptions() },
        { ["--cache=game-cache"], new PlayerOptions { Cache = "game-cache" } },
        { ["--cache", "game-cache"], new PlayerOptions { Cache = "game-cache" } },
        { ["--cache", ""], new PlayerOptions { Cache = "" } },
        // The value is all after the first "=", colons and later "=" included.
        { ["--content=http://127.0.0.1:8080/g?a=b"], new PlayerOptions { Content = "http://127.0.0.1:8080/g?a=b" } },
        { ["--headless", "--variant=LoadDllWithConfirm", "--language=en"], new PlayerOptions { Headless = true, Variant = "LoadDllWithConfirm", Language = ScreenLanguage.English } },
        {
            ["--bootstrap-scene", "b.scene.json", "--script=run.script", "--content", "https://cdn.example.com/g/", "--trust=t.json", "--frame-times", "f.txt", "--language", "zh"],
            new PlayerOptions { BootstrapScene = "b.scene.json", Script = "run.script", Content = "https://cdn.example.com/g/", Trust = "t.json", FrameTimes = "f.txt", Language = ScreenLanguage.Chinese }
        },
        // A launcher that puts its own --log after the caller's: the last one counts.
        { ["--log", "first.log", "--headless", "--log=last.log"], new PlayerOptions { Headless = true, LogPath = "last.log" } },
        // "@" starts a file name here, not a file of arguments.
        { ["--script", "@run.script"], new PlayerOptions { Script = "@run.script" } },
        { ["-h"], new PlayerOptions { Help = true } },
        { ["--help", "--headless"], new PlayerOptions { Help = true, Headless = true } },
        { ["--verify", "--cache=c", "--trust", "t.json"], new PlayerOptions { Verify = true, Cache = "c", Trust = "t.json" } },
    };

    /// <summary>
    /// An empty value counts when it is an argument of its own: `--cache ""` gives Cache = "",
    /// whereas `--cache=` stands among the wrong lines below as a missing value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_command_line_gives_its_options(string[] args, object expected)
    {
        var (options, error) = PlayerOptions.Parse(args);

        Assert.Null(error);
        // Compares with a freshly built object, so PlayerOptions must keep equality by value, and
        // a property a row does not name must still have its default.
        Assert.Equal((PlayerOptions)expected, options);
    }

    /// <summary>
    /// A token that looks like an option is not taken as a value: `--cache --headless` lacks a
    /// value, and `--cache --help` is the same error, not a request for help. Each value of a
    /// repeated option is checked, so `--variant Other --variant LoadDll` fails on Other although
    /// the last one would count.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--cache" }, "--cache needs a value")]
    [InlineData(new[] { "--cache=" }, "--cache needs a value")]
    [InlineData(new[] { "--cache", "--headless" }, "--cache needs a value")]
    [InlineData(new[] { "--log", "--typo" }, "--log needs a value")]
    [InlineData(new[] { "--variant", "--headless" }, "--variant needs a value")]
    [InlineData(new[] { "--variant=Other" }, "unknown variant 'Other'; expected LoadDll or LoadDllWithConfirm")]
    [InlineData(new[] { "--variant", "Other", "--variant", "LoadDll" }, "unknown variant 'Other'; expected LoadDll or LoadDllWithConfirm")]
    [InlineData(new[] { "--language=fr" }, "unknown language 'fr'; expected one of en, ja, zh")]
    [InlineData(new[] { "--Cache", "game-cache" }, "unknown option '--Cache'; see --help")]
    [InlineData(new[] { "--headless", "extra" }, "unknown option 'extra'; see --help")]
    [InlineData(new[] { "[diagram]" }, "unknown option '[diagram]'; see --help")]
    // A wrong command line is reported even beside --help.
    [InlineData(new[] { "--help", "--frobnicate" }, "unknown option '--frobnicate'; see --help")]
    [InlineData(new[] { "--cache", "--help" }, "--cache needs a value")]
    public void A_wrong_command_line_gets_one_line(string[] args, string error)
    {
        // The tuple comparison also demands null options, so a wrong line never comes with
        // half-read ones.
        Assert.Equal((null, error), PlayerOptions.Parse(args));
    }

    [Fact]
    public void Help_names_every_option_with_its_value_and_meaning()
    {
        using var help = new StringWriter();
        PlayerOptions.WriteHelp(help);
        var text = help.ToString();

        Assert.Contains(PlayerOptions.Description, text);
        Assert.Contains("ferry [options]", text);
        // Written with single spaces, because the help text is flattened the same way before the
        // search. The language codes are joined from ScreenLanguage.Codes, so a new language
        // changes the expected line by itself.
        string[] lines =
        [
            "--headless run without a window",
            "--variant <NAME> bootstrap controller: LoadDll (default) or LoadDllWithConfirm",
            "--bootstrap-scene <FILE> open this scene file instead of the packaged bootstrap scene",
            "--script <FILE> drive the run with an input script",
            "--log <FILE> also write the log to FILE",
            "--content <URL> content base: http(s):// URL, file:// URL or folder (default: the sample content built next to the Player)",
            "--cache <DIR> content cache (default: the per-user data folder)",
            "--trust <FILE> trusted signing keys (default: the packaged trust file)",
            "--frame-times <FILE> write each frame's duration in milliseconds to FILE",
            $"--language <{string.Join('|', ScreenLanguage.Codes)}> language of the bootstrap screen (default: the system's)",
            "-h, --help show this text",
            "--verify hash every cached object again, move damaged ones aside, fetch them again, print what was mended and stop",
        ];
        // Splitting at spaces and line ends and joining with one space removes column padding and
        // wrapping, so a description broken over two lines is still found whole.
        var flattened = string.Join(' ', text.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));
        foreach (var line in lines)
            Assert.Contains(line, flattened);
    }

    [Fact]
    public void Help_exits_0_and_values_given_after_an_equals_sign_reach_the_shell()
    {
        // PlayerRun appends `--log` and a path to these arguments, so help is asked for beside
        // another option here.
        var help = PlayerRun.Run(["--help"]);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--cache <DIR>", help.Output);
        Assert.Equal("", help.Error);

        using var temp = new TempFolder();
        // Valid JSON without the required name. The scene loader's complaint, with this file's
        // full path in it, proves that the value after the equals sign arrived.
        var scene = temp.File("broken.scene.json", "{\"objects\":[]}");
        var run = PlayerRun.Run(["--headless", "--bootstrap-scene=" + scene, "--cache=" + temp.Path]);
        // Exit code 1 marks a failure after the command line was accepted; a wrong command line
        // gives 2, as the language tests show.
        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith($"ferry: {scene}: $: missing required property 'name'", run.Error);
    }

    /// <summary>
    /// The first value of a row says whether ParsePlain must take the line; the rest become args. A
    /// form like `--cache:c`, a repeated `--headless` or an unknown variant must give null, so that
    /// the parser decides what it means.
    /// </summary>
    [Theory]
    // Read without the parser, alike.
    [InlineData(true, "--headless", "--content", "http://127.0.0.1:8080/g/", "--cache", "c", "--script", "s", "--trust", "t.json", "--log", "l.log")]
    [InlineData(true, "--content=http://127.0.0.1:8080/g?a=b", "--cache", "", "--verify", "--frame-times=f.txt")]
    [InlineData(true, "--variant", "LoadDllWithConfirm", "--language=zh", "--bootstrap-scene", "b.scene.json", "--variant=LoadDll")]
    [InlineData(true, "--log", "first.log", "--log=last.log", "--script", "@run.script")]
    // Left to the parser.
    [InlineData(false, "-h")]
    [InlineData(false, "--help", "--headless")]
    [InlineData(false, "--version")]
    [InlineData(false, "--headless", "--headless")]
    [InlineData(false, "--headless=true")]
    [InlineData(false, "--cache")]
    [InlineData(false, "--cache=")]
    [InlineData(false, "--cache", "--headless")]
    [InlineData(false, "--cache", "-h")]
    [InlineData(false, "--cache", "[x]")]
    [InlineData(false, "--cache:c")]
    [InlineData(false, "--Cache", "c")]
    [InlineData(false, "--variant", "Other", "--variant", "LoadDll")]
    [InlineData(false, "--language", "fr")]
    [InlineData(false, "--headless", "extra")]
    [InlineData(false, "[diagram]")]
    [InlineData(false, "--", "--headless")]
    public void A_plain_command_line_is_read_without_the_parser_and_gives_what_the_parser_gives(bool plain, params string[] args)
    {
        var quick = PlayerOptions.ParsePlain(args);
        // Called for the rows left to the parser too, but its answer is compared only when
        // ParsePlain gave one; for the others it just has to return without throwing.
        var (options, error) = PlayerOptions.ParseLine(args);

        Assert.Equal(plain, quick is not null);
        if (quick is not null)
        {
            // A line read the quick way must be one the parser accepts, with equal options.
            // Otherwise the same arguments would mean different things depending on the route.
            Assert.Null(error);
            Assert.Equal(options, quick);
        }
    }
}
