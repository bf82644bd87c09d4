/*
 * Drives the command line through a chain of key documents, where each keys command that succeeds
 * adds one numbered version to the content folder. Ok and Refused run a command and check its exit
 * code, while Root, Signing and Build make the keys and the content that the chain needs. The
 * order of calls matters: a build is accepted or refused by the newest key document at that
 * moment, and verify walks from the version in the trust file up to the newest.
 */
using Ferry.Content;
using Ferry.ContentTool.Commands;
using static Ferry.ContentTool.Tests.Support.ToolCli;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// keygen --root, keys init|add|remove|rotate-root and build as a studio runs them: roots R1..R3
/// (threshold 2) kept apart from the signing keys, and verify judging each step as a shell does.
/// </summary>
public sealed class KeysCommandTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    /// <summary>
    /// Returns standard output for the caller to search. On a non-zero exit the assert message
    /// carries the arguments and the error text, so a long chain shows which step broke.
    /// </summary>
    private static async Task<string> Ok(params string[] args)
    {
        var (code, output, error) = await RunAsync(args);
        Assert.True(code == 0, $"{string.Join(' ', args)} exited {code}: {error}");
        return output;
    }

    /// <summary>
    /// Demands ExitFailed itself, not just a non-zero code, so a command refused for some other
    /// class of error does not pass. Returns the error text and drops standard output.
    /// </summary>
    private static async Task<string> Refused(params string[] args)
    {
        var (code, _, error) = await RunAsync(args);
        Assert.True(code == ContentToolCli.ExitFailed, $"{string.Join(' ', args)} exited {code}, expected {ContentToolCli.ExitFailed}: {error}");
        return error;
    }

    /// <summary>Makes a root key in its own folder, as each is kept on its own offline medium; returns the private file.</summary>
    private async Task<string> Root(string name)
    {
        var folder = sample.Folder.File("roots/" + name);
        await Ok("keygen", "--root", "--out", folder);
        // The pattern matches both halves of the key pair, so the public one is filtered out.
        // Single throws unless one private file is left, which is why each root needs a folder
        // name of its own.
        return Directory.GetFiles(folder, "root-*.pem").Single(f => !f.EndsWith(".pub.pem", StringComparison.Ordinal));
    }

    private async Task<string> Signing(string name)
    {
        await Ok("keygen", "--out", sample.Folder.File(name));
        return sample.Folder.File($"{name}/{KeygenCommand.KeyFileName}");
    }

    /// <summary>
    /// Writes into the same folder as the keys commands, because that is where build finds the key
    /// documents that its signing key is checked against.
    /// </summary>
    private Task<string> Build(string key) => Ok("build", "--layout", sample.LayoutPath, "--out", sample.Out("content"), "--key", key);

    /// <summary>
    /// The versions run: init writes 1, adding s2 writes 2, removing s1 writes 3, the rotation
    /// writes 4 and adding s1 again writes 5. Refused commands in between write none.
    /// </summary>
    [Fact]
    public async Task Keys_commands_take_a_content_folder_from_its_first_roots_through_a_new_key_a_revocation_and_a_root_rotation()
    {
        var (r1, r2, r3) = (await Root("r1"), await Root("r2"), await Root("r3"));
        var r3Public = r3.Replace(".pem", ".pub.pem", StringComparison.Ordinal);
        var (s1, s2) = (await Signing("s1"), await Signing("s2"));
        var content = sample.Out("content");
        var shellTrust = sample.Folder.File("shell/trust.json");
        // Unix file modes cannot be read on Windows, where the call throws. Elsewhere the private
        // root key must be readable and writable by its owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(r1));

        // R3 stays where it is kept: its public half is enough to list it.
        await Ok("keys", "init", "--roots", r1, r2, r3Public, "--threshold", "2", "--key", s1, "--app", "ferry.sample", "--out", content, "--trust", shellTrust);
        Assert.True(TrustStore.Load(shellTrust).HasRootKeys);
        await Build(s1);
        Assert.Contains("under key document version 1", await Ok("verify", content, "--trust", shellTrust));
        Assert.Contains("is not listed in", await Refused("build", "--layout", sample.LayoutPath, "--out", content, "--key", s2));

        // Two of the three roots sign, which meets the threshold of 2 without R3's private half.
        await Ok("keys", "add", "--roots", r1, r2, "--key", s2, "--out", content);
        await Build(s2);
        Assert.Contains("under key document version 2", await Ok("verify", content, "--trust", shellTrust));

        // The remove command takes a key id rather than a file, so the key is loaded just to read
        // its id.
        using (var revoked = SigningKey.Load(s1))
            await Ok("keys", "remove", "--roots", r1, r2, "--key", revoked.KeyId, "--out", content);
        Assert.Contains("is not listed in", await Refused("build", "--layout", sample.LayoutPath, "--out", content, "--key", s1));

        var (r4, r5) = (await Root("r4"), await Root("r5"));
        var laterTrust = sample.Folder.File("shell/trust-after-rotation.json");
        // The old roots R1 and R2 authorise the change and the new roots R4 and R5 sign it too.
        // The trust file written here is a second one, kept apart from shellTrust so that both
        // starting points can be verified at the end.
        await Ok("keys", "rotate-root", "--roots", r1, r2, "--new-roots", r4, r5, "--threshold", "2", "--out", content, "--trust", laterTrust);
        // Version 4 lists R4 and R5, so the old roots have lost their say even though they signed
        // that very version.
        Assert.Contains("is not a root of key document version 4", await Refused("keys", "add", "--roots", r1, r2, "--key", s1, "--out", content));
        await Ok("keys", "add", "--roots", r4, r5, "--key", s1, "--out", content);
        await Build(s1);

        // A shell shipped before the rotation steps 1 → 5; one shipped after starts at the rotation.
        Assert.Contains("under key document version 5", await Ok("verify", content, "--trust", shellTrust));
        Assert.Contains("under key document version 5", await Ok("verify", content, "--trust", laterTrust));
        // All five documents must still be in the folder, since a shell starting at version 1
        // needs each step between.
        Assert.Equal(Enumerable.Range(1, 5).Select(v => (long)v), KeyFiles.Versions(content));
    }

    [Fact]
    public async Task A_key_document_no_shell_would_take_is_not_written()
    {
        var (r1, r2) = (await Root("r1"), await Root("r2"));
        var s1 = await Signing("s1");
        var content = sample.Out("content");
        await Ok("keys", "init", "--roots", r1, r2, "--threshold", "2", "--key", s1, "--app", "ferry.sample", "--out", content);

        Assert.Contains("below its threshold of 2", await Refused("keys", "add", "--roots", r1, "--key", s1, "--out", content));
        Assert.Contains("already holds key documents", await Refused("keys", "init", "--roots", r1, r2, "--threshold", "2", "--key", s1, "--app", "ferry.sample", "--out", content));
        var r4 = await Root("r4");
        // R1 and R2 satisfy the current document, so the refusal comes from the new side: only the
        // public half of R4 is given, and it cannot sign for the new roots.
        Assert.Contains("its own roots", await Refused("keys", "rotate-root", "--roots", r1, r2, "--new-roots", r4.Replace(".pem", ".pub.pem", StringComparison.Ordinal), "--threshold", "1", "--out", content));
        // The three refusals above must leave version 1 as the sole document.
        Assert.Equal([1L], KeyFiles.Versions(content));
    }

    [Fact]
    public async Task Verify_reports_a_key_document_that_a_shell_refuses()
    {
        var (r1, r2) = (await Root("r1"), await Root("r2"));
        var s1 = await Signing("s1");
        var content = sample.Out("content");
        var trust = sample.Folder.File("trust.json");
        await Ok("keys", "init", "--roots", r1, r2, "--threshold", "2", "--key", s1, "--app", "ferry.sample", "--out", content, "--trust", trust);
        await Ok("keys", "add", "--roots", r1, r2, "--key", s1, "--out", content);
        await Build(s1);
        // Version 2 replaced by a copy of version 1: a shell at 1 sees a rollback.
        File.Copy(KeyFiles.DocumentPath(content, 1), KeyFiles.DocumentPath(content, 2), overwrite: true);

        // Calls RunAsync directly because verify reports its faults on standard output, which
        // Refused throws away.
        var (code, output, _) = await RunAsync("verify", content, "--trust", trust);

        Assert.Equal(ContentToolCli.ExitFailed, code);
        Assert.Contains("keys: Key document", output);
        Assert.Contains("(rollback)", output);
    }
}
