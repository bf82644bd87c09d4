/*
 * Copies the sample content into an oddly named folder and has the Player load Level1 from it into
 * a cache folder named alike, so a path that gets decoded or cut like a URL leads nowhere.
 */
using Xunit;

namespace Ferry.Player.Tests;

/// <summary>Content and cache folders whose paths hold characters that mean something in an address.</summary>
public sealed class PathTests
{
    /// <summary>
    /// Read as an address, pct%41dir would turn into pctAdir, and the # in the second name would
    /// end the path early.
    /// </summary>
    [Theory]
    [InlineData("pct%41dir")]
    [InlineData("game #1?")]
    [InlineData("100% 游戏 é")]
    public void Content_and_cache_folders_are_taken_as_they_stand(string name)
    {
        using var temp = new TempFolder();
        var content = Path.Combine(temp.Path, "content " + name);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(PlayerRun.Folder, "sample-content"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(Path.Combine(PlayerRun.Folder, "sample-content"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var cache = Path.Combine(temp.Path, "cache " + name);
        var script = temp.File("road.script", "wait-scene Level1\nquit\n");

        var result = PlayerRun.Run(["--headless", "--content", content, "--cache", cache, "--script", script]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(result.Log, l => l.StartsWith("成功下载:download,", StringComparison.Ordinal));
        // Looking under the exact cache name catches a download that was written to an altered
        // path.
        Assert.NotEmpty(Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories));
    }
}
