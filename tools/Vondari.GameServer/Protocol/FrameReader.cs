using System.Buffers;
using System.Buffers.Binary;

namespace Vondari.GameServer.Protocol;

/// <summary>Cuts frames (length, command, body) from the front of received bytes.</summary>
public static class FrameReader
{
    public const int PreambleLength = 23;

    public static ReadOnlySpan<byte> Preamble => "game_client------------"u8;

    /// <summary>
    /// Takes one whole frame off <paramref name="buffer"/>; false when it has not all arrived. A
    /// length outside 2..<paramref name="maxLength"/> throws before anything is allocated.
    /// </summary>
    public static bool TryRead(ref ReadOnlySequence<byte> buffer, int maxLength, out int cmd, out ReadOnlySequence<byte> body)
    {
        cmd = 0;
        body = default;
        if (buffer.Length < 4) return false;
        Span<byte> head = stackalloc byte[6];
        var headLength = (int)Math.Min(6, buffer.Length);
        buffer.Slice(0, headLength).CopyTo(head);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(head);
        if (length < 2 || length > (uint)maxLength) throw new InvalidDataException($"frame length {length} is outside 2..{maxLength}");
        if (buffer.Length < 4 + length) return false;
        cmd = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        body = buffer.Slice(6, length - 2);
        buffer = buffer.Slice(4 + length);
        return true;
    }
}
