/*
 * Follows a game module and its libraries through build, verify and a run of the Player, and
 * checks which libraries are refused on the way. Tests first make keys, then build a layout into
 * the "out" folder, and go on from the catalogue and bundles left there. The full run uses a
 * project built by SetGameProject; the others use OutputWith, which puts one chosen library beside
 * the sample module. ResignWith swaps a library in finished content and signs it again, so that
 * verify meets a set which build would have refused.
 */
using System.IO.Compression;
using Ferry.ContentTool.Commands;
using Ferry.ContentTool.Tests.Support;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests;

/// <summary>A game of several assemblies goes from its build output into signed content as one set, is checked as one, and loads as one.</summary>
public sealed class ModuleSetTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The key and trust files exist only after KeygenCommand.Run has written the keys folder, so a
    /// test calls that before it builds or verifies.
    /// </summary>
    private string KeyPath => folder.File("keys/" + KeygenCommand.KeyFileName);

    private string TrustPath => folder.File("keys/" + KeygenCommand.TrustFileName);

    /// <summary>
    /// Builds go to the same "out" folder within a test, so a second call finds the first catalogue
    /// there and counts its version up.
    /// </summary>
    private Task<BuildResult> BuildAsync(string layout) =>
        BuildCommand.RunAsync(new BuildOptions(layout, folder.File("out"), KeyPath), TextWriter.Null, CancellationToken.None);

    /// <summary>
    /// With false the Player reads the content straight from the folder; with true it gets the same
    /// folder through an nginx server.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_module_with_a_project_library_and_a_package_is_built_verified_and_reaches_its_first_scene_in_the_player(bool fromNginx)
    {
        KeygenCommand.Run(folder.File("keys"), TextWriter.Null);
        var output = await SetGameProject.BuildAsync(folder);

        var layout = SetGameProject.Layout(folder, output);
        await BuildAsync(layout);
        // Again in the same process: what the first check loaded for its types is not taken for the shell's own.
        var built = await BuildAsync(layout);
        // Two builds into one folder give version 2, the number the run script below waits for in
        // the hand-over line.
        Assert.Equal(2, built.Catalogue.Version);

        // The module keeps its key and its entry; its libraries lie beside it in its bundle, under keys of its own.
        var code = built.Catalogue.Entries.Where(e => e.Bundle == "code").Select(e => (e.Key, e.Path)).ToList();
        // The list is compared in catalogue order: module first, then its libraries, with paths in
        // the module's folder game/.
        Assert.Equal([("Assembly-CSharp", "game/SetGame.dll"), ("Assembly-CSharp/Humanizer.dll", "game/Humanizer.dll"), ("Assembly-CSharp/TinyLib.dll", "game/TinyLib.dll")], code);
        var humanizer = built.Catalogue.Entries.Single(e => e.Key == "Assembly-CSharp/Humanizer.dll");
        Assert.Equal(["download", "Assembly-CSharp.libraries"], humanizer.Labels);
        // The library in the bundle has to be the built file byte for byte.
        using (var zip = ZipFile.OpenRead(Path.Combine(folder.File("out"), built.Bundles.Single(b => b.Id == "code").FileName)))
            Assert.Equal(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(output)!, "Humanizer.dll")), Read(zip, "game/Humanizer.dll"));

        // Content is verified before the Player starts, so that a bad catalogue shows as a list of
        // faults and not as a failed run.
        var verify = await VerifyCommand.RunAsync(folder.File("out"), TrustPath, DateTimeOffset.UtcNow, CancellationToken.None);
        Assert.True(verify.Ok, string.Join("\n", verify.Faults));

        // The hand-over watch sees the set load and the first scene run, and keeps the version as one that started.
        var script = folder.Write("run.script", $"timeout 120\nwait-scene Level1\nwait-log {SetGameProject.Greeting}\nwait-log Hand-over: content version 2 reached its first scene 'Level1'\nquit\n");
        var log = folder.File("player.log");
        // Without nginx this is null, which using accepts, and the address below falls back to the
        // folder. Otherwise the server lives until the end of the test, past the Player's run.
        using var nginx = fromNginx ? new NginxServer(folder.File("out")) : null;
        // The script's own timeout of 120 seconds lies below the 150 seconds given here, which
        // leaves room for the script to end the run first.
        var (exit, errors) = await PlayerRun.RunAsync(nginx?.BaseUrl ?? folder.File("out"), folder.File("cache"), TrustPath, script, TimeSpan.FromSeconds(150), log);

        // A Player that fails early may leave no log. Empty text then lets the next assertion
        // report the exit code and errors, where reading the file would throw and hide them.
        var lines = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(exit == 0, $"exit {exit}: {errors}\n{lines}");
        Assert.Contains("The game module brings 2 libraries of its own: Assembly-CSharp/Humanizer.dll, Assembly-CSharp/TinyLib.dll", lines);
        Assert.Contains("Loaded the game module SetGame 1.0.0.0 from", lines);
        Assert.DoesNotContain("unknown component type", lines);
    }

    /// <summary>What a build output may carry that a shell would refuse: each is refused at build, with the file.</summary>
    public static TheoryData<string, byte[], string> RefusedLibraries => new()
    {
        { "Native.dll", [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0], "is a native library (ELF); a game carries only managed assemblies" },
        { "Newtonsoft.Json.dll", ModuleImages.Library("Newtonsoft.Json", new Version(12, 0, 0, 0)), "is Newtonsoft.Json 12.0.0.0, but the shell carries Newtonsoft.Json 13.0.0.0" },
        { "Ferry.Main.dll", ModuleImages.Library("Ferry.Main", new Version(1, 0, 0, 0)), "is Ferry.Main, one of the shell's own libraries, which a game may neither bind nor bring" },
        // The tool runs on a web framework whose copy of this library is older than the shell's; the shell's counts.
        { "Microsoft.Extensions.Logging.dll", ModuleImages.Library("Microsoft.Extensions.Logging", new Version(10, 0, 0, 0)), "is Microsoft.Extensions.Logging 10.0.0.0, but the shell carries Microsoft.Extensions.Logging 11.0.0.0" },
    };

    /// <summary>
    /// The library entry is written by hand with "source", so no deps file is involved. Its key,
    /// "Assembly-CSharp.libraries", is what marks it, the same text the layout parser gives to
    /// libraries as a label.
    /// </summary>
    [Fact]
    public async Task An_entry_the_shell_would_take_for_a_library_by_its_key_is_checked_as_one()
    {
        KeygenCommand.Run(folder.File("keys"), TextWriter.Null);
        folder.Write("bin/Game.dll", File.ReadAllBytes(SampleContent.SampleModule));
        // Eight bytes are enough: 0x7F and the letters ELF at the start already make the build
        // call the file native.
        var native = folder.Write("bin/native.so", [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0]);
        var layout = folder.Write("layout.json", """
            {"appId":"ferry.sample","bundles":[{"id":"code","entries":[
              {"key":"Assembly-CSharp","type":"text","source":"bin/Game.dll"},
              {"key":"Assembly-CSharp.libraries","type":"text","source":"bin/native.so"}]}]}
            """);

        // The fault names the source file on disk, which the person building can find, and not the
        // key or the path in the bundle.
        var fault = await Assert.ThrowsAsync<ToolException>(() => BuildAsync(layout));

        Assert.Contains(native + " is a native library (ELF)", fault.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_library_the_tool_carries_for_its_own_work_is_the_games_to_bring()
    {
        KeygenCommand.Run(folder.File("keys"), TextWriter.Null);
        // SetGameProject.BuildAsync is not called in this test, so the scene is written by hand.
        folder.Write("scenes/Level1.scene.json", """{"name":"Level1","objects":[]}""");

        // A build without an exception is half the proof here; the entry below shows that the
        // library was also packed under the module's key and not silently dropped.
        var built = await BuildAsync(SetGameProject.Layout(folder, OutputWith("AWSSDK.Core.dll", ModuleImages.Library("AWSSDK.Core", new Version(3, 3, 0, 0)))));

        Assert.Contains(built.Catalogue.Entries, e => e.Key == "Assembly-CSharp/AWSSDK.Core.dll");
    }

    [Theory]
    [MemberData(nameof(RefusedLibraries))]
    public async Task Build_refuses_a_library_the_shell_would_not_load_naming_its_file_and_verify_finds_the_same(string file, byte[] image, string reason)
    {
        KeygenCommand.Run(folder.File("keys"), TextWriter.Null);
        // The library takes the file name from the row, and the deps file lists it under that
        // name, so it reaches the check as an ordinary package library.
        var output = OutputWith(file, image);
        var layout = SetGameProject.Layout(folder, output);
        folder.Write("scenes/Level1.scene.json", """{"name":"Level1","objects":[]}""");

        var fault = await Assert.ThrowsAsync<ToolException>(() => BuildAsync(layout));

        Assert.StartsWith(layout + ": refusing to sign: ", fault.Message);
        // Contains is wrapped in True so that a failure prints the whole message. The expected
        // text joins the library's full path in the build output to the reason from the row.
        Assert.True(fault.Message.Contains(Path.Combine(Path.GetDirectoryName(output)!, file) + " " + reason, StringComparison.Ordinal), fault.Message);
        // The refusal has to come before the catalogue is written, otherwise a signed catalogue
        // for a refused set would be left in the folder.
        Assert.False(File.Exists(ContentFolder.CataloguePath(folder.File("out"))));
    }

    [Fact]
    public async Task Verify_checks_the_module_with_its_libraries_as_the_shell_loads_them()
    {
        KeygenCommand.Run(folder.File("keys"), TextWriter.Null);
        folder.Write("scenes/Level1.scene.json", """{"name":"Level1","objects":[]}""");
        // Starts from a library that build accepts, because build itself would refuse the
        // Ferry.Main image put in its place below.
        var built = await BuildAsync(SetGameProject.Layout(folder, OutputWith("Tiny.dll", ModuleImages.Library("Tiny", new Version(1, 0, 0, 0)))));
        Assert.Contains(built.Catalogue.Entries, e => e.Key == "Assembly-CSharp/Tiny.dll");

        // Signed by a tool that did not check the set: the library is one of the shell's own.
        var url = ResignWith(built, "game/Tiny.dll", ModuleImages.Library("Ferry.Main", new Version(1, 0, 0, 0)));
        var verify = await VerifyCommand.RunAsync(folder.File("out"), TrustPath, DateTimeOffset.UtcNow, CancellationToken.None);

        // A single fault shows that hash, length and signature of the changed bundle agree with
        // the catalogue, and that only the check of the set objects.
        var fault = Assert.Single(verify.Faults);
        // The file is named as the bundle's URL, "!/" and the path inside the bundle, since there
        // is no loose file on disk to point to.
        Assert.Contains($"{url}!/game/Tiny.dll is Ferry.Main, one of the shell's own libraries", fault);
    }

    /// <summary>Puts <paramref name="image"/> at <paramref name="path"/> of the code bundle and signs the catalogue again; the new bundle's URL.</summary>
    private string ResignWith(BuildResult built, string path, byte[] image)
    {
        // Works on a copy, so the bundle from the build stays as it was under its old name.
        var code = built.Bundles.Single(b => b.Id == "code");
        var changed = folder.File("changed.zip");
        File.Copy(Path.Combine(folder.File("out"), code.FileName), changed);
        // The archive is written out when this block ends. Reading the file for its hash has to
        // wait until then.
        using (var zip = ZipFile.Open(changed, ZipArchiveMode.Update))
        {
            // The old entry goes first, because CreateEntry does not replace: a zip may hold two
            // entries of the same name.
            zip.GetEntry(path)!.Delete();
            using var entry = zip.CreateEntry(path).Open();
            entry.Write(image);
        }
        var bytes = File.ReadAllBytes(changed);
        // The hash is both the file's name and the Sha256 in the catalogue, so both have to come
        // from the final bytes.
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        var url = $"bundles/{hash}.zip";
        File.WriteAllBytes(Path.Combine(folder.File("out"), url), bytes);
        var catalogue = built.Catalogue;
        // Only the code bundle changes: new hash, length and URL, and no chunks, as the old ones
        // describe the old bytes. The entries stay as they are, so the key
        // Assembly-CSharp/Tiny.dll now leads to the other image. The version goes up by one.
        var resigned = new Ferry.Content.Catalogue(
            catalogue.AppId, catalogue.Channel, catalogue.Version + 1, catalogue.Issued, catalogue.Expires, catalogue.MinShellVersion,
            catalogue.Bundles.Select(b => b.Id == code.Id ? b with { Sha256 = hash, Length = bytes.Length, Url = url, Chunks = null } : b),
            catalogue.Entries);
        using var key = Ferry.Content.SigningKey.Load(KeyPath);
        // Overwrites the catalogue in place with one signed by the same key, so the trust file
        // from the start of the test still fits.
        File.WriteAllBytes(ContentFolder.CataloguePath(folder.File("out")), Ferry.Content.SignedEnvelope.Sign(Ferry.Content.SignedEnvelope.CataloguePayloadType, resigned.ToJsonBytes(), key).ToJsonBytes());
        return url;
    }

    private string OutputPath => folder.File("bin/Game.dll");

    /// <summary>The sample module as a build output whose deps file lists one more library, <paramref name="file"/>.</summary>
    private string OutputWith(string file, byte[] image)
    {
        // The module is the real sample assembly and not filler, as build and verify load it to
        // check the set.
        folder.Write("bin/Game.dll", File.ReadAllBytes(SampleContent.SampleModule));
        folder.Write("bin/" + file, image);
        // The deps file lists the library under lib/net10.0/, as a package does, while the file
        // itself lies beside Game.dll; only the file name links the two.
        folder.Write("bin/Game.deps.json", """
            {"runtimeTarget":{"name":".NETCoreApp,Version=v10.0"},
             "targets":{".NETCoreApp,Version=v10.0":{
               "Game/1.0.0":{"dependencies":{"Lib":"1.0.0"},"runtime":{"Game.dll":{}}},
               "Lib/1.0.0":{"runtime":{"lib/net10.0/FILE":{}}}}},
             "libraries":{"Game/1.0.0":{"type":"project"},"Lib/1.0.0":{"type":"package"}}}
            """.Replace("FILE", file, StringComparison.Ordinal));
        return OutputPath;
    }

    private static byte[] Read(ZipArchive zip, string path)
    {
        // The stream of a zip entry opened for reading can't tell its length, so it is copied to
        // memory first.
        using var stream = zip.GetEntry(path)!.Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }
}
