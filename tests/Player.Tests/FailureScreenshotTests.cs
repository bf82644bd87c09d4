using System.Diagnostics;
using System.Text.Json.Nodes;
using Ferry.TestSupport;
using Xunit;

namespace Ferry.Player.Tests;

/// <summary>
/// The bootstrap screen in a window under Xvfb for each kind of trouble a player meets, taken as
/// screenshots and compared: each screen differs from the others and shows its own parts (the
/// reason, the retry button only where a retry helps, the update panel, the offline notice).
/// The pictures are kept in the test's output folder under "screens" for people to look at.
/// </summary>
public sealed class FailureScreenshotTests
{
    // Places in the 960 by 600 window, from the bootstrap scene's layout.
    private static readonly (int X, int Y) RetryMiddle = (480, 428);
    /// <summary>
    /// A point on the update panel's border, tested with the same colour rule as the retry button.
    /// </summary>
    private static readonly (int X, int Y) UpdateBorder = (161, 310);
    /// <summary>
    /// Left and Top are inside the area, Right and Bottom just outside it, as Lit loops up to but
    /// not including them.
    /// </summary>
    private static readonly (int Left, int Top, int Right, int Bottom) ReasonArea = (184, 252, 776, 300);
    private static readonly (int Left, int Top, int Right, int Bottom) LineArea = (184, 338, 776, 362);
    private static readonly (int Left, int Top, int Right, int Bottom) NoticeArea = (220, 236, 740, 272);

    private static readonly string Screens = Path.Combine(AppContext.BaseDirectory, "screens");

    [SkippableFact]
    public async Task Each_kind_of_trouble_shows_its_own_correct_screen()
    {
        using var display = new XvfbDisplay();
        using var temp = new TempFolder();
        Directory.CreateDirectory(Screens);
        var sample = Path.Combine(PlayerRun.Folder, "sample-content");
        // Nothing is expected to listen on port 1 of the loopback address, so connecting fails at
        // once.
        var unreachable = "http://127.0.0.1:1/";
        var studio = new Studio(temp);

        var empty = Shoot(display, temp, "unreachable-empty", ["--content", unreachable], "wait-log 下载失败\nwait-frames 20");

        var filledCache = Path.Combine(temp.Path, "filled");
        // A headless run that reaches Level1 fills the cache first; the next run gets the same
        // cache and a dead server, which makes it an offline start.
        Assert.Equal(0, PlayerRun.Run(["--headless", "--content", sample, "--cache", filledCache, "--script", temp.File("fill.script", "wait-scene Level1\nquit\n")]).ExitCode);
        var offline = Shoot(display, temp, "unreachable-cached", ["--content", unreachable, "--cache", filledCache], "wait-scene Level1\nwait-frames 30");

        // The studio's key is made fresh for this test, so the sample content cannot have been
        // signed with it and is refused.
        var untrusted = Shoot(display, temp, "untrusted", ["--content", sample, "--trust", studio.Trust], "wait-frames 150");

        // Signed with the key the Player is told to trust, so that only the required shell version
        // is left to fail.
        var newer = Shoot(display, temp, "needs-newer-shell", ["--content", studio.Build("newer", minShellVersion: "99.0.0"), "--trust", studio.Trust], "wait-frames 150");

        var brokenScene = Shoot(display, temp, "scene-refused", ["--content", studio.Build("broken", brokenScene: true), "--trust", studio.Trust], "wait-log LoadDll addressable error:\nwait-frames 150");

        var (gone, resumed, requests) = await ServerGoneMidDownload(display, temp, sample);

        // The screens of an empty cache: a reason in the reason line and the retry button.
        foreach (var (name, image) in new[] { ("unreachable-empty", empty), ("untrusted", untrusted), ("scene-refused", brokenScene), ("gone", gone) })
        {
            // The reason area holds 592 by 48 pixels, 28416 in all, so 300 bright ones are about
            // 1%: enough to tell text from an empty line.
            Assert.True(Lit(image, ReasonArea) > 300, $"{name}: no reason under the card");
            Assert.True(IsRetryRed(image[RetryMiddle.X, RetryMiddle.Y]), $"{name}: no retry button");
        }
        Assert.False(IsRetryRed(newer[RetryMiddle.X, RetryMiddle.Y]), "a newer shell is needed: a retry cannot help");
        Assert.True(IsRetryRed(newer[UpdateBorder.X, UpdateBorder.Y]), "the update-required panel is missing");
        Assert.True(Lit(offline, NoticeArea) > 200, "the game starts without the offline notice");
        // A few bright pixels are tolerated, since the game's own picture lies in this area.
        Assert.True(Lit(resumed, NoticeArea) < 50, "an online start shows no offline notice");
        Assert.True(Lit(gone, LineArea) > 100, "a download that stopped half way does not say what it holds");
        // The retry, once the server was back, brought the bundles in and reached the game.
        Assert.Contains(requests, r => r.Contains("/bundles/", StringComparison.Ordinal));

        // Six pictures give 15 pairs; j starts at i + 1, so each pair is compared once.
        var all = new[] { ("unreachable-empty", empty), ("unreachable-cached", offline), ("untrusted", untrusted), ("needs-newer-shell", newer), ("scene-refused", brokenScene), ("gone", gone) };
        for (var i = 0; i < all.Length; i++)
        {
            for (var j = i + 1; j < all.Length; j++)
                Assert.True(Differing(all[i].Item2, all[j].Item2) > 100, $"{all[i].Item1} and {all[j].Item1} look the same");
        }
    }

