/*
 * Feeds broken scenes and code modules to build and verify and checks that each is reported with
 * its file and reason. The build tests overwrite one source file of the sample and expect a
 * refusal before the output folder exists. The verify test cannot get a broken scene past build,
 * so it builds good content, swaps in an altered bundle and signs a new catalogue for it by hand.
 */
using System.IO.Compression;
using Ferry.ContentTool.Commands;

namespace Ferry.ContentTool.Tests;

/// <summary>Build and verify make the shell's checks on the code module and the scenes before anything is signed or called sound.</summary>
public sealed class SigningChecksTests : IDisposable
{
    private readonly SampleContent sample = new();

    public void Dispose() => sample.Dispose();

    /// <summary>
    /// Each row gives a file under src/, the bytes that replace it and text the error must contain.
    /// The scenes fail on a trailing comma and on an unknown component type. Listing the rows
    /// already reads the sample module, so it has to be built before the cases can be enumerated.
    /// </summary>
    public static TheoryData<string, byte[], string> Faults => new()
    {
        { "scenes/Level1.scene.json", "{\"name\":\"Level1\",\"objects\":[{\"name\":\"Camera\"},]}"u8.ToArray(), "entry Level1: not a scene the shell opens" },
        { "scenes/Level1.scene.json", "{\"name\":\"Level1\",\"objects\":[{\"name\":\"Camera\",\"components\":[{\"type\":\"NoSuchComponent\"}]}]}"u8.ToArray(), "NoSuchComponent" },
        { "bin/Game.dll", "MZ not an assembly"u8.ToArray(), "entry Assembly-CSharp (" },
        { "bin/Game.dll", ModuleWithAMissingReference(), "the code module references what the shell lacks" },
        // The tool runs on the web framework; a shell does not carry it.
        { "bin/Game.dll", Ferry.TestSupport.FailingModules.ReferencesOutsideTheShell(typeof(Microsoft.AspNetCore.Http.HttpContext)), "needs the assembly Microsoft.AspNetCore.Http.Abstractions 10.0.0.0, which the shell lacks" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Build_refuses_a_broken_scene_or_module_naming_the_file_and_the_reason_and_writes_nothing(string source, byte[] bytes, string reason)
    {
        var path = sample.Folder.Write("src/" + source, bytes);

        var fault = await Assert.ThrowsAsync<ToolException>(() => sample.BuildAsync("out"));

        // The message opens with the layout, which is what the user passed in, and names the
        // faulty source file after it.
        Assert.StartsWith(sample.LayoutPath + ": refusing to sign: ", fault.Message);
        Assert.Contains(path, fault.Message);
        Assert.Contains(reason, fault.Message);
        // The folder's absence shows that the checks run before any output is written.
        Assert.False(Directory.Exists(sample.Out("out")));
    }

    /// <summary>The sample module with its engine references renamed in the metadata, so that they name an assembly the shell lacks.</summary>
    private static byte[] ModuleWithAMissingReference()
    {
        var bytes = File.ReadAllBytes(SampleContent.SampleModule);
        // Names in assembly metadata end in a zero byte. Including it keeps longer names that
        // merely begin with Ferry.Engine from matching.
        var name = "Ferry.Engine\0"u8;
        var renamed = 0;
        // Searches from the start each time and still ends, because a renamed occurrence no longer
        // matches.
        for (var at = bytes.AsSpan().IndexOf(name); at >= 0; at = bytes.AsSpan().IndexOf(name))
        {
            // The name is 13 bytes with its terminator, so index 11 is the final "e" and the
            // result is Ferry.Engino. The length is unchanged, which keeps every offset in the
            // file valid.
            bytes[at + name.Length - 2] = (byte)'o';
            renamed++;
        }

        // Without a match the module would be intact and the case would test nothing.
        Assert.True(renamed > 0);
        return bytes;
    }

    [Fact]
    public async Task Verify_reports_a_signed_scene_that_the_shell_would_not_open()
    {
        var build = await sample.BuildAsync("out");
        // A folder signed before these checks existed: the scene inside the bundle is broken.
        var game = build.Bundles.Single(b => b.Id == "game");
        var broken = sample.Folder.File("broken.zip");
        File.Copy(sample.BundlePath("out", build, "game"), broken);
        using (var zip = ZipFile.Open(broken, ZipArchiveMode.Update))
        {
            // A zip may hold two entries of the same name, so the old one is removed before the
            // new one is created.
            zip.GetEntry("Level1.scene.json")!.Delete();
            using var writer = new StreamWriter(zip.CreateEntry("Level1.scene.json").Open());
            // Well-formed JSON that lacks the scene's name, so the fault concerns the scene's
            // content and not its syntax.
            writer.Write("{\"objects\":[]}");
        }

        var catalogue = SampleContent.ReadCatalogue(sample.Out("out"));
        // Read only after the block above has closed the archive, since an updated zip is written
        // out on disposal.
        var bytes = await File.ReadAllBytesAsync(broken);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        // Stored under its own hash, so that the file name, hash and length all agree with the
        // catalogue made below.
        await File.WriteAllBytesAsync(Path.Combine(sample.Out("out"), "bundles", hash + ".zip"), bytes);
        // Changes only the game bundle's record and raises the version by one; the entries are
        // carried over as they are.
        var resigned = new Ferry.Content.Catalogue(
            catalogue.AppId, catalogue.Channel, catalogue.Version + 1, catalogue.Issued, catalogue.Expires, catalogue.MinShellVersion,
            catalogue.Bundles.Select(b => b.Id == game.Id ? b with { Sha256 = hash, Length = bytes.Length, Url = $"bundles/{hash}.zip" } : b),
            catalogue.Entries);
        // Signing with the sample's own key lets the catalogue pass against the trust file,
        // leaving the scene as the one thing to report.
        using var key = Ferry.Content.SigningKey.Load(sample.KeyPath);
        await File.WriteAllBytesAsync(ContentFolder.CataloguePath(sample.Out("out")), Ferry.Content.SignedEnvelope.Sign(Ferry.Content.SignedEnvelope.CataloguePayloadType, resigned.ToJsonBytes(), key).ToJsonBytes());

        var verify = await sample.VerifyAsync("out");

        // A single fault also proves that the signature, hash and length of the altered bundle
        // raised no complaint.
        var fault = Assert.Single(verify.Faults);
        Assert.StartsWith($"entry Level1: not a scene the shell opens: bundles/{hash}.zip!/Level1.scene.json", fault);
        Assert.Contains("'name'", fault);
    }
}
