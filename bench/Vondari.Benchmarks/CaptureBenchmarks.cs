using BenchmarkDotNet.Attributes;
using Vondari.Engine.Capture;
using Vondari.Shell.Platform;

namespace Vondari.Benchmarks;

/// <summary>
/// A 1280 × 720 capture encoded as the capture's JPEG (and as the camera's PNG), the part of a
/// capture that runs on a worker off the frame. The frame's read-back from the window's target
/// happens on the GPU's side and is not in these figures.
/// </summary>
[MemoryDiagnoser]
public class CaptureBenchmarks
{
    private FrameImage frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A game-like picture: smooth gradients, flat panels and some noise.
        var (w, h) = (1280, 720);
        var rgb = new byte[w * h * 3];
        var random = new Random(3);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var i = (y * w + x) * 3;
            var panel = x is > 400 and < 880 && y is > 200 and < 520;
            rgb[i] = panel ? (byte)40 : (byte)(x * 255 / w);
            rgb[i + 1] = panel ? (byte)44 : (byte)(y * 255 / h);
            rgb[i + 2] = (byte)(panel ? 52 : 128 + random.Next(-20, 20));
        }
        frame = new FrameImage(w, h, rgb);
    }

    [Benchmark]
    public byte[] Jpeg1280x720() => Utils.EncodeJpeg(frame);

    [Benchmark]
    public byte[] Png1280x720() => Utils.EncodePng(frame);
}
