/*
 * Plays a release through from key to running game, using the built content tool, `dotnet publish`
 * and a local nginx. Each step needs the one before: the key signs the content, the server offers
 * it, and the server's address and the trust file go into the published shell. The result is
 * checked on disk, moved to another folder and run headless. The server's access log and the
 * provider's file then show that the run used what was published.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ferry.Main;
using Ferry.TestSupport;
using Xunit;

namespace Ferry.Player.Tests;

/// <summary>The README's "Ship your game" steps, run as a studio would: its own key, its own server, a published shell.</summary>
public sealed class PublishedShellTests
{
    [SkippableFact]
    public void A_shell_published_with_a_studios_key_and_address_starts_from_another_folder_and_reaches_the_game()
    {
        using var temp = new TempFolder();
        // Taken from the content tool's build output, so the tool must be built in the tests'
        // configuration; only the shell is published as Release.
        var tool = Path.Combine(RepositoryPaths.Root, "tools", "ContentTool", "bin", RepositoryPaths.Configuration, "net10.0", "ferry-content.dll");
        var keys = Path.Combine(temp.Path, "keys");
        var served = Path.Combine(temp.Path, "served");
        Dotnet(temp.Path, tool, "keygen", "--out", keys);
        Dotnet(temp.Path, tool, "build", "--layout", Path.Combine(RepositoryPaths.Root, "samples", "Content", "layout.json"), "--out", served, "--key", Path.Combine(keys, "signing-key.pem"));
        // Started before publishing, because its address is written into the shell.
        using var nginx = new NginxServer(served);

        // The publish targets the machine running the test, since the result is started here
        // afterwards.
        var rid = RuntimeInformation.RuntimeIdentifier;
        var published = Path.Combine(temp.Path, "publish");
        var icon = Path.Combine(temp.Path, "art", "icon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        // A picture of 2 by 2 pixels at 4 bytes each, 16 bytes in all; only its file bytes matter,
        // compared after publishing.
        File.WriteAllBytes(icon, PngImage.Encode(2, 2, new byte[2 * 2 * 4]));
        // From the studio's own folder, with paths relative to it as the README writes them.
        Dotnet(temp.Path, "publish", Path.Combine(RepositoryPaths.Root, "src", "Player"), "-c", "Release", "-r", rid, "--self-contained", "false",
            "-o", published, $"-p:FerryContent={nginx.BaseUrl}", "-p:FerryTrustFile=keys/trust.json", "-p:FerryIcon=art/icon.png", "-p:FerryTitle=Studio Breakout",
            $"-p:FerryLogProviders={LogRoutingTests.StudioProvider}");

        // What ships: one platform's native library, no symbols, no sample content or development key.
        Assert.Empty(Directory.EnumerateFiles(published, "*.pdb", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(published, "runtimes")), "a published shell carries only its own platform's native library");
        Assert.False(Directory.Exists(Path.Combine(published, "sample-content")));
        // The screens' languages beside English, one resource assembly each.
        Assert.All(ScreenLanguage.Codes.Where(code => code != "en"), code => Assert.True(File.Exists(Path.Combine(published, code, "Ferry.Main.resources.dll")), "no texts for " + code));
        // Byte equality shows that the studio's trust file, not the development one, lies in the
        // packaged folder.
        Assert.Equal(File.ReadAllBytes(Path.Combine(keys, "trust.json")), File.ReadAllBytes(Path.Combine(published, "packaged", "trust.json")));
        Assert.Equal(File.ReadAllBytes(icon), File.ReadAllBytes(Path.Combine(published, "packaged", "icon.png")));

        // Directory.Move needs the parent to exist and the target not to, so only "elsewhere" is
        // created. The space in the folder's name is part of the trial.
        var elsewhere = Path.Combine(temp.Path, "elsewhere", "Studio Breakout");
        Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
        Directory.Move(published, elsewhere);
        var script = temp.File("road.script", "wait-scene Level1\nquit\n");
        var recorded = Path.Combine(temp.Path, "studio.jsonl");
        // Neither `--content` nor `--trust` is passed, so address and key have to come from the
        // published shell itself. The cache is a new folder, so the content has to be fetched.
        var result = PlayerRun.RunShellIn(elsewhere, ["--headless", "--script", script, "--cache", Path.Combine(temp.Path, "cache")],
            environment: new Dictionary<string, string> { ["STUDIO_LOG_FILE"] = recorded, ["XDG_STATE_HOME"] = Path.Combine(temp.Path, "state") });

        // The server's error log joins the message, because a failed start may have its cause
        // there.
        Assert.True(result.ExitCode == 0, result + "\n" + nginx.ErrorLog);
        Assert.Contains(result.Log, l => l.StartsWith("Level1 started", StringComparison.Ordinal));
        Assert.Contains(nginx.AccessLog, l => l.Contains("GET /catalogue.json", StringComparison.Ordinal));
        Assert.Contains(nginx.AccessLog, l => l.Contains("GET /bundles/", StringComparison.Ordinal));
        // The studio's log provider shipped in the packaged folder and received the run's lines.
        Assert.True(File.Exists(Path.Combine(elsewhere, "packaged", "Studio.Logging.dll")));
        // Both parts must stand in the same recorded line, which ties the game's text to the
        // game's category.
        Assert.Contains(File.ReadAllLines(recorded), l => l.Contains("\"category\":\"Ferry.SampleGame.Breakout\"", StringComparison.Ordinal) && l.Contains("Level1 started", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs one dotnet command in the given folder and fails the test, with the command and its
    /// output, unless it exits with 0.
    /// </summary>
    private static void Dotnet(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; a full pipe that nobody empties would
        // block the child and the wait with it.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
            process.Kill(entireProcessTree: true);
        // ExitCode can be read only after the process has ended, so this waits out a kill too; a
        // killed command then fails the check below with the output it had written.
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"dotnet {string.Join(' ', args)}\n{output.GetAwaiter().GetResult()}\n{error.GetAwaiter().GetResult()}");
    }
}
