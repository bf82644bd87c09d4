namespace Ferry.WebFetch;

internal static class Capped
{
    /// <summary>Reads the stream to its end; null as soon as it has delivered more than <paramref name="cap"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(Stream source, long cap, CancellationToken cancel, Action? onBytes = null)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            var read = await source.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (read == 0)
                return buffer.ToArray();
            if (buffer.Length + read > cap)
                return null;
            buffer.Write(chunk, 0, read);
            onBytes?.Invoke();
        }
    }
}
