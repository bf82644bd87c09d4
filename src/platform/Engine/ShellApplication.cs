namespace Ferry.Engine;

/// <summary>The application state shared by every host.</summary>
internal sealed class ShellApplication : IApplication
{
    public ShellApplication(string packagedFolder, string title = "Ferry")
    {
        PackagedFolder = packagedFolder;
        Title = title;
    }

    public string PackagedFolder { get; }

    public string Title { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Set by the composition root from the shell's chosen language; "en" until then.</summary>
    public string Language { get; set; } = "en";

    public void Quit() => QuitRequested = true;
}
