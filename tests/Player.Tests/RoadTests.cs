/*
 * Runs the Player headless through a complete start and checks the road it took by its log. One
 * test starts twice over the same cache, so the first run must download and the second must not;
 * the other fetches the same content through nginx and checks the server's access log too. Both
 * use a script that quits once Level1 is reached, and both rely on AssertInOrder, which matches
 * line beginnings and ignores unrelated lines in between.
 */
using Ferry.TestSupport;
using Xunit;

namespace Ferry.Player.Tests;

/// <summary>The whole road of a start, headless, against the sample content built with the Player.</summary>
public sealed class RoadTests
{
    /// <summary>
    /// The order counts: the expected log is built from it, so the Player must log the libraries in
    /// this sequence.
    /// </summary>
    private static readonly string[] Libraries = ["mscorlib.dll", "System.dll", "System.Core.dll", "Newtonsoft.Json.dll"];

    private static string SampleContent => Path.Combine(PlayerRun.Folder, "sample-content");

    [Theory]
    [InlineData("LoadDll")]
    [InlineData("LoadDllWithConfirm")]
    public void A_first_start_downloads_the_content_and_a_second_downloads_nothing(string variant)
    {
        using var temp = new TempFolder();
        var script = temp.File("road.script", "wait-scene Level1\nwait-log Level1 started\nquit\n");
        // Both runs share these arguments, so the cache filled by the first is what lets the
        // second skip the download. The temp folder is new for each variant, which makes the first
        // start a cold one.
        string[] args = ["--headless", "--variant", variant, "--script", script, "--cache", Path.Combine(temp.Path, "cache")];

        var first = PlayerRun.Run(args);

        Assert.True(first.ExitCode == 0, first.ToString());
        var packaged = PlayerRun.Packaged;
        var expected = new List<string> { "Level0 JavaManager onStart", "load dll started" };
        foreach (var name in Libraries)
        {
            expected.Add($"path----------={packaged}/{name}");
            expected.Add($"start download asset:file://{packaged}/{name}.bytes");
            // The size is read from the packaged file, so the expectation follows when a library
            // changes.
            expected.Add($"dll:{name}  size:{new FileInfo(Path.Combine(packaged, name + ".bytes")).Length}");
        }
        // Metadata lines are expected only after the last library's size line: 2 opening texts, 3
        // for each of 4 libraries, 4 metadata lines and 7 download texts make 25 in all.
        expected.AddRange(Libraries.Select(n => $"LoadMetadataForAOTAssembly:{n}. mode:SuperSet ret:OK"));
        expected.AddRange(["下载---检查----download", "download包含", "TotalDownloadSize=", "开始下载:download", "成功下载:download,", "全部下载完成", "Level1 started"]);
        AssertInOrder(expected, first.Log);
        // An addressable error is tolerated only when its line also says that no content update is
        // available.
        Assert.DoesNotContain(first.Log, l => l.Contains("addressable error", StringComparison.Ordinal) && !l.Contains("Content update not available", StringComparison.Ordinal));
        // This compares whole log lines, unlike the prefix matches around it.
        Assert.DoesNotContain("总计需要下载量为:0", first.Log);

        var second = PlayerRun.Run(args);

        Assert.True(second.ExitCode == 0, second.ToString());
        AssertInOrder(["总计需要下载量为:0", "TotalDownloadSize=0", "全部下载完成", "Level1 started"], second.Log);
        Assert.DoesNotContain(second.Log, l => l.StartsWith("开始下载", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_shell_starts_against_nginx_serving_the_content()
    {
        using var temp = new TempFolder();
        var served = Path.Combine(temp.Path, "served");
        CopyFolder(SampleContent, served);
        using var nginx = new NginxServer(served);
        var script = temp.File("road.script", "wait-scene Level1\nquit\n");

        var result = PlayerRun.Run(["--headless", "--content", nginx.BaseUrl, "--script", script, "--cache", Path.Combine(temp.Path, "cache")]);

        // The nginx error log joins the failure message, since a failed start may have its cause
        // on the server's side.
        Assert.True(result.ExitCode == 0, result + "\n" + nginx.ErrorLog);
        AssertInOrder(["开始下载:download", "成功下载:download,", "全部下载完成"], result.Log);
        Assert.Contains(nginx.AccessLog, l => l.Contains("GET /catalogue.json", StringComparison.Ordinal));
        Assert.Contains(nginx.AccessLog, l => l.Contains("GET /bundles/", StringComparison.Ordinal));
    }

    /// <summary>Each expected text is found, in this order, at the start of some later log line.</summary>
    private static void AssertInOrder(IEnumerable<string> expected, IReadOnlyList<string> log)
    {
        // The position only moves forward. With A and B expected and a log of A, x, B, it matches
        // at 0, resumes at 1 and finds B at 2; a log of B, A fails on B.
        var at = 0;
        foreach (var text in expected)
        {
            while (at < log.Count && !log[at].StartsWith(text, StringComparison.Ordinal))
                at++;
            Assert.True(at < log.Count, $"'{text}' is missing or out of order; the log was:\n{string.Join("\n", log)}");
            // Steps past the match so that one log line cannot satisfy two expected texts.
            at++;
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so each file's parent is made first; an empty
            // source folder is therefore not copied.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
