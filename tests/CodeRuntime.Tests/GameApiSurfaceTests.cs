/*
 * Runs a real dotnet build on a scratch copy of one project and reads the compiler's output, to
 * prove that the recorded API list is enforced in both directions. The test rebuilds the needed
 * part of the repository's layout under a temporary root, plants one unrecorded class and one
 * record without a member, then expects an error for each from a single build. The temporary root
 * belongs to the test instance and goes away in Dispose.
 */
using System.Diagnostics;
using Ferry.TestSupport;

namespace Ferry.CodeRuntime.Tests;

/// <summary>
/// The game API's surface is recorded in its projects' PublicAPI files: a copy of the formats
/// project, built with the repository's settings, fails when a public member is added without
/// being recorded and when a recorded one is gone.
/// </summary>
public sealed class GameApiSurfaceTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ferry-api-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task An_unrecorded_change_of_the_game_API_fails_its_build_naming_the_member()
    {
        // MSBuild and the SDK find most of these by walking up from the project folder, so they
        // must sit at the copy's root, with the project at the same depth as in the repository.
        foreach (var file in new[] { "Directory.Build.props", "Directory.Packages.props", "BannedSymbols.txt", "BannedSymbols.Product.txt", "global.json", ".editorconfig" })
            File.Copy(Path.Combine(RepositoryPaths.Root, file), Path.Combine(root, file));
        var project = Path.Combine(root, "src", "platform", "ContentFormats");
        Copy(Path.Combine(RepositoryPaths.Root, "src", "platform", "ContentFormats"), project);
        File.WriteAllText(Path.Combine(project, "Unrecorded.cs"), """
            namespace Ferry.Content;

            /// <summary>Added without being recorded.</summary>
            public static class UnrecordedHelper
            {
                /// <summary>Nor is this.</summary>
                public static int Count => 0;
            }
            """);
        File.AppendAllText(Path.Combine(project, "PublicAPI.Shipped.txt"), "Ferry.Content.BundleRef.RemovedLength.get -> long\n");

        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = project };
        // Without a shared compiler server, no process outlives the build and keeps files open in
        // the folder that Dispose deletes.
        foreach (var arg in new[] { "build", "-nologo", "-v:q", "-p:UseSharedCompilation=false" })
            start.ArgumentList.Add(arg);
        var (code, output) = await ChildProcess.RunAsync(start, TimeSpan.FromMinutes(5));

        // A non-zero exit could come from an unrelated error, so the exact diagnostics are matched
        // below.
        Assert.True(code != 0, output);
        Assert.Matches(@"error RS0016: Symbol 'Ferry\.Content\.UnrecordedHelper' is not part of the declared public API", output);
        Assert.Matches(@"error RS0016: Symbol '[^']*Count[^']*' is not part of the declared public API", output);
        Assert.Matches(@"error RS0017: Symbol 'Ferry\.Content\.BundleRef\.RemovedLength\.get -> long' is part of the declared API, but is either not public or could not be found", output);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            var name = Path.GetFileName(folder);
            // Build output is skipped at each depth, because restore files in obj hold absolute
            // paths of the place they were made in.
            if (name is not ("bin" or "obj"))
                Copy(folder, Path.Combine(to, name));
        }
    }
}
