
namespace Ferry.Content;

/// <summary>
/// Rules for the strings of a catalogue that point somewhere: bundle URLs (relative to the
/// content base address) and paths inside a bundle. Each check returns the problem, or null.
/// The shell applies them to every catalogue it reads and the content tool to every layout it
/// builds, so a build never signs a path that a shell would refuse.
/// </summary>
internal static class ContentPaths
{
    public const int MaxUrlLength = 512;
    public const int MaxInnerPathLength = 512;
    public const int MaxNameLength = 256;

    /// <summary>Null when <paramref name="url"/> is a bounded relative URL without scheme, query, fragment, '..' or empty segments.</summary>
    public static string? CheckRelativeUrl(string url) => CheckRelativeUrl(url.AsSpan());

    /// <inheritdoc cref="CheckRelativeUrl(string)"/>
    internal static string? CheckRelativeUrl(ReadOnlySpan<char> url)
    {
        if (IsPlainRelativeUrl(url))
            return null;
        if (url.Length == 0)
            return "the URL is empty";
        if (url.Length > MaxUrlLength)
            return $"the URL is {url.Length} characters long, more than {MaxUrlLength}";
        if (HasControl(url))
            return "the URL contains a control character";
        if (url.Contains('\\'))
            return "the URL contains a backslash";
        if (url[0] == '/')
            return "the URL starts with '/'; it must be relative";
        if (url.Contains('?') || url.Contains('#'))
            return "the URL has a query or fragment";
        // Refusing every colon rules out schemes ("https:", "file:", "C:") without parsing; bundle URLs never need one.
        if (url.Contains(':'))
            return "the URL contains ':'; it must be a relative path without a scheme";
        if (url.Contains("%2e", StringComparison.OrdinalIgnoreCase) || url.Contains("%2f", StringComparison.OrdinalIgnoreCase) || url.Contains("%5c", StringComparison.OrdinalIgnoreCase))
            return "the URL hides '.', '/' or '\\' behind percent-encoding";
        foreach (var range in url.Split('/'))
        {
            var segment = url[range];
            if (segment.SequenceEqual(".."))
                return "the URL contains a '..' segment";
            if (segment.Length == 0)
                return "the URL contains an empty segment ('//' or a trailing '/')";
        }
        if (url.Contains("..", StringComparison.Ordinal))
            return "the URL contains '..'";
        return null;
    }

    /// <summary>
    /// True for a URL that passes every rule of <see cref="CheckRelativeUrl(string)"/> for certain,
    /// seen in one scan: printable ASCII of an allowed length without '\\', '?', '#', ':' or '%',
    /// not starting or ending with '/', with no "//" and no "..". Anything else takes the full check.
    /// </summary>
    private static bool IsPlainRelativeUrl(ReadOnlySpan<char> url)
    {
        if (url.Length is 0 or > MaxUrlLength || url[0] == '/' || url[^1] == '/')
            return false;
        var previous = '\0';
        foreach (var c in url)
        {
            if (c is < ' ' or > '~' or '\\' or '?' or '#' or ':' or '%' || (c == previous && c is '.' or '/'))
                return false;
            previous = c;
        }
        return true;
    }

    /// <summary>Null when <paramref name="path"/> is a bounded relative path with '/' separators and no empty, '.' or '..' segment.</summary>
    public static string? CheckInnerPath(string path) => CheckInnerPath(path.AsSpan());

    /// <inheritdoc cref="CheckInnerPath(string)"/>
    internal static string? CheckInnerPath(ReadOnlySpan<char> path)
    {
        if (path.Length == 0)
            return "the path is empty";
        if (path.Length > MaxInnerPathLength)
            return $"the path is {path.Length} characters long, more than {MaxInnerPathLength}";
        if (HasControl(path))
            return "the path contains a control character";
        if (path.Contains('\\'))
            return "the path contains a backslash";
        if (path.Contains(':'))
            return "the path contains ':'";
        if (path[0] == '/')
            return "the path starts with '/'; it would escape the bundle";
        foreach (var range in path.Split('/'))
        {
            var segment = path[range];
            if (segment is ".." or ".")
                return $"the path contains a '{segment}' segment; it would escape the bundle";
            if (segment.Length == 0)
                return "the path contains an empty segment";
        }
        return null;
    }

    /// <summary>Bundle ids, entry keys and labels: non-empty, bounded, no control characters.</summary>
    public static string? CheckName(string name, string what) => CheckName(name.AsSpan(), what);

    /// <inheritdoc cref="CheckName(string, string)"/>
    internal static string? CheckName(ReadOnlySpan<char> name, string what)
    {
        if (name.Length == 0)
            return $"the {what} is empty";
        if (name.Length > MaxNameLength)
            return $"the {what} is {name.Length} characters long, more than {MaxNameLength}";
        if (HasControl(name))
            return $"the {what} contains a control character";
        return null;
    }

    /// <summary>True when <paramref name="text"/> holds a control character.</summary>
    public static bool HasControl(string text) => HasControl(text.AsSpan());

    /// <inheritdoc cref="HasControl(string)"/>
    internal static bool HasControl(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
                return true;
        }
        return false;
    }
}
