using System.Text;

namespace Ferry.Content;

/// <summary>
/// The code of the envelope and catalogue readers that is compiled when first run in a process:
/// the catalogue reader's few optimised methods and the framework's base64 and JSON scanning
/// that its precompiled code leaves out. A start reads a small catalogue with it on the thread
/// pool while it reads and verifies its own, so that the reading of its own does not wait for
/// the compiler. Nothing read here is kept or trusted.
/// </summary>
internal static class ReaderCompilation
{
    private static Task? ahead;

    /// <summary>Starts the reading once per process. The task never faults: it only warms, and the real reading reports its own errors.</summary>
    public static Task Ahead()
    {
        if (Volatile.Read(ref ahead) is { } started)
            return started;
        var reading = new Task(() =>
        {
            try
            {
                ReadSample();
            }
            catch (Exception)
            {
                // Only warming, which must never fail the initialisation that waits for it: the reading
                // of the real catalogue meets the same code cold and reports its own errors.
            }
        });
        if (Interlocked.CompareExchange(ref ahead, reading, null) is { } other)
            return other;
        reading.Start(TaskScheduler.Default);
        return reading;
    }

    /// <summary>Reads the sample envelope and catalogue; throws as their readers do, which a test watches for.</summary>
    internal static void ReadSample()
    {
        var hash = new string('0', 64);
        var payload = Encoding.UTF8.GetBytes(
            $$"""
            {"format":1,"appId":"sample","channel":"sample","version":1,"issued":"2026-01-01T00:00:00Z","expires":"2026-01-02T00:00:00.5Z","minShellVersion":"1.0.0","keysVersion":1,"rollout":0.5,
            "bundles":[{"id":"shared","sha256":"{{hash}}","length":1,"url":"bundles/shared.zip","dependencies":[]},
            {"id":"own","sha256":"{{hash}}","length":2,"url":"bundles/own.zip","dependencies":["shared"],"chunksSha256":"{{hash}}","chunksLength":3}],
            "entries":[{"key":"Text","type":"text","labels":["sample"],"bundle":"own","path":"text.txt"},
            {"key":"Scene","type":"scene","labels":["sample","other"],"bundle":"shared","path":"scenes/scene.json"}]}
            """);
        // In the form the tool writes; the signature is a well-formed DER sequence (r = s = 1) that signs nothing.
        var envelope = Encoding.UTF8.GetBytes(
            $$"""{"payload":"{{Convert.ToBase64String(payload)}}","payloadType":"{{SignedEnvelope.CataloguePayloadType}}","signatures":[{"keyid":"sample","sig":"{{Convert.ToBase64String([0x30, 0x06, 0x02, 0x01, 0x01, 0x02, 0x01, 0x01])}}"}]}""");
        _ = SignedEnvelope.Parse(envelope, "the reader's sample");
        _ = Catalogue.Parse(payload, "the reader's sample");
    }
}
