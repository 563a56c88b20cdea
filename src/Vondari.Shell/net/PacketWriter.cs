using System.Buffers.Binary;

namespace Vondari.Shell.Net;

/// <summary>A growable byte buffer with little-endian writes, rewound and reused for every packet body.</summary>
public sealed class PacketWriter
{
    private byte[] buffer;

    public PacketWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written since the last <see cref="Rewind"/>.</summary>
    public int Position { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Position);

    public void Rewind() => Position = 0;

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteBytes(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));

    /// <summary>Overwrites four bytes already written (a length known only after the body).</summary>
    public void PatchUInt32(int at, uint value)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(at + 4, Position, nameof(at));
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(at, 4), value);
    }

    private Span<byte> Reserve(int count)
    {
        if (Position + count > buffer.Length)
        {
            var grown = new byte[Math.Max(buffer.Length * 2, Position + count)];
            buffer.AsSpan(0, Position).CopyTo(grown);
            buffer = grown;
        }
        var span = buffer.AsSpan(Position, count);
        Position += count;
        return span;
    }
}
