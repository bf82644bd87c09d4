using Ferry.Content;

namespace Ferry.Main;

/// <summary>Lists of resource locations as the synchronisation builds them.</summary>
internal static class LocationLists
{
    /// <summary>
    /// A new list with each location of <paramref name="found"/> once (the same object counts once),
    /// in first-seen order. One set lookup per location, so a label with a hundred thousand
    /// locations is planned within a frame.
    /// </summary>
    public static List<ContentLocation> OncePerObject(IEnumerable<ContentLocation> found, IEqualityComparer<ContentLocation>? sameObject = null)
    {
        var seen = new HashSet<ContentLocation>(sameObject ?? ReferenceEqualityComparer.Instance);
        var once = new List<ContentLocation>();
        foreach (var location in found)
        {
            if (seen.Add(location))
                once.Add(location);
        }
        return once;
    }
}
