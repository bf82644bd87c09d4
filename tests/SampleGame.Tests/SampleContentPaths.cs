using System.Reflection;

namespace Ferry.SampleGame.Tests;

/// <summary>Where the sample content sources are, as the test build recorded it.</summary>
internal static class SampleContentPaths
{
    public static string Folder { get; } = typeof(SampleContentPaths).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "SampleContentFolder").Value!;

    public static string Layout => Path.Combine(Folder, "layout.json");

    /// <summary>The orchard's layout, which the second sample's content is built from.</summary>
    public static string OrchardLayout { get; } = Path.Combine(typeof(SampleContentPaths).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "OrchardContentFolder").Value!, "layout.json");

    public static string Level1Scene => Path.Combine(Folder, "scenes", "Level1.scene.json");
}
