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

    public static void WriteAllText(string path, string content) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(content));
}
