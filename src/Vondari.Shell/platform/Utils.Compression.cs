using Vondari.Engine.Storage;
using Vondari.Shell.Update;

namespace Vondari.Shell.Platform;

/// <summary>Compressed files and packed archives, for the shell and for scripts.</summary>
public partial class Utils
{
    public static byte[] Compress(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return LzmaCodec.Compress(bytes);
    }

    public static void Compress(byte[] bytes, string outFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(outFile);
        AtomicFile.WriteAllBytes(outFile, Compress(bytes));
    }

    public static void Compress(string inFile, string outFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(inFile);
        Compress(File.ReadAllBytes(inFile), outFile);
    }

    /// <summary>Undoes <see cref="Compress(byte[])"/>; damaged data raises <see cref="InvalidDataException"/>.</summary>
    public static byte[] Decompress(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return LzmaCodec.Decompress(bytes);
    }

    public static void Decompress(string inFile, string outFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(inFile);
        Decompress(File.ReadAllBytes(inFile), outFile);
    }

    public static void Decompress(byte[] bytes, string outFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(outFile);
        AtomicFile.WriteAllBytes(outFile, Decompress(bytes));
    }

    /// <summary>
    /// Expands a packed archive held in a seekable stream, from its start, into <paramref name="targetPath"/>;
    /// the files are on the disk when it returns.
    /// </summary>
    public static void DeCompressZip(string targetPath, Stream stream)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetPath);
        ArgumentNullException.ThrowIfNull(stream);
        PackedArchive.Extract(stream, targetPath);
    }

    /// <summary>The same for scripts, whose memory streams are byte arrays.</summary>
    public static void DeCompressZip(string targetPath, byte[] content) => DeCompressFromByteZip(targetPath, content);

    public static void DeCompressFromByteZip(string targetPath, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        DeCompressZip(targetPath, new MemoryStream(content, 0, content.Length, writable: false, publiclyVisible: true));
    }

    /// <summary>Expands the archive file <paramref name="zipPath"/>; a missing file is not an error.</summary>
    public static void DeCompressFromFileZip(string zipPath, string targetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(zipPath);
        if (!File.Exists(zipPath))
            return;
        using var stream = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        DeCompressZip(targetPath, stream);
    }
}
