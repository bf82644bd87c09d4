/*
 * Takes the sample content from its sources to a running scene in one test. Keys are made, then
 * the layout is built and signed into a folder that the content system reads as its content base.
 * The code runtime loads the module's bytes from there before the scene is opened, because the
 * scene's component type comes from that module. Finish and RunUntil run frames of the headless
 * host until an operation or condition is done. Exceptions reported by the content system gather
 * in one list, which Finish checks after its operation.
 */
using Microsoft.Extensions.Time.Testing;
using System.Diagnostics;
using System.Reflection;
using Ferry.CodeRuntime;
using Ferry.Content;
using Ferry.ContentTool.Commands;
using Ferry.Engine;

namespace Ferry.SampleGame.Tests;

/// <summary>
/// The sample layout built and signed by the content tool, read back by the content system, the
/// game module loaded from it by the code runtime and Level1 opened from it: the road a first start takes.
/// </summary>
public sealed class SampleContentTests : IDisposable
{
    /// <summary>
    /// Given to the build, and expected back from the content system, in the log's start line and
    /// on the canvas.
    /// </summary>
    private const long Version = 7;

    private readonly string root = Directory.CreateTempSubdirectory("ferry-sample-content-").FullName;
    private readonly InMemoryLog log = new();
    private readonly List<Exception> failures = new();

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task First_start_downloads_the_module_and_opens_Level1_from_content()
    {
        var keys = Path.Combine(root, "keys");
        var published = Path.Combine(root, "published");
        KeygenCommand.Run(keys, TextWriter.Null);
        var built = await BuildCommand.RunAsync(
            new BuildOptions(SampleContentPaths.Layout, published, Path.Combine(keys, KeygenCommand.KeyFileName), Version),
            TextWriter.Null,
            CancellationToken.None);
        Assert.Equal(["code", "assets", "level1"], built.Catalogue.Bundles.Select(b => b.Id));
        // LocateResources is asked for this label below, so an entry without it would be missing
        // from the download.
        Assert.All(built.Catalogue.Entries, e => Assert.Contains("download", e.Labels));

        var core = new ShellEngine(log, new ShellApplication(Path.Combine(root, "packaged")));
        // Reading this clock moves it on by a sixtieth of a second, so the host's time does not
        // follow real time.
        var host = new HeadlessHost(core, new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromSeconds(1.0 / 60) });
        var content = new ContentSystem(
            new ContentSettings
            {
                AppId = "ferry.sample",
                Channel = "stable",
                ShellVersion = new Version(1, 0, 0),
                ContentBase = published,
                CacheFolder = Path.Combine(root, "cache"),
                Trust = TrustStore.Load(Path.Combine(keys, KeygenCommand.TrustFileName)),
                // As the Player's build packages it: the catalogue of the content built beside it.
                PackagedCataloguePath = Path.Combine(published, "catalogue.json"),
            },
            core.MainThread,
            new SceneManagerOpener(core.Scenes),
            TimeProvider.System);
        content.ExceptionHook = (_, e) => failures.Add(e);
        core.Services.Add<IContentSystem>(content);
        var runtime = new ShellCodeRuntime(core.Types, log);

        await Finish(host, content.Initialize());
        Assert.Equal(Version, content.ContentVersion);
        var located = content.LocateResources(["download"], KeyMerge.Union);
        await Finish(host, located);
        // Four entries lie in three bundles; the byte count below is the sum of the bundles, not
        // of the entries.
        Assert.Equal(4, located.Result.Count);
        // The handle is kept after completion because its status is read below.
        var download = content.DownloadDependencies(located.Result, autoReleaseHandle: false);
        await Finish(host, download);
        Assert.Equal(built.Bundles.Sum(b => b.Length), download.GetDownloadStatus().DownloadedBytes);
        var module = content.LoadText("Assembly-CSharp");
        await Finish(host, module);

        var assembly = runtime.LoadModule(module.Result.Bytes);
        Assert.Equal("SampleGame", assembly.GetName().Name);
        var opened = content.LoadScene("Level1", SceneOpenMode.Single);
        await Finish(host, opened);

        var game = Assert.Single(opened.Result.Scene.AllObjects().SelectMany(o => o.Components));
        // The component comes from the module loaded out of content, a type of its own beside the tests' copy.
        Assert.Equal("Ferry.SampleGame.Breakout", game.GetType().FullName);
        Assert.NotSame(typeof(Breakout), game.GetType());
        // A cast to the tests' Breakout would fail on this separate type, so its members are
        // reached by reflection.
        var description = game.GetType().GetProperty(nameof(Breakout.Description))!;
        // The description may still be empty once the scene is open, so frames run until it has
        // text.
        await RunUntil(host, () => ((string)description.GetValue(game)!).Length > 0);

        Assert.Empty(failures);
        // Exactly one such line: the component started once and already knew the content version.
        Assert.Single(log.Lines, l => l == $"Level1 started (content v{Version})");
        Assert.StartsWith("Level 1:", (string)description.GetValue(game)!, StringComparison.Ordinal);
        var canvas = new RecordingCanvas(1280, 720);
        // RecordingCanvas is accepted because the module and the tests share the engine's ICanvas
        // type.
        game.GetType().GetMethod("Draw", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(game, [canvas]);
        Assert.Contains($"Content v{Version}", canvas.Texts);
        Assert.Contains((string)description.GetValue(game)!, canvas.Texts);
    }

    private async Task Finish(HeadlessHost host, IOperation operation)
    {
        await RunUntil(host, () => operation.IsDone);
        Assert.Empty(failures);
    }

    private static Task RunUntil(HeadlessHost host, Func<bool> done) => HostFrames.RunUntil(host, done);
}
