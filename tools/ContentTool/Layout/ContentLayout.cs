namespace Ferry.ContentTool.Layout;

/// <summary>
/// A parsed and checked layout: every source file existed when it was read, every key is unique,
/// every dependency names a bundle of the layout and every in-bundle path is a clean relative path.
/// </summary>
public sealed record ContentLayout(
    string LayoutPath,
    string AppId,
    string Channel,
    string MinShellVersion,
    IReadOnlyList<LayoutBundle> Bundles);

/// <summary>One bundle of the layout; <see cref="Entries"/> keep the order of the layout file.</summary>
public sealed record LayoutBundle(string Id, IReadOnlyList<string> Dependencies, IReadOnlyList<LayoutEntry> Entries);

/// <summary>
/// One entry of a bundle. <see cref="SourcePath"/> is absolute; <see cref="PathInBundle"/> uses
/// forward slashes and has no empty, "." or ".." segment.
/// </summary>
public sealed record LayoutEntry(
    string Key,
    string Type,
    IReadOnlyList<string> Labels,
    string SourcePath,
    string PathInBundle);

/// <summary>A layout file that cannot be used; the message names the file and the JSON path.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string message)
        : base(message)
    {
    }

    public LayoutException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
