using System.Text.Json;
using System.Text.Json.Serialization;
using Ferry.Content;
using Ferry.Engine;

namespace Ferry.Player;

/// <summary>
/// The packaged shell.json: which app and channel the shell serves, where its content lies (one
/// or more bases, in the order to try them), the trust file, the window title and icon. Read
/// strictly: an unknown property, a property given twice, a missing one, a value of the wrong
/// type, empty text or a content base that is neither an http(s):// or file:// address nor a
/// folder is refused with the JSON path where it happened, before anything starts.
/// </summary>
/// <param name="Content">Content bases: http(s):// or file:// addresses as written, folders as full paths.</param>
/// <param name="Trust">Full path of the trust file.</param>
/// <param name="Icon">Full path of the window icon (PNG), or none.</param>
/// <remarks>A studio's log providers come from the optional <c>logProviders</c>: assemblies relative to the packaged folder.</remarks>
internal sealed record ShellSettings(string AppId, string Channel, string Title, IReadOnlyList<string> Content, string Trust, string? Icon)
{
    /// <summary>Full paths of the studio's assemblies whose log providers receive the shell's log.</summary>
    public IReadOnlyList<string> LogProviders { get; init; } = [];

    public bool Equals(ShellSettings? other) =>
        other is not null && (AppId, Channel, Title, Trust, Icon) == (other.AppId, other.Channel, other.Title, other.Trust, other.Icon)
        && Content.SequenceEqual(other.Content) && LogProviders.SequenceEqual(other.LogProviders);

    public override int GetHashCode() => HashCode.Combine(AppId, Channel, Title, Trust, Icon, Content.Count);

    /// <summary>Reads the file at <paramref name="path"/>; relative paths in it are taken from <paramref name="shellFolder"/> (content folders) and the file's own folder (trust, icon).</summary>
    public static ShellSettings Load(string path, string shellFolder)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ShellSettingsException($"{path}: cannot be read: {e.Message}", e);
        }
        var settings = Parse(bytes, path, shellFolder, Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (!File.Exists(settings.Trust))
            throw new ShellSettingsException($"{path}: $.trust: there is no file {settings.Trust}");
        if (settings.Icon is { } icon && !File.Exists(icon))
            throw new ShellSettingsException($"{path}: $.icon: there is no file {icon}");
        for (var i = 0; i < settings.LogProviders.Count; i++)
        {
            if (!File.Exists(settings.LogProviders[i]))
                throw new ShellSettingsException($"{path}: $.logProviders[{i}]: there is no file {settings.LogProviders[i]}");
        }
        return settings;
    }

    /// <summary>Reads settings bytes; <paramref name="name"/> names the file in errors.</summary>
    public static ShellSettings Parse(ReadOnlySpan<byte> json, string name, string shellFolder, string packagedFolder)
    {
        var document = ShellSettingsDocument.TryRead(json) ?? ReadWithSerializer(json, name);
        if (document.Content.Length == 0)
            throw new ShellSettingsException($"{name}: $.content: must name at least one content base");
        var content = document.Content.Select((value, i) => ContentBase(name, $"$.content[{i}]", value, shellFolder)).ToArray();
        var icon = document.Icon is null ? null : Path.GetFullPath(Path.Combine(packagedFolder, NonEmpty(name, "icon", document.Icon)));
        return new ShellSettings(
            FolderName(name, "appId", document.AppId),
            FolderName(name, "channel", document.Channel),
            NonEmpty(name, "title", document.Title),
            content,
            Path.GetFullPath(Path.Combine(packagedFolder, NonEmpty(name, "trust", document.Trust))),
            icon)
        {
            LogProviders = (document.LogProviders ?? []).Select((value, i) => Path.GetFullPath(Path.Combine(packagedFolder, NonEmpty(name, $"logProviders[{i}]", value)))).ToArray(),
        };
    }

    /// <summary>
    /// The serializer's reading of a file that <see cref="ShellSettingsDocument.TryRead"/> did not
    /// take: it refuses in the file's terms, or takes what the quick reader leaves to it.
    /// </summary>
    internal static ShellSettingsDocument ReadWithSerializer(ReadOnlySpan<byte> json, string name)
    {
        ShellSettingsDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(json, ShellSettingsJsonContext.Default.ShellSettingsDocument);
        }
        catch (JsonException e)
        {
            throw new ShellSettingsException($"{name}: {JsonFault.Of(e).ToStringWithLine()}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new ShellSettingsException($"{name}: text that is not valid UTF-8", e);
        }
        return document ?? throw new ShellSettingsException($"{name}: $: expected an object, found null");
    }

    /// <summary>A content base as the content system reads it (<see cref="ContentBaseAddress"/>); a folder is taken from the shell's folder.</summary>
    private static string ContentBase(string name, string place, string value, string shellFolder)
    {
        if (value.Length == 0)
            throw new ShellSettingsException($"{name}: {place}: must be non-empty text");
        var written = ContentBaseAddress.HasScheme(value) ? value : Path.GetFullPath(Path.Combine(shellFolder, value));
        if (ContentBaseAddress.TryParse(written, out var problem, out var why) is null)
        {
            throw new ShellSettingsException(problem == ContentBaseProblem.QueryOrFragment
                ? $"{name}: {place}: '{value}' {why}"
                : $"{name}: {place}: '{value}' is not an {ContentBaseAddress.SchemePrefixes} address or a folder");
        }
        return written;
    }

    /// <summary>The app id and the channel name the cache folder inside the user's data folder: each must be one plain folder name.</summary>
    private static string FolderName(string name, string property, string value) =>
        ContentSettings.IsPlainFolderName(NonEmpty(name, property, value))
            ? value
            : throw new ShellSettingsException($"{name}: $.{property}: '{Visible(value)}' is not one plain folder name, and the cache folder is named after it: leave out '/', '\\', ':' and control characters, and do not use '.' or '..' or end it in a dot or a space");

    /// <summary>The text with each control character as a \u escape, so that an error stays one readable line.</summary>
    private static string Visible(string value) =>
        string.Concat(value.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    private static string NonEmpty(string name, string property, string value) =>
        value.Length > 0 ? value : throw new ShellSettingsException($"{name}: $.{property}: must be non-empty text");
}