    [SkippableFact]
    public void A_language_added_as_a_resource_file_alone_shows_its_texts_on_the_failure_screen()
    {
        using var display = new XvfbDisplay();
        using var temp = new TempFolder();
        Directory.CreateDirectory(Screens);
        string[] unreachable = ["--content", "http://127.0.0.1:1/"];
        const string Waits = "wait-log 下载失败\nwait-frames 20";

        var english = Shoot(display, temp, "unreachable-en", unreachable, Waits);
        var japanese = Shoot(display, temp, "unreachable-ja", unreachable, Waits, language: "ja");

        Assert.True(Lit(japanese, ReasonArea) > 300, "no reason under the card");
        // Beside the label: the middle of the button is the label's ink in Japanese.
        Assert.True(IsRetryRed(japanese[RetryMiddle.X - 80, RetryMiddle.Y]), "no retry button");
        // The same screen, other words: the heading, the reason, the button's label and the footer.
        Assert.True(Differing(english, japanese) > 100, "the Japanese screen looks like the English one");
    }

    /// <summary>A download whose server goes away half way: reason, what it holds and retry; then, with the server back, a retry that reaches the game.</summary>
    private static async Task<(PngImage Gone, PngImage Resumed, IReadOnlyList<string> Requests)> ServerGoneMidDownload(XvfbDisplay display, TempFolder temp, string sample)
    {
        // The port is fixed beforehand because the Player is given the address once, and the
        // second server has to come back on it.
        var port = Loopback.FreePort();
        var cache = Path.Combine(temp.Path, "cache-gone");
        var gone = Path.Combine(Screens, "server-gone.png");
        var resumed = Path.Combine(Screens, "server-back.png");
        // The file's existence later signals that the first screenshot was taken, so a picture
        // left by an earlier run would end that wait too soon.
        File.Delete(gone);
        var requests = new List<string>();
        // The 60 frames between the first screenshot and the click give the server time to come
        // back.
        var script = temp.File("gone.script", $"timeout 60\nwait-log 下载失败\nwait-frames 20\nscreenshot {gone}\nwait-frames 60\nclick RetryButton\nwait-scene Level1\nwait-frames 10\nscreenshot {resumed}\nquit\n");
        var server = Serve(sample, port, requests);
        // PlayerRun.Run blocks until the Player exits, so it runs on another thread while this
        // method stops and restarts the server.
        var run = Task.Run(() => PlayerRun.Run(["--language", "en", "--content", $"http://127.0.0.1:{port}/", "--cache", cache, "--script", script], display: display.Display));
        try
        {
            // The server goes away once the download holds a few kilobytes.
            for (var i = 0; i < 1200 && !run.IsCompleted && PartBytes(cache) < 2000; i++)
                await Task.Delay(25);
            server.Kill(entireProcessTree: true);
            // The process has to be gone before its port can be bound again.
            await server.WaitForExitAsync();
            // Waits at most about 60 seconds for the picture, and gives up early if the Player has
            // already ended.
            for (var i = 0; i < 1200 && !File.Exists(gone) && !run.IsCompleted; i++)
                await Task.Delay(50);
        }
        finally
        {
            // Covers an exception thrown before the planned kill, which would otherwise leave the
            // server running.
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
            server.Dispose();
        }
        // The server is back before the player presses retry.
        using var back = Serve(sample, port, requests);
        var result = await run;
        back.Kill(entireProcessTree: true);
        Assert.True(result.ExitCode == 0, result.ToString());
        return (PngImage.Load(gone), PngImage.Load(resumed), requests);
    }

