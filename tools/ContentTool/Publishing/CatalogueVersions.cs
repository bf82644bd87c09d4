namespace Ferry.ContentTool.Publishing;

/// <summary>
/// Catalogue versions as the tool counts them: whole numbers a shell compares, so the next one is
/// always worked out checked. A target that holds the largest version there is can take no
/// newer catalogue, and is refused with the reason rather than wrapped round to a negative one.
/// </summary>
internal static class CatalogueVersions
{
    /// <summary>The catalogue size a shell takes by default, which bounds every catalogue read from a target.</summary>
    public const long MaxCatalogueBytes = Ferry.Content.SignedEnvelope.DefaultMaxBytes;

    /// <summary>One above <paramref name="held"/>; throws when there is none.</summary>
    /// <param name="where">What holds <paramref name="held"/>, for the message ("s3://b/game").</param>
    public static long Above(long held, string where)
    {
        if (held == long.MaxValue)
            throw new ToolException(
                $"{where} holds version {held}, and a version cannot go above it: shells would refuse every newer catalogue as a rollback. " +
                "If a leaked key signed it, revoke that key (keys remove), delete that catalogue from the target (catalogue.json and its history/ file) and publish again");
        return checked(held + 1);
    }
}
