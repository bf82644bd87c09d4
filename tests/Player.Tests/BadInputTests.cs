using Xunit;

namespace Ferry.Player.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// The first scene is 12 characters long and breaks off after the comma, hence column 12. The
    /// later rows are valid JSON and fail on names: a property, component type, field, object or
    /// action that does not exist.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"x\",", "$: not valid JSON (line 1, column 12)")]
    [InlineData("{\"name\":\"x\",\"objects\":[{\"name\":\"a\",\"colour\":\"#fff\"}]}", "$.objects[0].colour: unknown property 'colour'")]
    [InlineData("{\"objects\":[]}", "$: missing required property 'name'")]
    [InlineData("{\"name\":\"x\",\"objects\":[{\"name\":\"a\",\"active\":1}]}", "$.objects[0].active: expected true or false")]
    [InlineData("{\"name\":\"x\",\"objects\":[{\"name\":\"a\",\"components\":[{\"type\":\"Nope\"}]}]}", "$.objects[0].components[0].type: unknown component type 'Nope'")]
    [InlineData("{\"name\":\"x\",\"objects\":[{\"name\":\"a\",\"components\":[{\"type\":\"LoadDll\",\"fields\":{\"Acept\":true}}]}]}", "$.objects[0].components[0].fields.Acept: LoadDll has no public field 'Acept'")]
    [InlineData("{\"name\":\"x\",\"objects\":[{\"name\":\"a\",\"components\":[{\"type\":\"LoadDll\",\"fields\":{\"重试按钮\":\"Gone\"}}]}]}", "$.objects[0].components[0].fields.重试按钮: refers to an object 'Gone' that the scene does not have")]
    [InlineData("{\"name\":\"x\",\"objects\":[{\"name\":\"a\",\"components\":[{\"type\":\"LoadDll\"}],\"elements\":[{\"type\":\"button\",\"target\":\"a\",\"action\":\"重试一下\"}]}]}", "$.objects[0].elements[0].action: no component on 'a' has a public parameterless action '重试一下'")]
    public void A_broken_bootstrap_scene_stops_the_player_before_the_first_frame(string scene, string fault)
    {
        using var temp = new TempFolder();
        var file = temp.File("bootstrap.scene.json", scene);

        var result = PlayerRun.Run(["--headless", "--bootstrap-scene", file, "--cache", temp.Path]);

        Assert.Equal(1, result.ExitCode);
        // Only the start of the first error line is compared, so further detail may follow the
        // fault; a line shorter than expected makes the slice throw, which fails the test too.
        Assert.Equal($"ferry: {file}: {fault}", result.Error.Split('\n')[0][..($"ferry: {file}: {fault}".Length)]);
        Assert.DoesNotContain("   at ", result.Error + result.Output);
        Assert.DoesNotContain("load dll started", result.Log);
    }

    [Fact]
    public void A_headless_run_without_a_script_ends_with_a_refused_catalogue_instead_of_waiting_for_a_retry()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(System.IO.Path.Combine(temp.Path, "content"));
        temp.File("content/catalogue.json", "{ not a catalogue");

        var result = PlayerRun.Run(["--headless", "--content", System.IO.Path.Combine(temp.Path, "content"), "--cache", System.IO.Path.Combine(temp.Path, "cache")], TimeSpan.FromSeconds(60));

        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith("ferry: the update failed and a headless run has nobody to retry it (InvalidContent): ", result.Error);
        Assert.Contains("catalogue.json", result.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("wait-log x\nclik Retry\n", "2: unknown command 'clik'")]
    [InlineData("timeout soon\n", "1: timeout needs a number of seconds above 0, not 'soon'")]
    [InlineData("# a comment\n\nwait-frames\n", "3: 'wait-frames' needs an argument")]
    public void A_broken_script_stops_the_player_before_the_first_frame(string script, string fault)
    {
        using var temp = new TempFolder();
        var file = temp.File("run.script", script);

        var result = PlayerRun.Run(["--headless", "--script", file, "--cache", temp.Path]);

        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith($"ferry: {file}:{fault}", result.Error);
        Assert.DoesNotContain("   at ", result.Error);
    }

    [Theory]
    [InlineData("--variant", "Other", "unknown variant 'Other'; expected LoadDll or LoadDllWithConfirm")]
    [InlineData("--frobnicate", null, "unknown option '--frobnicate'; see --help")]
    [InlineData("--cache", null, "--cache needs a value")]
    [InlineData("--cache=", null, "--cache needs a value")]
    [InlineData("--language=fr", null, "unknown language 'fr'; expected one of en, ja, zh")]
    public void A_wrong_command_line_gets_one_line_and_exit_code_2(string option, string? value, string message)
    {
        var result = PlayerRun.Run(value is null ? [option] : [option, value]);

        Assert.Equal(2, result.ExitCode);
        // Comparing the whole trimmed error output proves that nothing else, such as usage text,
        // is printed.
        Assert.Equal("ferry: " + message, result.Error.Trim());
    }

    [Fact]
    public void A_script_wait_that_runs_out_names_its_line()
    {
        using var temp = new TempFolder();
        var file = temp.File("run.script", "timeout 1\nwait-log this line never comes\n");

        // The content folder is never created, yet the run has to last until the script's own 1
        // second timeout ends it.
        var result = PlayerRun.Run(["--headless", "--script", file, "--cache", Path.Combine(temp.Path, "cache"), "--content", Path.Combine(temp.Path, "nothing-here")]);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal($"ferry: {file}:2: wait-log this line never comes: timed out after 1 s", result.Error.Trim());
    }
}
