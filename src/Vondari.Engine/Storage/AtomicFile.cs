namespace Vondari.Engine.Storage;

/// <summary>
/// Writes a file so that a crash at any instant leaves either the old or the new content:
/// write "name.part", flush it to disk, then rename it over the old file.
/// </summary>
public static class AtomicFile
{
    public const string PartSuffix = ".part";

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var part = path + PartSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var stream = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        File.Move(part, path, overwrite: true);
    }

    /// <summary>
    /// Writes "name.part" and renames it into place, starting its write-back without waiting for
    /// it; a crash of the process leaves the old or the new content, and the caller makes a batch of
    /// these safe against a crash of the system with <see cref="DiskSync.FlushFileSystem"/> before
    /// anything that vouches for them is written.
    /// </summary>
    public static void WriteAllBytesDeferred(string path, ReadOnlySpan<byte> content)
    {
        var part = path + PartSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using (var handle = File.OpenHandle(part, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(handle, content, 0);
            DiskSync.StartWriteBack(handle);
        }
        File.Move(part, path, overwrite: true);
    }

    /// <summary>
    /// As <see cref="WriteAllBytesDeferred"/>, with the next <paramref name="length"/> bytes of
    /// <paramref name="source"/> as the content, copied through <paramref name="buffer"/> so that a
    /// large file never needs its whole size in memory. A source that ends early leaves the old file.
    /// </summary>
    public static void CopyDeferred(string path, Stream source, long length, byte[] buffer)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length == 0 && length > 0) throw new ArgumentException("the buffer is empty", nameof(buffer));
        var part = path + PartSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            using (var handle = File.OpenHandle(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                for (long written = 0; written < length;)
                {
                    var read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, length - written));
                    if (read == 0) throw new EndOfStreamException($"the source of {path} ended after {written} of {length} bytes");
                    RandomAccess.Write(handle, buffer.AsSpan(0, read), written);
                    written += read;
                }
                DiskSync.StartWriteBack(handle);
            }
            File.Move(part, path, overwrite: true);
        }
        catch
        {
            File.Delete(part);
            throw;
        }
    }

    public static void WriteAllText(string path, string content) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(content));
}
