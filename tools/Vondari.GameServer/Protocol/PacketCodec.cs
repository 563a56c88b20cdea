/*
 * Turns packets into little-endian bytes and back, steered by a field list that both ends must
 * share, since neither names nor types travel with the values. Frame encodes a body and puts in
 * front the header that FrameReader cuts off again; the public Decode takes only the body that
 * remains. Both directions walk the fields in list order and recurse into the records of arrays,
 * so reordering a list changes the wire format. Nothing is kept between calls.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Vondari.GameServer.Protocol;

/// <summary>Packets to bodies and back by a field list, with the same rules as the client: exact kinds, no truncation.</summary>
public static class PacketCodec
{
    /// <summary>
    /// Malformed UTF-8 throws instead of becoming replacement characters; GameSession.HandleAsync
    /// catches the DecoderFallbackException and answers the client with an error.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>A whole frame: length, command and body.</summary>
    public static byte[] Frame(int cmd, WireField[] spec, Packet values)
    {
        var body = new ArrayBufferWriter<byte>(64);
        Encode(spec, values, body);
        var frame = new byte[6 + body.WrittenCount];
        // The length counts the two command bytes and the body but not its own four: a 10-byte
        // body gives length 12 in a 16-byte frame.
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)(body.WrittenCount + 2));
        // A command outside 0..65535 throws OverflowException rather than wrapping round to
        // another command's number.
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), checked((ushort)cmd));
        body.WrittenSpan.CopyTo(frame.AsSpan(6));
        return frame;
    }

    public static void Encode(WireField[] spec, Packet values, IBufferWriter<byte> output)
    {
        foreach (var field in spec)
        {
            // A field missing from the packet gives null here, which its case below rejects;
            // entries the list does not name are ignored.
            var v = values.GetValueOrDefault(field.Name);
            switch (field.Type)
            {
                case WireType.Int8:
                case WireType.UInt8:
                    output.GetSpan(1)[0] = (byte)Int32(field, v);
                    output.Advance(1);
                    break;
                case WireType.Int16:
                case WireType.UInt16:
                    BinaryPrimitives.WriteUInt16LittleEndian(output.GetSpan(2), (ushort)Int32(field, v));
                    output.Advance(2);
                    break;
                case WireType.Int32:
                    BinaryPrimitives.WriteInt32LittleEndian(output.GetSpan(4), Int32(field, v));
                    output.Advance(4);
                    break;
                case WireType.UInt32:
                    BinaryPrimitives.WriteUInt32LittleEndian(output.GetSpan(4),
                        v is long u and >= 0 and <= uint.MaxValue ? (uint)u : throw Wrong(field, v));
                    output.Advance(4);
                    break;
                case WireType.String:
                    var text = v as string ?? throw Wrong(field, v);
                    // The prefix holds UTF-8 bytes, not characters: "é" is written as 02 00 C3 A9.
                    var n = StrictUtf8.GetByteCount(text);
                    if (n > ushort.MaxValue) throw new InvalidDataException($"field '{field.Name}' is longer than 65535 bytes");
                    BinaryPrimitives.WriteUInt16LittleEndian(output.GetSpan(2), (ushort)n);
                    output.Advance(2);
                    output.Advance(StrictUtf8.GetBytes(text, output.GetSpan(n)));
                    break;
                case WireType.Byte:
                    var raw = v as byte[] ?? throw Wrong(field, v);
                    BinaryPrimitives.WriteInt32LittleEndian(output.GetSpan(4), raw.Length);
                    output.Advance(4);
                    output.Write(raw);
                    break;
                case WireType.Array:
                    var records = v as IReadOnlyList<Packet> ?? throw Wrong(field, v);
                    if (records.Count > ushort.MaxValue) throw new InvalidDataException($"field '{field.Name}' has more than 65535 elements");
                    BinaryPrimitives.WriteUInt16LittleEndian(output.GetSpan(2), (ushort)records.Count);
                    output.Advance(2);
                    // Records follow the count back to back with no length of their own, so the
                    // reader finds each one's end only by decoding its fields.
                    foreach (var record in records) Encode(field.Fields!, record, output);
                    break;
            }
        }
    }

    /// <summary>
    /// Matches only a boxed long; a boxed int fails too, which is why callers cast their values or
    /// write 0L.
    /// </summary>
    private static int Int32(WireField field, object? v) =>
        v is long n and >= int.MinValue and <= int.MaxValue ? (int)n : throw Wrong(field, v);

    private static InvalidDataException Wrong(WireField field, object? v) =>
        new($"field '{field.Name}' ({field.Type}) cannot hold {v?.GetType().Name ?? "nothing"} {v}");

    /// <summary>Reads a body that must hold exactly the fields of <paramref name="spec"/>.</summary>
    public static Packet Decode(WireField[] spec, ReadOnlySpan<byte> body)
    {
        // One budget covers the arrays of the whole body, nested ones included. The 65535 on top
        // lets a single array of empty records reach its full count even in a 2-byte body, while
        // many such arrays together soon run out.
        var reader = new SpanReader(body) { Budget = body.Length + ushort.MaxValue };
        var packet = Decode(spec, ref reader);
        if (reader.Remaining != 0) throw new InvalidDataException($"{reader.Remaining} bytes after the last field");
        return packet;
    }

    private static Packet Decode(WireField[] spec, ref SpanReader r)
    {
        var p = new Packet();
        foreach (var field in spec)
        {
            // Integers widen to long with their sign kept, as Packet.Number expects: byte FF is -1
            // as Int8 and 255 as UInt8.
            p[field.Name] = field.Type switch
            {
                WireType.Int8 => (long)(sbyte)r.Take(1)[0],
                WireType.UInt8 => (long)r.Take(1)[0],
                WireType.Int16 => (long)BinaryPrimitives.ReadInt16LittleEndian(r.Take(2)),
                WireType.UInt16 => (long)BinaryPrimitives.ReadUInt16LittleEndian(r.Take(2)),
                WireType.Int32 => (long)BinaryPrimitives.ReadInt32LittleEndian(r.Take(4)),
                WireType.UInt32 => (long)BinaryPrimitives.ReadUInt32LittleEndian(r.Take(4)),
                WireType.String => StrictUtf8.GetString(r.Take(BinaryPrimitives.ReadUInt16LittleEndian(r.Take(2)))),
                WireType.Byte => r.Take(BinaryPrimitives.ReadInt32LittleEndian(r.Take(4))).ToArray(),
                WireType.Array => Records(field, ref r),
                _ => throw new InvalidDataException($"field '{field.Name}' has no decoding"),
            };
        }
        return p;
    }

    private static List<Packet> Records(WireField field, ref SpanReader r)
    {
        // The claimed count only caps the initial capacity: 60000 elements with 10 bytes left
        // reserves 11 slots, and the list grows if more really decode.
        var n = BinaryPrimitives.ReadUInt16LittleEndian(r.Take(2));
        // Each element takes at least a byte unless its record is empty, so a short body cannot claim many.
        var list = new List<Packet>(Math.Min((int)n, r.Remaining + 1));
        for (var i = 0; i < n; i++)
        {
            // Elements of empty records take no bytes: the body's budget bounds them.
            if (--r.Budget < 0) throw new InvalidDataException("more array elements than the body may hold");
            list.Add(Decode(field.Fields!, ref r));
        }
        return list;
    }

    /// <summary>
    /// Passed by ref throughout, because a copy would advance its own position and budget and leave
    /// the caller's behind.
    /// </summary>
    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int position;

        public readonly int Remaining => data.Length - position;

        public int Budget;

        public ReadOnlySpan<byte> Take(int count)
        {
            // Byte arrays carry a signed length, so count can be negative; comparing with what
            // remains avoids the overflow that position + count could hit.
            if (count < 0 || count > data.Length - position) throw new InvalidDataException("the body is shorter than its fields");
            var s = data.Slice(position, count);
            position += count;
            return s;
        }
    }
}
