using System.Globalization;

namespace Ferry.Orchard;

/// <summary>The game's words in the languages the shell speaks; a language it lacks gets English.</summary>
public sealed record OrchardTexts(string Title, string Apples, string Help, string Won, string Paused, string Resume, string Quit, string MenuHelp)
{
    public static readonly OrchardTexts English = new(
        "Ferry Orchard", "Apples {0}/{1}", "Arrows, WASD or a gamepad: walk    Esc: pause", "Every apple picked! Press Space to play again",
        "Paused", "Resume", "Quit", "Esc: resume    Up/Down, Enter: choose");

    public static readonly OrchardTexts Chinese = new(
        "Ferry 果园", "苹果 {0}/{1}", "方向键、WASD 或手柄：行走    Esc：暂停", "苹果全部摘完了！按空格键再玩一次",
        "已暂停", "继续", "退出", "Esc：继续    上/下、回车：选择");

    public static readonly OrchardTexts Japanese = new(
        "Ferry 果樹園", "りんご {0}/{1}", "矢印キー、WASD かゲームパッド：歩く    Esc：一時停止", "りんごを全部集めました！スペースでもう一度",
        "一時停止", "続ける", "終了", "Esc：続ける    上/下、Enter：選ぶ");

    /// <summary>The texts for a language code such as "zh" or "ja-JP"; English for any other.</summary>
    public static OrchardTexts For(string language) => (language.Split('-', '_')[0].ToLowerInvariant()) switch
    {
        "zh" => Chinese,
        "ja" => Japanese,
        _ => English,
    };

    public string Count(int picked, int total) => string.Format(CultureInfo.InvariantCulture, Apples, picked, total);
}
