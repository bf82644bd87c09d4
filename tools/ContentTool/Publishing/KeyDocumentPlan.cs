using Ferry.Content;

namespace Ferry.ContentTool.Publishing;

/// <summary>
/// Which of a folder's key documents a command places at a target, and on which side of the
/// catalogue's go-live step. Worked out from the key documents live at the target (what a shell
/// reading it now steps through) before anything is written, so a document no shell would take,
/// or one that differs from the version the target already holds, refuses the publish unchanged.
/// </summary>
/// <remarks>
/// A shell reads catalogue.json and then steps through keys/ from the version it holds. If a
/// document that revokes the key of the live catalogue were placed first, every shell reading
/// the target in between would find its catalogue's key revoked and the new catalogue not yet
/// there. So the documents go in two parts: <see cref="Before"/>, which still list the key of
/// every catalogue live at the target (the new key is added there in a rotation), then the new
/// catalogue, signed under the last of them, then <see cref="After"/>, from the first document
/// that revokes a live catalogue's key on. At each step the target holds a catalogue its key
/// documents accept: the old one under documents that list its key, the new one under documents
/// that list its key, whichever documents a shell has reached.
/// </remarks>
internal sealed record KeyDocumentPlan(
    KeyState AtGoLive,
    KeyState Final,
    IReadOnlyList<(long Version, byte[] Bytes)> Before,
    IReadOnlyList<(long Version, byte[] Bytes)> After)
{
    /// <param name="local">The folder's key documents by version.</param>
    /// <param name="folder">Where they were read, for messages.</param>
    /// <param name="stillLive">The catalogues live at the target now (catalogue.json, and the one beside it for the installs outside a staged rollout).</param>
    public static KeyDocumentPlan Make(TargetCatalogue state, IReadOnlyList<(long Version, byte[] Bytes)> local, string folder, IReadOnlyList<VerifiedCatalogue> stillLive)
    {
        foreach (var (version, bytes) in local)
        {
            if (state.KeyDocuments.TryGetValue(version, out var held) && !held.AsSpan().SequenceEqual(bytes))
                throw new ToolException($"{state.Target.Name}/{KeyFiles.KeysFolderName}/{version}.json is another key document than {KeyFiles.DocumentPath(folder, version)}; a published key document version is never changed, so this folder's documents do not follow the target's. Nothing was written");
        }

        var byVersion = local.ToDictionary(d => d.Version, d => d.Bytes);
        var keys = state.Keys;
        var steps = new List<(long Version, byte[] Bytes, KeyState Reached)>();
        while (steps.Count < KeyState.MaxSteps && byVersion.TryGetValue(keys.Version + 1, out var next))
        {
            var path = KeyFiles.DocumentPath(folder, keys.Version + 1);
            try
            {
                keys = keys.Advance(next, path);
            }
            catch (KeyDocumentException e)
            {
                throw new ToolException($"{path}: a shell at key document {state.Keys.Version} of {state.Target.Name} would refuse it: {e.Message} Nothing was written", e);
            }

            steps.Add((keys.Version, next, keys));
        }

        var split = steps.FindIndex(s => stillLive.Any(c => TargetCatalogue.Open(s.Reached, c.EnvelopeBytes, "live") is null));
        if (split < 0)
            split = steps.Count;
        return new KeyDocumentPlan(
            split == 0 ? state.Keys : steps[split - 1].Reached,
            keys,
            steps.Take(split).Select(s => (s.Version, s.Bytes)).ToList(),
            steps.Skip(split).Select(s => (s.Version, s.Bytes)).ToList());
    }

    /// <summary>All documents before the go-live step: for a new key that is listed only by the document that revokes the live one's.</summary>
    public KeyDocumentPlan AllBefore() => this with { AtGoLive = Final, Before = [.. Before, .. After], After = [] };
}
