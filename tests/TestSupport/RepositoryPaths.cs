namespace Ferry.TestSupport;

/// <summary>Where the repository and the built Player are, found from the running test's output folder.</summary>
public static class RepositoryPaths
{
    /// <summary>The folder that holds Ferry.slnx.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>tests/NAME/bin/&lt;Configuration&gt;/net10.0/ gives the configuration to look in.</summary>
    public static string Configuration { get; } = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    /// <summary>The Player's build output in the same configuration as the running tests.</summary>
    public static string PlayerFolder => Path.Combine(Root, "src", "Player", "bin", Configuration, "net10.0");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ferry.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException($"No Ferry.slnx above {AppContext.BaseDirectory}.");
    }
}
