using System.Buffers;
using Vondari.Engine.Storage;

namespace Vondari.Engine.Web;

/// <summary>
/// Copies a body into a file through one fixed buffer, so memory stays the same whatever the size.
/// The bytes go to "path.part", which is flushed to disk and renamed over the path only once the
/// whole body is there; a failed or aborted copy deletes it and leaves the path as it was.
/// </summary>
internal static class FileBody
{
    private const int BufferSize = 128 * 1024;

    public static string PartPath(string path) => path + AtomicFile.PartSuffix;

    /// <summary>Writes the whole stream to the part file and returns the number of bytes written.</summary>
    /// <exception cref="BodyTooLargeException">The body is longer than <paramref name="maxBytes"/>.</exception>
    public static async Task<long> WritePartAsync(Stream stream, long? length, long maxBytes, string path,
        Action<long> received, CancellationToken ct)
    {
        if (length > maxBytes)
            throw new BodyTooLargeException($"the body of {length} bytes exceeds the limit of {maxBytes} bytes");
        var part = PartPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await using var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None,
                bufferSize: 0, FileOptions.SequentialScan);
            long written = 0;
            while (true)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(0, BufferSize), ct).ConfigureAwait(false);
                if (n == 0) break;
                if (written + n > maxBytes) throw new BodyTooLargeException($"the body exceeds the limit of {maxBytes} bytes");
                await file.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
                written += n;
                received(written);
            }
            if (length is { } known && written != known)
                throw new IOException($"the body ended after {written} of {known} bytes");
            file.Flush(flushToDisk: true);
            return written;
        }
        catch
        {
            DeletePart(path);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Puts a complete part file in place of the path.</summary>
    public static void Commit(string path) => File.Move(PartPath(path), path, overwrite: true);

    public static void DeletePart(string path)
    {
        try
        {
            File.Delete(PartPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing better to do: a stale part file is overwritten by the next download.
        }
    }
}
