namespace Ferry.ContentTool.Serving;

/// <summary>
/// Maps a request target to a file under the served folder, refusing anything that could reach
/// outside it. The raw target is checked as well as the server's decoded path because the
/// server removes dot segments before the application sees the path: "/../x" would otherwise
/// quietly become "/x" instead of being refused.
/// </summary>
internal static class RequestPath
{

    /// <summary>
    /// The full path of the file named by the request, or null with <paramref name="problem"/> set
    /// when the target is refused, or with <paramref name="problem"/> null when it names the folder itself.
    /// </summary>
    public static string? Resolve(string rootFullPath, string rawTarget, string decodedPath, out string? problem)
    {
        var rawPath = rawTarget;
        var query = rawPath.IndexOfAny(['?', '#']);
        if (query >= 0)
            rawPath = rawPath[..query];

        problem = Check(rawPath, "request target") ?? Check(decodedPath, "path");
        if (problem is not null)
            return null;

        var relative = decodedPath.TrimStart('/');
        if (relative.Length == 0)
            return null;

        var full = Path.GetFullPath(Path.Combine(rootFullPath, relative.Replace('/', Path.DirectorySeparatorChar)));
        var prefix = rootFullPath.EndsWith(Path.DirectorySeparatorChar) ? rootFullPath : rootFullPath + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            problem = "path leaves the served folder";
            return null;
        }

        return full;
    }

    private static string? Check(string path, string what)
    {
        if (!path.StartsWith('/'))
            return $"{what} is not an absolute path";
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(path);
        }
        catch (UriFormatException)
        {
            return $"{what} has a bad percent-encoding";
        }

        // A '%' left after one decoding is double encoding, a classic way past a single check.
        if (decoded.Contains('%', StringComparison.Ordinal))
            return $"{what} is percent-encoded twice";
        if (decoded.Contains('\\', StringComparison.Ordinal))
            return $"{what} holds a backslash";
        if (decoded.Contains(':', StringComparison.Ordinal))
            return $"{what} holds a ':'";
        if (decoded.Any(char.IsControl))
            return $"{what} holds a control character";
        var segments = decoded[1..].Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            if (segments[i] is "." or "..")
                return $"{what} holds a '{segments[i]}' segment";
            if (segments[i].Length == 0 && i < segments.Length - 1)
                return $"{what} holds an empty segment";
        }

        return null;
    }
}
