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

        Assert.Equal(2, result.ExitCode);
        Assert.Equal($"ferry: unknown language '{language}'; expected one of en, zh", result.Error.TrimEnd());
    }
}
