using System.Diagnostics;
using Vondari.Benchmarks;
using Vondari.Engine;
using Vondari.Engine.Desktop;

namespace Vondari.Desktop.Tests;

/// <summary>
/// Frames per second of the desktop backend drawing the benchmark scene: a warm-up of 30 frames,
/// then frames drawn over the given wall-clock seconds. A measurement to run by hand, not a test.
/// </summary>
internal static class RenderFps
{
    public static int Measure(World world, int sprites, int texts, double seconds, string font, string fallback)
    {
        DrawListScene.Build(world, sprites, texts);
        world.TargetFrameRate = 1000;
        var clock = new Stopwatch();
        long startFrames = 0;
        DesktopHost? host = null;
        bool Done()
        {
            if (!clock.IsRunning && world.Time.FrameCount >= 30)
            {
                startFrames = host!.FramesDrawn;
                clock.Start();
            }
            return clock.IsRunning && clock.Elapsed.TotalSeconds >= seconds;
        }
        using (host = new DesktopHost(world, new DesktopHostOptions("Vondari fps", font, FallbackFontPaths: [fallback])))
        {
            host.Run(Done, TimeSpan.FromMinutes(5));
            var frames = host.FramesDrawn - startFrames;
            var memory = Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024);
            Console.WriteLine($"sprites {sprites}, texts {texts}: {frames / clock.Elapsed.TotalSeconds:F1} frames/s " +
                              $"({clock.Elapsed.TotalMilliseconds / Math.Max(1, frames):F2} ms/frame), resident {memory} MB");
        }
        return 0;
    }
}
