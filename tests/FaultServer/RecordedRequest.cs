namespace Ferry.FaultServer;

/// <summary>What the server saw of one request and what it sent back.</summary>
/// <param name="Number">1 for the first request the server saw.</param>
/// <param name="Status">The status sent; 0 when the connection ended before any.</param>
/// <param name="BodyBytes">Body bytes handed to the connection (gzip: compressed bytes).</param>
/// <param name="Fault">The fault applied, or null when the request was served correctly.</param>
public sealed record RecordedRequest(
    int Number,
    string Method,
    string Path,
    string? Range,
    string? IfRange,
    string? IfNoneMatch,
    int Status,
    long BodyBytes,
    Fault? Fault);
