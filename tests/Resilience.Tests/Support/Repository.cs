namespace Ferry.Resilience.Tests.Support;

/// <summary>Where the built Player and the sample sources are, found from this test's output folder.</summary>
internal static class Repository
{
    public static string Root { get; } = FindRoot();

    /// <summary>tests/Resilience.Tests/bin/&lt;Configuration&gt;/net10.0/ gives the configuration to look in.</summary>
    public static string Configuration { get; } = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    public static string PlayerFolder => Path.Combine(Root, "src", "Player", "bin", Configuration, "net10.0");

    public static string PlayerDll => Path.Combine(PlayerFolder, "Ferry.Player.dll");

    /// <summary>The sample game module, staged by its build where the sample layout picks it up.</summary>
    public static string SampleModule => Path.Combine(Root, "samples", "Game", "bin", "module", "SampleGame.dll");

    public static string SampleContent => Path.Combine(Root, "samples", "Content");

    public static bool LongRun => Environment.GetEnvironmentVariable("FERRY_LONG_TESTS") == "1";

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ferry.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException($"No Ferry.slnx above {AppContext.BaseDirectory}.");
    }
}
