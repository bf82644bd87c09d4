namespace Ferry.Content;

/// <summary>What a content base is: a server, or a folder (given as a file:// address or a path).</summary>
internal enum ContentBaseKind
{
    Http,
    Folder,
}

/// <summary>Why a text is no content base.</summary>
internal enum ContentBaseProblem
{
    Empty,

    /// <summary>A scheme that no kind of content base has (ftp://, mailto:).</summary>
    UnknownScheme,

    /// <summary>Written as an address, but not a valid one.</summary>
    NotAnAddress,

    /// <summary>An http(s) address without a host.</summary>
    NoHost,

    /// <summary>An http(s) address with a query or fragment: a content base names a folder.</summary>
    QueryOrFragment,
}

/// <summary>
/// A content base as the content system and the shell settings both read it: the kinds of base are
/// registered here once, with the one check of what may be written. An http:// or https:// address
/// with a host and no query or fragment is a server; a file:// address or a path is a folder.
/// </summary>
/// <param name="Url">The server's address, for <see cref="ContentBaseKind.Http"/>.</param>
/// <param name="Folder">The folder as given (a path may be relative), for <see cref="ContentBaseKind.Folder"/>.</param>
/// <param name="IsAddress">Written with a scheme; otherwise a path, which a caller may resolve against a folder of its own.</param>
internal sealed record ContentBaseAddress(ContentBaseKind Kind, Uri? Url, string? Folder, bool IsAddress)
{
    /// <summary>The schemes a content base may be written with, and the kind each gives.</summary>
    private static readonly (string Scheme, ContentBaseKind Kind)[] Schemes =
    [
        (Uri.UriSchemeHttp, ContentBaseKind.Http),
        (Uri.UriSchemeHttps, ContentBaseKind.Http),
        (Uri.UriSchemeFile, ContentBaseKind.Folder),
    ];

    /// <summary>The registered schemes for messages: "http, https and file".</summary>
    public static string SchemeNames { get; } = Listed(Schemes.Select(s => s.Scheme).ToArray());

    /// <summary>The registered schemes as addresses begin: "http://, https:// or file://".</summary>
    public static string SchemePrefixes { get; } = Listed(Schemes.Select(s => s.Scheme + "://").ToArray(), "or");

    /// <summary>True when <paramref name="value"/> is written as an address (a scheme and "://"), not as a path.</summary>
    public static bool HasScheme(string value) => value.IndexOf("://", StringComparison.Ordinal) > 0;

    /// <summary>Reads <paramref name="value"/>; the problem is null exactly when the address is not.</summary>
    public static ContentBaseAddress? TryParse(string value, out ContentBaseProblem? problem, out string? why)
    {
        problem = null;
        why = null;
        if (string.IsNullOrWhiteSpace(value))
            return Refuse(ContentBaseProblem.Empty, "is empty", out problem, out why);
        string? scheme = HasScheme(value) ? value[..value.IndexOf("://", StringComparison.Ordinal)].ToLowerInvariant() : null;
        if (scheme is not null && !Schemes.Any(s => s.Scheme == scheme))
            return Refuse(ContentBaseProblem.UnknownScheme, $"has scheme '{scheme}'; only {SchemeNames} are supported", out problem, out why);
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri))
        {
            return scheme is null
                ? new ContentBaseAddress(ContentBaseKind.Folder, null, value, false)
                : Refuse(ContentBaseProblem.NotAnAddress, "is not a valid address", out problem, out why);
        }
        var kind = Schemes.FirstOrDefault(s => s.Scheme == uri.Scheme);
        if (kind.Scheme is null)
        {
            // A rooted path that reads as an address of its own kind (a drive letter) is still a folder.
            return scheme is null && Path.IsPathRooted(value)
                ? new ContentBaseAddress(ContentBaseKind.Folder, null, value, false)
                : Refuse(ContentBaseProblem.UnknownScheme, $"has scheme '{uri.Scheme}'; only {SchemeNames} are supported", out problem, out why);
        }
        if (kind.Kind == ContentBaseKind.Folder)
            return new ContentBaseAddress(ContentBaseKind.Folder, null, uri.LocalPath, scheme is not null);
        if (uri.Host.Length == 0)
            return Refuse(ContentBaseProblem.NoHost, "names no host", out problem, out why);
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            return Refuse(ContentBaseProblem.QueryOrFragment, "has a query or fragment; give the folder URL alone", out problem, out why);
        return new ContentBaseAddress(ContentBaseKind.Http, uri, null, true);
    }

    private static ContentBaseAddress? Refuse(ContentBaseProblem kind, string text, out ContentBaseProblem? problem, out string? why)
    {
        problem = kind;
        why = text;
        return null;
    }

    private static string Listed(string[] names, string last = "and") =>
        names.Length == 1 ? names[0] : $"{string.Join(", ", names[..^1])} {last} {names[^1]}";
}
