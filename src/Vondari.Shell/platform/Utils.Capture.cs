using System.Collections;
using StbImageWriteSharp;
using Vondari.Engine;
using Vondari.Engine.Capture;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>Screen captures: the frame as drawn, interface included, encoded off the main thread.</summary>
public partial class Utils
{
    internal const int JpegQuality = 90;

    /// <summary>Captures the next drawn frame and hands it to the activity as JPEG.</summary>
    public static void CaptureCamera()
    {
        var ctx = GameContext.GetInstance();
        CaptureFrame(ctx.World, EncodeJpeg, ctx.AndroidSide.CaptureCameraResult);
    }

    /// <summary>
    /// Reads the next frame, encodes it on a worker and hands the bytes to <paramref name="done"/> on the
    /// main thread. With no frame to read (a minimised window) nothing is captured and the error is logged.
    /// </summary>
    internal static void CaptureFrame(World world, Func<FrameImage, byte[]> encode, Action<byte[]> done, Action? noFrame = null)
    {
        world.FrameReader.ReadNextFrame(frame =>
        {
            if (frame is null)
            {
                Log.Error("capture: the window shows nothing now (minimised); nothing was captured");
                noFrame?.Invoke();
                return;
            }
            world.StartRoutine(Encode(world, frame, encode, done));
        });
    }

    private static IEnumerator Encode(World world, FrameImage frame, Func<FrameImage, byte[]> encode, Action<byte[]> done)
    {
        var work = world.RunInBackground(() => encode(frame));
        yield return work;
        byte[] bytes;
        try
        {
            bytes = work.Result;
        }
        catch (Exception e)
        {
            Log.Error("capture: encoding failed: " + e.Message);
            yield break;
        }
        done(bytes);
    }

    internal static byte[] EncodeJpeg(FrameImage frame)
    {
        using var stream = new MemoryStream(frame.Width * frame.Height / 4);
        new ImageWriter().WriteJpg(frame.Rgb, frame.Width, frame.Height, ColorComponents.RedGreenBlue, stream, JpegQuality);
        return stream.ToArray();
    }

    internal static byte[] EncodePng(FrameImage frame)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(frame.Rgb, frame.Width, frame.Height, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }
}
