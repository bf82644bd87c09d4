using System.Diagnostics;
using System.Xml.Linq;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests;

/// <summary>
/// The tool as a studio gets it: packed into a folder feed, installed with dotnet tool install
/// outside the repository with a NuGet cache of its own, and run by its command name.
/// </summary>
public sealed class ToolPackageTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>The repository's one version, as Directory.Build.props gives it.</summary>
    public static string FerryVersion =>
        XDocument.Load(Path.Combine(RepositoryPaths.Root, "Directory.Build.props")).Descendants("FerryVersion").Single().Value;

    [Fact]
    [Trait("Speed", "Slow")]
    public void The_packed_tool_installs_as_ferry_content_and_builds_content_from_its_own_folder()
    {
        var feed = temp.File("feed");
        var tools = temp.File("tools");
        // The build the tests run on is packed as it is, so that nothing they use is rebuilt under them.
        Dotnet(RepositoryPaths.Root, "pack", Path.Combine(RepositoryPaths.Root, "tools", "ContentTool"), "--no-build", "-c", RepositoryPaths.Configuration, "-o", feed);
        Dotnet(temp.Path, "tool", "install", "--tool-path", tools, "--add-source", feed, "--version", FerryVersion, "Ferry.ContentTool");
        var tool = Path.Combine(tools, OperatingSystem.IsWindows() ? "ferry-content.exe" : "ferry-content");

        var version = Run(temp.Path, tool, "--version");
        Run(temp.Path, tool, "keygen", "--out", temp.File("keys"));
        // The code module check needs the shell's libraries that the package carries.
        var built = Run(temp.Path, tool, "build", "--layout", Path.Combine(RepositoryPaths.Root, "samples", "Content", "layout.json"), "--out", temp.File("out"), "--key", temp.File("keys/signing-key.pem"));

        Assert.Equal(FerryVersion, version.TrimEnd('\n').Split('+')[0]);
        Assert.Contains("Wrote ferry.sample/stable catalogue version 1", built);
        Assert.Single(Directory.GetFiles(feed, $"Ferry.ContentTool.{FerryVersion}.nupkg"));
    }

    private string Dotnet(string folder, params string[] args) => Run(folder, "dotnet", args);

    /// <summary>Runs <paramref name="program"/> in <paramref name="folder"/> with a NuGet cache of this test's own; returns its standard output.</summary>
    private string Run(string folder, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["NUGET_PACKAGES"] = temp.File("nuget-cache");
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: exit {process.ExitCode}\n{output.GetAwaiter().GetResult()}\n{error.GetAwaiter().GetResult()}");
        return output.GetAwaiter().GetResult();
    }
}
