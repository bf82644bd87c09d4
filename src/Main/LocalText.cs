using Ferry.Engine;

namespace Ferry.Main;

/// <summary>
/// Gives the text or button on its object the wording of the player's language, when the scene
/// is created. <see cref="Key"/> names a text of the shell's resource files, which holds it in every
/// language the shell speaks (English where a language's file leaves it out), so that a language
/// added as a resource file reaches the scene too. Scenes made before the resource files carry the
/// two wordings in <see cref="Chinese"/> and <see cref="English"/>, and still read: there every
/// language but Chinese shows the English one. An empty wording leaves the scene's own text in place.
/// </summary>
public sealed class LocalText : Component
{
    /// <summary>The key of the text in the shell's resource files, such as "Scene.Retry".</summary>
    public string Key = "";

    /// <summary>The wording in Simplified Chinese, for a scene without <see cref="Key"/>.</summary>
    public string Chinese = "";

    /// <summary>The wording in English, for a scene without <see cref="Key"/>.</summary>
    public string English = "";

    protected override void OnCreated()
    {
        var language = ScreenLanguages.Of(Services);
        var wording = Key.Length > 0
            ? language.Find(Key) ?? throw new InvalidOperationException($"The LocalText of '{Owner.Name}' names the text '{Key}', which the shell's resource files do not have.")
            : ReferenceEquals(language, ScreenLanguage.Chinese) ? Chinese : English;
        if (wording.Length == 0)
            return;
        if (Owner.GetElement<TextElement>() is { } text)
            text.Text = wording;
        if (Owner.GetElement<ButtonElement>() is { } button)
            button.Label = wording;
    }
}
