/*
 * Checks the packages by using them as a studio would, through the command line and with the tools
 * installed by the shared StudioFeed. NewGame makes a game from the template in a folder of its
 * own, and GameWithKey adds a signing key. ShipAndStart goes the whole way: it builds and serves
 * the content, publishes the shell, runs a copy of it under a script and returns its log, a
 * screenshot and a scene file. The two full-path tests judge that result; the others look at the
 * template's files, the packages or a plain build of the shell project.
 */
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Ferry.TestSupport;
using Xunit;

namespace Ferry.StudioPath.Tests;

/// <summary>
/// A studio's path from the packages alone, outside the repository: dotnet new ferry-game, a key
/// of its own, its content built, signed and published to a web server, its shell published from
/// its own project and started from another folder in a window, up to the game's first scene.
/// </summary>
public sealed class StudioPathTests : IClassFixture<StudioFeed>
{
    // The bootstrap scene's title and footer at the window's starting size (960x600), from its layout.
    private const int TitleTop = 100, TitleBottom = 160, FooterTop = 560, FooterBottom = 586;

    /// <summary>
    /// One feed serves the whole class, since making it packs and installs everything; tests must
    /// therefore keep their games in separate folders, as NewGame does.
    /// </summary>
    private readonly StudioFeed studio;

    public StudioPathTests(StudioFeed studio) => this.studio = studio;

    [SkippableFact]
    [Trait("Speed", "Slow")]
    public void A_game_made_from_the_template_reaches_its_first_scene_in_its_own_branded_shell()
    {
        // Declared first and held to the end of the test, because the shell draws its window on
        // this display.
        using var display = new XvfbDisplay();
        var game = NewGame("Lantern");

        var run = ShipAndStart(game, "Lantern", display);

        // The log is a list of lines, so a whole line must equal this text; a line that merely
        // contains it would not do.
        Assert.Contains("Level1 started", run.Log);
        AssertBrandedBootstrapScreen(run);
        // The game API is compiled against, never carried: not beside the module, not a run-time asset of its deps file.
        var module = Path.Combine(game, "Lantern.Game", "bin", "Release", "net10.0");
        Assert.Empty(Directory.GetFiles(module, "Ferry.*"));
        Assert.DoesNotContain("Ferry.", File.ReadAllText(Path.Combine(module, "Lantern.Game.deps.json")), StringComparison.Ordinal);
        // Named after the studio's project, a GUI program (no console window on Windows), its icon in its resources.
        var program = File.ReadAllBytes(Path.Combine(game, "out", "shell", "Lantern.dll"));
        // The managed Lantern.dll is a PE file on Linux too, so its header can be checked on
        // either platform.
        using (var pe = new PEReader(new MemoryStream(program)))
            Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        // The icon file's bytes must appear unchanged and in one piece somewhere in the assembly.
        Assert.True(program.AsSpan().IndexOf(File.ReadAllBytes(Path.Combine(game, "Lantern", "icon.png"))) >= 0, "the icon is not in the program's resources");
    }

    /// <summary>
    /// The same path for a game of two assemblies of its own and a NuGet dependency the shell does
    /// not carry, listed by the module's .deps.json and taken into the content by the template's
    /// layout, which names the module's build output.
    /// </summary>
    [SkippableFact]
    [Trait("Speed", "Slow")]
    public void A_game_with_a_library_of_its_own_and_a_NuGet_dependency_reaches_its_first_scene()
    {
        using var display = new XvfbDisplay();
        var game = NewGame("Beacon");
        studio.Run(game, "dotnet", "new", "classlib", "-n", "Beacon.Words", "-o", "Beacon.Words");
        File.Delete(Path.Combine(game, "Beacon.Words", "Class1.cs"));
        File.WriteAllText(Path.Combine(game, "Beacon.Words", "Greeting.cs"), """
            namespace Beacon.Words;

            public static class Greeting
            {
                public static string For(string scene) => $"hello from {scene}";
            }
            """);
        // The game module references the library, so the build puts both assemblies into the
        // output that the layout takes its content from.
        studio.Run(game, "dotnet", "add", "Beacon.Game", "reference", "Beacon.Words");
        // The name does not match Ferry.*, so the studio's nuget.config lets this package come
        // from the machine's own sources.
        studio.Run(game, "dotnet", "add", "Beacon.Game", "package", "Humanizer.Core", "--version", "3.0.10");
        var scene = Path.Combine(game, "Beacon.Game", "FirstScene.cs");
        // Replace leaves the text alone when it finds nothing. Should the template's wording
        // change, the scene would log no greeting and the check of the log below would fail.
        File.WriteAllText(scene, File.ReadAllText(scene)
            .Replace("using Ferry.Engine;", "using Ferry.Engine;\nusing Humanizer;", StringComparison.Ordinal)
            .Replace("Log.Info($\"{Owner.Scene.Name} started\");", "Log.Info($\"{Owner.Scene.Name} started: {Beacon.Words.Greeting.For(Owner.Scene.Name)}, {3.ToWords()} squares\");", StringComparison.Ordinal));
        var run = ShipAndStart(game, "Beacon", display);

        // Greeting.For("Level1") gives "hello from Level1" and 3.ToWords() gives "three", so this
        // one line shows that both the library and the NuGet package were loaded from the content.
        Assert.Contains("Level1 started: hello from Level1, three squares", run.Log);
        AssertBrandedBootstrapScreen(run);
    }

