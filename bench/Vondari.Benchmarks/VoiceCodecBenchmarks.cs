using BenchmarkDotNet.Attributes;
using Vondari.Shell.Platform;

namespace Vondari.Benchmarks;

/// <summary>
/// Opus coding of one minute of 16 kHz mono speech-like sound (a tone that glides between 200 and
/// 900 Hz with some noise) into a voice message and back, on one core. A minute in N ms is
/// 60000 / N times real time.
/// </summary>
[MemoryDiagnoser]
public class VoiceCodecBenchmarks
{
    private short[] pcm = [];
    private byte[] message = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        pcm = new short[60 * VoiceMessageFormat.SampleRate];
        var phase = 0.0;
        for (var i = 0; i < pcm.Length; i++)
        {
            var hz = 550 + 350 * Math.Sin(2 * Math.PI * i / (VoiceMessageFormat.SampleRate * 3.0));
            phase += 2 * Math.PI * hz / VoiceMessageFormat.SampleRate;
            pcm[i] = (short)(6000 * Math.Sin(phase) + random.Next(-800, 800));
        }
        message = VoiceMessageFormat.Encode(pcm);
    }

    [Benchmark]
    public byte[] EncodeOneMinute() => VoiceMessageFormat.Encode(pcm);

    [Benchmark]
    public short[] DecodeOneMinute() => VoiceMessageFormat.Decode(message);
}
