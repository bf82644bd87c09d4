/*
 * Pins down what ExternalTool.Require does with a program that is present and one that is not. The
 * missing cases pass onCi explicitly, so their result does not depend on where the tests run: a
 * skip away from CI, a failure on it.
 */
using Ferry.TestSupport;

namespace Ferry.Engine.Desktop.Tests;

public sealed class ExternalToolTests
{
    private const string Nowhere = "ferry-no-such-program";

    [Fact]
    public void An_installed_program_is_found_with_its_full_path()
    {
        var path = ExternalTool.Require("sh");
        Assert.True(Path.IsPathRooted(path));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_missing_program_skips_the_test_away_from_ci()
    {
        var e = Assert.Throws<SkipException>(() => ExternalTool.Require(Nowhere, onCi: false));
        Assert.Contains(Nowhere, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_program_fails_the_test_on_ci()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ExternalTool.Require(Nowhere, onCi: true));
        Assert.Equal($"CI needs {Nowhere}: install it in .ci/run", e.Message);
    }
}
