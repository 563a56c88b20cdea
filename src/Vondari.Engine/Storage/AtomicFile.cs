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

    public static void WriteAllText(string path, string content) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(content));
}
