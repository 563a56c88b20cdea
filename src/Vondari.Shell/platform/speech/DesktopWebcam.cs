using Vondari.Engine;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>
/// The camera on a desktop: "TakePhoto" writes the window's next frame as a PNG to the directory
/// and file asked for and answers "success" (or why not) to "WebcamProxy". The gallery has
/// nothing to pick from here and answers "cancel", as a player who closes it would.
/// </summary>
public sealed class DesktopWebcam : IWebcam
{
    public const string Success = "success";
    public const string GalleryAnswer = "cancel";

    private readonly Func<World?> findWorld;

    public DesktopWebcam(Func<World?> findWorld) => this.findWorld = findWorld;

    public void TakePhoto(string directory, string fileName)
    {
        var world = findWorld() ?? throw new InvalidOperationException("the game is not running");
        string path;
        try
        {
            path = PhotoPath(directory, fileName);
        }
        catch (ArgumentException e)
        {
            Answer(world, e.Message);
            return;
        }
        Utils.CaptureFrame(world, Utils.EncodePng, png =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                Engine.Storage.AtomicFile.WriteAllBytes(path, png);
                Answer(world, Success);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("the photo could not be written: " + e.Message);
                Answer(world, "the photo could not be written");
            }
        }, () => Answer(world, "the window is minimised; no photo taken"));
    }

    public void startService(string action, string directory, string fileName)
    {
        var world = findWorld() ?? throw new InvalidOperationException("the game is not running");
        Answer(world, GalleryAnswer);
    }

    /// <summary>The photo's path: a plain file name inside the directory.</summary>
    internal static string PhotoPath(string directory, string fileName)
    {
        if (string.IsNullOrEmpty(directory)) throw new ArgumentException("no directory for the photo");
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException("the photo's name is not a plain file name");
        return Path.Combine(directory, fileName);
    }

    private static void Answer(World world, string text) =>
        AndroidMessages.Send(world, AndroidMessages.Webcam, AndroidMessages.MessageArrive, text);
}
