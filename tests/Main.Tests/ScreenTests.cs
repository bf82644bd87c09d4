/*
 * Checks the wording of the bootstrap screen: sizes, time left, the choice of language and the
 * texts of the scene itself. The formatting, rate and language tests call their types directly
 * with fixed values. The scene tests open a Rig in a given language, show the objects that start
 * hidden and read the texts from their elements.
 */
using System.Globalization;
using Ferry.Content;
using Ferry.Engine;
using Xunit;

namespace Ferry.Main.Tests;

public sealed class ScreenTests
{
    /// <summary>
    /// Each name selects both a scene file and its controller; ProgressDisplayTests takes its
    /// variants from here too.
    /// </summary>
    public static TheoryData<string> Variants => new() { "LoadDll", "LoadDllWithConfirm" };

    /// <summary>
    /// Units step at 1000, not 1024. The unit must suit the rounded number: 999,999 bytes would
    /// round to 1000.0 kB, so they read 1.0 MB.
    /// </summary>
    [Theory]
    [InlineData(0, "0 B")]
    [InlineData(999, "999 B")]
    [InlineData(1000, "1.0 kB")]
    [InlineData(2_100_000, "2.1 MB")]
    [InlineData(999_999, "1.0 MB")]
    [InlineData(5_000_000_000, "5.0 GB")]
    public void Sizes_read_in_decimal_units(long bytes, string shown) => Assert.Equal(shown, ScreenTexts.Size(bytes));

    /// <summary>
    /// Seconds go up to the next whole one, 0.2 to 1 and 2.4 to 3. Minutes drop the odd seconds:
    /// 125 seconds read 2 min. From an hour on both units show, 3900 seconds being 65 minutes.
    /// </summary>
    [Theory]
    [InlineData(0.2, "about 1 s left", "约剩 1 秒")]
    [InlineData(2.4, "about 3 s left", "约剩 3 秒")]
    [InlineData(125, "about 2 min left", "约剩 2 分钟")]
    [InlineData(3900, "about 1 h 5 min left", "约剩 1 小时 5 分钟")]
    public void Time_left_rounds_up_to_whole_units(double seconds, string english, string chinese)
    {
        Assert.Equal(english, ScreenTexts.TimeLeft(ScreenLanguage.English, seconds));
        Assert.Equal(chinese, ScreenTexts.TimeLeft(ScreenLanguage.Chinese, seconds));
    }

    [Fact]
    public void A_rate_starts_again_when_the_count_falls_and_ignores_bytes_held_before_the_first_sample()
    {
        var rate = new TransferRate();
        // The first sample is only a baseline. One second later 100,000 bytes more are held, so
        // the rate is 100,000 a second and the first 4,000,000 do not count.
        rate.Sample(0, 4_000_000);
        rate.Sample(1, 4_100_000);
        Assert.Equal(100_000, rate.BytesPerSecond!.Value, 3);
        // A falling count drops the rate, and without a rate there is no time left either.
        rate.Sample(2, 50);
        Assert.Null(rate.BytesPerSecond);
        Assert.Null(rate.SecondsLeft(1000));
    }

    /// <summary>
    /// LC_ALL wins over LC_MESSAGES, and that over LANG. Region, encoding and modifier do not
    /// matter, so ja_JP.eucJP@x gives ja. The C locale and languages without texts give English.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", null, null, "zh")]
    [InlineData("en_US.UTF-8", null, null, "en")]
    [InlineData("en_US.UTF-8", null, "zh_TW.UTF-8", "zh")]
    [InlineData("zh_CN.UTF-8", "C", null, "en")]
    [InlineData("ja_JP.UTF-8", null, null, "ja")]
    [InlineData("fr_FR.UTF-8", null, "ja_JP.eucJP@x", "ja")]
    [InlineData("fr_FR.UTF-8", null, null, "en")]
    [InlineData(null, null, null, "from culture")]
    public void The_language_follows_the_locale_variables_in_the_order_the_C_library_reads_them(string? lang, string? messages, string? all, string expected)
    {
        var variables = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_MESSAGES"] = messages, ["LC_ALL"] = all };
        // Two cultures show that a set variable decides alone; only the row with no variables
        // follows the culture, whose first two letters are then the expected code.
        foreach (var culture in new[] { "zh-Hans", "en-GB" })
        {
            var chosen = ScreenLanguage.FromSystem(n => variables[n], CultureInfo.GetCultureInfo(culture), unix: true);
            Assert.Equal(expected == "from culture" ? culture[..2] : expected, chosen.Code);
        }
        // Off Unix the same variables are passed but must not count: the culture decides in every
        // row, with English for French.
        Assert.Equal("zh", ScreenLanguage.FromSystem(n => variables[n], CultureInfo.GetCultureInfo("zh-CN"), unix: false).Code);
        Assert.Equal("ja", ScreenLanguage.FromSystem(n => variables[n], CultureInfo.GetCultureInfo("ja-JP"), unix: false).Code);
        Assert.Equal("en", ScreenLanguage.FromSystem(n => variables[n], CultureInfo.GetCultureInfo("fr-FR"), unix: false).Code);
    }

