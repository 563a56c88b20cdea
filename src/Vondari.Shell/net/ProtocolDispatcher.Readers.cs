namespace Vondari.Shell.Net;

/// <summary>The body readers, for scripts that parse packets themselves; a read past the body's end fails.</summary>
public sealed partial class ProtocolDispatcher
{
    public int ReadInt8() => receiveReader.ReadInt8();

    public int ReadUInt8() => receiveReader.ReadUInt8();

    public int ReadInt16() => receiveReader.ReadInt16();

    public int ReadUInt16() => receiveReader.ReadUInt16();

    public int ReadInt32() => receiveReader.ReadInt32();

    public uint ReadUInt32() => receiveReader.ReadUInt32();

    public ulong ReadUInt64() => receiveReader.ReadUInt64();

    /// <summary>An unsigned 16-bit byte count, then that many bytes of UTF-8 (kept byte for byte).</summary>
    public byte[] ReadString() => receiveReader.Take(receiveReader.ReadUInt16()).ToArray();

    public byte[] ReadBytes() => receiveReader.Take(receiveReader.ReadInt32()).ToArray();

    /// <summary>An eight-byte double narrowed to single precision.</summary>
    public float ReadFloat() => (float)receiveReader.ReadDouble();
}
