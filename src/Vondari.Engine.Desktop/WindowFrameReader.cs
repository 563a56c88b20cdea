using Microsoft.Xna.Framework.Graphics;
using Vondari.Engine.Capture;

namespace Vondari.Engine.Desktop;

/// <summary>
/// Reads the window's frame back from the target it was drawn into, right after the draw; a
/// minimised window answers null, as it draws nothing anyone sees.
/// </summary>
internal sealed class WindowFrameReader : IFrameReader
{
    private readonly World world;
    private readonly List<Action<FrameImage?>> waiting = new();
    private Microsoft.Xna.Framework.Color[] pixels = [];

    public WindowFrameReader(World world) => this.world = world;

    /// <summary>Set by the window's events; main thread.</summary>
    public bool Minimised { get; set; }

    public void ReadNextFrame(Action<FrameImage?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        waiting.Add(done);
    }

    /// <summary>Answers the waiting reads from the target just drawn.</summary>
    public void Fulfil(RenderTarget2D target)
    {
        if (waiting.Count == 0) return;
        var readers = waiting.ToArray();
        waiting.Clear();
        FrameImage? frame = null;
        if (!Minimised)
        {
            var (w, h) = (target.Width, target.Height);
            if (pixels.Length != w * h) pixels = new Microsoft.Xna.Framework.Color[w * h];
            target.GetData(pixels);
            var rgb = new byte[w * h * 3];
            for (int i = 0, j = 0; i < pixels.Length; i++, j += 3)
            {
                var c = pixels[i];
                rgb[j] = c.R;
                rgb[j + 1] = c.G;
                rgb[j + 2] = c.B;
            }
            frame = new FrameImage(w, h, rgb);
        }
        // Answered on the next frame, like every other platform answer.
        foreach (var r in readers) world.RunOnMainThread(() => r(frame));
    }
}
