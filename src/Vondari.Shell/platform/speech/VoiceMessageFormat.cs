/*
 * Turns 16 kHz mono samples into a compact voice message and back. Encode writes a 16-byte header
 * and then one length-prefixed Opus packet per 320 samples; Decode walks the same layout and stops
 * once it has the number of samples the header gives. ReadHeader is the common gate: both Decode
 * and DurationMs go through it, so a wrong magic, version, format or length fails there before any
 * packet is read. The class keeps no state between calls, but within one message the packets must
 * be coded and decoded in order by a single codec instance.
 */
using System.Buffers.Binary;
using Concentus.Enums;
using Concentus.Structs;

namespace Vondari.Shell.Platform;

/// <summary>
/// Voice messages: 16 kHz mono speech as Opus packets of 20 ms in a small container of ours
/// (docs/voice-message-format.md). Every length read is bounded before anything is allocated.
/// </summary>
public static class VoiceMessageFormat
{
    public const int SampleRate = 16000;
    /// <summary>
    /// Written into each header and required by ReadHeader, so changing it makes messages already
    /// stored unreadable.
    /// </summary>
    public const int FrameSamples = 320;
    public const int Version = 1;
    public const int HeaderSize = 16;

    /// <summary>The largest Opus packet.</summary>
    public const int MaxPacket = 1275;

    /// <summary>Longest message held: ten minutes.</summary>
    public const int MaxSamples = 10 * 60 * SampleRate;

    public const int Bitrate = 24000;

    /// <summary>The encoder's effort (0 to 10): 5 codes speech well at a fraction of the time of 10.</summary>
    public const int Complexity = 5;

    private static ReadOnlySpan<byte> Magic => "VZVM"u8;

    public static byte[] Encode(ReadOnlySpan<short> pcm)
    {
        if (pcm.Length > MaxSamples) throw new ArgumentException("a voice message holds at most ten minutes", nameof(pcm));
#pragma warning disable CS0618 // the managed codec is chosen on purpose: no native library, the same bytes everywhere
        var encoder = new OpusEncoder(SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP) { Bitrate = Bitrate, Complexity = Complexity };
#pragma warning restore CS0618
        // Rounds up so that a partial last frame gets a packet: 500 samples give (500 + 319) / 320
        // = 2 frames, and 0 samples give none, leaving a bare header.
        var frames = (pcm.Length + FrameSamples - 1) / FrameSamples;
        // Only a starting capacity: 24,000 bits per second is 60 bytes per 20 ms frame, plus 2 for
        // the length, rounded up to 64. The stream grows if packets are larger.
        using var output = new MemoryStream(HeaderSize + frames * 64);
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        header[4] = Version;
        header[5] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], FrameSamples);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], SampleRate);
        // The true sample count, not the padded one; Decode needs it to cut the padding off the
        // last frame.
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], pcm.Length);
        output.Write(header);
        Span<short> frame = stackalloc short[FrameSamples];
        Span<byte> packet = stackalloc byte[2 + MaxPacket];
        for (var f = 0; f < frames; f++)
        {
            var part = pcm.Slice(f * FrameSamples, Math.Min(FrameSamples, pcm.Length - f * FrameSamples));
            // The encoder takes whole frames, so a short last part is filled up with silence.
            // Without the clear, it would end in samples of the frame before.
            frame.Clear();
            part.CopyTo(frame);
            // The packet is coded two bytes in, leaving room for its length, so that both go out
            // in one write.
            var n = encoder.Encode(frame, FrameSamples, packet[2..], MaxPacket);
            BinaryPrimitives.WriteUInt16LittleEndian(packet, (ushort)n);
            output.Write(packet[..(2 + n)]);
        }
        return output.ToArray();
    }

    /// <summary>The samples of a message; a damaged or foreign file is an <see cref="InvalidDataException"/>.</summary>
    public static short[] Decode(ReadOnlySpan<byte> message)
    {
        var total = ReadHeader(message);
#pragma warning disable CS0618
        var decoder = new OpusDecoder(SampleRate, 1);
#pragma warning restore CS0618
        // ReadHeader has already limited the count to 9,600,000 samples, so a forged header cannot
        // ask for more than about 19 MB here.
        var pcm = new short[total];
        Span<short> frame = stackalloc short[FrameSamples];
        var pos = HeaderSize;
        var done = 0;
        // The sample count ends the loop, not the end of the data: bytes after the last needed
        // packet are ignored, and a count of 0 returns an empty array.
        while (done < total)
        {
            if (pos + 2 > message.Length) throw new InvalidDataException("the voice message is cut short");
            var n = BinaryPrimitives.ReadUInt16LittleEndian(message[pos..]);
            pos += 2;
            if (n > MaxPacket || pos + n > message.Length) throw new InvalidDataException("the voice message has a damaged packet");
            int got;
            try
            {
                got = decoder.Decode(message.Slice(pos, n), frame, FrameSamples, false);
            }
            catch (Exception e) when (e is Concentus.OpusException or ArgumentException or IndexOutOfRangeException)
            {
                throw new InvalidDataException("the voice message has a damaged packet", e);
            }
            pos += n;
            // Drops the padding: for 500 samples the second packet decodes to 320, of which 500 -
            // 320 = 180 are kept.
            var take = Math.Min(got, total - done);
            frame[..take].CopyTo(pcm.AsSpan(done));
            done += take;
            if (got <= 0) throw new InvalidDataException("the voice message has an empty packet");
        }
        return pcm;
    }

    /// <summary>The message's length in milliseconds, from its header.</summary>
    public static int DurationMs(ReadOnlySpan<byte> message) => (int)(ReadHeader(message) * 1000L / SampleRate);

    /// <summary>
    /// Checks the fixed fields and returns the sample count. It looks at the first 16 bytes only,
    /// so callers may pass just the header.
    /// </summary>
    private static int ReadHeader(ReadOnlySpan<byte> message)
    {
        if (message.Length < HeaderSize || !message[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a voice message");
        if (message[4] != Version) throw new InvalidDataException($"voice message version {message[4]} is not known");
        if (message[5] != 1 || BinaryPrimitives.ReadUInt16LittleEndian(message[6..]) != FrameSamples
            || BinaryPrimitives.ReadInt32LittleEndian(message[8..]) != SampleRate)
            throw new InvalidDataException("the voice message is not 16 kHz mono in 20 ms frames");
        var total = BinaryPrimitives.ReadInt32LittleEndian(message[12..]);
        // The field is signed, so a damaged one can read as negative; refusing it here keeps the
        // allocation in Decode valid.
        if (total is < 0 or > MaxSamples) throw new InvalidDataException("the voice message claims an impossible length");
        return total;
    }
}
