namespace Vondari.Shell.Net;

/// <summary>
/// One received packet, still undecoded: its command number and body. A value, so that the
/// queue holds packets in its own slots. The receiver leaves a body where it was read, in a
/// read buffer it never writes again once a packet points into it, so a packet costs it no
/// allocation; <see cref="Bytes"/> copies such a body out on demand.
/// </summary>
public readonly struct ProtocolBytes
{
    private readonly byte[]? source;
    private readonly int offset;
    private readonly int length;

    public ProtocolBytes(int cmd, byte[]? bytes)
    {
        Cmd = cmd;
        source = bytes;
        length = bytes?.Length ?? 0;
    }

    /// <summary>A body of <paramref name="count"/> bytes from <paramref name="at"/> in <paramref name="buffer"/>, which nobody writes again.</summary>
    internal ProtocolBytes(int cmd, byte[] buffer, int at, int count)
    {
        Cmd = cmd;
        source = buffer;
        offset = at;
        length = count;
    }

    /// <summary>The command number, 0 to 65535.</summary>
    public int Cmd { get; }

    /// <summary>The body, without length and command; null only in a packet never filled.</summary>
    public byte[]? Bytes => source is null ? null
        : offset == 0 && length == source.Length ? source
        : source.AsSpan(offset, length).ToArray();

    /// <summary>False only in a packet never filled.</summary>
    internal bool HasBody => source is not null;

    /// <summary>Points <paramref name="reader"/> at the body, in place.</summary>
    internal void ReadWith(PacketReader reader) => reader.Reset(source!, offset, length);
}
