namespace Ferry.Main;

/// <summary>What both bootstrap controllers ask the content system for at start, in their own code.</summary>
public static class BootstrapKeys
{
    /// <summary>The labels whose bundles a start brings up to date.</summary>
    public static IReadOnlyList<string> Labels { get; } = ["download"];

    /// <summary>The game module's text asset, then the first scene.</summary>
    public static IReadOnlyList<string> Entries { get; } = ["Assembly-CSharp", "Level1"];
}
