/*
 * Tests publishing when trust starts from a root key and moves on through numbered key documents.
 * The constructor makes the root key and two signing keys and writes document 1 into Content;
 * Rotate adds documents 2 and 3 there, and a publish carries them to the target along with the
 * catalogue. Tests publish under kA first, then rotate, and only then build with kB, because
 * builds and key documents share the Content folder. ShellWatchedTarget checks the target after
 * each change, while the refusal tests compare snapshots taken before and after.
 */
using Ferry.Content;
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Publishing;
using Ferry.ContentTool.Tests.Support;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// A target published under key documents, then moved to a new signing key: keys add kB, keys
/// remove kA, build with kB and publish with kB, as a studio rotates its signing key.
/// </summary>
public sealed class PublishKeyRotationTests : IDisposable
{
    private readonly SampleContent sample = new();
    /// <summary>
    /// Path of the private root key file. The root signs the key documents; keyA and keyB sign
    /// catalogues.
    /// </summary>
    private readonly string root;
    private readonly string keyA;
    private readonly string keyB;

    /// <summary>
    /// The order matters: Init reads the root key and keyA, so both files must exist by then. Only
    /// keyA goes into document 1, so catalogues signed with keyB are not accepted until Rotate has
    /// run.
    /// </summary>
    public PublishKeyRotationTests()
    {
        KeysCommand.GenerateRoot(sample.Folder.File("root"), TextWriter.Null);
        // The pattern root-*.pem also matches the public half, which ends in .pub.pem and is
        // filtered out. Single throws unless exactly one private key file is left.
        root = Directory.GetFiles(sample.Folder.File("root"), "root-*.pem").Single(f => !f.EndsWith(".pub.pem", StringComparison.Ordinal));
        KeygenCommand.Run(sample.Folder.File("kA"), TextWriter.Null);
        KeygenCommand.Run(sample.Folder.File("kB"), TextWriter.Null);
        keyA = sample.Folder.File("kA/" + KeygenCommand.KeyFileName);
        keyB = sample.Folder.File("kB/" + KeygenCommand.KeyFileName);
        KeysCommand.Init(Content, "ferry.sample", [root], 1, keyA, Trust, 365, 365, SampleContent.Now, TextWriter.Null);
    }

    public void Dispose() => sample.Dispose();

    private string Content => sample.Out("content");

    /// <summary>
    /// Written by Init and not passed to Rotate, so it stays as an install got it before the
    /// rotation; later keys are reached only through the key documents.
    /// </summary>
    private string Trust => sample.Folder.File("t.json");

    private string Site => sample.Out("site");

    private Task BuildAsync(string key) =>
        BuildCommand.RunAsync(new BuildOptions(sample.LayoutPath, Content, key, Now: SampleContent.Now), TextWriter.Null, CancellationToken.None);

    /// <summary>
    /// Without a target the command opens Site by itself; a given target is used in its place, with
    /// the same options. A rollout of 1 is a full publish.
    /// </summary>
    private Task<PublishResult> PublishAsync(string key, IPublishTarget? target = null, double rollout = 1, TextWriter? output = null)
    {
        var options = new PublishOptions(Content, Site, key, Trust, Now: SampleContent.Now, Rollout: rollout);
        return target is null
            ? PublishCommand.RunAsync(options, output ?? TextWriter.Null, CancellationToken.None)
            : PublishCommand.RunAsync(options, target, output ?? TextWriter.Null, CancellationToken.None);
    }

    /// <summary>
    /// Document 2 accepts both keys and document 3 drops kA. Removing first would leave a document
    /// with no signing key in it.
    /// </summary>
    private void Rotate()
    {
        KeysCommand.Add(Content, [root], keyB, 365, 365, SampleContent.Now, TextWriter.Null);
        KeysCommand.Remove(Content, [root], keyA, 365, SampleContent.Now, TextWriter.Null);
    }

