using System.Buffers.Binary;
using Vondari.Engine.Storage;

namespace Vondari.Shell.Platform;

/// <summary>File operations shared by the shell and the scripts.</summary>
public partial class Utils
{
    /// <summary>The file's bytes, or null when there is no such file.</summary>
    public static byte[]? ReadBytesPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Replaces the file with <paramref name="data"/>; a crash leaves the old or the new content.</summary>
    public static void WriteBytesPath(byte[] data, string path)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(path);
        AtomicFile.WriteAllBytes(path, data);
    }

    public void CreateDirectory(string dir) => CreateDirectoryStatic(dir);

    public static void CreateDirectoryStatic(string dir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        Directory.CreateDirectory(dir);
    }

    public static void DeleteDir(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
    }

    /// <summary>
    /// Every file below <paramref name="path"/>: a directory's own files first, then each
    /// subdirectory in turn, with "/" in place of every backslash.
    /// </summary>
    public static List<string> GetFilesRecursive(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var files = new List<string>();
        Collect(path, files);
        return files;
    }

    private static void Collect(string directory, List<string> files)
    {
        foreach (var file in Directory.GetFiles(directory))
            files.Add(file.Replace('\\', '/'));
        foreach (var sub in Directory.GetDirectories(directory))
            Collect(sub, files);
    }

    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public static ulong ReverseBytes(ulong value) => BinaryPrimitives.ReverseEndianness(value);
}
