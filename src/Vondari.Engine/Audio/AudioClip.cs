namespace Vondari.Engine.Audio;

/// <summary>
/// A sound held in memory: interleaved samples from -1 to +1, a channel count and a sample rate.
/// Clips are made from code (recordings, generated sounds) and played by an <see cref="AudioSource"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        samples = new float[checked(lengthSamples * channels)];
    }

    /// <summary>
    /// A silent clip of <paramref name="lengthSamples"/> samples per channel; fill it with <see cref="SetData"/>.
    /// Streamed clips are not offered: every clip is held whole.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (stream) throw new NotSupportedException("streamed clips are not offered; every clip is held in memory");
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>A sine tone, for generated sounds such as button clicks; it fades in and out over 5 ms so it does not click.</summary>
    public static AudioClip CreateTone(string name, float frequency, float seconds, int sampleRate = 22050)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (!(seconds > 0) || seconds > 60) throw new ArgumentOutOfRangeException(nameof(seconds), "a tone lasts more than 0 and at most 60 seconds");
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var clip = Create(name, n, 1, sampleRate);
        var fade = Math.Max(1, sampleRate / 200);
        for (var i = 0; i < n; i++)
        {
            var envelope = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            clip.samples[i] = 0.5f * envelope * MathF.Sin(2 * MathF.PI * frequency * i / sampleRate);
        }
        return clip;
    }

    public string Name { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples => samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Copies <paramref name="data"/> (interleaved) in from sample <paramref name="offsetSamples"/>; values are clamped to -1..+1.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples = 0)
    {
        var start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > samples.Length) return false;
        var n = Math.Min(data.Length, samples.Length - start);
        for (var i = 0; i < n; i++) samples[start + i] = Math.Clamp(data[i], -1f, 1f);
        return true;
    }

    public bool GetData(Span<float> into, int offsetSamples = 0)
    {
        var start = offsetSamples * Channels;
        if (offsetSamples < 0 || start > samples.Length) return false;
        samples.AsSpan(start, Math.Min(into.Length, samples.Length - start)).CopyTo(into);
        return true;
    }

    /// <summary>The samples as signed 16-bit little-endian PCM, as sound devices take them.</summary>
    public byte[] ToPcm16()
    {
        var pcm = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
        return pcm;
    }

    public override string ToString() => $"{Name} ({Samples} samples, {Channels} ch, {Frequency} Hz)";
}
