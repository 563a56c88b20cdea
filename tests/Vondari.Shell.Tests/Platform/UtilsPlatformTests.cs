/*
 * Tests the static Utils functions that scripts and the shell use for platform work: SDK calls,
 * layers, cloning and screen capture, along with the crash reporter and packaged asset paths. A
 * RecordingActivity in the context shows what was passed on to the platform, and errors are read
 * from the fixture's log. The crash reporter is a static singleton, so it is cleared around each
 * test.
 */
using Vondari.Engine.Capture;
using Vondari.Engine.Core;
using Vondari.Lua;
using Vondari.Shell.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Platform;

[Collection(LuaMainStateCollection.Name)]
public sealed class UtilsPlatformTests : IDisposable
{
    private readonly LuaFixture lua = new();
    private readonly RecordingActivity activity = new();

    public UtilsPlatformTests()
    {
        var ctx = GameContext.GetInstance();
        ctx.root = lua.World.CreateObject("MainCamera");
        ctx.AndroidSide = activity;
        CrashReporter.instance = null;
    }

    public void Dispose()
    {
        // Uncaught-error handling must be switched off while the reporter can still be reached, so
        // before the field is cleared. The field is null when no test code asked for a reporter;
        // the Instance property would make one here.
        CrashReporter.instance?.HandleUncaughtErrors(false);
        CrashReporter.instance = null;
        lua.Dispose();
    }

    /// <summary>
    /// The two video names get an empty answer and leave no recorded call. Other names return the
    /// recorder's "answer", and their empty argument leaves the trailing space in the expected
    /// line.
    /// </summary>
    [Theory]
    [InlineData("PlayVideo", "", "")]
    [InlineData("PlayVideoControl", "", "")]
    [InlineData("onHideSplash", "answer", "SdkCallFunc onHideSplash ")]
    [InlineData("local_timeout", "answer", "SdkCallFunc local_timeout ")]
    public void Video_calls_are_answered_without_the_sdk_and_the_rest_go_to_it(string name, string answer, string call)
    {
        Assert.Equal(answer, lua.Run($"return Utils.SdkCallFunc('{name}', '')").String);
        Assert.Equal(call, string.Join(",", activity.Calls));
    }

    /// <summary>
    /// Initialising the reporter does not replace the SDK call, which is still recorded with its
    /// argument.
    /// </summary>
    [Fact]
    public void CustomInitQuillon_through_SdkCallFunc_starts_the_crash_reporter_first()
    {
        Utils.SdkCallFunc(Utils.CustomInitQuillonName, "x");
        var reporter = CrashReporter.Instance;
        Assert.Equal(("5e0c7a91d2", CrashReportLevel.Error), (reporter.AppId, reporter.AutoReportLevel));
        Assert.Equal(["SdkCallFunc CustomInitQuillon x"], activity.Calls);
        // The time is passed in, so the report's file name, made from the app id and that time,
        // can be compared exactly.
        var path = reporter.Report(new InvalidOperationException("boom"), new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero))!;
        Assert.Equal("5e0c7a91d2-20260102-030405-000.txt", Path.GetFileName(path));
        Assert.Contains("boom", File.ReadAllText(path));
        Assert.Equal(lua.World.Paths.PersistentDataPath + "/crash", Path.GetDirectoryName(path));
    }

    /// <summary>
    /// The id becomes the start of a report's file name, so a value with path parts must be
    /// refused. The others fail for being empty, in upper case, or nine characters long.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("5E0C7A91D2")]
    [InlineData("5e0c7a91d")]
    [InlineData("../../../x")]
    public void The_crash_reporter_takes_only_ten_lower_case_hex_characters(string appId)
    {
        Assert.Throws<ArgumentException>(() => CrashReporter.Instance.Init(appId, lua.Root));
    }

    [Fact]
    public void Layers_change_depth_first_and_an_unknown_layer_changes_nothing()
    {
        var root = lua.World.CreateObject("root");
        var child = lua.World.CreateObject("child");
        child.Transform.SetParent(root.Transform, false);
        var grandchild = lua.World.CreateObject("grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        lua.State.SetGlobal("root", LuaValue.FromUserdata(root.Transform));
        // The unknown name must be rejected before any object is touched; otherwise part of the
        // tree would already have moved.
        var e = Assert.Throws<LuaScriptException>(() => lua.Run("Utils.ChangeLayersRecursively(root, 'Nope')"));
        Assert.Contains("Nope", e.Message);
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(Layers.Default, o.Layer));
        lua.Run("Utils.ChangeLayersRecursively(root, 'UI')");
        Assert.All(new[] { root, child, grandchild }, o => Assert.Equal(Layers.UI, o.Layer));
    }

    /// <summary>
    /// The source is inactive on purpose: the clone must come out active all the same, with the new
    /// name and parent.
    /// </summary>
    [Fact]
    public void Instantiate_names_parents_and_activates_the_clone()
    {
        var source = lua.World.CreateObject("source");
        source.SetActive(false);
        var parent = lua.World.CreateObject("parent");
        var copy = Utils.Instantiate("copy", source, parent.Transform, false);
        Assert.Equal(("copy", true), (copy.Name, copy.ActiveSelf));
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.False(Utils.IsMute());
    }

    [Fact]
    public void A_capture_reaches_the_activity_as_a_JPEG_of_the_screen()
    {
        lua.Run("Utils.CaptureCamera()");
        // The capture is not delivered within the call; the frames give the reader time to hand
        // over the picture.
        lua.Frame();
        lua.Frame();
        var jpeg = Assert.Single(activity.Captures);
        // These three bytes open a JPEG file; the size is then read from the image's own header.
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, jpeg[..3]);
        var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(jpeg))!.Value;
        Assert.Equal((1920, 1080), (info.Width, info.Height));
    }

    /// <summary>
    /// Answers at once with null, which is how a reader reports that there is no frame to give.
    /// </summary>
    private sealed class MinimisedReader : IFrameReader
    {
        public void ReadNextFrame(Action<FrameImage?> done) => done(null);
    }

    [Fact]
    public void A_capture_while_minimised_is_an_error_and_sends_nothing()
    {
        lua.World.FrameReader = new MinimisedReader();
        Utils.CaptureCamera();
        lua.Frame();
        Assert.Empty(activity.Captures);
        // The missing frame ends as a logged error, so CaptureCamera does not throw to its caller.
        Assert.Contains(lua.Errors, e => e.Contains("minimised"));
    }

    /// <summary>
    /// With the prefix off, the path comes back unchanged, neither hashed nor extended.
    /// </summary>
    [Fact]
    public void Packaged_paths_stay_as_they_are()
    {
        Assert.False(IOSStreamAssetUtils.UseAssetPrefix);
        Assert.Equal("a/b.png", IOSStreamAssetUtils.ToMd5Path("a/b.png"));
    }
}
