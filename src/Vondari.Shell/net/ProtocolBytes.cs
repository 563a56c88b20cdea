namespace Vondari.Shell.Net;

/// <summary>One received packet, still undecoded: its command number and body.</summary>
public sealed class ProtocolBytes(int cmd, byte[]? bytes)
{
    /// <summary>The command number, 0 to 65535.</summary>
    public int Cmd { get; } = cmd;

    /// <summary>The body, without length and command.</summary>
    public byte[]? Bytes { get; } = bytes;
}
