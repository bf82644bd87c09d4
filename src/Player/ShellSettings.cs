using System.Text.Json;

namespace Ferry.Player;

/// <summary>The packaged shell.json: which app and channel the shell serves, and its window title.</summary>
internal sealed record ShellSettings(string AppId, string Channel, string Title)
{
    public static ShellSettings Load(string path)
    {
        using var stream = File.OpenRead(path);
        using var document = JsonDocument.Parse(stream);
        var root = document.RootElement;
        string Read(string name) =>
            root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
                ? text
                : throw new JsonException($"{path}: \"{name}\" must be non-empty text");
        return new ShellSettings(Read("appId"), Read("channel"), Read("title"));
    }
}
