using Ferry.Engine;

namespace Ferry.Main;

/// <summary>
/// Gives the text or button on its object the wording of the player's language, when the scene
/// is created. A scene carries both wordings as this component's fields, so a studio's own
/// bootstrap screen is translated in its scene file, without code. An empty wording leaves the
/// scene's own text in place.
/// </summary>
public sealed class LocalText : Component
{
    /// <summary>The wording in Simplified Chinese.</summary>
    public string Chinese = "";

    /// <summary>The wording in English.</summary>
    public string English = "";

    protected override void OnCreated()
    {
        var wording = ScreenLanguages.Of(Services).IsChinese ? Chinese : English;
        if (wording.Length == 0)
            return;
        if (Owner.GetElement<TextElement>() is { } text)
            text.Text = wording;
        if (Owner.GetElement<ButtonElement>() is { } button)
            button.Label = wording;
    }
}
