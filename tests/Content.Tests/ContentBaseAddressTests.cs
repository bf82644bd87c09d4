/*
 * Checks how the text of a content base becomes either an HTTP address or a folder, and how
 * ContentSource.Create uses that reading. ContentBaseAddress.TryParse returns null for a refused
 * text and reports the problem both as a value and as words. Create builds its exception message
 * around those words, so a change to the wording shows up in both places.
 */
using Xunit;

namespace Ferry.Content.Tests;

/// <summary>
/// The kinds of content base, read once for the content system and the shell settings alike: what
/// each text is taken for, and why the others are refused.
/// </summary>
public sealed class ContentBaseAddressTests
{
    /// <summary>
    /// Text written, kind expected, and the resulting address or path. The scheme is matched in any
    /// case and comes back in lower case, a file address is reduced to its path, and text without a
    /// scheme is kept as a folder exactly as written, relative or not.
    /// </summary>
    public static TheoryData<string, string, string> Accepted => new()
    {
        { "https://cdn.example.com/game/", nameof(ContentBaseKind.Http), "https://cdn.example.com/game/" },
        { "HTTP://cdn.example.com/game", nameof(ContentBaseKind.Http), "http://cdn.example.com/game" },
        { "file:///srv/content/", nameof(ContentBaseKind.Folder), "/srv/content/" },
        { "/srv/content", nameof(ContentBaseKind.Folder), "/srv/content" },
        { "content/stable", nameof(ContentBaseKind.Folder), "content/stable" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_server_address_or_a_folder_is_a_content_base(string written, string kindName, string where)
    {
        var kind = Enum.Parse<ContentBaseKind>(kindName);
        var address = ContentBaseAddress.TryParse(written, out var problem, out _);

        Assert.Null(problem);
        Assert.Equal(kind, address!.Kind);
        // Which property holds the result depends on the kind: Url for a server, Folder for a
        // folder.
        Assert.Equal(where, kind == ContentBaseKind.Http ? address.Url!.AbsoluteUri : address.Folder);
    }

    [Theory]
    [InlineData(" ", nameof(ContentBaseProblem.Empty), "is empty")]
    [InlineData("ftp://cdn.example.com/game/", nameof(ContentBaseProblem.UnknownScheme), "has scheme 'ftp'; only http, https and file are supported")]
    [InlineData("mailto:studio@example.com", nameof(ContentBaseProblem.UnknownScheme), "has scheme 'mailto'")]
    [InlineData("http://[::1/", nameof(ContentBaseProblem.NotAnAddress), "is not a valid address")]
    [InlineData("https://cdn.example.com/game/?v=2", nameof(ContentBaseProblem.QueryOrFragment), "has a query or fragment")]
    [InlineData("https://cdn.example.com/game/#top", nameof(ContentBaseProblem.QueryOrFragment), "has a query or fragment")]
    public void Anything_else_is_refused_saying_why(string written, string problemName, string why)
    {
        var expected = Enum.Parse<ContentBaseProblem>(problemName);
        Assert.Null(ContentBaseAddress.TryParse(written, out var problem, out var text));

        Assert.Equal(expected, problem);
        Assert.StartsWith(why, text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_content_system_refuses_a_bad_base_before_it_starts_naming_it()
    {
        // The good address comes first and the bad one second, so this shows that the whole list
        // is checked when the source is created, not when a mirror is first tried.
        var refused = Assert.Throws<ContentException>(() => ContentSource.Create(["https://cdn.example.com/game/", "ftp://mirror.example.com/game/"], new TransferLimits(), TimeProvider.System, null));

        Assert.Equal(ContentFailureKind.Unexpected, refused.Kind);
        // The full sentence is the address between a fixed opening and the words from TryParse,
        // which is why those words begin with a verb.
        Assert.Equal("The content base address ftp://mirror.example.com/game/ has scheme 'ftp'; only http, https and file are supported.", refused.Message);
    }

    [Fact]
    public void Only_a_source_that_sends_ranges_offers_them_to_the_delta()
    {
        using var server = ContentSource.Create("https://cdn.example.com/game/", new TransferLimits(), TimeProvider.System, null);
        using var folder = ContentSource.Create("content/stable", new TransferLimits(), TimeProvider.System, null);
        using var mirrors = ContentSource.Create(["https://cdn.example.com/game/", "https://mirror.example.com/game/"], new TransferLimits(), TimeProvider.System, null);

        // A null Ranges is how a source says that it cannot serve parts of a file, so code using
        // it must be ready to fetch the whole bundle.
        Assert.NotNull(server.Ranges);
        Assert.Null(folder.Ranges);
        // Mirrors would each have to answer the same ranges; a changed bundle comes whole from them.
        Assert.Null(mirrors.Ranges);
    }
}
