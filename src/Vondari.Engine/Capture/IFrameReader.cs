namespace Vondari.Engine.Capture;

/// <summary>
/// Reads back what the world draws. A read is answered on the main thread, after the next frame
/// is drawn, with the frame or with null when there is nothing to read (a minimised window).
/// </summary>
public interface IFrameReader
{
    void ReadNextFrame(Action<FrameImage?> done);
}

/// <summary>
/// A world drawn nowhere: every read is a black frame of the screen's size, answered at the next
/// frame as a window would.
/// </summary>
public sealed class BlankFrameReader : IFrameReader
{
    private readonly World world;

    public BlankFrameReader(World world) => this.world = world;

    public void ReadNextFrame(Action<FrameImage?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var (w, h) = (Math.Max(1, world.Screen.Width), Math.Max(1, world.Screen.Height));
        world.RunOnMainThread(() => done(new FrameImage(w, h, new byte[w * h * 3])));
    }
}