/// <summary>shell.json as written, before its rules are checked.</summary>
internal sealed class ShellSettingsDocument
{
    public required string AppId { get; init; }

    public required string Channel { get; init; }

    public required string Title { get; init; }

    /// <summary>Content bases in the order to try them.</summary>
    public required string[] Content { get; init; }

    /// <summary>The trust file, relative to the packaged folder.</summary>
    public required string Trust { get; init; }

    /// <summary>The window icon, a PNG relative to the packaged folder.</summary>
    public string? Icon { get; init; }

    /// <summary>The studio's log provider assemblies, relative to the packaged folder.</summary>
    public string[]? LogProviders { get; init; }

    /// <summary>
    /// Reads shell.json with <see cref="Utf8JsonReader"/> alone, without the serializer's metadata and
    /// converters, whose first use costs a start more than the read itself. It takes only what
    /// <see cref="ShellSettingsJsonContext"/> takes, and gives the same document; whatever it does not
    /// take (null), it leaves to that reader, which decides and words the refusal.
    /// </summary>
    public static ShellSettingsDocument? TryRead(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            string? appId = null, channel = null, title = null, trust = null, icon = null;
            string[]? content = null, logProviders = null;
            var seen = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var property = reader.ValueTextEquals("appId"u8) ? 0
                    : reader.ValueTextEquals("channel"u8) ? 1
                    : reader.ValueTextEquals("title"u8) ? 2
                    : reader.ValueTextEquals("content"u8) ? 3
                    : reader.ValueTextEquals("trust"u8) ? 4
                    : reader.ValueTextEquals("icon"u8) ? 5
                    : reader.ValueTextEquals("logProviders"u8) ? 6
                    : -1;
                if (property < 0 || (seen & (1 << property)) != 0)
                    return null;
                seen |= 1 << property;
                reader.Read();
                switch (property)
                {
                    case 0: appId = Text(ref reader); break;
                    case 1: channel = Text(ref reader); break;
                    case 2: title = Text(ref reader); break;
                    case 3: content = Texts(ref reader); break;
                    case 4: trust = Text(ref reader); break;
                    case 5: icon = reader.TokenType == JsonTokenType.Null ? null : Text(ref reader) ?? throw new FormatException(); break;
                    case 6: logProviders = reader.TokenType == JsonTokenType.Null ? null : Texts(ref reader) ?? throw new FormatException(); break;
                }
                // The required ones take no null and nothing but their kind.
                var refused = property switch
                {
                    0 => appId is null,
                    1 => channel is null,
                    2 => title is null,
                    3 => content is null,
                    4 => trust is null,
                    _ => false,
                };
                if (refused)
                    return null;
            }
            if (reader.TokenType != JsonTokenType.EndObject || (seen & 0b11111) != 0b11111 || reader.Read())
                return null;
            return new ShellSettingsDocument { AppId = appId!, Channel = channel!, Title = title!, Content = content!, Trust = trust!, Icon = icon, LogProviders = logProviders };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static string? Text(ref Utf8JsonReader reader) => reader.TokenType == JsonTokenType.String ? reader.GetString() : null;

    private static string[]? Texts(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            return null;
        var texts = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            texts.Add(Text(ref reader) ?? throw new FormatException());
        return [.. texts];
    }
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
