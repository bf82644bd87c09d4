using System.Globalization;
using System.Reflection;
using System.Resources;
using Ferry.Engine;

[assembly: NeutralResourcesLanguage("en")]

namespace Ferry.Main;

/// <summary>
/// The language of the bootstrap screens. English and every language that has a resource file
/// (Resources/ScreenStrings.CODE.resx) can be chosen; a text that a language's file leaves out shows
/// in English. The shell registers the chosen language as a service; without one, the screens follow
/// the system's locale. Log lines are never translated.
/// </summary>
public sealed class ScreenLanguage
{
    private static readonly ResourceManager Texts = new("Ferry.Main.Resources.ScreenStrings", typeof(ScreenLanguage).Assembly);

    public static readonly ScreenLanguage English = new("en", CultureInfo.InvariantCulture);

    /// <summary>English first, then the languages of the resource files in the order of their codes.</summary>
    private static readonly IReadOnlyList<ScreenLanguage> All =
    [
        English,
        .. typeof(ScreenLanguage).Assembly.GetCustomAttributes<ScreenLanguageFileAttribute>()
            .Select(file => file.Code)
            .Where(code => code != English.Code)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .Select(code => new ScreenLanguage(code, CultureInfo.GetCultureInfo(code))),
    ];

    /// <summary>Simplified Chinese, the language the bootstrap controllers write their own texts in.</summary>
    public static readonly ScreenLanguage Chinese = FromCode("zh") ?? throw new MissingManifestResourceException("The shell carries no Chinese texts (Resources/ScreenStrings.zh.resx).");

    private readonly CultureInfo culture;

    private ScreenLanguage(string code, CultureInfo culture)
    {
        Code = code;
        this.culture = culture;
    }

    /// <summary>The codes that <see cref="FromCode"/> takes, for messages: "en" and one for each resource file.</summary>
    public static IReadOnlyList<string> Codes { get; } = [.. All.Select(language => language.Code)];

    /// <summary>The language's code, as <c>--language</c> takes it: "en", "ja", "zh".</summary>
    public string Code { get; }

    /// <summary>
    /// True for the language of the controllers' own texts, such as their consent question: the screen
    /// shows those as they stand rather than its own wording beside them.
    /// </summary>
    public bool IsControllersLanguage => ReferenceEquals(this, Chinese);

    /// <summary>The language whose code is <paramref name="code"/>; null for a code without a resource file.</summary>
    public static ScreenLanguage? FromCode(string code) => All.FirstOrDefault(language => language.Code == code);

    /// <summary>The text under <paramref name="key"/>, from this language's file, else in English.</summary>
    /// <exception cref="KeyNotFoundException">No language has a text under <paramref name="key"/>.</exception>
    public string Text(string key) =>
        Find(key) ?? throw new KeyNotFoundException($"The shell has no screen text '{key}'; the keys are in Resources/ScreenStrings.resx.");

    /// <summary>The text under <paramref name="key"/>, from this language's file, else in English; null when there is none.</summary>
    public string? Find(string key) => Texts.GetString(key, culture);

    /// <summary>The keys and texts of this language's own file (English: of the English file), without what falls back.</summary>
    internal IReadOnlyDictionary<string, string> OwnTexts()
    {
        var set = Texts.GetResourceSet(culture, createIfNotExists: true, tryParents: false);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (set is null)
            return texts;
        foreach (System.Collections.DictionaryEntry entry in set)
        {
            if (entry.Value is string text)
                texts[(string)entry.Key] = text;
        }
        return texts;
    }

    /// <summary>
    /// The system's choice: on Unix the first of LC_ALL, LC_MESSAGES and LANG that is set (the order in
    /// which the C library reads them), elsewhere the UI culture. The locale's language picks the
    /// screen language with that code ("ja_JP.UTF-8" Japanese, "zh_CN.UTF-8" or "zh-Hans" Chinese);
    /// a language the shell has no texts for, and "C" or "POSIX", give English.
    /// </summary>
    public static ScreenLanguage FromSystem(Func<string, string?> environment, CultureInfo uiCulture, bool unix)
    {
        if (unix)
        {
            foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                if (environment(name) is { Length: > 0 } locale)
                    return FromLocale(locale) ?? English;
            }
        }
        for (var culture = uiCulture; !culture.Equals(CultureInfo.InvariantCulture); culture = culture.Parent)
        {
            if (FromLocale(culture.Name) is { } language)
                return language;
        }
        return English;
    }

    /// <summary>The choice of this process's environment.</summary>
    public static ScreenLanguage FromSystem() =>
        FromSystem(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture, !OperatingSystem.IsWindows());

    /// <summary>
    /// The language of a locale name such as "pt_BR.UTF-8@euro" or "zh-Hans": the whole tag if a
    /// language has that code, else the tag with its last parts dropped one by one.
    /// </summary>
    private static ScreenLanguage? FromLocale(string locale)
    {
        var end = locale.IndexOfAny(['.', '@']);
        var tag = (end < 0 ? locale : locale[..end]).Replace('_', '-');
        while (tag.Length > 0)
        {
            if (All.FirstOrDefault(language => string.Equals(language.Code, tag, StringComparison.OrdinalIgnoreCase)) is { } language)
                return language;
            var cut = tag.LastIndexOf('-');
            tag = cut < 0 ? "" : tag[..cut];
        }
        return null;
    }

    public override string ToString() => Code;
}

/// <summary>Names a language whose resource file the build found; the build writes one for each.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
internal sealed class ScreenLanguageFileAttribute(string code) : Attribute
{
    public string Code { get; } = code;
}

/// <summary>Where components find the screen language.</summary>
internal static class ScreenLanguages
{
    /// <summary>The language the shell registered, else the system's.</summary>
    public static ScreenLanguage Of(ComponentServices services) =>
        services.TryGet<ScreenLanguage>(out var chosen) ? chosen : ScreenLanguage.FromSystem();
}
