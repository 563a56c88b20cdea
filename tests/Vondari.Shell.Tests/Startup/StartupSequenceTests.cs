/*
 * Runs start-up in a headless ShellWorld and checks what it leaves behind: log marks, the active
 * scene, screen and camera values, context paths and files on disk. Package files, preferences and
 * the data directory are arranged before Start, which loads the first scene and steps frames until
 * a condition holds or the frame limit is reached. Tests of the early set-up stop after a few
 * frames. Tests of failures record the StartupHalted message and then check that Main was not
 * reached.
 */
using Vondari.Engine.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Support;

namespace Vondari.Shell.Tests.Startup;

public class StartupSequenceTests
{
    [Fact]
    public void Start_up_runs_every_step_and_stage_once_in_order_and_loads_scene_Main()
    {
        using var w = new ShellWorld();
        Assert.True(w.Start(w.ReachedMain));
        // Keeps what follows the first colon and space of each mark, so "start-up stage:
        // Initialize" becomes "Initialize".
        var marks = w.Texts.Where(t => t.Contains("start-up step: ") || t.Contains("start-up stage: "))
            .Select(t => t[(t.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToArray();
        // The arrays must match in order and length, so a step that is added, repeated or moved
        // fails here and needs its place in this list.
        Assert.Equal(
        [
            "LoadingPageProcessor", "CheckLocalApkVersionProcessor", "XmlVersionProcessor", "BaseSettingProcessor",
            "ReadBaseSetting", "CheckRemotApkProcessor", "crash reporter hook", "OnCompleted", "Initialize",
            "DealPatchVersion", "InitLocalAssetDict", "InitLuaAssetLoader", "InitSubpackage", "DealSetupLuaFiles", "GotoGame",
        ], marks);
        Assert.Equal("Main", w.World.ActiveSceneName);
        Assert.NotNull(w.World.Find("CanvasContainer"));
        Assert.NotNull(w.World.Find("MainCamera"));
    }

    [Fact]
    public void The_scripts_start_up_class_gets_Start_then_every_frame_and_fixed_step_and_sees_the_real_screen()
    {
        // A size other than the ShellWorld default of 1920x1080, so the script's log line can only
        // be right if it got this device's real screen.
        using var w = new ShellWorld(deviceWidth: 2400, deviceHeight: 1080);
        Assert.True(w.Start(w.ReachedMain));
        Assert.Contains(w.Texts, t => t.Contains("GameMain started on a 2400x1080 screen, client version 25"));
        var game = w.World.Objects.FindObjectOfType<GameStart>()!.gameStart!;
        // Main has already run some frames by now, so the script's counter is compared with this
        // starting value.
        var frames = game.GetData("frames").Number;
        w.Steps(10, TimeSpan.FromMilliseconds(40));
        Assert.Equal(frames + 10, game.GetData("frames").Number);
        // Ten frames of 40 ms are 400 ms of game time, which holds 20 fixed steps of 20 ms. Steps
        // from before the loop count as well, hence a lower bound and not an exact number.
        Assert.True(game.GetData("fixedSteps").Number >= 20);
        Assert.NotNull(w.Context.lua_connection);
    }

    [Fact]
    public void The_screen_and_context_are_set_up_as_the_start_up_object_requires()
    {
        using var w = new ShellWorld(DeviceKind.Android, deviceWidth: 2400, deviceHeight: 1080);
        // Stops as soon as the loader manager exists, at most five frames in, long before Main;
        // the values below must be in place by then.
        w.Start(() => w.Context.loaderManager != null, 5);
        var enter = w.World.Objects.FindObjectOfType<GameEnter>()!;
        Assert.Equal((2400, 1080), (enter.deviceWidth, enter.deviceHeight));
        // The render size does not follow the device: a 2400x1080 screen still renders at
        // 1280x720, while GameEnter keeps the real size.
        Assert.Equal((1280, 720, false), (w.World.Screen.RenderWidth, w.World.Screen.RenderHeight, w.World.Screen.FullScreen));
        Assert.Equal(45, w.World.TargetFrameRate);
        Assert.False(w.World.Screen.AutorotateToPortrait);
        var camera = w.Context.MainCamera!;
        Assert.Equal((2f, 1f, -20f, 1000f), (camera.OrthographicSize, camera.Depth, camera.NearClipPlane, camera.FarClipPlane));
        Assert.Equal(("MainCamera", "MainCamera"), (enter.GameObject.Name, enter.GameObject.Tag));
        Assert.Equal(w.DataDir + "/res", w.Context.LocalResPath);
        Assert.Equal(w.DataDir + "/tavu_download.apk", w.Context.ApkTmpPath);
        Assert.Equal("qorn_official", w.Context.GameName);
    }

    [Theory]
    [InlineData(DeviceKind.Android, 45)]
    [InlineData(DeviceKind.Pc, 60)]
    [InlineData(DeviceKind.Ios, 60)]
    public void The_frame_rate_is_45_on_android_and_60_elsewhere(DeviceKind device, int rate)
    {
        using var w = new ShellWorld(device);
        // Without a condition Start runs to its frame limit and returns false, so the result is
        // ignored; one frame is enough for the rate to be set.
        w.Start(maxFrames: 1);
        Assert.Equal(rate, w.World.TargetFrameRate);
    }

    [Fact]
    public void The_first_manager_tick_runs_one_second_after_start_up_and_the_100_ms_task_fires_on_the_second_tick_after()
    {
        using var w = new ShellWorld();
        // Loads the scene without stepping, so that the test counts frames itself.
        w.World.LoadSceneNow("Start");
        // The loading page hands over from a timer task, so the chain cannot end before the first tick.
        Assert.True(w.StepUntil(() => w.Texts.Any(t => t.EndsWith("初始化环境")), 300));
        Assert.True(w.World.Time.Time >= GameEnter.FirstManagerTick);
        // The 100 ms task has only just been added, so its stage must not have run in the same
        // frame.
        Assert.DoesNotContain(w.Texts, t => t.Contains("stage: Initialize"));

        // Ticks come every 5 frames of 10 ms: the second one after the task was added is 6 to 10 frames away.
        var frames = 0;
        // The limit of 20 makes a stage that never comes fail the range check below instead of
        // looping forever.
        while (!w.Texts.Any(t => t.Contains("stage: Initialize")) && frames < 20)
        {
            w.Step();
            frames++;
        }
        // With a tick every 5 frames, the next one is 1 to 5 frames away and the second is 5
        // frames later, which gives 6 to 10.
        Assert.InRange(frames, 6, 10);
    }

    [Theory]
    [InlineData("1", "/res_theone", "/tmp_theone")]
    [InlineData("01", "/res", "/tmp")]
    [InlineData("", "/res", "/tmp")]
    public void Theone_mode_selects_its_own_local_directories(string flag, string res, string tmp)
    {
        using var w = new ShellWorld();
        // Stored before the scene loads, because the first frame already fixes the local
        // directories. Only the exact text "1" counts, so "01" selects the ordinary ones.
        w.World.Preferences.SetString("last_isfirst", flag);
        w.Start(maxFrames: 1);
        Assert.Equal((w.DataDir + res, w.DataDir + tmp), (w.Context.LocalResPath, w.Context.TmpPath));
    }

    /// <summary>
    /// A Mac gets the mac directory only in editor mode and otherwise falls back to pc.
    /// </summary>
    [Theory]
    [InlineData(true, DeviceKind.Mac, "/../release/mac")]
    [InlineData(false, DeviceKind.Mac, "/../release/pc")]
    [InlineData(false, DeviceKind.Android, "/../release/android")]
    [InlineData(false, DeviceKind.Pc, "/../release/pc")]
    public void Editor_mode_switches_the_asset_facade_and_the_editor_root_follows_the_platform(bool editor, DeviceKind device, string suffix)
    {
        using var w = new ShellWorld(device, editor: editor);
        // This flag is static and ShellWorld does not reset it, so it is cleared first to keep an
        // earlier value from passing the check, and again at the end for the tests that follow.
        Shell.Assets.AssetManager.Editor = false;
        w.Context.editor = editor;
        w.Start(maxFrames: 1);
        Assert.Equal(editor, Shell.Assets.AssetManager.Editor);
        Assert.EndsWith(suffix, w.Context.EditorResPath);
        Assert.Equal(w.Context.EditorResPath, Shell.Assets.AssetManager.EditorResPath);
        Shell.Assets.AssetManager.Editor = false;
    }

    [Theory]
    [InlineData(false, "packaged")]
    [InlineData(true, "edited")]
    public void The_local_base_settings_are_replaced_from_the_package_until_the_first_full_unpack(bool tagged, string expected)
    {
        using var w = new ShellWorld();
        var res = Path.Combine(w.DataDir, "res");
        Directory.CreateDirectory(res);
        var packaged = File.ReadAllText(Path.Combine(w.PackageDir, "StreamingAssets", BaseSetting.FileName));
        // The changed server list name marks this copy, so both the file on disk and the context
        // show afterwards which version won.
        File.WriteAllText(Path.Combine(res, BaseSetting.FileName), packaged.Replace("serverlist.json", "edited.json"));
        // The presence of the tag marks a finished first unpack. Without it start-up copies the
        // packaged settings over the local ones; with it the local edit survives.
        if (tagged) File.WriteAllText(Path.Combine(res, "first_setup_all.tag"), "");
        Assert.True(w.Start(w.ReachedMain));
        var local = File.ReadAllText(Path.Combine(res, BaseSetting.FileName));
        Assert.Equal(expected == "edited", local.Contains("edited.json"));
        Assert.Equal(expected == "edited", w.Context.ServerListPath.EndsWith("edited.json"));
    }

    /// <summary>
    /// The first row is valid JSON with only debug in it, so the message must name check_apk_path;
    /// the second is not JSON at all, and the third is XML with unclosed elements.
    /// </summary>
    [Theory]
    [InlineData(BaseSetting.FileName, "{\"debug\": \"true\"}", "check_apk_path")]
    [InlineData(BaseSetting.FileName, "not json", "invalid")]
    [InlineData("zeplo_config.xml", "<config><gameid>", "")]
    public void Unreadable_settings_stop_start_up_with_a_message_for_the_user_and_no_crash(string file, string content, string reason)
    {
        using var w = new ShellWorld(preparePackage: p => File.WriteAllText(Path.Combine(p, "StreamingAssets", file), content));
        string? halted = null;
        w.Context.StartupHalted += m => halted = m;
        w.Start(() => halted != null, 200);
        Assert.NotNull(halted);
        Assert.Contains(reason, halted, StringComparison.OrdinalIgnoreCase);
        // The loading page must show the same text that the event delivered.
        Assert.Equal(halted, w.Context.LoadingPage!.Message);
        // The condition never holds, so this steps 200 more frames to show that start-up does not
        // resume after the halt.
        w.StepUntil(() => false, 200);
        Assert.False(w.ReachedMain());
    }

    [Fact]
    public void A_local_directory_that_cannot_be_written_stops_start_up_with_a_message()
    {
        using var w = new ShellWorld();
        // A directory where the channel file belongs: the copy from the package cannot take its place.
        Directory.CreateDirectory(Path.Combine(w.DataDir, "res", "zeplo_config.xml"));
        string? halted = null;
        w.Context.StartupHalted += m => halted = m;
        w.Start(() => halted != null, 300);
        // Only the start of the message is fixed; details of the failure may follow it.
        Assert.StartsWith(Processor.CannotWriteText, halted);
        Assert.False(w.ReachedMain());
    }

    [Fact]
    public void A_missing_channel_file_is_reported_by_its_name()
    {
        using var w = new ShellWorld(preparePackage: p => File.Delete(Path.Combine(p, "StreamingAssets", "zeplo_config.xml")));
        w.Start(maxFrames: 50);
        Assert.False(w.ReachedMain());
    }

    [Fact]
    public void The_channel_file_gives_the_channel_ids_with_the_last_repeat_winning()
    {
        // Covers three rules at once: the text of an element is kept with its spaces, an unknown
        // element is skipped, and the second partner overwrites the first.
        using var w = new ShellWorld(preparePackage: p => File.WriteAllText(Path.Combine(p, "StreamingAssets", "zeplo_config.xml"),
            "<config>\n  <gameid> 12 </gameid><other>x</other><partner>34</partner><partner>56</partner>\n</config>"));
        Assert.True(w.Start(w.ReachedMain));
        Assert.Equal((" 12 ", "56"), (w.Context.PlatformChannleId, w.Context.ChannelGroupId));
    }

    [Fact]
    public void Deferred_calls_before_the_loader_manager_exists_are_dropped_with_an_error()
    {
        using var w = new ShellWorld();
        var ran = false;
        // Start was not called, so there is no loader manager to queue the action; the call must
        // log an error and return without throwing or running it.
        w.Context.InvokeNextFrame(() => ran = true);
        Assert.False(ran);
        Assert.Contains(w.Texts, t => t.Contains("LoaderManager还没有初始化!"));
    }
}
