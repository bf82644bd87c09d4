namespace Ferry.Engine;

/// <summary>A scene file that is not what the engine can open; the message names the file, the place and the fault.</summary>
internal sealed class SceneFormatException : Exception
{
    public SceneFormatException(string source, string place, string what)
        : base($"{source}: {place}: {what}")
    {
        Source = source;
        Place = place;
        What = what;
    }

    public SceneFormatException()
    {
        Source = Place = What = "";
    }

    public SceneFormatException(string message)
        : base(message)
    {
        Source = Place = What = "";
    }

    public SceneFormatException(string message, Exception inner)
        : base(message, inner)
    {
        Source = Place = What = "";
    }

    public new string Source { get; }

    public string Place { get; }

    public string What { get; }
}
