namespace Vondari.Engine.Web;

/// <summary>Reads a body into memory within a size limit, reporting bytes received as it goes.</summary>
internal static class BodyReader
{
    private const int ChunkSize = 81920;

    /// <summary>Reads the whole stream. With a known length the buffer is allocated once and must be filled exactly.</summary>
    /// <exception cref="BodyTooLargeException">The body is longer than <paramref name="maxBytes"/>.</exception>
    public static async Task<byte[]> ReadAsync(Stream stream, long? length, long maxBytes, Action<long> received,
        CancellationToken ct)
    {
        if (length is { } known)
        {
            if (known > maxBytes) throw new BodyTooLargeException($"the body of {known} bytes exceeds the limit of {maxBytes} bytes");
            return await ReadKnownAsync(stream, (int)known, received, ct).ConfigureAwait(false);
        }
        return await ReadUnknownAsync(stream, maxBytes, received, ct).ConfigureAwait(false);
    }

    private static async Task<byte[]> ReadKnownAsync(Stream stream, int length, Action<long> received, CancellationToken ct)
    {
        var body = new byte[length];
        var filled = 0;
        while (filled < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(filled, Math.Min(ChunkSize, length - filled)), ct)
                .ConfigureAwait(false);
            if (n == 0) throw new IOException($"the body ended after {filled} of {length} bytes");
            filled += n;
            received(filled);
        }
        return body;
    }

    private static async Task<byte[]> ReadUnknownAsync(Stream stream, long maxBytes, Action<long> received,
        CancellationToken ct)
    {
        using var memory = new MemoryStream();
        var chunk = new byte[ChunkSize];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) return memory.ToArray();
            if (memory.Length + n > maxBytes) throw new BodyTooLargeException($"the body exceeds the limit of {maxBytes} bytes");
            memory.Write(chunk, 0, n);
            received(memory.Length);
        }
    }
}

internal sealed class BodyTooLargeException(string message) : Exception(message);
