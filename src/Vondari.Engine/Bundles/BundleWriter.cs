/*
 * Collects named objects and lays them out as one bundle: a header, a table, then the objects'
 * bytes back to back. Add checks an object and queues it, and nothing is output until WriteTo,
 * which ToArray runs over a memory stream. BuildTable goes first because the header carries the
 * table's length and digest. Byte arrays are held by reference, so they must not change until
 * writing ends, or the digests stop matching.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vondari.Engine.Bundles;

/// <summary>
/// Writes a bundle file. Objects are stored in the order they are added, so the same input
/// gives the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleObjectKind Kind, byte[] Bytes)> objects = new();
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public void Add(string name, BundleObjectKind kind, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // The limit counts UTF-8 bytes, not characters, and keeps the length within the table's
        // 16-bit field.
        if (Encoding.UTF8.GetByteCount(name) > BundleFormat.MaxNameBytes) throw new ArgumentException($"object name too long: {name}");
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind));
        // Checked last, so an object refused above does not reserve its name.
        if (!names.Add(name)) throw new ArgumentException($"a bundle holds one object named '{name}'");
        objects.Add((name, kind, bytes));
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    public void WriteTo(Stream output)
    {
        var table = BuildTable();
        var digest = BundleFormat.DigestOf(BundleFormat.Version);
        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize(BundleFormat.Version)];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], objects.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], table.Length);
        digest.Compute(table, header[BundleFormat.FixedHeaderSize..]);
        output.Write(header);
        output.Write(table);
        foreach (var o in objects) output.Write(o.Bytes);
    }

    private byte[] BuildTable()
    {
        using var table = new MemoryStream();
        using var w = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true);
        // Offsets count from the first object's byte, not from the start of the file: objects of
        // 10, 0 and 5 bytes get 0, 10 and 10.
        long offset = 0;
        var digestKind = BundleFormat.DigestOf(BundleFormat.Version);
        Span<byte> digest = stackalloc byte[digestKind.Size()];
        foreach (var (name, kind, bytes) in objects)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            w.Write((byte)kind);
            w.Write((ushort)nameBytes.Length);
            w.Write(nameBytes);
            w.Write(offset);
            w.Write((long)bytes.Length);
            // An empty object still gets one digest, of zero bytes; one of 1 MiB + 1 byte gets
            // two, the second over a single byte.
            for (var c = 0; c < BundleFormat.ChunkCount(bytes.Length); c++)
            {
                var start = c * BundleFormat.ChunkBytes;
                digestKind.Compute(bytes.AsSpan(start, Math.Min(BundleFormat.ChunkBytes, bytes.Length - start)), digest);
                w.Write(digest);
            }
            offset += bytes.Length;
        }
        w.Flush();
        return table.ToArray();
    }
}
