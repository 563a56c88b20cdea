using Vondari.Shell.Assets;
using Vondari.Shell.Lua;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Support;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Startup;

/// <summary>The package's scripts as downloaded content gone wrong: they fail to load, or never return.</summary>
[Collection(Lua.LuaMainStateCollection.Name)]
public sealed class ScriptFailureTests : IDisposable
{
    private long guardReads;

    public ScriptFailureTests() =>
        // each look of the time guard moves its clock a second on: an endless loop overruns within a few looks
        LuaSvrManager.GuardClock = () => TimeSpan.FromSeconds(Interlocked.Increment(ref guardReads));

    public void Dispose() => LuaSvrManager.GuardClock = null;

    /// <summary>The package with the sample's scripts, one of them changed.</summary>
    private static Action<string> Scripts(string file, Func<string, string> change) => package =>
    {
        using var copy = new TempDir("vondari-scripts-");
        var lua = copy.CreateDirectory("lua");
        CopyDirectory(Path.Combine(Repository.Root, "content", "lua"), lua);
        var path = Path.Combine(lua, file);
        File.WriteAllText(path, change(File.ReadAllText(path)));
        File.WriteAllBytes(Path.Combine(package, "StreamingAssets", LuaAssetLoader.CodeBundle), ScriptBundleBuilder.Build(lua));
    };

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public static TheoryData<string, string> Broken => new()
    {
        // a syntax error in the file that defines the start-up class
        { "game/game_main.lua", "local GameMain = class(\"GameMain\")\nlocal = 1" },
        // a script that never returns while it loads
        { "game/game_main.lua", "while true do end\nlocal GameMain = class(\"GameMain\")" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_start_whose_scripts_did_not_load_is_a_failed_start_with_the_repair_prompt(string file, string head)
    {
        using var w = new ShellWorld(preparePackage: Scripts(file, text => text.Replace("local GameMain = class(\"GameMain\")", head)));
        string? halted = null;
        w.Context.StartupHalted += m => halted = m;

        Assert.True(w.Start(() => halted != null || w.ReachedMain(), 3000), "start-up neither failed nor reached Main");

        Assert.Equal(GameContext.ScriptsFailedText, halted);
        Assert.False(w.ReachedMain());
        Assert.True(w.Context.AlertWindow.IsShown);
        Assert.Equal(LuaSvrManager.FixClientText, w.Context.AlertWindow.TipsText);
    }

    [Fact]
    public void A_script_update_that_never_returns_is_ended_each_frame_with_its_line_and_the_frames_go_on()
    {
        using var w = new ShellWorld(preparePackage: Scripts("game/game_main.lua",
            text => text.Replace("  self.frames = self.frames + 1\n", "  self.frames = self.frames + 1\n  while self.frames > 5 do end\n")));
        Assert.True(w.Start(w.ReachedMain));
        var frame = w.World.Time.FrameCount;

        w.Host.StepFrames(20, TimeSpan.FromMilliseconds(20));

        Assert.Equal(frame + 20, w.World.Time.FrameCount);
        var stopped = w.Lines.Where(l => l.Text.Contains("script ran longer than 5 s and was stopped")).ToList();
        Assert.NotEmpty(stopped);
        // The endless loop is the line after the frame count, wherever that stands in the sample.
        var lines = File.ReadAllLines(Path.Combine(Repository.Root, "content", "lua", "game", "game_main.lua"));
        var loopLine = Array.IndexOf(lines, "  self.frames = self.frames + 1") + 2;
        Assert.All(stopped, l => Assert.Contains($"game_main:{loopLine}:", l.Text));
    }
}
