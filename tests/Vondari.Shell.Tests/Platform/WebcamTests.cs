/*
 * Drives the webcam facade through a desktop world and compares the directory and file name its
 * callback receives. Requests and platform messages are answered during later frames, so a test
 * acts, runs lua.Frame, then reads answers. The constructor writes to the shared GameContext, and
 * the common xUnit collection keeps such tests from running side by side.
 */
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Platform;

[Collection(LuaMainStateCollection.Name)]
public sealed class WebcamTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly List<(string, string)> answers = new();
    private readonly Webcam webcam;

    public WebcamTests()
    {
        // The context needs its root and Android side in place before the webcam is set up and the
        // first frame runs.
        var ctx = GameContext.GetInstance();
        ctx.root = lua.World.CreateObject("MainCamera");
        ctx.AndroidSide = new DesktopAndroidSide(() => lua.World);
        webcam = Webcam.Init(null, (d, f) => answers.Add((d, f)));
        lua.Frame();
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void A_photo_is_the_window_as_a_png_in_the_photo_directory()
    {
        webcam.TakePhoto();
        for (var i = 0; i < 3; i++) lua.Frame();
        var dir = lua.World.Paths.PersistentDataPath + "/tmp/";
        Assert.Equal([(dir, "webcam_photo.png")], answers);
        var png = File.ReadAllBytes(dir + "webcam_photo.png");
        // These four bytes open the PNG signature, so the content is checked as well as the name.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("Success")]
    [InlineData("")]
    public void Any_answer_but_success_gives_the_directory_and_no_name(string answer)
    {
        AndroidMessages.Send(lua.World, AndroidMessages.Webcam, AndroidMessages.MessageArrive, answer);
        lua.Frame();
        Assert.Equal([(webcam.photoSavePath, "")], answers);
    }

    [Fact]
    public void The_desktop_gallery_answers_as_cancelled_and_a_name_that_leaves_the_directory_is_refused()
    {
        webcam.OpenPhotoGallery();
        lua.Frame();
        webcam.photoSaveName = "../escape.png";
        webcam.TakePhoto();
        lua.Frame();
        Assert.Equal([(webcam.photoSavePath, ""), (webcam.photoSavePath, "")], answers);
        // Photos go to "tmp/" under the data path, so "../escape.png" would land right here.
        Assert.False(File.Exists(Path.Combine(lua.World.Paths.PersistentDataPath, "escape.png")));
    }
}