    [Fact]
    public async Task A_rotation_publish_goes_through_and_every_state_of_the_target_on_the_way_is_one_a_fresh_shell_takes()
    {
        await BuildAsync(keyA);
        await PublishAsync(keyA);
        Rotate();
        sample.Folder.Write("src/art/words.txt", "changed words\n");
        await BuildAsync(keyB);
        // Wrapped only now, so the looks cover the rotation publish and not the first one.
        var watched = new ShellWatchedTarget(new FolderTarget(Site), PublishCommand.LoadTrust(Trust));

        var published = await PublishAsync(keyB, watched);

        Assert.Equal(2, published.Version);
        // For this to hold, document 2 must land before the catalogue signed with kB, and document
        // 3 only after it, since document 3 shuts out the catalogue signed with kA.
        Assert.Empty(watched.Refusals);
        // Without this check, an empty list of refusals could just mean that the watcher was never
        // called.
        Assert.True(watched.States > 3, $"{watched.States} states watched");
        Assert.Equal([1L, 2L, 3L], KeyFiles.Versions(Site));
        var verify = await VerifyCommand.RunAsync(Site, Trust, SampleContent.Now.AddDays(1), CancellationToken.None);
        Assert.True(verify.Ok, string.Join("\n", verify.Faults));
    }

    [Fact]
    public async Task A_staged_rotation_that_would_leave_the_other_installs_on_a_revoked_key_is_refused_before_anything_is_written()
    {
        await BuildAsync(keyA);
        await PublishAsync(keyA);
        Rotate();
        sample.Folder.Write("src/art/words.txt", "changed words\n");
        await BuildAsync(keyB);
        var before = TargetTree.Snapshot(Site);

        // At a rollout of 0.5 the other half would stay on the catalogue signed with kA, which
        // document 3 revokes.
        var fault = await Assert.ThrowsAsync<ToolException>(() => PublishAsync(keyB, rollout: 0.5));

        Assert.Contains("revokes", fault.Message);
        Assert.Contains("publish in full", fault.Message);
        // The snapshot covers the key documents too: document 3 alone on the target would already
        // shut out the live catalogue.
        Assert.Equal(before, TargetTree.Snapshot(Site));
    }

    [SkippableFact]
    public async Task On_s3_a_refused_staged_rotation_leaves_the_whole_store_as_it_was()
    {
        using var s3 = await S3rverServer.StartAsync();
        var target = $"s3://{S3rverServer.Bucket}/game";
        Task<PublishResult> PublishS3Async(string key, double rollout = 1) =>
            PublishCommand.RunAsync(new PublishOptions(Content, target, key, Trust, s3.Endpoint, Environment: S3rverServer.Credentials, Now: SampleContent.Now, Rollout: rollout), TextWriter.Null, CancellationToken.None);
        await BuildAsync(keyA);
        await PublishS3Async(keyA);
        Rotate();
        sample.Folder.Write("src/art/words.txt", "changed words\n");
        await BuildAsync(keyB);
        // Taken from the server's data folder on disk, so it sees the whole store and not just
        // what lies under the game prefix.
        var before = TargetTree.Snapshot(s3.DataFolder);

        var fault = await Assert.ThrowsAsync<ToolException>(() => PublishS3Async(keyB, rollout: 0.5));

        Assert.Contains("revokes", fault.Message);
        Assert.Equal(before, TargetTree.Snapshot(s3.DataFolder));
        // The same build goes through in full, as version 2, so the refusal was about the rollout
        // and used up no version.
        Assert.Equal(2, (await PublishS3Async(keyB)).Version);
    }

    [Fact]
    public async Task A_target_whose_live_catalogue_is_gone_gets_a_version_above_every_one_its_history_holds()
    {
        await BuildAsync(keyA);
        // A version of 5 tells the highest number in the history apart from a count of its files:
        // 5 gives 6 next, while one file would give 2.
        await PublishCommand.RunAsync(new PublishOptions(Content, Site, keyA, Trust, Version: 5, Now: SampleContent.Now), TextWriter.Null, CancellationToken.None);
        Rotate();
        await BuildAsync(keyB);
        File.Delete(ContentFolder.CataloguePath(Site));

        // history/5.json is signed by a key revoked since; its version still counts.
        var published = await PublishAsync(keyB);

        Assert.Equal(6, published.Version);
    }

