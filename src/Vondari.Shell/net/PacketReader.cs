using System.Buffers.Binary;

namespace Vondari.Shell.Net;

/// <summary>
/// Little-endian reads over one packet body. The body's end is the end of the data: a read past
/// it fails, so a short body never yields bytes left over from an earlier, longer one.
/// </summary>
public sealed class PacketReader
{
    private byte[] data = [];
    private int offset;
    private int length;

    public int Position { get; private set; }

    public int Length => length;

    public int Remaining => length - Position;

    /// <summary>
    /// Array elements one body may still make. Elements of empty records take no bytes, so
    /// without this a short body could ask for billions of tables.
    /// </summary>
    public int ElementBudget { get; private set; }

    /// <summary>Counts one more array element against the body's budget.</summary>
    public void TakeElement()
    {
        if (ElementBudget <= 0) throw new CodecException($"more array elements than a body of {length} bytes may hold");
        ElementBudget--;
    }

    /// <summary>Reads <paramref name="count"/> bytes of <paramref name="body"/> from the start.</summary>
    public void Reset(byte[] body, int count) => Reset(body, 0, count);

    /// <summary>Reads the <paramref name="count"/> bytes of <paramref name="source"/> from <paramref name="at"/>.</summary>
    public void Reset(byte[] source, int at, int count)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)at, (uint)source.Length, nameof(at));
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)count, (uint)(source.Length - at), nameof(count));
        data = source;
        offset = at;
        length = count;
        Position = 0;
        ElementBudget = count + ushort.MaxValue;
    }

    public void Reset(byte[] body) => Reset(body, body.Length);

    public sbyte ReadInt8() => (sbyte)Take(1)[0];

    public byte ReadUInt8() => Take(1)[0];

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>The next <paramref name="count"/> bytes, in place.</summary>
    public ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > length - Position)
            throw new CodecException($"the body ends at byte {length}: cannot read {count} bytes at {Position}");
        var span = new ReadOnlySpan<byte>(data, offset + Position, count);
        Position += count;
        return span;
    }
}
