namespace Ferry.Content;

/// <summary>What a catalogue entry holds.</summary>
public enum ContentKind
{
    /// <summary>Bytes a game reads as it likes (text, data, the game module), loaded with LoadText.</summary>
    Text,

    /// <summary>A scene document, opened with LoadScene.</summary>
    Scene,
}
