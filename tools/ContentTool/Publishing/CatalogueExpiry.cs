using Ferry.Content;

namespace Ferry.ContentTool.Publishing;

/// <summary>
/// When a catalogue's expiry asks for attention: shells take no update from an expired one, so
/// verify and publish warn from <see cref="WarnWithin"/> before, and a publish of unchanged
/// content signs a new version then instead of leaving the old one to run out.
/// </summary>
internal static class CatalogueExpiry
{
    public static readonly TimeSpan WarnWithin = TimeSpan.FromDays(14);

    public static bool Soon(Catalogue catalogue, DateTimeOffset now) => catalogue.Expires - now <= WarnWithin;

    /// <summary>"expires in 9 days (2027-01-11T00:00:00Z)", or how long ago it expired.</summary>
    public static string Describe(Catalogue catalogue, DateTimeOffset now)
    {
        var left = catalogue.Expires - now;
        var at = catalogue.Expires.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        if (left <= TimeSpan.Zero)
            return $"expired {Days(-left)} ago ({at})";
        return left < TimeSpan.FromDays(1) ? $"expires within a day ({at})" : $"expires in {Days(left)} ({at})";
    }

    /// <summary>The warning line for <paramref name="catalogue"/>, or null while its expiry is further off than <see cref="WarnWithin"/>.</summary>
    public static string? Warning(Catalogue catalogue, string where, DateTimeOffset now) =>
        Soon(catalogue, now)
            ? $"warning: {where}: catalogue version {catalogue.Version} {Describe(catalogue, now)}; shells take no update from an expired catalogue. Re-sign it with a new expiry: ferry-content resign --target TARGET --key KEY --trust TRUST"
            : null;

    private static string Days(TimeSpan span)
    {
        var days = (long)Math.Floor(span.TotalDays);
        return days == 1 ? "1 day" : $"{days} days";
    }
}
