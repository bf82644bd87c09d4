using System.IO.Compression;
using Ferry.Content;
using Ferry.ContentTool.Layout;
using Ferry.Engine;

namespace Ferry.ContentTool.Checks;

/// <summary>
/// Before content is signed, what a shell would refuse of its images, sounds and music, and any
/// entry larger than a shell reads of its kind. The images and sounds go through the same format
/// checks every shell host runs before its decoder (every PNG chunk, its checksum and the inflated
/// image size; every QOI operation; the WAV chunks; every Ogg page and its checksum). They are
/// managed code, so the tool needs no window, no GPU and no native decoder on a build machine,
/// and a fault reads the same here as in the shell's log.
/// </summary>
internal static class AssetChecks
{
    /// <exception cref="ToolException">One or more entries are refused; each fault names the entry, its file and the reason.</exception>
    public static void Check(ContentLayout layout)
    {
        var faults = layout.Bundles.SelectMany(b => b.Entries).Select(Check).OfType<ToolFault>().ToList();
        if (faults.Count > 0)
            throw new ToolException($"{layout.LayoutPath}: refusing to sign: {string.Join("; ", faults)}", faults);
    }

    /// <returns>The fault of one entry, or null when a shell takes it.</returns>
    public static ToolFault? Check(LayoutEntry entry)
    {
        if (!ContentKinds.TryParse(entry.Type, out var kind))
            return Fault(entry, $"'{entry.Type}' is not a content kind");
        var limit = ContentKinds.MaxBytes(kind);
        long length;
        try
        {
            length = new FileInfo(entry.SourcePath).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fault(entry, $"cannot read the source: {e.Message}");
        }
        if (length > limit)
            return Fault(entry, $"{length} bytes is over the {limit} bytes ({Sizes.Format(limit)}) a shell reads of a {entry.Type} entry");
        if (!IsMedia(kind))
            return null;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(entry.SourcePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fault(entry, $"cannot read the source: {e.Message}");
        }
        return Problem(kind, bytes) is { } problem ? Fault(entry, problem) : null;
    }

    /// <summary>
    /// The images, sounds and music of a built folder whose bundles passed their hash check, read as
    /// a shell reads them: content a tool without these checks signed is found before players meet it.
    /// </summary>
    public static IEnumerable<ToolFault> Verify(string folder, Catalogue catalogue)
    {
        foreach (var group in catalogue.Entries.Where(e => IsMedia(e.Kind)).GroupBy(e => e.Bundle))
        {
            var bundle = catalogue.FindBundle(group.Key)!;
            var path = Path.Combine(folder, bundle.Url.Replace('/', Path.DirectorySeparatorChar));
            using var zip = ZipFile.OpenRead(path);
            foreach (var entry in group)
            {
                var where = $"{bundle.Url}!/{entry.Path}";
                var stored = zip.GetEntry(entry.Path);
                string? problem;
                if (stored is null)
                    problem = "the bundle has no such entry";
                else if (stored.Length > ContentKinds.MaxBytes(entry.Kind))
                    problem = $"{stored.Length} bytes is over the {ContentKinds.MaxBytes(entry.Kind)} bytes a shell reads of a {ContentKinds.NameOf(entry.Kind)} entry";
                else
                {
                    using var stream = stored.Open();
                    using var bytes = new MemoryStream();
                    stream.CopyTo(bytes);
                    problem = Problem(entry.Kind, bytes.ToArray());
                }
                if (problem is not null)
                    yield return new ToolFault(path, $"entry {entry.Key} ({where}): {problem}");
            }
        }
    }

    private static bool IsMedia(ContentKind kind) => kind is ContentKind.Image or ContentKind.Sound or ContentKind.Music;

    /// <returns>Why a shell would refuse <paramref name="bytes"/> as <paramref name="kind"/>, or null when it takes them.</returns>
    private static string? Problem(ContentKind kind, byte[] bytes)
    {
        try
        {
            if (kind == ContentKind.Image)
            {
                var format = MediaChecks.ImageFormatOf(bytes)
                    ?? throw new MediaFormatException($"not an image a shell decodes (PNG or QOI): {MediaChecks.Describe(bytes)}");
                MediaChecks.Image(bytes, format);
            }
            else
            {
                var format = MediaChecks.AudioFormatOf(bytes)
                    ?? throw new MediaFormatException($"not a sound format a shell decodes (WAV or Ogg Vorbis): {MediaChecks.Describe(bytes)}");
                MediaChecks.Audio(bytes, format);
            }
            return null;
        }
        catch (MediaFormatException e)
        {
            return e.Message;
        }
    }

    private static ToolFault Fault(LayoutEntry entry, string reason) =>
        new(entry.SourcePath, $"entry {entry.Key} ({entry.SourcePath}): {reason}");
}
