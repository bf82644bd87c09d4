/*
 * Builds and signs the orchard layout in a temporary folder, then plays the result through a
 * content system, a code runtime and a headless host. Each content operation is started first, and
 * RunUntil then runs host frames until it is done and checks that the exception hook collected
 * nothing. The order matters: keys before the build, the catalogue update before the module, and
 * the module before the scene whose component it defines. Once the assets are ready, the test
 * draws to a recording canvas and steers the game frame by frame with a fake gamepad.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Ferry.CodeRuntime;
using Ferry.Content;
using Ferry.ContentTool.Commands;
using Ferry.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Ferry.SampleGame.Tests;

/// <summary>
/// The orchard's layout built and signed by the content tool (its images, sounds and music checked
/// on the way), its module loaded from that content and Level1 opened in a headless host: the
/// game loads its art and sounds by key, speaks the shell's language and draws its map and sprites.
/// </summary>
public sealed class OrchardContentTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ferry-orchard-content-").FullName;
    private readonly InMemoryLog log = new();
    private readonly List<Exception> failures = new();

    /// <summary>
    /// Runs after the test method has ended, so its using declaration has already disposed the
    /// content system when the cache folder is deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task The_orchard_opens_from_its_content_with_every_asset_in_the_shells_language()
    {
        var keys = Path.Combine(root, "keys");
        var published = Path.Combine(root, "published");
        KeygenCommand.Run(keys, TextWriter.Null);
        // The 3 is the content version, which comes back in the game's start line as "content v3".
        var built = await BuildCommand.RunAsync(new BuildOptions(SampleContentPaths.OrchardLayout, published, Path.Combine(keys, KeygenCommand.KeyFileName), 3), TextWriter.Null, CancellationToken.None);
        Assert.Equal(
            [ContentKind.Text, ContentKind.Image, ContentKind.Image, ContentKind.Sound, ContentKind.Sound, ContentKind.Music, ContentKind.Text, ContentKind.Scene],
            built.Catalogue.Entries.Select(e => e.Kind));

        var application = new ShellApplication(Path.Combine(root, "packaged")) { Language = "ja" };
        var core = new ShellEngine(log, application);
        // The fake clock moves on by 1/60 s whenever it is read, so game time does not follow the
        // machine's speed. The content system below runs on the system clock instead.
        var host = new HeadlessHost(core, new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromSeconds(1.0 / 60) });
        using var content = new ContentSystem(
            new ContentSettings
            {
                AppId = "ferry.sample",
                Channel = "stable",
                ShellVersion = new Version(1, 0, 0),
                ContentBase = published,
                CacheFolder = Path.Combine(root, "cache"),
                Trust = TrustStore.Load(Path.Combine(keys, KeygenCommand.TrustFileName)),
            },
            core.MainThread,
            new SceneManagerOpener(core.Scenes),
            TimeProvider.System) { Media = host.Media };
        // Set before the first operation, so that failures during Initialize are collected too.
        content.ExceptionHook = (_, e) => failures.Add(e);
        core.Services.Add<IContentSystem>(content);
        await RunUntil(host, content.Initialize());
        await RunUntil(host, content.UpdateCatalogues());
        var module = content.LoadText("Assembly-CSharp");
        await RunUntil(host, module);
        Assert.Equal("Orchard", new ShellCodeRuntime(core.Types, log).LoadModule(module.Result.Bytes).GetName().Name);

        var opened = content.LoadScene("Level1", SceneOpenMode.Single);
        await RunUntil(host, opened);
        var game = Assert.Single(opened.Result.Scene.AllObjects().SelectMany(o => o.Components));
        // An opened scene does not yet mean loaded assets, so this waits for the game's own log
        // line, matched whole.
        await RunUntil(host, () => log.Lines.Contains("Orchard: 5 of 5 assets ready"));
        host.RunFrame();

        Assert.Empty(failures);
        Assert.Contains("Orchard started in language ja (content v3)", log.Lines);
        Assert.Equal("ja", game.GetType().GetProperty("Language")!.GetValue(game));
        // Matches the catalogue's two images, two sounds and one piece of music: 2 + 2 + 1 = 5,
        // the count in the log line above.
        Assert.Equal(new MediaCounts(2, 0, 2, 1), host.Media.Live);
        var canvas = new RecordingCanvas(960, 600);
        game.GetType().GetMethod("OnDraw", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(game, [canvas]);
        Assert.Contains("りんご 0/13", canvas.Texts);
        Assert.Contains("Ferry 果樹園", canvas.Texts);
        // Every cell of the 48 by 12 map, and the apples, the chick and the bees from the sprite sheet.
        Assert.Equal(48 * 12, canvas.Textures.Count(t => t == "OrchardTiles"));
        // At least 13 + 1 + 5 = 19 sprites; the 13 is also the total in the drawn text "0/13".
        Assert.True(canvas.Textures.Count(t => t == "OrchardSprites") >= 13 + 1 + 5, string.Join(", ", canvas.Textures.Distinct()));

        // A gamepad's stick walks the chick right; Start pauses the game and its music (silent here), and resumes both.
        // The game's types are the module's own, loaded from content: read through reflection.
        var play = game.GetType().GetProperty("Play")!.GetValue(game)!;
        // Reads the property anew on each call. Vector2 is a value type, so start and paused keep
        // the position of their moment.
        Vector2 Position() => (Vector2)play.GetType().GetProperty("Position")!.GetValue(play)!;
        var music = (Music)game.GetType().GetField("music", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(game)!;
        var start = Position();
        var pad = host.Gamepads[0] = new HeadlessGamepad();
        pad.Axes[(int)GamepadAxis.LeftX] = 1;
        for (var i = 0; i < 20; i++)
            host.RunFrame();
        pad.Axes[(int)GamepadAxis.LeftX] = 0;
        Assert.True(Position().X > start.X + 0.5f, $"{start} to {Position()}");
        Assert.Equal(start.Y, Position().Y);
        Assert.True(music.IsPlaying);
        Press(host, pad, GamepadButton.Start);
        // Taken after both frames of the press, so only movement during the pause itself can make
        // the comparison below fail.
        var paused = Position();
        pad.Axes[(int)GamepadAxis.LeftX] = 1;
        host.RunFrame();
        Assert.Equal((paused, false), (Position(), music.IsPlaying));
        pad.Axes[(int)GamepadAxis.LeftX] = 0;
        Press(host, pad, GamepadButton.Start);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// Takes two frames, one with the button down and one with it up, so the next call is a new
    /// press and not a button still held.
    /// </summary>
    private static void Press(HeadlessHost host, HeadlessGamepad pad, GamepadButton button)
    {
        pad.Buttons[(int)button] = true;
        host.RunFrame();
        pad.Buttons[(int)button] = false;
        host.RunFrame();
    }

    private async Task RunUntil(HeadlessHost host, IOperation operation)
    {
        // Waits on IsDone alone; the assertion after it is what turns a hooked exception into a
        // test failure.
        await RunUntil(host, () => operation.IsDone);
        Assert.Empty(failures);
    }

    private static Task RunUntil(HeadlessHost host, Func<bool> done) => HostFrames.RunUntil(host, done);
}
