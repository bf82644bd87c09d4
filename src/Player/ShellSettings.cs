using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ferry.Player;

/// <summary>
/// The packaged shell.json: which app and channel the shell serves, and its window title. Read
/// strictly: an unknown property, a property given twice, a missing one, a value of the wrong
/// type or empty text is refused with the JSON path where it happened.
/// </summary>
internal sealed record ShellSettings(string AppId, string Channel, string Title)
{
    public static ShellSettings Load(string path) => Parse(File.ReadAllBytes(path), path);

    /// <summary>Reads settings bytes; <paramref name="name"/> names the file in errors.</summary>
    public static ShellSettings Parse(ReadOnlySpan<byte> json, string name)
    {
        ShellSettingsDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(json, ShellSettingsJsonContext.Default.ShellSettingsDocument);
        }
        catch (JsonException e)
        {
            throw new ShellSettingsException($"{name}: {e.Path ?? "$"}: {Describe(e)}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new ShellSettingsException($"{name}: text that is not valid UTF-8", e);
        }
        if (document is null)
            throw new ShellSettingsException($"{name}: $: expected an object, found null");
        return new ShellSettings(
            NonEmpty(name, "appId", document.AppId),
            NonEmpty(name, "channel", document.Channel),
            NonEmpty(name, "title", document.Title));
    }

    private static string NonEmpty(string name, string property, string value) =>
        value.Length > 0 ? value : throw new ShellSettingsException($"{name}: $.{property}: must be non-empty text");

    private static string Describe(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0)
            message = message[..cut];
        message = message
            .Replace("could not be mapped to any .NET member contained in type", "is not a setting of", StringComparison.Ordinal)
            .Replace($"'{typeof(ShellSettingsDocument).FullName}'", "the shell settings", StringComparison.Ordinal)
            .Replace($"type {typeof(ShellSettingsDocument).FullName}", "the shell settings", StringComparison.Ordinal)
            .Replace(typeof(ShellSettingsDocument).FullName!, "the shell settings", StringComparison.Ordinal)
            .Replace("type the shell settings", "the shell settings", StringComparison.Ordinal);
        if (message.Contains("doesn't allow null values", StringComparison.Ordinal))
            message = "must not be null";
        var at = e.LineNumber is { } line ? $" (line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1})" : "";
        return message.TrimEnd('.', ' ') + at;
    }
}

/// <summary>shell.json as written, before its rules are checked.</summary>
internal sealed class ShellSettingsDocument
{
    public required string AppId { get; init; }

    public required string Channel { get; init; }

    public required string Title { get; init; }
}

/// <summary>The strict, source-generated reader of shell.json.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(ShellSettingsDocument))]
internal sealed partial class ShellSettingsJsonContext : JsonSerializerContext;

/// <summary>A shell settings file that cannot be used; the message names the file and the JSON path.</summary>
internal sealed class ShellSettingsException : Exception
{
    public ShellSettingsException(string message)
        : base(message)
    {
    }

    public ShellSettingsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
