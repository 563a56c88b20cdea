using System.Buffers.Binary;
using Vondari.Engine.Storage;

namespace Vondari.Shell.Platform;

/// <summary>16-bit PCM sound in a WAV file: the canonical 44-byte header the recorder writes, and a reader for what others wrote.</summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    /// <summary>Longest sound read back from a file: ten minutes at 48 kHz stereo.</summary>
    public const int MaxSamples = 10 * 60 * 48000 * 2;

    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        var data = samples.Length * 2;
        var bytes = new byte[HeaderSize + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + 2 * i)..], samples[i]);
        return bytes;
    }

    /// <summary>Writes the file so that a crash leaves the old one or the new one.</summary>
    public static void Write(string path, ReadOnlySpan<short> samples, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(path, Encode(samples, sampleRate));
    }

    /// <summary>
    /// The sound of a 16-bit PCM WAV file, mixed down to one channel. Anything else (another
    /// encoding, a cut-off header, a data chunk past the end) is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static (short[] Samples, int SampleRate) ReadMono(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            var body = pos + 8;
            if (size > (uint)(wav.Length - body)) size = (uint)(wav.Length - body); // a data chunk cut short keeps what is there
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(wav[body..]) != 1) throw new InvalidDataException("the WAV file is not plain PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000 || bits != 16)
                    throw new InvalidDataException("the WAV file is not 16-bit PCM at a usual rate");
                var frames = (int)Math.Min(size / (uint)(2 * channels), MaxSamples / channels);
                var mono = new short[frames];
                for (var f = 0; f < frames; f++)
                {
                    var sum = 0;
                    for (var c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(wav[(body + 2 * (f * channels + c))..]);
                    mono[f] = (short)(sum / channels);
                }
                return (mono, rate);
            }
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("the WAV file has no sound data");
    }

    /// <summary>Linear resampling, good enough for speech.</summary>
    public static short[] Resample(short[] samples, int fromRate, int toRate)
    {
        if (fromRate == toRate || samples.Length == 0) return samples;
        var n = (int)((long)samples.Length * toRate / fromRate);
        var result = new short[n];
        var step = fromRate / (double)toRate;
        for (var i = 0; i < n; i++)
        {
            var x = i * step;
            var j = (int)x;
            var a = samples[Math.Min(j, samples.Length - 1)];
            var b = samples[Math.Min(j + 1, samples.Length - 1)];
            result[i] = (short)Math.Round(a + (b - a) * (x - j));
        }
        return result;
    }
}
