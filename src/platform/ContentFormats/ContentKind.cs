namespace Ferry.Content;

/// <summary>What a catalogue entry holds. The values are stored by name (<see cref="ContentKinds.NameOf"/>), never by number.</summary>
public enum ContentKind
{
    /// <summary>Bytes a game reads as it likes (text, data, the game module), loaded with LoadText.</summary>
    Text,

    /// <summary>A scene document, opened with LoadScene.</summary>
    Scene,

    /// <summary>An encoded image (PNG or QOI), loaded as a texture.</summary>
    Image,

    /// <summary>A sound effect (WAV or Ogg Vorbis), decoded whole.</summary>
    Sound,

    /// <summary>Music (WAV or Ogg Vorbis), streamed from its encoded bytes while it plays.</summary>
    Music,

    /// <summary>Bytes the game reads as they are.</summary>
    Binary,
}

/// <summary>
/// The name each kind is stored under in layouts and catalogues, and the largest entry of each
/// kind: the content tool refuses a larger one before signing, and a shell reads no more.
/// </summary>
internal static class ContentKinds
{
    private static readonly string[] StoredNames = ["text", "scene", "image", "sound", "music", "binary"];

    /// <summary>Every stored name, in the order of the kinds.</summary>
    public static IReadOnlyList<string> Names => StoredNames;

    /// <summary>The name <paramref name="kind"/> is stored under ("text", "scene", "image", "sound", "music", "binary").</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not a kind of this version.</exception>
    public static string NameOf(ContentKind kind) =>
        (uint)kind < (uint)StoredNames.Length ? StoredNames[(int)kind] : throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a content kind");

    /// <summary>The kind stored under <paramref name="name"/>, compared exactly; false for any other name.</summary>
    public static bool TryParse(string? name, out ContentKind kind)
    {
        var index = Array.IndexOf(StoredNames, name);
        kind = (ContentKind)Math.Max(index, 0);
        return index >= 0;
    }

    /// <summary>
    /// The largest entry of <paramref name="kind"/> in bytes. A scene is parsed whole on the main
    /// thread, so it is held smaller; the others are read whole into memory before they are decoded.
    /// The shell's defaults for the entries it reads are these.
    /// </summary>
    public static long MaxBytes(ContentKind kind) => kind == ContentKind.Scene ? 16L * 1024 * 1024 : 64L * 1024 * 1024;

    /// <summary>"text, scene, image, …": the names for a message that lists them.</summary>
    public static string List => string.Join(", ", StoredNames.Select(n => $"\"{n}\""));
}
