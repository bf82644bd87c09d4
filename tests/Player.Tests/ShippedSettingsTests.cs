/*
 * Copies the whole built shell, spoils or deletes its packaged/shell.json, starts it and expects
 * exit code 1 with a single line on stderr. Each case works on its own copy, so the build output
 * that other tests run stays intact. Unlike ShellSettingsTests, this also reaches faults that
 * depend on the disk, such as a missing trust or icon file.
 */
using Xunit;

namespace Ferry.Player.Tests;

/// <summary>A copy of the built shell whose packaged shell.json is broken in one way each.</summary>
public sealed class ShippedSettingsTests
{
    /// <summary>
    /// Null means that the file is deleted. Fault texts ending in a space stop where the details
    /// begin, such as the path of the missing file.
    /// </summary>
    [Theory]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["ftp://cdn.example.com/game/"],"trust":"trust.json"}""", "$.content[0]: 'ftp://cdn.example.com/game/' is not an http://, https:// or file:// address or a folder")]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["https://cdn.example.com/"],"trust":"keys/none.json"}""", "$.trust: there is no file ")]
    [InlineData("""{"appId":"a","channel":"c","title":"t","content":["https://cdn.example.com/"],"trust":"trust.json","icon":"logo.png"}""", "$.icon: there is no file ")]
    [InlineData("""{"appId":"a","channel":"c","title":"t",""", "$: ")]
    [InlineData(null, "cannot be read: ")]
    public void A_broken_settings_file_stops_the_shell_with_one_line_naming_the_file_and_the_field(string? json, string fault)
    {
        using var temp = new TempFolder();
        var shell = Path.Combine(temp.Path, "shell");
        CopyFolder(PlayerRun.Folder, shell);
        var settings = Path.Combine(shell, "packaged", "shell.json");
        if (json is null)
            File.Delete(settings);
        else
            File.WriteAllText(settings, json);

        var result = PlayerRun.RunShellIn(shell, ["--headless", "--cache", Path.Combine(temp.Path, "cache")]);

        // Broken settings end with 1, while the wrong command line in LanguageOptionTests ends
        // with 2.
        Assert.Equal(1, result.ExitCode);
        // Trimming first keeps the final newline from counting as a second, empty line.
        var lines = result.Error.TrimEnd().Split('\n');
        Assert.True(lines.Length == 1, result.ToString());
        Assert.StartsWith($"ferry: {settings}: {fault}", lines[0], StringComparison.Ordinal);
        // Shows that the shell stopped before it began loading libraries.
        Assert.DoesNotContain("load dll started", result.Log);
    }

    internal static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy needs its target folder to exist; this also carries
        // over empty ones.
        foreach (var folder in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        // Needed when the source has no subfolders; otherwise the target already exists and the
        // call changes nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