    /// <summary>
    /// After every change to the target, looks at it as a shell with only the trust file would:
    /// the key documents there from the first on, then catalogue.json, which must open under them.
    /// </summary>
    private sealed class ShellWatchedTarget(IPublishTarget inner, TrustStore trust) : IPublishTarget
    {
        /// <summary>
        /// Refusals are collected and not thrown, so the publish runs on and the test can show
        /// every bad step at once.
        /// </summary>
        public List<string> Refusals { get; } = [];

        /// <summary>
        /// Counts looks, one for each completed upload, write, copy or delete. Reads and listings
        /// change nothing and are passed on without a look.
        /// </summary>
        public int States { get; private set; }

        public string Name => inner.Name;

        public Task<long?> LengthAsync(string path, CancellationToken cancellationToken) => inner.LengthAsync(path, cancellationToken);

        public Task<byte[]?> ReadAsync(string path, long maxBytes, CancellationToken cancellationToken) => inner.ReadAsync(path, maxBytes, cancellationToken);

        public async Task UploadAsync(string path, string localFile, ObjectHeaders headers, IProgress<long>? progress, CancellationToken cancellationToken)
        {
            // The look comes after the inner call has finished; if that call throws, the exception
            // goes to the publish and no state is counted.
            await inner.UploadAsync(path, localFile, headers, progress, cancellationToken);
            await LookAsync($"upload {path}");
        }

        public async Task WriteAsync(string path, byte[] bytes, ObjectHeaders headers, CancellationToken cancellationToken)
        {
            await inner.WriteAsync(path, bytes, headers, cancellationToken);
            await LookAsync($"write {path}");
        }

        public async Task CopyAsync(string from, string to, ObjectHeaders? headers, CancellationToken cancellationToken)
        {
            await inner.CopyAsync(from, to, headers, cancellationToken);
            await LookAsync($"copy to {to}");
        }

        public Task<IReadOnlyList<string>> ListAsync(string folder, CancellationToken cancellationToken) => inner.ListAsync(folder, cancellationToken);

        public async Task DeleteAsync(string path, CancellationToken cancellationToken)
        {
            await inner.DeleteAsync(path, cancellationToken);
            await LookAsync($"delete {path}");
        }

        public string? LinkOnPath(string path) => inner.LinkOnPath(path);

        public ValueTask DisposeAsync() => inner.DisposeAsync();

        private async Task LookAsync(string step)
        {
            States++;
            // Each look starts again from the trust file, as a new install does, and keeps nothing
            // from the look before.
            var keys = KeyState.FromTrust(trust, null);
            try
            {
                // Reads keys/1.json, keys/2.json and so on up to the first missing number. With 1
                // and 3 present it stops at 2, so a document behind a gap is not seen.
                for (var next = 1L; await inner.ReadAsync($"keys/{next}.json", KeyDocument.MaxBytes, CancellationToken.None) is { } bytes; next++)
                    keys = keys.Advance(bytes, $"keys/{next}.json");
                var catalogue = await inner.ReadAsync(ContentFolder.CatalogueFileName, SignedEnvelope.DefaultMaxBytes, CancellationToken.None);
                // A target without a catalogue is no refusal; only one that is there and does not
                // open under the keys reached is.
                if (catalogue is not null && TargetCatalogue.Open(keys, catalogue, "catalogue.json") is null)
                    Refusals.Add($"after {step}: catalogue.json does not open under key document {keys.Version}");
            }
            catch (KeyDocumentException e)
            {
                // Records a key document that cannot follow the state before it. Other exceptions
                // pass through to the publish and fail the test.
                Refusals.Add($"after {step}: {e.Message}");
            }
        }
    }
}
