/*
 * Runs the window probe in a child process with a DISPLAY that cannot work and checks how it
 * fails. The exception text is matched as well as the exit code, since a native crash would also
 * give a nonzero code.
 */
namespace Ferry.Engine.Desktop.Tests;

public sealed class NoDisplayTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("ferry-nodisplay-");

    public void Dispose() => folder.Delete(recursive: true);

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4321", "DISPLAY=:4321 cannot be opened")]
    public async Task Without_a_display_the_host_says_so_instead_of_crashing(string display, string reason)
    {
        var scene = Path.Combine(folder.FullName, "scene.json");
        File.WriteAllText(scene, """{"name":"Empty","objects":[]}""");

        var run = await WindowProbeRun.RunAsync(display, "--scene", scene, "--frames", "1");

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("InvalidOperationException: The window needs an X display, and " + reason, run.Errors, StringComparison.Ordinal);
    }
}
