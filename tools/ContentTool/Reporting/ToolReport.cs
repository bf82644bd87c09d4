using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ferry.ContentTool.Reporting;

/// <summary>
/// What a command did, for a CI job to read: the one JSON document that --json writes on standard
/// output. Commands fill it as they go (uploads fill it from several threads at once); the command
/// line adds the outcome and writes it once the command is over, whether it succeeded or not.
/// Properties a command does not fill are left out of the document.
/// </summary>
public sealed class ToolReport
{
    private readonly Lock gate = new();

    /// <summary>The command: build, verify, diff, publish, resign, promote or rollback.</summary>
    public string Command { get; set; } = "";

    public bool Ok { get; set; }

    /// <summary>The exit code, as <see cref="ExitCodes"/> documents them.</summary>
    public int ExitCode { get; set; }

    /// <summary>True for publish --dry-run: every list says what would be done, and nothing was written.</summary>
    public bool? DryRun { get; set; }

    public string? AppId { get; set; }

    public string? Channel { get; set; }

    /// <summary>The content folder written (build) or checked (verify), or the target published to.</summary>
    public string? Target { get; set; }

    /// <summary>The catalogue version built, checked, or live at the target when the command ends (or would be, in a dry run).</summary>
    public long? Version { get; set; }

    /// <summary>The version live at the target before the command; absent for an empty target.</summary>
    public long? PreviousVersion { get; set; }

    /// <summary>Whether a new catalogue version was (or, in a dry run, would be) signed.</summary>
    public bool? NewVersion { get; set; }

    /// <summary>The fraction of installs the new version goes to, when it is less than all.</summary>
    public double? Rollout { get; set; }

    /// <summary>The bundles a build wrote.</summary>
    public List<BuiltBundleReport>? Built { get; set; }

    /// <summary>Objects sent to (or copied within) the target: bundles, their chunk indexes, key documents.</summary>
    public List<ObjectReport>? Uploaded { get; set; }

    /// <summary>Objects the target held already.</summary>
    public List<ObjectReport>? Skipped { get; set; }

    /// <summary>Objects pruned with --keep.</summary>
    public List<ObjectReport>? Deleted { get; set; }

    public DiffReport? Diff { get; set; }

    /// <summary>What passed but asks for attention, such as a catalogue that expires soon; one line each.</summary>
    public List<string> Warnings { get; set; } = [];

    /// <summary>Why the command failed, each fault with the file or object it is in where there is one.</summary>
    public List<ToolFault> Faults { get; set; } = [];

    public void AddBuilt(BuiltBundleReport bundle)
    {
        lock (gate)
            (Built ??= []).Add(bundle);
    }

    public void AddUploaded(ObjectReport item)
    {
        lock (gate)
            (Uploaded ??= []).Add(item);
    }

    public void AddSkipped(ObjectReport item)
    {
        lock (gate)
            (Skipped ??= []).Add(item);
    }

    public void AddDeleted(ObjectReport item)
    {
        lock (gate)
            (Deleted ??= []).Add(item);
    }

    public void AddWarning(string line)
    {
        lock (gate)
            Warnings.Add(line);
    }

    /// <summary>The document, indented, with a newline at its end.</summary>
    public string ToJson()
    {
        lock (gate)
        {
            // Upload order depends on which finished first; the document does not.
            foreach (var list in new[] { Uploaded, Skipped, Deleted })
                list?.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
            Built?.Sort((a, b) => string.CompareOrdinal(a.Id, b.Id));
            return JsonSerializer.Serialize(this, ReportJsonContext.Default.ToolReport) + "\n";
        }
    }
}

/// <summary>A bundle a build wrote.</summary>
/// <param name="File">Its path inside the content folder, "bundles/&lt;sha256&gt;.zip".</param>
public sealed record BuiltBundleReport(string Id, string File, string Sha256, long Bytes, int Entries);

/// <summary>An object at a target.</summary>
/// <param name="Kind">"bundle", "chunkIndex", "keyDocument" or "catalogue".</param>
/// <param name="Path">Its path at the target, "bundles/&lt;sha256&gt;.zip".</param>
public sealed record ObjectReport(string Kind, string Path, long Bytes, string? Bundle = null);

/// <summary>How two content folders differ for a client; see the diff command.</summary>
public sealed record DiffReport(
    long OldVersion,
    long NewVersion,
    IReadOnlyList<DiffBundleReport> Added,
    IReadOnlyList<DiffBundleReport> Removed,
    long DownloadBytes,
    long FetchBytes,
    long NewTotalBytes);

/// <param name="ChangedBytes">For an added bundle, the bytes in chunks the old build lacks.</param>
/// <param name="FetchBytes">For an added bundle, what a client on the old build fetches.</param>
public sealed record DiffBundleReport(string Id, string Sha256, long Bytes, long? ChangedBytes = null, long? FetchBytes = null);

[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ToolReport))]
internal sealed partial class ReportJsonContext : JsonSerializerContext;
