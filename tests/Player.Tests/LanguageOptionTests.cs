/*
 * Checks the shell's languages from two sides. Two tests start the built Player through PlayerRun
 * and judge `--language` by exit code and error text. The third starts no process: it loads the
 * two font files from the Player's build folder and walks the text resources of each code in
 * ScreenLanguage.Codes.
 */
using System.Globalization;
using System.Reflection;
using System.Resources;
using Ferry.Engine.Desktop;
using Ferry.Main;
using Ferry.TestSupport;
using Xunit;

namespace Ferry.Player.Tests;

public sealed class LanguageOptionTests
{
    [Theory]
    [InlineData("fr")]
    [InlineData("ZH")]
    [InlineData("")]
    public void An_unknown_language_is_a_wrong_command_line_that_lists_the_languages(string language)
    {
        var result = PlayerRun.Run(["--headless", "--language", language]);

        // Codes match by exact case, so "ZH" is refused although "zh" is listed, and an empty
        // value is reported as an unknown language with nothing between the quotes.
        Assert.Equal(2, result.ExitCode);
        Assert.Equal($"ferry: unknown language '{language}'; expected one of en, ja, zh", result.Error.TrimEnd());
    }

    [Fact]
    public void A_language_of_a_resource_file_is_taken_on_the_command_line()
    {
        using var temp = new TempFolder();
        var script = temp.File("quit.script", "quit\n");

        var result = PlayerRun.Run(["--headless", "--language", "ja", "--cache", Path.Combine(temp.Path, "cache"), "--script", script]);

        Assert.True(result.ExitCode == 0, result.ToString());
    }

    /// <summary>
    /// Every character of every language's texts has a glyph in the fonts the window draws with, so
    /// that a language added as a resource file never shows empty boxes.
    /// </summary>
    [Fact]
    public void The_shipped_fonts_draw_every_character_of_every_language()
    {
        var fontFile = typeof(DesktopHost).Assembly.GetType("Ferry.Engine.Desktop.FontFile", throwOnError: true)!;
        var load = fontFile.GetMethod("Load", BindingFlags.Public | BindingFlags.Static, [typeof(string)])!;
        var has = fontFile.GetMethod("Has", [typeof(int)])!;
        var fonts = new[] { DesktopHost.LatinFontFile, DesktopHost.FallbackFontFile }
            .Select(name => load.Invoke(null, [Path.Combine(PlayerRun.Folder, "Fonts", name)])!)
            .ToList();
        var texts = new ResourceManager("Ferry.Main.Resources.ScreenStrings", typeof(ScreenLanguage).Assembly);

        foreach (var code in ScreenLanguage.Codes)
        {
            // The English texts are the neutral resources, found under the invariant culture. With
            // tryParents off, a language without its own resources gives null and fails here; with
            // it on, the English texts would stand in and pass.
            var culture = code == "en" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(code);
            using var set = texts.GetResourceSet(culture, createIfNotExists: true, tryParents: false)!;
            foreach (System.Collections.DictionaryEntry entry in set)
            {
                var text = (string)entry.Value!;
                // A character above U+FFFF takes two chars, so the index steps by 2; stepping by 1
                // would land on the low surrogate, where ConvertToUtf32 throws.
                for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
                {
                    var codepoint = char.ConvertToUtf32(text, i);
                    Assert.True(codepoint == ' ' || fonts.Any(font => (bool)has.Invoke(font, [codepoint])!), $"{code}: '{entry.Key}' has U+{codepoint:X4}, which no shipped font draws");
                }
            }
        }
    }
}
