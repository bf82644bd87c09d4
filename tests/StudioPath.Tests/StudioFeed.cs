using System.Diagnostics;
using System.Globalization;
using System.Xml.Linq;
using Ferry.TestSupport;
using Xunit;

namespace Ferry.StudioPath.Tests;

/// <summary>
/// What a studio has before its first command: Ferry's packages in a folder feed, a nuget.config
/// that takes Ferry.* from that feed only and everything else from this machine's sources, a NuGet
/// cache and a dotnet home of its own, and the template and the content tool installed from the
/// feed. All of it in a folder outside the repository, made once for the tests of this class.
/// </summary>
public sealed class StudioFeed : IDisposable
{
    public static readonly string[] Packages = ["packaging/GameApi", "packaging/Shell", "templates", "tools/ContentTool"];

    public StudioFeed()
    {
        Root = Directory.CreateTempSubdirectory("ferry-studio-").FullName;
        Feed = Path.Combine(Root, "feed");
        // The build the tests run on is packed as it is, so that nothing they use is rebuilt under them.
        foreach (var project in Packages)
            Run(RepositoryPaths.Root, "dotnet", "pack", Path.Combine(RepositoryPaths.Root, project), "--no-build", "-c", RepositoryPaths.Configuration, "-o", Feed);
        WriteNuGetConfig(MachineSources());
        Run(Root, "dotnet", "new", "install", "Ferry.Templates::" + Version);
        Run(Root, "dotnet", "tool", "install", "--tool-path", Path.Combine(Root, "tools"), "--version", Version, "Ferry.ContentTool");
        Tool = Path.Combine(Root, "tools", OperatingSystem.IsWindows() ? "ferry-content.exe" : "ferry-content");
    }

    /// <summary>The repository's one version, as Directory.Build.props gives it.</summary>
    public static string Version { get; } =
        XDocument.Load(Path.Combine(RepositoryPaths.Root, "Directory.Build.props")).Descendants("FerryVersion").Single().Value;

    /// <summary>The studio's folder: the feed, its nuget.config, and every game the tests make under it.</summary>
    public string Root { get; }

    public string Feed { get; }

    /// <summary>ferry-content, installed from the feed.</summary>
    public string Tool { get; }

    /// <summary>A new folder under <see cref="Root"/>.</summary>
    public string Folder(string name) => Directory.CreateDirectory(Path.Combine(Root, name)).FullName;

    /// <summary>Runs <paramref name="program"/> in <paramref name="folder"/> as the studio would and returns its exit code and its output followed by its error.</summary>
    public (int Code, string Output) Try(string folder, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = folder };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["NUGET_PACKAGES"] = Path.Combine(Root, "nuget-cache");
        start.Environment["DOTNET_CLI_HOME"] = Path.Combine(Root, "dotnet-home");
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_SKIP_FIRST_TIME_EXPERIENCE"] = "1";
        // No build servers outliving the test.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        start.Environment["UseSharedCompilation"] = "false";
        return ChildProcess.RunAsync(start, TimeSpan.FromMinutes(4)).GetAwaiter().GetResult();
    }

    /// <summary>As <see cref="Try"/>, failing the test with the output unless the program exits 0.</summary>
    public string Run(string folder, string program, params string[] args)
    {
        var (code, output) = Try(folder, program, args);
        Assert.True(code == 0, $"{program} {string.Join(' ', args)} in {folder}: exit {code}\n{output}");
        return output;
    }

    /// <summary>The package sources this machine restores from, as `dotnet nuget list source` names them (enabled ones only).</summary>
    private List<string> MachineSources()
    {
        var listed = Run(Root, "dotnet", "nuget", "list", "source", "--format", "short");
        var sources = listed.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(line => line.StartsWith("E ", StringComparison.Ordinal))
            .Select(line => line[2..].Trim())
            .ToList();
        Assert.True(sources.Count > 0, "this machine has no enabled NuGet source:\n" + listed);
        return sources;
    }

    private void WriteNuGetConfig(List<string> machineSources)
    {
        var sources = new XElement("packageSources", new XElement("clear"), new XElement("add", new XAttribute("key", "ferry-feed"), new XAttribute("value", Feed)));
        var mapping = new XElement("packageSourceMapping",
            new XElement("packageSource", new XAttribute("key", "ferry-feed"), new XElement("package", new XAttribute("pattern", "Ferry.*"))));
        for (var i = 0; i < machineSources.Count; i++)
        {
            var key = "machine-" + i.ToString(CultureInfo.InvariantCulture);
            sources.Add(new XElement("add", new XAttribute("key", key), new XAttribute("value", machineSources[i])));
            mapping.Add(new XElement("packageSource", new XAttribute("key", key), new XElement("package", new XAttribute("pattern", "*"))));
        }
        new XDocument(new XElement("configuration", sources, mapping)).Save(Path.Combine(Root, "nuget.config"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A server still closing a file must not fail the tests that used it.
        }
    }
}
