/*
 * Checks the shell's translated texts: that the resource files agree with English in keys and
 * holes, and that scenes show the chosen language. English is the reference; a key another
 * language lacks falls back to it, while a key or hole that English lacks is an error unless
 * Alternatives allows it. The first tests compare the texts directly through ScreenLanguage, and
 * the later ones build a Rig, some with an edited scene, and read the words from its objects.
 */
using System.Text.RegularExpressions;
using Ferry.Content;
using Ferry.Engine;
using Xunit;

namespace Ferry.Main.Tests;

public sealed partial class LanguageTests
{
    /// <summary>The languages this repository ships with every text translated.</summary>
    private static readonly string[] Complete = ["zh", "ja"];

    /// <summary>Holes the shell fills beside those of the English text, which a language may use in their place.</summary>
    private static readonly Dictionary<string, string[]> Alternatives = new() { ["ConsentQuestion"] = ["{bytes}"] };

    [Fact]
    public void Every_language_file_names_only_english_keys_with_their_holes_and_every_key_shows_in_every_language()
    {
        var english = ScreenLanguage.English.OwnTexts();
        Assert.NotEmpty(english);
        Assert.All(english, text => Assert.NotEqual("", text.Value));
        foreach (var code in ScreenLanguage.Codes)
        {
            var language = ScreenLanguage.FromCode(code)!;
            var own = language.OwnTexts();
            // Must be checked before the holes, because the loop below looks up each key in the
            // English texts and would throw on one that is not there.
            var strays = own.Keys.Except(english.Keys).ToList();
            Assert.True(strays.Count == 0, $"{code}: keys that English does not have: {string.Join(", ", strays)}");
            foreach (var (key, text) in own)
            {
                // A hole the shell does not fill would show as it stands; one left out loses what it says.
                var (shown, filled) = (Holes(text), Holes(english[key]));
                // Normally both texts need the same set of holes. A key in Alternatives may mix
                // English holes with its extra ones but must keep at least one: a ConsentQuestion
                // with only {bytes} passes, one with no hole fails.
                var fine = Alternatives.TryGetValue(key, out var also) ? shown.IsSubsetOf(filled.Union(also)) && shown.Count > 0 : shown.SetEquals(filled);
                Assert.True(fine, $"{code}: '{key}' has the holes {string.Join(" ", shown)}, English {string.Join(" ", filled)}");
            }
            // A key the language's file leaves out shows in English.
            foreach (var (key, text) in english)
                Assert.Equal(own.GetValueOrDefault(key, text), language.Text(key));
            // Gaps fail the test only for the languages in Complete. Another language may be added
            // with part of its texts, as the missing ones show in English.
            var missing = english.Keys.Except(own.Keys).ToList();
            Assert.True(!Complete.Contains(code) || missing.Count == 0, $"{code}: no text for {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void Every_text_that_the_failure_table_names_is_in_the_resource_files()
    {
        foreach (var row in FailureScreens.Rows.Values.Where(row => row.IsShown))
        {
            // OfType drops the wordings a row leaves null, so only those it really names are
            // looked up.
            foreach (var wording in new[] { row.Heading, row.Text, row.TextWithNeed }.OfType<ScreenWording>())
                Assert.NotNull(ScreenLanguage.English.Find(wording.Key));
        }
        // Find is the lookup that can be tested for null; Text throws on an unknown key, so a
        // mistyped key cannot pass as empty text.
        Assert.Throws<KeyNotFoundException>(() => ScreenLanguage.English.Text("Reason.NoSuchThing"));
    }

    /// <summary>
    /// Codes match by exact case, so "ZH" is unknown although "zh" is known. An unknown or empty
    /// code gives null, not English; the caller picks the fallback.
    /// </summary>
    [Theory]
    [InlineData("zh", true)]
    [InlineData("en", true)]
    [InlineData("ja", true)]
    [InlineData("ZH", false)]
    [InlineData("fr", false)]
    [InlineData("", false)]
    public void A_code_names_a_language_exactly_when_a_resource_file_has_it(string code, bool known)
    {
        Assert.Equal(known, ScreenLanguage.FromCode(code) is not null);
        Assert.Equal(known, ScreenLanguage.Codes.Contains(code));
        // English comes first in the list, whatever the order of the other languages.
        Assert.Equal("en", ScreenLanguage.Codes[0]);
    }

    [Fact]
    public void A_failure_shows_in_japanese_from_its_resource_file()
    {
        using var rig = new Rig("LoadDllWithConfirm", language: ScreenLanguage.FromCode("ja"));
        rig.Frame();

        FailureScreenTests.Fail(rig, ContentFailureKind.ServerUnreachable);
        Assert.Equal("更新に失敗しました", rig.Scene.Find("Subtitle")!.GetElement<TextElement>()!.Text);
        Assert.Equal("更新サーバーに接続できません。接続を確認してから再試行してください。", rig.Scene.Find("Reason")!.GetElement<TextElement>()!.Text);

        // A second failure on the same rig: its reason must replace the first, with the folder
        // filled into the Japanese sentence.
        FailureScreenTests.Fail(rig, ContentFailureKind.NoPermission, folder: "/home/p/.cache/g");
        Assert.Equal("このユーザーにはゲームのキャッシュフォルダー（/home/p/.cache/g）への書き込み権限がありません。書き込み権限を与えてから、ゲームを起動し直してください。", rig.Scene.Find("Reason")!.GetElement<TextElement>()!.Text);
        // The controllers write their own text, in Chinese, whatever the screen's language.
        Assert.Equal("下载失败：没有写入缓存文件夹的权限：/home/p/.cache/g，请授予权限后重新启动",
            BootstrapText.DownloadFailure(new ContentException(ContentFailureKind.NoPermission, "detail") { Folder = "/home/p/.cache/g" }));
        // 3900 seconds are 65 minutes, shown as 1 hour 5 minutes.
        Assert.Equal("残り約 1 時間 5 分", ScreenTexts.TimeLeft(ScreenLanguage.FromCode("ja")!, 3900));
    }

    [Theory]
    [InlineData("zh", "正在更新游戏内容", "重试")]
    [InlineData("en", "Updating game content", "Retry")]
    [InlineData("fr", "Updating game content", "Retry")]
    public void A_scene_made_before_the_resource_files_keeps_its_two_wordings_and_shows_english_in_other_languages(string code, string subtitle, string retry)
    {
        // No resource file exists for "fr", so FromCode gives null and the rig runs in English.
        var language = ScreenLanguage.FromCode(code) ?? ScreenLanguage.English;
        using var rig = new Rig("LoadDll", scene =>
        {
            // Replaces the whole fields object, so no Key is left and the component has only its
            // Chinese and English wordings to choose from.
            SceneJson.Find(scene, "Subtitle")["components"]![0]!["fields"] = new System.Text.Json.Nodes.JsonObject { ["Chinese"] = "正在更新游戏内容", ["English"] = "Updating game content" };
            SceneJson.Find(scene, "RetryButton")["components"]![0]!["fields"] = new System.Text.Json.Nodes.JsonObject { ["Chinese"] = "重试", ["English"] = "Retry" };
        }, language: language);
        // No failure happens here to bring the button up, so the test turns it on itself and runs
        // a frame before reading the label.
        rig.RetryButton.SetActive(true);
        rig.Host.RunFrame();

        Assert.Equal(subtitle, rig.Scene.Find("Subtitle")!.GetElement<TextElement>()!.Text);
        Assert.Equal(retry, rig.RetryButton.GetElement<ButtonElement>()!.Label);
    }

    [Fact]
    public void A_scene_that_names_a_text_the_shell_does_not_have_says_which_and_where()
    {
        // Only the key is changed, to one that no resource file has; the rest of the scene stays
        // as it was.
        using var rig = new Rig("LoadDll", scene => SceneJson.Find(scene, "Subtitle")["components"]![0]!["fields"]!["Key"] = "Scene.Subtitel", language: ScreenLanguage.English);

        // No frame is run first: the message must be in the log once the rig is built, and it
        // names both the object and the key so the scene's author can find the mistake.
        Assert.Contains(rig.Log.Lines, line => line.Contains("The LocalText of 'Subtitle' names the text 'Scene.Subtitel', which the shell's resource files do not have.", StringComparison.Ordinal));
        // The scene's own text stays.
        Assert.Equal("正在更新游戏内容", rig.Scene.Find("Subtitle")!.GetElement<TextElement>()!.Text);
    }

    /// <summary>
    /// Returns a set, so the order of holes and repeats of one hole do not matter when two
    /// languages are compared. The braces are part of each value, as in Alternatives.
    /// </summary>
    private static HashSet<string> Holes(string text) => [.. HolePattern().Matches(text).Select(m => m.Value)];

    /// <summary>
    /// Only lower-case letters count as a hole: {bytes} matches, while {Bytes} or {0} is taken as
    /// plain text.
    /// </summary>
    [GeneratedRegex(@"\{[a-z]+\}")]
    private static partial Regex HolePattern();
}
