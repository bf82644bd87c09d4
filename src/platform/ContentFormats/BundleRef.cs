namespace Ferry.Content;

/// <summary>A bundle as the catalogue names it.</summary>
/// <param name="Id">The bundle's id in the catalogue.</param>
/// <param name="Sha256">Lower-case hex of the SHA-256 of the bundle's bytes; the bundle's name in the cache.</param>
/// <param name="Length">Length of the bundle in bytes.</param>
/// <param name="RelativeUrl">Where the bundle lies, relative to the content base address.</param>
/// <param name="Chunks">The bundle's chunk index, when the catalogue names one.</param>
public sealed record BundleRef(string Id, string Sha256, long Length, string RelativeUrl, ChunkIndexRef? Chunks = null);
