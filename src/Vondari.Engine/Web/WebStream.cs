using System.Buffers;

namespace Vondari.Engine.Web;

/// <summary>Receives one piece of a body; the span is valid only during the call.</summary>
public delegate void BodyChunk(ReadOnlySpan<byte> chunk);

/// <summary>
/// A GET whose body is handed to the caller piece by piece through one pooled buffer, so nothing
/// of it is held whole and memory stays the same whatever its size. Meant for callers on worker
/// threads that write and check the body as it arrives; it runs where it is awaited.
/// </summary>
public static class WebStream
{
    private const int BufferSize = 128 * 1024;

    /// <summary>
    /// Fetches <paramref name="url"/> (http, https or a "file:" location) and passes its body to
    /// <paramref name="chunk"/>; returns the number of bytes passed. A body that announces or
    /// delivers more than <paramref name="maxBytes"/> is cut off there and fails.
    /// </summary>
    /// <exception cref="HttpRequestException">The server answered with an error status.</exception>
    /// <exception cref="IOException">The body is too long, or ended before its announced length.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="ct"/> was cancelled.</exception>
    public static async Task<long> GetAsync(string url, long maxBytes, BodyChunk chunk, CancellationToken ct)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentNullException.ThrowIfNull(chunk);
        if (FileLocation.IsFileUrl(url))
        {
            await using var file = new FileStream(FileLocation.ToPath(url), FileMode.Open, FileAccess.Read, FileShare.Read,
                bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
            return await CopyAsync(file, file.Length, maxBytes, chunk, ct).ConfigureAwait(false);
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("unsupported URL: " + url, nameof(url));

        using var response = await WebTransport.GetHeadersAsync(uri, ct).ConfigureAwait(false);
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        return await CopyAsync(body, response.Content.Headers.ContentLength, maxBytes, chunk, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// As <see cref="GetAsync"/>, but asks for the body from byte <paramref name="from"/> on (an
    /// HTTP range). <paramref name="start"/> hears, before the first chunk, where the body passed
    /// begins: at <paramref name="from"/> when the server answered the range, at 0 when it sent the
    /// whole body instead. Returns the bytes passed; <paramref name="maxBytes"/> bounds the whole body.
    /// </summary>
    public static async Task<long> GetFromAsync(string url, long from, long maxBytes, Action<long> start, BodyChunk chunk, CancellationToken ct)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(chunk);
        if (from == 0 || FileLocation.IsFileUrl(url))
        {
            if (FileLocation.IsFileUrl(url) && from > 0)
            {
                await using var file = new FileStream(FileLocation.ToPath(url), FileMode.Open, FileAccess.Read, FileShare.Read,
                    bufferSize: 0, FileOptions.Asynchronous | FileOptions.SequentialScan);
                var at = Math.Min(from, file.Length);
                file.Position = at;
                start(at);
                return await CopyAsync(file, file.Length - at, Math.Max(0, maxBytes - at), chunk, ct).ConfigureAwait(false);
            }
            start(0);
            return await GetAsync(url, maxBytes, chunk, ct).ConfigureAwait(false);
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("unsupported URL: " + url, nameof(url));

        using var response = await WebTransport.GetHeadersAsync(uri, from, ct).ConfigureAwait(false);
        // a server that ignores ranges answers 200 with the whole body; only a 206 for this very range resumes
        var resumed = response.StatusCode == System.Net.HttpStatusCode.PartialContent
            && response.Content.Headers.ContentRange is { From: { } first } && first == from;
        if (response.StatusCode == System.Net.HttpStatusCode.PartialContent && !resumed)
            throw new IOException("the server answered another range than the one asked for");
        var begin = resumed ? from : 0;
        start(begin);
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        return await CopyAsync(body, response.Content.Headers.ContentLength, Math.Max(0, maxBytes - begin), chunk, ct).ConfigureAwait(false);
    }

    private static async Task<long> CopyAsync(Stream stream, long? length, long maxBytes, BodyChunk chunk, CancellationToken ct)
    {
        if (length > maxBytes) throw new IOException($"the body of {length} bytes exceeds the {maxBytes} bytes expected");
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            long total = 0;
            while (true)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(0, BufferSize), ct).ConfigureAwait(false);
                if (n == 0) break;
                if (total + n > maxBytes) throw new IOException($"the body exceeds the {maxBytes} bytes expected");
                chunk(buffer.AsSpan(0, n));
                total += n;
            }
            if (length is { } known && total != known) throw new IOException($"the body ended after {total} of {known} bytes");
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
