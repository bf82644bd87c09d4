using System.Text;
using Ferry.Content;
using Ferry.ContentTool.Commands;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// A small source tree with a layout and a signing key: a "game" bundle that depends on an "art"
/// bundle. The art bundle holds data that compresses well and data that does not, both past the
/// size that is compressed in memory, and an empty file.
/// </summary>
internal sealed class SampleContent : IDisposable
{
    public const string Layout = """
        {"appId":"ferry.sample","channel":"stable","minShellVersion":"1.0.0",
         "bundles":[
          {"id":"game","dependencies":["art"],"entries":[
            {"key":"Level1","type":"scene","labels":["download"],"source":"scenes/Level1.scene.json"},
            {"key":"Assembly-CSharp","type":"text","labels":["download"],"source":"bin/Game.dll","path":"Assembly-CSharp.dll"}]},
          {"id":"art","entries":[
            {"key":"Noise","type":"text","source":"art/noise.bin","path":"art/noise.bin"},
            {"key":"Words","type":"text","labels":["download"],"source":"art/words.txt","path":"art/words.txt"},
            {"key":"Empty","type":"text","source":"art/empty.txt"}]}]}
        """;

    public SampleContent()
    {
        Folder = new TempFolder();
        var noise = new byte[3 << 20];
        new Random(7).NextBytes(noise);
        var words = new StringBuilder();
        for (var i = 0; words.Length < (5 << 20) / 2; i++)
            words.Append("word ").Append(i % 977).Append('\n');

        Folder.Write("src/art/noise.bin", noise);
        Folder.Write("src/art/words.txt", words.ToString());
        Folder.Write("src/art/empty.txt", []);
        Folder.Write("src/bin/Game.dll", File.ReadAllBytes(SampleModule));
        Folder.Write("src/scenes/Level1.scene.json", """{"name":"Level1","objects":[{"name":"Camera"}]}""");
        LayoutPath = Folder.Write("src/layout.json", Layout);
        KeygenCommand.Run(Folder.File("keys"), TextWriter.Null);
        KeyPath = Folder.File("keys/" + KeygenCommand.KeyFileName);
        TrustPath = Folder.File("keys/" + KeygenCommand.TrustFileName);
    }

    /// <summary>The sample game module, built with the Player: build checks the code module it signs.</summary>
    public static string SampleModule => Path.Combine(Ferry.TestSupport.RepositoryPaths.Root, "samples", "Game", "bin", "module", "SampleGame.dll");

    public TempFolder Folder { get; }

    public string LayoutPath { get; }

    public string KeyPath { get; }

    public string TrustPath { get; }

    public static DateTimeOffset Now { get; } = new(2026, 12, 23, 0, 0, 0, TimeSpan.Zero);

    public string Out(string name) => Folder.File(name);

    public Task<BuildResult> BuildAsync(string outName, long? version = null, DateTimeOffset? now = null, int expiresDays = 90) =>
        BuildCommand.RunAsync(new BuildOptions(LayoutPath, Out(outName), KeyPath, version, Now: now ?? Now, ExpiresDays: expiresDays), TextWriter.Null, CancellationToken.None);

    public Task<VerifyResult> VerifyAsync(string outName) =>
        VerifyCommand.RunAsync(Out(outName), TrustPath, Now.AddDays(1), CancellationToken.None);

    public string BundlePath(string outName, BuildResult build, string id) =>
        Path.Combine(Out(outName), build.Bundles.Single(b => b.Id == id).FileName);

    public static Catalogue ReadCatalogue(string folder) => ContentFolder.ReadUnverified(folder);

    /// <summary>The catalogue inside signed envelope bytes, unverified.</summary>
    public static Catalogue ReadCatalogueBytes(byte[] envelope) =>
        Catalogue.Parse(Convert.FromBase64String(System.Text.Json.JsonDocument.Parse(envelope).RootElement.GetProperty("payload").GetString()!), "envelope");

    public void Dispose() => Folder.Dispose();
}
