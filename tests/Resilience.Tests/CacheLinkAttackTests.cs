/*
 * Plants a symbolic or hard link in a cache folder before the shell starts, lets a normal download
 * run, and then compares the file the link led to with its earlier bytes. Link counts, read with
 * the stat program, show whether the cached object still shares its data with that file. A second
 * test checks the access mode of the folders the shell makes for itself. HardLink, LinkCount and
 * Run wrap the command-line tools the first test needs.
 */
using System.Diagnostics;
using Ferry.FaultServer;
using Ferry.Resilience.Tests.Support;

namespace Ferry.Resilience.Tests;

/// <summary>
/// Links that another local process planted in the cache, each pointing at a file outside it: the
/// shell writes through none of them, leaves the outside file as it was, and still brings the
/// bundle in as a file of its own.
/// </summary>
public sealed class CacheLinkAttackTests : IAsyncLifetime
{
    private readonly SignedContent content = new(moduleBytes: 200 * 1024);
    private FaultyContentServer server = null!;

    public async Task InitializeAsync() => server = await FaultyContentServer.StartAsync(content.ServerFolder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        content.Dispose();
    }

    /// <summary>
    /// A validator is paired only with the part files, since it belongs to a part that could be
    /// resumed; the log case has none.
    /// </summary>
    public static TheoryData<string, bool> Plants => new()
    {
        // What is planted, and whether a validator makes the shell try to resume the part.
        { "symlinked part", false },
        { "symlinked part", true },
        { "hard-linked part", false },
        { "hard-linked part", true },
        { "symlinked verified.log", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Plants))]
    public async Task A_planted_link_is_never_written_through(string plant, bool validator)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Links are planted with Linux tools.");
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        Directory.CreateDirectory(content.Objects);
        // The file has known contents and a name the shell has no use for, so any change to it
        // must have come through the link.
        var victim = Path.Combine(content.Root, "victim.txt");
        var original = new byte[4096];
        original.AsSpan().Fill((byte)'v');
        File.WriteAllBytes(victim, original);
        var part = Path.Combine(content.Objects, content.Game.Sha256 + ".part");
        // This has to happen before Initialize and the download, so that the shell meets the link
        // at a path it is about to use.
        switch (plant)
        {
            case "symlinked part":
                File.CreateSymbolicLink(part, victim);
                break;
            case "hard-linked part":
                HardLink(victim, part);
                break;
            default:
                File.CreateSymbolicLink(Path.Combine(content.CacheFolder, "verified.log"), victim);
                break;
        }
        if (validator)
            // The ETag the server gives the bundle, so that the range request is answered with a 206.
            File.WriteAllText(part + ".validator", $"\"{content.Game.Sha256[..20]}\"");
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(await shell.StartDownload("download"));

        Assert.Equal(original, File.ReadAllBytes(victim));
        // A planted hard link raises the count to 2; it must be back at 1, so the shell has
        // removed the link rather than kept it under another name.
        Assert.Equal(1, LinkCount(victim));
        // Had the shell renamed the hard-linked part into place, the object would still share its
        // data with the outside file and the count would be 2.
        Assert.Equal(1, LinkCount(content.ObjectPath(content.Game)));
        Assert.Contains(content.Game.Sha256, CacheAudit.AssertSound(content.CacheFolder, content.Trust));
        Assert.Equal(content.Module, (await shell.Succeed(shell.System.LoadText("Assembly-CSharp"))).Bytes);
    }

    [SkippableFact]
    public async Task A_cache_folder_the_shell_creates_is_private()
    {
        if (OperatingSystem.IsWindows())
            throw new SkipException("Unix modes only.");
        using var shell = new Shell(server.BaseUrl, content, content.Publish(1));
        await shell.Succeed(shell.System.Initialize());

        await shell.Succeed(await shell.StartDownload("download"));

        // This is mode 0700: the comparison is for equality, so any bit for the group or for
        // others fails the test.
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(Private, File.GetUnixFileMode(content.CacheFolder));
        Assert.Equal(Private, File.GetUnixFileMode(content.Objects));
    }

    private static void HardLink(string existing, string link) => Assert.Equal(0, Run("ln", existing, link));

    /// <summary>
    /// The format %h makes stat print the number of hard links, as in "2" followed by a line break,
    /// which Trim removes before parsing.
    /// </summary>
    private static int LinkCount(string path)
    {
        var start = new ProcessStartInfo("stat", ["-c", "%h", path]) { RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        // The output is read to its end before the wait; the other order can hang when a child
        // fills the pipe.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return int.Parse(output.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the exit code without judging it; HardLink asserts that it is 0, so a failed ln
    /// stops the test before it can pass without a link.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args))!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
