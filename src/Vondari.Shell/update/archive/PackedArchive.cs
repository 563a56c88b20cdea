using System.Buffers.Binary;
using System.Text;
using Vondari.Engine.Storage;

namespace Vondari.Shell.Update;

/// <summary>One file in a packed archive: its relative name and where its bytes lie.</summary>
public readonly record struct PackedEntry(string Name, long DataOffset, int Length);

/// <summary>
/// The packed archive: entries of (name length, UTF-8 name, data length, data) up to the end of
/// the data, lengths as signed 32-bit little-endian, with no header, count or trailer.
/// </summary>
public static class PackedArchive
{
    /// <summary>Longest entry name accepted, in bytes.</summary>
    public const int MaxNameBytes = 4096;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Reads the whole entry table of a seekable stream from its start, checking every length
    /// against the bytes that remain and every name with the path validator, so that a damaged
    /// archive is refused before anything is written.
    /// </summary>
    public static List<PackedEntry> ReadEntries(Stream archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        if (!archive.CanSeek)
            throw new ArgumentException("the archive stream must be seekable", nameof(archive));
        var entries = new List<PackedEntry>();
        var length = archive.Length;
        archive.Position = 0;
        Span<byte> word = stackalloc byte[4];
        var nameBuffer = new byte[256];
        while (archive.Position < length)
        {
            var at = archive.Position;
            var nameLength = ReadLength(archive, word, length, at, "name");
            if (nameLength == 0 || nameLength > MaxNameBytes)
                throw new InvalidDataException($"archive entry at offset {at} has a name length of {nameLength} bytes");
            if (nameBuffer.Length < nameLength)
                nameBuffer = new byte[MaxNameBytes];
            archive.ReadExactly(nameBuffer, 0, nameLength);
            string name;
            try
            {
                name = StrictUtf8.GetString(nameBuffer, 0, nameLength);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException($"archive entry at offset {at} has a name that is not UTF-8");
            }
            SafePath.Check(name);
            var dataLength = ReadLength(archive, word, length, at, "data");
            entries.Add(new PackedEntry(name, archive.Position, dataLength));
            archive.Seek(dataLength, SeekOrigin.Current);
        }
        return entries;
    }

    public static List<PackedEntry> ReadEntries(byte[] archive)
    {
        ArgumentNullException.ThrowIfNull(archive);
        return ReadEntries(new MemoryStream(archive, writable: false));
    }

    private static int ReadLength(Stream archive, Span<byte> word, long length, long entryAt, string what)
    {
        var remaining = length - archive.Position;
        if (remaining < 4)
            throw new InvalidDataException($"archive entry at offset {entryAt} is truncated before its {what} length");
        archive.ReadExactly(word);
        var value = BinaryPrimitives.ReadInt32LittleEndian(word);
        if (value < 0 || value > remaining - 4)
            throw new InvalidDataException($"archive entry at offset {entryAt} declares a {what} length of {value} bytes with {remaining - 4} left");
        return value;
    }

    /// <summary>
    /// Expands the archive below <paramref name="target"/>: each file goes to the target text
    /// followed by its name, replacing what was there. Every destination is checked to lie inside
    /// the target's directory. The files are on the disk when it returns. <paramref name="progress"/>
    /// hears (files done, files in all).
    /// </summary>
    public static int Extract(Stream archive, string target, Action<int, int>? progress = null)
    {
        var count = ExtractDeferred(archive, target, progress);
        // One wait for the whole archive rather than one per file.
        if (count > 0) DiskSync.FlushFileSystem(RootOf(target));
        return count;
    }

    /// <summary>
    /// As <see cref="Extract"/>, without waiting for the disk: the caller flushes once at its commit
    /// point (<see cref="DiskSync.FlushFileSystem"/>) before writing anything that vouches for the files.
    /// </summary>
    public static int ExtractDeferred(Stream archive, string target, Action<int, int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArgumentException.ThrowIfNullOrEmpty(target);
        var entries = ReadEntries(archive);
        var root = RootOf(target);
        var destinations = entries.Select(e => Destination(target, root, e)).ToArray();
        CheckLayout(destinations, root);
        var buffer = NewCopyBuffer();
        for (var i = 0; i < entries.Count; i++)
        {
            WriteEntry(archive, entries[i], destinations[i], buffer);
            progress?.Invoke(i + 1, entries.Count);
        }
        return entries.Count;
    }

