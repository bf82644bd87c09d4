using Ferry.Content;
using Ferry.Engine;

namespace Ferry.Main;

/// <summary>
/// Carries the offline notice into the game: when the first game scene opens while the content
/// system could not reach its server, a small scene opens beside it with "Offline: playing the
/// version on this device", which hides itself after <see cref="NoticeTimer.Seconds"/>. The notice
/// shows over the game, so it speaks the game's language, which the game's scene names with a
/// <see cref="GameLanguage"/> component, and English where the game names none; the shell's own
/// language is for the shell's own screens.
/// </summary>
internal static class OfflineNotice
{
    /// <summary>The name of the scene that carries the notice.</summary>
    public const string SceneName = "OfflineNotice";

    /// <summary>Watches the scenes that <paramref name="scenes"/> opens from now on; the notice shows at most once.</summary>
    public static void Attach(SceneManager scenes, ComponentServices services, string bootstrapSceneName = "Bootstrap")
    {
        var shown = false;
        scenes.Opened += scene =>
        {
            if (shown || scene.Name == bootstrapSceneName || scene.Name == SceneName)
                return;
            if (!services.TryGet<IContentSystem>(out var content) || !content.State.IsOffline)
                return;
            shown = true;
            scenes.Open(SceneDocument.Parse(Document(ScreenTexts.Offline(GameLanguage.Of(scene))), SceneName), SceneOpenMode.Additive);
        };
    }

    private static string Document(string text) =>
        $$$"""
        {"name":"{{{SceneName}}}","objects":[{"name":"OfflineNoticeBar","rect":{"anchor":[0.5,0,0.5,0],"offset":[-260,236,260,272]},
          "elements":[{"type":"panel","color":"#101828d8","border":"#e8b858","roundness":0.4}],
          "components":[{"type":"NoticeTimer","fields":{"Seconds":6}}],
          "children":[{"name":"OfflineNoticeText","rect":{"anchor":[0,0,1,1],"offset":[12,8,-12,-4]},
            "elements":[{"type":"text","text":{{{System.Text.Json.JsonSerializer.Serialize(text)}}},"size":17,"color":"#f3e2b8","align":"center"}]}]}]}
        """;
}

/// <summary>
/// Names the language of a game scene, for what the shell shows over the game: a code of
/// <see cref="ScreenLanguage.Codes"/>, such as "zh" or "ja". A scene without one is taken as English.
/// </summary>
public sealed class GameLanguage : Component
{
    /// <summary>"en", or the code of a language the shell has a resource file for.</summary>
    public string Code = "en";

    /// <summary>The language <paramref name="scene"/> names; English when it names none or one the shell does not speak.</summary>
    public static ScreenLanguage Of(Scene scene)
    {
        foreach (var obj in scene.AllObjects())
        {
            if (obj.GetComponent<GameLanguage>() is { } named)
                return ScreenLanguage.FromCode(named.Code) ?? ScreenLanguage.English;
        }
        return ScreenLanguage.English;
    }
}

/// <summary>Hides its object once it has been shown for <see cref="Seconds"/> of frame time.</summary>
public sealed class NoticeTimer : Component
{
    public float Seconds = 6;

    private double shownAt = double.NaN;

    protected override void OnFrame()
    {
        var now = Services.Time.TotalSeconds;
        if (double.IsNaN(shownAt))
            shownAt = now;
        else if (now - shownAt >= Seconds)
            Owner.SetActive(false);
    }
}
