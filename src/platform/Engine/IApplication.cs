namespace Ferry.Engine;

/// <summary>The running application as components see it.</summary>
public interface IApplication
{
    /// <summary>Root of the packaged folder: the files shipped with the shell.</summary>
    string PackagedFolder { get; }

    /// <summary>The window title (headless: kept, not shown).</summary>
    string Title { get; set; }

    /// <summary>True once <see cref="Quit"/> was asked for (or the window was closed).</summary>
    bool QuitRequested { get; }

    /// <summary>The language the shell's own screens speak, as a code such as "en" or "zh"; a game may speak it too.</summary>
    string Language => "en";

    /// <summary>Asks the application to end. The call returns; the loop ends after the current frame.</summary>
    void Quit();
}