    /// <summary>
    /// Refuses, before anything is written, a set of destinations that could not all be written:
    /// one that is an existing directory, or one that lies below another entry's file or below an
    /// existing file. So an expansion that is refused has written nothing.
    /// </summary>
    internal static void CheckLayout(IReadOnlyCollection<string> destinations, string root)
    {
        var files = destinations.ToHashSet(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var destination in destinations)
        {
            if (Directory.Exists(destination))
                throw new IOException($"archive entry \"{SafePath.Printable(Path.GetRelativePath(root, destination))}\" names an existing directory");
            for (var dir = Path.GetDirectoryName(destination); dir is not null && dir.Length >= root.Length; dir = Path.GetDirectoryName(dir))
            {
                if (!seen.Add(dir)) break;
                if (files.Contains(dir) || File.Exists(dir))
                    throw new InvalidDataException($"archive entry \"{SafePath.Printable(Path.GetRelativePath(root, destination))}\" lies below " +
                        $"\"{SafePath.Printable(Path.GetRelativePath(root, dir))}\", which is a file");
            }
        }
    }

    /// <summary>Where an entry lands below the target; an entry that would leave the target's directory is refused.</summary>
    internal static string Destination(string target, string root, PackedEntry entry)
    {
        var destination = Path.GetFullPath(target + entry.Name);
        if (!destination.StartsWith(root, StringComparison.Ordinal))
            throw new InvalidDataException($"archive entry \"{SafePath.Printable(entry.Name)}\" leaves the target directory");
        return destination;
    }

    /// <summary>Copies one entry's bytes into place (part file, rename, write-back started, no wait).</summary>
    internal static void WriteEntry(Stream archive, PackedEntry entry, string destination, byte[] buffer)
    {
        if (Directory.Exists(destination))
            throw new IOException($"archive entry \"{SafePath.Printable(entry.Name)}\" names an existing directory");
        if (archive is MemoryStream memory && memory.TryGetBuffer(out var bytes))
        {
            AtomicFile.WriteAllBytesDeferred(destination, bytes.AsSpan((int)entry.DataOffset, entry.Length));
            return;
        }
        archive.Position = entry.DataOffset;
        AtomicFile.CopyDeferred(destination, archive, entry.Length, buffer);
    }

    /// <summary>Bytes copied at a time from an archive file: large enough for few system calls, small enough to keep.</summary>
    internal static byte[] NewCopyBuffer() => new byte[1 << 20];

    // The target is a text prefix ("…/res/"); the files must land in the directory it names.
    internal static string RootOf(string target)
    {
        var full = Path.GetFullPath(target + "x");
        var directory = Path.GetDirectoryName(full) ?? throw new ArgumentException("the target has no directory", nameof(target));
        return Path.TrimEndingDirectorySeparator(directory) + Path.DirectorySeparatorChar;
    }

    /// <summary>Writes entries in the order given; names must be safe relative paths.</summary>
    public static void Write(Stream output, IEnumerable<(string Name, ReadOnlyMemory<byte> Data)> entries)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(entries);
        Span<byte> word = stackalloc byte[4];
        foreach (var (name, data) in entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(SafePath.Check(name));
            if (nameBytes.Length > MaxNameBytes)
                throw new ArgumentException($"entry name \"{name}\" is longer than {MaxNameBytes} bytes");
            BinaryPrimitives.WriteInt32LittleEndian(word, nameBytes.Length);
            output.Write(word);
            output.Write(nameBytes);
            BinaryPrimitives.WriteInt32LittleEndian(word, data.Length);
            output.Write(word);
            output.Write(data.Span);
        }
    }
}
