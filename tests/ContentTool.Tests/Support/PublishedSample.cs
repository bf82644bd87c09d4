using Ferry.ContentTool.Commands;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests.Support;

/// <summary>
/// The sample game's content (its module, texts and Level1 scene) built by the tool into a
/// folder of its own, with a fresh signing key and trust file, ready to publish; its credits
/// text can be changed to make a second version that differs in one bundle.
/// </summary>
internal sealed class PublishedSample : IDisposable
{
    private readonly TempFolder folder = new();

    private readonly int blobs;
    private readonly int blobBytes;

    /// <param name="blobs">Extra bundles of seeded random bytes, each <paramref name="blobBytes"/> long, to make transfers take a while.</param>
    public PublishedSample(int blobs = 0, int blobBytes = 0)
    {
        this.blobs = blobs;
        this.blobBytes = blobBytes;
        WriteBlobs(seed: 1);
        var samples = Path.Combine(RepositoryPaths.Root, "samples");
        var module = Path.Combine(samples, "Game", "bin", "module", "SampleGame.dll");
        Assert.True(System.IO.File.Exists(module), $"The sample game module {module} is missing; building the Player builds it.");
        folder.Write("src/SampleGame.dll", System.IO.File.ReadAllBytes(module));
        folder.Write("src/scenes/Level1.scene.json", System.IO.File.ReadAllBytes(Path.Combine(samples, "Content", "scenes", "Level1.scene.json")));
        folder.Write("src/assets/level1.txt", System.IO.File.ReadAllBytes(Path.Combine(samples, "Content", "assets", "level1.txt")));
        folder.Write("src/assets/credits.txt", System.IO.File.ReadAllBytes(Path.Combine(samples, "Content", "assets", "credits.txt")));
        var blobBundles = string.Concat(Enumerable.Range(0, blobs).Select(i =>
            $$"""{"id":"blob{{i}}","entries":[{"key":"Blob{{i}}","type":"text","source":"blobs/{{i}}.bin"}]},"""));
        LayoutPath = folder.Write("src/layout.json", $$"""
            {"appId":"ferry.sample","bundles":[{{blobBundles}}
              {"id":"code","entries":[{"key":"Assembly-CSharp","type":"text","labels":["download"],"source":"SampleGame.dll","path":"SampleGame.dll"}]},
              {"id":"assets","entries":[
                {"key":"Level1Description","type":"text","labels":["download"],"source":"assets/level1.txt","path":"texts/level1.txt"},
                {"key":"Credits","type":"text","labels":["download"],"source":"assets/credits.txt","path":"texts/credits.txt"}]},
              {"id":"level1","dependencies":["code","assets"],"entries":[{"key":"Level1","type":"scene","labels":["download"],"source":"scenes/Level1.scene.json","path":"scenes/Level1.scene.json"}]}]}
            """);
        KeygenCommand.Run(folder.File("keys"), TextWriter.Null);
        Script = folder.Write("run.script", "timeout 120\nwait-scene Level1\nquit\n");
    }

    public string Root => folder.Path;

    public string LayoutPath { get; }

    public string Out => folder.File("out");

    public string KeyPath => folder.File("keys/" + KeygenCommand.KeyFileName);

    public string TrustPath => folder.File("keys/" + KeygenCommand.TrustFileName);

    /// <summary>An input script that waits for Level1 and quits.</summary>
    public string Script { get; }

    public string File(string relative) => folder.File(relative);

    public Task<BuildResult> BuildAsync() =>
        BuildCommand.RunAsync(new BuildOptions(LayoutPath, Out, KeyPath), TextWriter.Null, CancellationToken.None);

    /// <summary>Gives every blob new bytes, so the next build has new bundles to upload.</summary>
    public void WriteBlobs(int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < blobs; i++)
        {
            var bytes = new byte[blobBytes];
            random.NextBytes(bytes);
            folder.Write($"src/blobs/{i}.bin", bytes);
        }
    }

    public void ChangeCredits() => folder.Write("src/assets/credits.txt", "Credits, second edition\n");

    public void Dispose() => folder.Dispose();
}
