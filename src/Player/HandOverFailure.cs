namespace Ferry.Player;

/// <summary>Where the hand-over from the bootstrap to a content version's game failed.</summary>
internal enum HandOverFailure
{
    /// <summary>The code runtime refused the game module (not an image, missing references, types that do not load).</summary>
    ModuleRefused,

    /// <summary>Loading the game module threw something other than a refusal.</summary>
    ModuleThrew,

    /// <summary>The first scene did not open: its entry, document or binding failed after the module loaded.</summary>
    SceneDidNotLoad,

    /// <summary>A component of the first scene threw in its creation hook, its first frames or a routine it started then.</summary>
    SceneThrew,
}
