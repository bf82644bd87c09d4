namespace Ferry.WebFetch;

/// <summary>file:// addresses made from local paths.</summary>
public static class FileAddress
{
    /// <summary>
    /// The file:// address of <paramref name="path"/>, taken as it stands: every character that has
    /// a meaning in an address ('#', '?', '%', spaces, non-ASCII) is percent-escaped, segment by
    /// segment, so that reading the address back gives the very same path. A Windows drive path
    /// (C:\Games\x or C:/Games/x) becomes file:///C:/Games/x, whatever system the shell runs on.
    /// </summary>
    public static string FromPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsDrivePath(path))
            return "file:///" + path[..2] + Escape(path[2..].Replace('\\', '/'));
        return "file://" + Escape(path);
    }

    /// <summary>Whether <paramref name="value"/> is an http(s):// or file: address rather than a path.</summary>
    public static bool IsAddress(string value) =>
        value.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
        || value.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
        || value.StartsWith("file:", StringComparison.OrdinalIgnoreCase);

    private static bool IsDrivePath(string path) =>
        path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/';

    private static string Escape(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}
