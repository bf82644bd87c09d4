namespace Ferry.Content;

/// <summary>What a catalogue entry holds.</summary>
public enum ContentKind
{
    Text,
    Scene,
}