    private static long PartBytes(string cache)
    {
        var objects = Path.Combine(cache, "objects");
        // The folder may not exist until the download begins, which counts as 0 bytes.
        return Directory.Exists(objects) ? Directory.EnumerateFiles(objects, "*.part").Sum(p => SafeLength(p)) : 0;
    }

    private static long SafeLength(string path)
    {
        try
        {
            // A part file can vanish between listing and reading; the resulting
            // FileNotFoundException is an IOException and counts as 0.
            return new FileInfo(path).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The content tool's server on <paramref name="port"/>, slow enough that a download takes a few seconds.</summary>
    private static Process Serve(string folder, int port, List<string> requests)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Tool, "serve", folder, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--throttle", "3000" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        // Called on other threads, and both servers add to the same list, hence the lock. A null
        // Data marks the end of the output.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (requests)
                    requests.Add(line);
            }
        };
        process.BeginOutputReadLine();
        // Errors have no handler, but the stream still has to be drained, or a full pipe could
        // block the server.
        process.BeginErrorReadLine();
        // Returns as soon as the port accepts a connection, or after 400 tries about 25 ms apart,
        // roughly 10 seconds.
        for (var i = 0; i < 400 && !Listening(port); i++)
            Thread.Sleep(25);
        return process;
    }

    private static bool Listening(int port)
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private static string Tool => Path.Combine(RepositoryPaths.Root, "tools", "ContentTool", "bin", RepositoryPaths.Configuration, "net10.0", "ferry-content.dll");

    private static PngImage Shoot(XvfbDisplay display, TempFolder temp, string name, string[] args, string waits, string language = "en")
    {
        var shot = Path.Combine(Screens, name + ".png");
        var script = temp.File(name + ".script", $"timeout 60\n{waits}\nscreenshot {shot}\nquit\n");
        var cache = args.Contains("--cache") ? [] : new[] { "--cache", Path.Combine(temp.Path, "cache-" + name) };
        var result = PlayerRun.Run([.. args, .. cache, "--language", language, "--script", script], display: display.Display);
        Assert.True(result.ExitCode == 0, name + ": " + result);
        return Keep(shot);
    }

    private static PngImage Keep(string path) => PngImage.Load(path);

    /// <summary>
    /// The bounds are exclusive: red from 191, green 61 to 109, blue 56 to 104. The tolerance
    /// allows for small differences in rendering.
    /// </summary>
    private static bool IsRetryRed((byte R, byte G, byte B, byte A) pixel) => pixel.R > 190 && pixel.G is > 60 and < 110 && pixel.B is > 55 and < 105;

    private static int Lit(PngImage image, (int Left, int Top, int Right, int Bottom) area)
    {
        var lit = 0;
        for (var y = area.Top; y < area.Bottom; y++)
        {
            for (var x = area.Left; x < area.Right; x++)
            {
                var (r, g, b, _) = image[x, y];
                // A pixel counts when its average channel is above 140: (150, 150, 150) sums to
                // 450 and passes, (140, 140, 140) sums to exactly 420 and does not.
                if (r + g + b > 3 * 140)
                    lit++;
            }
        }
        return lit;
    }

    private static int Differing(PngImage a, PngImage b)
    {
        var differing = 0;
        // Every second pixel in both directions is enough: 144000 samples for a 960 by 600
        // picture. Min keeps the indexes valid should the sizes differ.
        for (var y = 0; y < Math.Min(a.Height, b.Height); y += 2)
        {
            for (var x = 0; x < Math.Min(a.Width, b.Width); x += 2)
            {
                var (p, q) = (a[x, y], b[x, y]);
                // Adds up the three channel differences, so slight shading is ignored: 20 per
                // channel makes 60 and does not count, 21 makes 63 and does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                    differing++;
            }
        }
        return differing;
    }

    /// <summary>A studio's own key and content variants built from the sample layout with it.</summary>
    private sealed class Studio
    {
        private readonly TempFolder temp;
        /// <summary>
        /// Inside this class the name Tool means the method below, so the outer property has to be
        /// reached through its class name.
        /// </summary>
        private readonly string tool = FailureScreenshotTests.Tool;
        private readonly string keys;

        public Studio(TempFolder temp)
        {
            this.temp = temp;
            keys = Path.Combine(temp.Path, "studio-keys");
            // The keys are made in the constructor because Trust and Build both refer to files in
            // that folder.
            Tool("keygen", "--out", keys);
        }

        public string Trust => Path.Combine(keys, "trust.json");

        /// <summary>The sample content signed with the studio's key, needing <paramref name="minShellVersion"/>, or with a Level1 that is not a scene.</summary>
        public string Build(string name, string minShellVersion = "1.0.0", bool brokenScene = false)
        {
            var content = Path.Combine(RepositoryPaths.Root, "samples", "Content");
            var layout = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "layout.json")))!.AsObject();
            layout["minShellVersion"] = minShellVersion;
            foreach (var bundle in layout["bundles"]!.AsArray())
            {
                foreach (var entry in bundle!["entries"]!.AsArray())
                {
                    // The changed layout is written to the temp folder, so sources given relative
                    // to the sample folder have to become full paths.
                    entry!["source"] = Path.GetFullPath(Path.Combine(content, (string)entry["source"]!));
                    // The tool signs no scene the shell would refuse, so the broken one is an entry that is no scene at all.
                    if (brokenScene && (string?)entry["key"] == "Level1")
                        entry["type"] = "text";
                }
            }
            // The variant's name is part of both paths, which keeps builds in the same temp folder
            // apart.
            var layoutPath = temp.File(name + "-layout.json", layout.ToJsonString());
            var output = Path.Combine(temp.Path, name + "-content");
            Tool("build", "--layout", layoutPath, "--out", output, "--key", Path.Combine(keys, "signing-key.pem"));
            return output;
        }

        private void Tool(params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = temp.Path };
            start.ArgumentList.Add(tool);
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            // Both streams are read while the tool runs; waiting for the exit first could hang on
            // a full pipe.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            // If the tool is still running after two minutes, reading ExitCode throws, and the
            // test fails there.
            process.WaitForExit(TimeSpan.FromMinutes(2));
            Assert.True(process.ExitCode == 0, $"ferry-content {string.Join(' ', args)}: {output.GetAwaiter().GetResult()}{error.GetAwaiter().GetResult()}");
        }
    }
}
