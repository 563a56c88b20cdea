using System.Buffers.Binary;

namespace Vondari.Shell.Net;

/// <summary>
/// One received packet, still undecoded: its command number and body. A value of 16 bytes, so
/// that the queue holds packets in its own slots. The receiver leaves a body where it was read,
/// in a read buffer it never writes again once a packet points into it, so a packet costs it no
/// allocation; <see cref="Bytes"/> copies such a body out on demand.
/// </summary>
public readonly struct ProtocolBytes
{
    // 0: the body is all of source. Otherwise the body starts here and its frame (length and
    // command) lies just before it in the same, never rewritten buffer: the length is read from
    // there rather than kept, which keeps a queue slot at two words.
    private readonly byte[]? source;
    private readonly int at;

    public ProtocolBytes(int cmd, byte[]? bytes)
    {
        Cmd = cmd;
        source = bytes;
    }

    /// <summary>The frame whose body starts at <paramref name="bodyAt"/> (6 or more) in <paramref name="frames"/>, which nobody writes again.</summary>
    internal ProtocolBytes(byte[] frames, int bodyAt, int cmd)
    {
        Cmd = cmd;
        source = frames;
        at = bodyAt;
    }

    /// <summary>The command number, 0 to 65535.</summary>
    public int Cmd { get; }

    private int Length => at == 0 ? source!.Length : (int)BinaryPrimitives.ReadUInt32LittleEndian(source.AsSpan(at - 6, 4)) - 2;

    /// <summary>The body, without length and command; null only in a packet never filled.</summary>
    public byte[]? Bytes => source is null ? null
        : at == 0 ? source
        : source.AsSpan(at, Length).ToArray();

    /// <summary>False only in a packet never filled.</summary>
    internal bool HasBody => source is not null;

    /// <summary>The receiver's read buffer this body lies in; null for a body of its own.</summary>
    internal byte[]? ReadBuffer => at == 0 ? null : source;

    /// <summary>Points <paramref name="reader"/> at the body, in place.</summary>
    internal void ReadWith(PacketReader reader) => reader.Reset(source!, at, Length);
}
