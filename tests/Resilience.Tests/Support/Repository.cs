using Ferry.TestSupport;

namespace Ferry.Resilience.Tests.Support;

/// <summary>Where the built Player and the sample sources are, found from this test's output folder.</summary>
internal static class Repository
{
    public static string Root => RepositoryPaths.Root;

    public static string PlayerFolder => RepositoryPaths.PlayerFolder;

    public static string PlayerDll => Path.Combine(PlayerFolder, "Ferry.Player.dll");

    /// <summary>The sample game module, staged by its build where the sample layout picks it up.</summary>
    public static string SampleModule => Path.Combine(Root, "samples", "Game", "bin", "module", "SampleGame.dll");

    public static string SampleContent => Path.Combine(Root, "samples", "Content");

    public static bool LongRun => Environment.GetEnvironmentVariable("FERRY_LONG_TESTS") == "1";
}
