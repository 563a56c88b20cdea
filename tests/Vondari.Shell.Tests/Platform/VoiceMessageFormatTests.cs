/*
 * Checks the voice message codec and the WAV reader on sounds built in memory, with no audio file
 * to load. A generated tone goes through Encode and Decode and must come back with its length and
 * pitch, while damaged messages must make Decode throw. The tests share no state and can run in
 * any order.
 */
using Vondari.Shell.Platform;

namespace Vondari.Shell.Tests.Platform;

public class VoiceMessageFormatTests
{
    [Fact]
    public void A_message_keeps_its_length_and_pitch()
    {
        var pcm = VoiceInput.Tone(440, 16000 * 3 + 123);
        var message = VoiceMessageFormat.Encode(pcm);
        // 48123 samples at 16000 a second last 3007.69 ms; the duration drops the fraction.
        Assert.Equal(3007, VoiceMessageFormat.DurationMs(message));
        var back = VoiceMessageFormat.Decode(message);
        Assert.Equal(pcm.Length, back.Length);
        Assert.Equal(440, ToneRecognizer.Pitch(back, 16000)!.Value, tolerance: 10);
        Assert.Equal(message, VoiceMessageFormat.Encode(pcm)); // the same sound makes the same bytes
    }

    /// <summary>
    /// Some entries write into the array they are given; that can't spoil another case, because the
    /// test encodes a new message each time.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "foreign", m => [.. "RIFF"u8.ToArray(), .. m[4..]] },
        { "version", m => { m[4] = 9; return m; } },
        { "rate", m => { m[8] = 0x11; return m; } },
        { "impossible length", m => { BitConverter.GetBytes(int.MaxValue).CopyTo(m, 12); return m; } },
        { "cut short", m => m[..(m.Length / 2)] },
        { "oversized packet", m => { m[16] = 0xFF; m[17] = 0xFF; return m; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_message_is_refused(string what, Func<byte[], byte[]> damage)
    {
        var message = damage(VoiceMessageFormat.Encode(VoiceInput.Tone(440, 4000)));
        Assert.Throws<InvalidDataException>(() => VoiceMessageFormat.Decode(message));
        Assert.NotNull(what);
    }

    [Fact]
    public void Wav_files_of_other_rates_and_stereo_are_read_as_mono()
    {
        // Two interleaved frames: (100, 300) averages to 200 and (-100, -300) to -200.
        var stereo = new short[] { 100, 300, -100, -300 };
        var wav = WavFile.Encode(stereo, 8000, channels: 2);
        var (pcm, rate) = WavFile.ReadMono(wav);
        Assert.Equal(new short[] { 200, -200 }, pcm);
        Assert.Equal(8000, rate);
        Assert.Equal(4, WavFile.Resample(pcm, 8000, 16000).Length);
        Assert.Throws<InvalidDataException>(() => WavFile.ReadMono("RIFF0000WAVE"u8));
    }
}
