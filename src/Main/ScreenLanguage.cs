using System.Globalization;
using Ferry.Engine;

namespace Ferry.Main;

/// <summary>
/// The language of the bootstrap screens: Simplified Chinese or English. The shell registers the
/// chosen one as a service; without one, the screens follow the system's locale. Log lines are
/// never translated.
/// </summary>
public sealed class ScreenLanguage
{
    public static readonly ScreenLanguage Chinese = new("zh");

    public static readonly ScreenLanguage English = new("en");

    private ScreenLanguage(string code) => Code = code;

    /// <summary>The codes that <see cref="FromCode"/> takes, for messages.</summary>
    public static IReadOnlyList<string> Codes { get; } = ["zh", "en"];

    /// <summary>"zh" or "en".</summary>
    public string Code { get; }

    public bool IsChinese => ReferenceEquals(this, Chinese);

    /// <summary>The language for "zh" or "en"; null for anything else.</summary>
    public static ScreenLanguage? FromCode(string code) => code switch
    {
        "zh" => Chinese,
        "en" => English,
        _ => null,
    };

    /// <summary>
    /// The system's choice: on Unix the first of LC_ALL, LC_MESSAGES and LANG that is set (the order
    /// in which the C library reads them), elsewhere the UI culture. A Chinese locale ("zh_CN.UTF-8",
    /// "zh-Hans") gives Chinese, anything else English.
    /// </summary>
    public static ScreenLanguage FromSystem(Func<string, string?> environment, CultureInfo uiCulture, bool unix)
    {
        if (unix)
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                if (environment(name) is { Length: > 0 } locale)
                    return locale.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Chinese : English;
            }
        }
        return uiCulture.TwoLetterISOLanguageName == "zh" ? Chinese : English;
    }

    /// <summary>The choice of this process's environment.</summary>
    public static ScreenLanguage FromSystem() =>
        FromSystem(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture, !OperatingSystem.IsWindows());

    public override string ToString() => Code;
}

/// <summary>Where components find the screen language.</summary>
internal static class ScreenLanguages
{
    /// <summary>The language the shell registered, else the system's.</summary>
    public static ScreenLanguage Of(ComponentServices services) =>
        services.TryGet<ScreenLanguage>(out var chosen) ? chosen : ScreenLanguage.FromSystem();
}
