/*
 * Checks how the scene manager turns a map id into the current map, and how it handles map edits
 * and click objects. A test draws or plants a map file, calls EnterScene and steps frames so that
 * the finished read can take effect, or uses Enter to do both. It then compares the current map,
 * the cache, the path finder's map and the calls the recording Lua class received. ClearCalls
 * comes after the set-up, so that only the step under test is counted.
 */
using Vondari.Shell.Scene;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Scene;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, which keeps tests that use the
/// main Lua state apart.
/// </summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class SceneMgrTests : IDisposable
{
    private static readonly string[] Open5 = [".....", ".....", ".....", ".....", "....."];
    private readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_local_map_is_read_off_the_frame_made_current_and_announced_once()
    {
        f.Draw(1001, Open5);
        f.Scene.EnterScene(1001);
        // EnterScene returns before the map is there; the result is taken over in the next frame.
        Assert.Equal(SceneStatus.Transforming, f.Scene.Status);
        Assert.False(f.Scene.MapLoaded);
        f.Lua.Frame();
        Assert.True(f.Scene.MapLoaded);
        Assert.Equal(SceneStatus.Normal, f.Scene.Status);
        Assert.Equal(1001u, f.Scene.Map!.MapId);
        // The path finder must search the very map that is current, not a copy.
        Assert.Same(f.Scene.Map, f.Scene.PathFinder.Finder.map);
        Assert.Equal(("Normal", "Launcher"), (f.Scene.TargetSceneName, f.Scene.LastSceneName));
        Assert.Equal("MapData_Loaded()", f.Calls);
    }

    [Fact]
    public void A_cached_map_is_current_before_EnterScene_returns_even_with_its_file_gone()
    {
        var file = f.Draw(1001, Open5);
        var first = f.Enter(1001);
        // With the file gone and no frame stepped, only the cache can supply the map, and it must
        // do so inside EnterScene.
        File.Delete(file);
        f.ClearCalls();
        f.Scene.EnterScene(1001);
        Assert.Same(first, f.Scene.Map);
        Assert.Equal("MapData_Loaded()", f.Calls);
    }

    [Fact]
    public void A_damaged_file_leaves_the_previous_map_current_and_is_not_announced()
    {
        f.Draw(1001, Open5);
        var good = f.Enter(1001);
        // A 4 by 4 grid needs 16 status bytes and gets 5, so the reader refuses the file.
        File.WriteAllBytes(Path.Combine(f.ResDir, "1002.map"), MapFileTests.Bytes(1002, 4, 4, new byte[5]));
        f.ClearCalls();
        f.Scene.EnterScene(1002);
        // Frames are stepped by hand because Enter asserts that the map loads.
        for (var i = 0; i < 5; i++) f.Lua.Frame();
        Assert.Same(good, f.Scene.Map);
        // MapLoaded turns false although the old map stays in place, so a non-null Map alone does
        // not mean the last entry succeeded.
        Assert.False(f.Scene.MapLoaded);
        Assert.Equal("", f.Calls);
        Assert.Contains(f.Lua.Errors, e => e.Contains("1002.map", StringComparison.Ordinal));
        Assert.False(f.Scene.mapCacher.ContainsKey(1002));
    }

    [Fact]
    public void A_file_holding_another_map_id_is_refused_every_time()
    {
        // The file is well formed, but its header says 8 while its name says 7.
        File.WriteAllBytes(Path.Combine(f.ResDir, "7.map"), MapFileTests.Bytes(8, 5, 5, new byte[25]));
        // The second round shows that a refusal is not remembered as a loaded map: the file is
        // read and reported again, giving two errors.
        for (var round = 0; round < 2; round++)
        {
            f.Scene.EnterScene(7);
            for (var i = 0; i < 3; i++) f.Lua.Frame();
        }
        Assert.Null(f.Scene.Map);
        Assert.Empty(f.Scene.mapCacher);
        Assert.Equal(2, f.Lua.Errors.Count(e => e.Contains("holds map 8", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_map_read_after_the_player_moved_on_is_cached_but_not_made_current()
    {
        f.Draw(1001, Open5);
        f.Draw(1002, Open5);
        f.Enter(1002);
        f.ClearCalls();
        // 1001 is still being read when 1002 is entered again from the cache. That second entry
        // makes the one announcement; the late 1001 only fills the cache.
        f.Scene.EnterScene(1001);
        f.Scene.EnterScene(1002);
        for (var i = 0; i < 3; i++) f.Lua.Frame();
        Assert.Equal(1002u, f.Scene.Map!.MapId);
        Assert.True(f.Scene.mapCacher.ContainsKey(1001));
        Assert.Equal("MapData_Loaded()", f.Calls);
    }

    [Fact]
    public void A_map_without_a_version_record_is_not_fetched_and_not_announced()
    {
        // Neither a local file nor a version record exists, so there is nothing to wait for and
        // loading has ended after one frame.
        f.Scene.EnterScene(4242);
        f.Lua.Frame();
        Assert.False(f.Scene.MapLoaded);
        Assert.False(f.Scene.IsLoading(4242));
        Assert.Contains(f.Lua.Errors, e => e.Contains("4242.map", StringComparison.Ordinal));
    }

    [Fact]
    public void ModifyMap_blocks_on_a_copy_and_restores_the_loaded_statuses()
    {
        // Art rows run from the top down, so the second of five rows is y = 3 and the water sign
        // lands on (1,3) with status 3.
        f.Draw(1001, [".....", ".~...", ".....", ".....", "....."]);
        var loaded = f.Enter(1001);
        f.Lua.State.SetGlobal("scene", Vondari.Lua.LuaValue.FromUserdata(f.Scene));
        f.Lua.Run("scene:ModifyMap({ base_id = 1001, flag = 1, pos = { { x = 1, y = 3 }, { x = 2, y = 2 } } })");
        var modified = f.Scene.Map!;
        Assert.NotSame(loaded, modified);
        // The cached map must stay untouched, because it is where the original statuses are found
        // when a block is lifted.
        Assert.Same(loaded, f.Scene.mapCacher[1001]);
        Assert.Same(modified, f.Scene.PathFinder.Finder.map);
        Assert.Equal((1, 1, 3), (modified.Grid[1][3].Status, modified.Grid[2][2].Status, loaded.Grid[1][3].Status));
        // Restoring brings back each cell's own status, 3 for water and 0 for open ground, and
        // writes into the existing copy instead of making another.
        f.Lua.Run("scene:ModifyMap({ base_id = 1001, flag = 0, pos = { { x = 1, y = 3 }, { x = 2, y = 2 } } })");
        Assert.Same(modified, f.Scene.Map);
        Assert.Equal((3, 0), (modified.Grid[1][3].Status, modified.Grid[2][2].Status));
    }

    /// <summary>
    /// In the first three cases a valid entry precedes the bad one, so a version that wrote while
    /// still checking would leave a half-applied change. On a 5 by 5 map x = 5 is the first index
    /// outside.
    /// </summary>
    [Theory]
    [InlineData("{ base_id = 1001, flag = 1, pos = { { x = 1, y = 1 }, { x = 5, y = 1 } } }", "outside")]
    [InlineData("{ base_id = 1001, flag = 1, pos = { { x = 1, y = 1 }, { x = -1, y = 1 } } }", "outside")]
    [InlineData("{ base_id = 1001, flag = 1, pos = { { x = 1, y = 1 }, 'a' } }", "entry 2")]
    [InlineData("{ base_id = 1001, flag = 1, pos = { { x = 1.5, y = 1 } } }", "whole number")]
    [InlineData("{ base_id = 1001, flag = 1 }", "pos")]
    [InlineData("{ base_id = 'x', flag = 1, pos = {} }", "base_id")]
    public void ModifyMap_of_the_wrong_shape_or_outside_the_grid_changes_nothing(string table, string message)
    {
        f.Draw(1001, Open5);
        var loaded = f.Enter(1001);
        f.Lua.State.SetGlobal("scene", Vondari.Lua.LuaValue.FromUserdata(f.Scene));
        var e = Assert.Throws<Vondari.Lua.LuaScriptException>(() => f.Lua.Run("scene:ModifyMap(" + table + ")"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The same instance with (1,1) still 0 shows that neither a copy was made current nor the
        // loaded map written to.
        Assert.Same(loaded, f.Scene.Map);
        Assert.Equal(0, loaded.Grid[1][1].Status);
    }

    [Fact]
    public void ModifyMap_of_another_map_does_nothing_not_even_a_new_search_set_up()
    {
        f.Draw(1001, Open5);
        var loaded = f.Enter(1001);
        // Takes the map away from the finder first; if ModifyMap set the search up again for the
        // wrong id, the finder's map would no longer be null at the end.
        f.Scene.PathFinder.Initialization(null);
        f.Scene.ModifyMap(1002, true, [(1, 1)]);
        Assert.Same(loaded, f.Scene.Map);
        Assert.Null(f.Scene.PathFinder.Finder.map);
    }

    [Fact]
    public void JumpToScene_takes_the_UI_selection_as_the_click_object_and_loads_no_scene()
    {
        var events = f.Lua.World.CreateObject("events").AddComponent<Vondari.Engine.Events.EventSystem>();
        var button = f.Lua.World.CreateObject("button");
        events.SetSelectedGameObject(button);
        f.Lua.Frame();
        f.Scene.JumpToScene("Fight");
        Assert.Equal(("Fight", "Launcher", button), (f.Scene.TargetSceneName, f.Scene.LastSceneName, f.Scene.CurrentClickObject));
        // There was no click object before the jump, so nothing moves to previous.
        Assert.Null(f.Scene.PrevClickObject);
        Assert.Null(f.Scene.PathFinder.Finder.map);
    }

    [Fact]
    public void Writing_a_click_object_keeps_the_old_one_as_previous_and_writing_nothing_only_clears()
    {
        var a = f.Lua.World.CreateObject("a");
        var b = f.Lua.World.CreateObject("b");
        f.Scene.CurrentClickObject = a;
        f.Scene.CurrentClickObject = b;
        Assert.Equal((b, a), (f.Scene.CurrentClickObject, f.Scene.PrevClickObject));
        // Clearing does not shift the values: previous stays a and does not become b.
        f.Scene.CurrentClickObject = null;
        Assert.Equal((null, a), (f.Scene.CurrentClickObject, f.Scene.PrevClickObject));
    }
}