    [Fact]
    [Trait("Speed", "Slow")]
    public void The_template_names_everything_after_the_game_and_refuses_to_write_over_a_game()
    {
        var game = NewGame("Harbour");
        var files = Directory.GetFiles(game, "*", SearchOption.AllDirectories);
        // The bytes are taken before the second run, to show afterwards that it changed none of
        // these files.
        var before = files.ToDictionary(f => f, File.ReadAllBytes);

        // Try is used because a failure is expected here. Running in the parent folder with the
        // same name aims the template at the game that already exists.
        var again = studio.Try(Path.GetDirectoryName(game)!, "dotnet", "new", "ferry-game", "-n", "Harbour");

        Assert.Contains(Path.Combine(game, "Harbour", "Harbour.csproj"), files);
        Assert.Contains(Path.Combine(game, "Harbour.Game", "Harbour.Game.csproj"), files);
        // The template's own name may be left neither in a path nor, in whatever case, inside a
        // file.
        Assert.DoesNotContain(files, f => f.Contains("FerryGame", StringComparison.Ordinal) || File.ReadAllText(f).Contains("FerryGame", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(files, f => File.ReadAllText(f).Contains("FERRY_PACKAGE_VERSION", StringComparison.Ordinal));
        Assert.Contains("\"appId\": \"studio.harbour\"", File.ReadAllText(Path.Combine(game, "content", "layout.json")));
        // dotnet new's own refusal: its exit code for a change to existing files, each file named.
        Assert.True(again.Code == 73, again.Output);
        Assert.Contains("Creating this template will make changes to existing files", again.Output);
        Assert.Contains("Harbour/Harbour.csproj", again.Output);
        Assert.All(before, file => Assert.Equal(file.Value, File.ReadAllBytes(file.Key)));
    }

    [Fact]
    public void Each_package_carries_its_metadata_and_the_game_API_only_reference_assemblies()
    {
        foreach (var id in new[] { "Ferry.GameApi", "Ferry.Shell", "Ferry.Templates", "Ferry.ContentTool" })
        {
            // Package files are named id.version.nupkg, so a package made with another version is
            // not found and the test fails here.
            using var package = ZipFile.OpenRead(Path.Combine(studio.Feed, $"{id}.{StudioFeed.Version}.nupkg"));
            using var nuspec = package.GetEntry(id + ".nuspec")!.Open();
            // Elements are matched by local name because a nuspec puts them in an XML namespace.
            var metadata = XDocument.Load(nuspec).Root!.Elements().Single(e => e.Name.LocalName == "metadata");
            // Gives null for a missing field, which then fails the comparison below; a field given
            // twice throws.
            string? Field(string name) => metadata.Elements().SingleOrDefault(e => e.Name.LocalName == name)?.Value;

            Assert.Equal((id, StudioFeed.Version, "MIT", "README.md"), (Field("id"), Field("version"), Field("license"), Field("readme")));
            Assert.False(string.IsNullOrWhiteSpace(Field("description")), id + " has no description");
            Assert.NotNull(package.GetEntry("README.md"));
        }
        using var api = ZipFile.OpenRead(Path.Combine(studio.Feed, $"Ferry.GameApi.{StudioFeed.Version}.nupkg"));
        // The list must match exactly, so an assembly in any other folder of the package, such as
        // lib, would fail the test. In ordinal order capitals come before small letters, which
        // puts Content.Formats before Content.dll.
        Assert.Equal(
            ["ref/net10.0/Ferry.Content.Formats.dll", "ref/net10.0/Ferry.Content.dll", "ref/net10.0/Ferry.Engine.dll"],
            api.Entries.Select(e => e.FullName).Where(n => n.EndsWith(".dll", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A build argument and the error it must cause. A property on the command line overrides the
    /// project's own value, so an empty one stands for a setting left out. Messages that go on with
    /// a path are cut off before it, as it differs from run to run.
    /// </summary>
    public static TheoryData<string, string> ShellSettingFaults => new()
    {
        { "-p:FerryTrustFile=", "FerryTrustFile is not set: a game's shell ships the trust file" },
        { "-p:FerryTrustFile=keys/none.json", "FerryTrustFile: there is no file " },
        { "-p:FerryAppId=", "FerryAppId is not set" },
        { "-p:FerryBootstrapScene=boot.scene.json", "FerryBootstrapScene: there is no file " },
    };

    [Theory]
    [Trait("Speed", "Slow")]
    [MemberData(nameof(ShellSettingFaults))]
    public void A_shell_project_with_a_setting_missing_or_wrong_fails_its_build_saying_what_to_set(string setting, string error)
    {
        // With the key and trust file in place, the setting under test is the only thing wrong
        // with the project.
        var game = GameWithKey("Quay");

        var build = studio.Try(game, "dotnet", "build", "Quay", setting);

        Assert.True(build.Code != 0, build.Output);
        Assert.Contains(error, build.Output);
        // No configuration was given, so the output would be under Debug. The settings file must
        // be absent: the check has to stop the build before it is written.
        Assert.False(File.Exists(Path.Combine(game, "Quay", "bin", "Debug", "net10.0", "packaged", "shell.json")), "a refused build wrote the shell's settings");
    }

    [Fact]
    [Trait("Speed", "Slow")]
    public void A_title_with_quotes_backslashes_and_semicolons_reaches_the_settings_and_the_bootstrap_screen_as_given()
    {
        // The value is Tom's "Lantern"; part \ 2. Quotes and backslashes need escaping in JSON,
        // and a semicolon separates list items in MSBuild, so any of them could be lost or split
        // on the way.
        const string title = "Tom's \"Lantern\"; part \\ 2";
        var game = GameWithKey("Jetty");
        var project = Path.Combine(game, "Jetty", "Jetty.csproj");
        // The title is escaped for XML first, so that a quote goes into the project as &quot; and
        // MSBuild reads the plain character back.
        File.WriteAllText(project, File.ReadAllText(project).Replace("<FerryTitle>Jetty</FerryTitle>", "<FerryTitle>" + System.Security.SecurityElement.Escape(title) + "</FerryTitle>", StringComparison.Ordinal));

        studio.Run(game, "dotnet", "build", "Jetty");

        var packaged = Path.Combine(game, "Jetty", "bin", "Debug", "net10.0", "packaged");
        // Parsing undoes the JSON escapes, so the title itself is compared and not the way it is
        // written.
        Assert.Equal(title, (string?)JsonNode.Parse(File.ReadAllText(Path.Combine(packaged, "shell.json")))!["title"]);
        // The build writes the title into the scenes as well; the text is the first element of the
        // object named Title, which may lie at any depth.
        foreach (var scene in Directory.GetFiles(Path.Combine(packaged, "scenes")))
            Assert.Equal(title, (string?)FindObject(JsonNode.Parse(File.ReadAllText(scene))!["objects"]!.AsArray(), "Title")!["elements"]![0]!["text"]);
    }

    private static JsonObject? FindObject(JsonArray objects, string name)
    {
        foreach (var node in objects)
        {
            // Searches depth first: a node that matches is taken before its children, and one that
            // neither matches nor has children gives null, so the loop goes on to its sibling.
            var found = (string?)node!["name"] == name ? node.AsObject() : node["children"] is JsonArray children ? FindObject(children, name) : null;
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// What a finished run leaves to be judged: the lines of its log, the screenshot of the
    /// bootstrap screen and the text of the installed bootstrap scene.
    /// </summary>
    private readonly record struct ShellRun(IReadOnlyList<string> Log, PngImage Bootstrap, string PublishedScene);

    /// <summary>A new game from the template, in a folder of its own; its path.</summary>
    private string NewGame(string name)
    {
        // Eight digits of a new GUID keep games of the same name apart: Quay is made once for each
        // faulty setting, all under the one studio folder.
        var parent = studio.Folder(name + "-" + Guid.NewGuid().ToString("N")[..8]);
        studio.Run(parent, "dotnet", "new", "ferry-game", "-n", name);
        return Path.Combine(parent, name);
    }

    private string GameWithKey(string name)
    {
        var game = NewGame(name);
        studio.Run(game, studio.Tool, "keygen", "--out", "keys");
        return game;
    }

    /// <summary>
    /// The README's commands for <paramref name="name"/>: key, module, content built, verified and
    /// published to nginx, the shell published; then the shell copied to another folder, as a
    /// player installs it, and started in a window from a third one.
    /// </summary>
    private ShellRun ShipAndStart(string game, string name, XvfbDisplay display)
    {
        // The order matters. The content build signs with the key and packs the module's Release
        // output, so both must exist before it; verify and publish then work on what it wrote.
        studio.Run(game, studio.Tool, "keygen", "--out", "keys");
        studio.Run(game, "dotnet", "build", name + ".Game", "-c", "Release");
        studio.Run(game, studio.Tool, "build", "--layout", "content/layout.json", "--out", "out/content", "--key", "keys/signing-key.pem");
        studio.Run(game, studio.Tool, "verify", "out/content", "--trust", "keys/trust.json");
        var served = studio.Folder(name + "-www");
        studio.Run(game, studio.Tool, "publish", "out/content", "--to", served, "--key", "keys/signing-key.pem", "--trust", "keys/trust.json");
        // The server starts before the shell is published, because its address is built into the
        // shell, and it runs until this method returns, so the started shell can still download
        // from it.
        using var web = new NginxServer(served);
        studio.Run(game, "dotnet", "publish", name, "-c", "Release", "-o", "out/shell", "-p:FerryContent=" + web.BaseUrl);

        var installed = Path.Combine(studio.Folder(name + "-player"), name);
        CopyFolder(Path.Combine(game, "out", "shell"), installed);
        var elsewhere = studio.Folder(name + "-elsewhere");
        var bootstrap = Path.Combine(elsewhere, "bootstrap.png");
        var log = Path.Combine(elsewhere, "shell.log");
        var script = Path.Combine(elsewhere, "run.script");
        // The first picture is taken before waiting for Level1, while the bootstrap screen still
        // shows. The script ends with quit, so a good run exits by itself; the limit on the child
        // process below stops one that hangs.
        File.WriteAllText(script, $"timeout 60\nwait-frames 2\nscreenshot {bootstrap}\nwait-scene Level1\nwait-frames 5\nscreenshot {Path.Combine(elsewhere, "level1.png")}\nquit\n");
        var start = new System.Diagnostics.ProcessStartInfo(Path.Combine(installed, OperatingSystem.IsWindows() ? name + ".exe" : name)) { WorkingDirectory = elsewhere };
        // The cache is in a new folder, so the shell starts with nothing downloaded, like a
        // player's first start.
        foreach (var arg in new[] { "--script", script, "--log", log, "--cache", Path.Combine(elsewhere, "cache") })
            start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = display.Display;
        var (code, output) = ChildProcess.RunAsync(start, TimeSpan.FromMinutes(2)).GetAwaiter().GetResult();

        // Checked before the files are read, so a failed start is reported with the shell's output
        // and not as a missing screenshot.
        Assert.True(code == 0, $"the shell exited {code}:\n{output}");
        return new ShellRun(File.ReadAllLines(log), PngImage.Load(bootstrap), File.ReadAllText(Path.Combine(installed, "packaged", "scenes", "LoadDll.scene.json")));
    }

    /// <summary>The studio's title (the game's name, as the template sets FerryTitle) in the bootstrap screen's title, drawn, and no footer naming the shell.</summary>
    private static void AssertBrandedBootstrapScreen(ShellRun run)
    {
        Assert.DoesNotContain("Ferry Breakout", run.PublishedScene);
        // The title and footer rows are pixel positions at this size, so the size is settled
        // before they are counted.
        Assert.Equal((960, 600), (run.Bootstrap.Width, run.Bootstrap.Height));
        // The band is 60 rows of 960 pixels, 57600 in all; more than 200 bright ones count as
        // drawn text.
        Assert.True(Lit(run.Bootstrap, TitleTop, TitleBottom) > 200, "no title drawn on the bootstrap screen");
        Assert.Equal(0, Lit(run.Bootstrap, FooterTop, FooterBottom));
    }

    /// <summary>
    /// Counts the bright pixels over the full width, from row top up to but not including row
    /// bottom.
    /// </summary>
    private static int Lit(PngImage image, int top, int bottom)
    {
        var lit = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                // The channels must add up to more than 300, an average above 100: (100, 100, 100)
                // does not count, (101, 100, 100) does. Pure red, at 255, stays below the limit,
                // and alpha is ignored.
                if (r + g + b > 3 * 100)
                    lit++;
            }
        }
        return lit;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the subfolders. Their folders are made as
            // files need them, so empty ones are not copied, and File.Copy throws if the target
            // already exists.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
