namespace Ferry.Engine;

/// <summary>How opening a scene treats the scenes already open.</summary>
public enum SceneOpenMode
{
    /// <summary>Every open scene ends, with all its objects and components.</summary>
    Single,

    /// <summary>The scene opens beside the open ones.</summary>
    Additive,
}
