/*
 * Holds the packaged folder, the title and a one-way quit flag: Quit only sets QuitRequested, and
 * nothing in the class clears it again.
 */
namespace Ferry.Engine;

/// <summary>The application state shared by every host.</summary>
public sealed class ShellApplication : IApplication
{
    public ShellApplication(string packagedFolder, string title = "Ferry")
    {
        PackagedFolder = packagedFolder;
        Title = title;
    }

    public string PackagedFolder { get; }

    public string Title { get; set; }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
