namespace Vondari.Shell.Net;

/// <summary>
/// One received packet, still undecoded: its command number and body. A value, so that the
/// queue holds packets in its own slots and a packet costs the receiver one allocation (its body).
/// </summary>
public readonly struct ProtocolBytes(int cmd, byte[]? bytes)
{
    /// <summary>The command number, 0 to 65535.</summary>
    public int Cmd { get; } = cmd;

    /// <summary>The body, without length and command; null only in a packet never filled.</summary>
    public byte[]? Bytes { get; } = bytes;
}