    [Theory]
    [InlineData("zh", "正在更新游戏内容", "重试", "下载确认", "拒绝下载")]
    [InlineData("en", "Updating game content", "Retry", "Download", "Quit")]
    [InlineData("ja", "ゲームデータを更新しています", "再試行", "ダウンロードの確認", "終了")]
    public void Every_text_of_the_bootstrap_scene_takes_the_players_language(string code, string subtitle, string retry, string consentTitle, string refuse)
    {
        using var rig = new Rig("LoadDll", language: ScreenLanguage.FromCode(code));
        rig.Host.RunFrame();
        // Objects that start hidden take their wording when they are first shown.
        rig.RetryButton.SetActive(true);
        rig.Dialog!.SetActive(true);

        string Text(string name) => rig.Scene.Find(name)!.GetElement<TextElement>()!.Text;
        Assert.Equal(subtitle, Text("Subtitle"));
        Assert.Equal(retry, rig.RetryButton.GetElement<ButtonElement>()!.Label);
        Assert.Equal(consentTitle, Text("ConsentTitle"));
        Assert.Equal(refuse, rig.Scene.Find("RefuseButton")!.GetElement<ButtonElement>()!.Label);
        // Elements that are neither text nor button give an empty string and are dropped.
        var shown = rig.Scene.AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.Elements)
            .Select(e => e is TextElement t ? t.Text : e is ButtonElement b ? b.Label : "").Where(t => t.Length > 0).ToList();
        // Without this check an empty list would let the loop below pass untested.
        Assert.NotEmpty(shown);
        // A shown text is in one language only, apart from the game's name.
        foreach (var text in shown.Where(t => t != "Ferry Breakout"))
            Assert.True(code == "en" ? text.All(c => c < 0x2E80) : text.Any(c => c > 0x2E7F), $"'{text}' is not in {code}");
    }

    [Theory]
    [InlineData("en", "2.0 kB of game content needs downloading. Start the download?")]
    [InlineData("ja", "2.0 kB のゲームデータをダウンロードする必要があります。ダウンロードを開始しますか？")]
    public void The_consent_question_is_asked_in_the_players_language_while_the_controller_writes_its_own_text(string code, string question)
    {
        using var rig = new Rig("LoadDll", language: ScreenLanguage.FromCode(code));
        // The 2048 bytes are shown in decimal units in the question, 2.0 kB, while the
        // controller's own text gives the plain number.
        rig.AddLocation("code", 2048);
        rig.Host.RunFrame();
        ((LoadDll)rig.Controller).重试();
        rig.Settle();

        Assert.True(rig.Dialog!.ActiveSelf);
        var controllerText = rig.Scene.Find("ConsentText")!;
        Assert.Equal("有2048bytes大小的资源需要下载，确认开始下载么？", controllerText.GetElement<TextElement>()!.Text);
        // The controller still writes its text, but that object stays hidden and ConsentMessage
        // shows the question in its place.
        Assert.False(controllerText.ActiveSelf);
        var message = rig.Scene.Find("ConsentMessage")!;
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal(question, message.GetElement<TextElement>()!.Text);
    }
}
