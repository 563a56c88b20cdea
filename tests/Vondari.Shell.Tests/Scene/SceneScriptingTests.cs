/*
 * Runs Lua text against the scene classes to check what scripts can call, index and create. The
 * first test draws a map, enters it from a script, lets a frame pass, then walks a unit and folds
 * the findings into one string. The second constructs the types from Lua with New. The fixture f
 * owns the Lua state, the world and the context, and the C# assertions compare the string a script
 * returns.
 */
using Vondari.Shell.Scene;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Scene;

/// <summary>What the scripts reach: the scene manager through the context, routes and cells as sequences, components by name.</summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class SceneScriptingTests : IDisposable
{
    private readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_script_enters_a_map_moves_a_unit_and_reads_the_points()
    {
        // Eight strings of seven characters make the 7x8 that the script reads back as Collumn by
        // Row.
        f.Draw(1001, [".......", ".......", "..##...", "..##...", "..##...", "....#..", ".......", "......."]);
        f.Lua.State.SetGlobal("world", Vondari.Lua.LuaValue.FromUserdata(f.Lua.World));
        f.Lua.Run("""
            sm = ctx.SceneManager
            sm:EnterScene(1001)
            """);
        f.Lua.Frame();
        // The three points are the start, one bend at 0.4,0.3 and the requested end. The
        // one-decimal format keeps float noise out of the comparison.
        var text = f.Lua.Run("""
            local go = world:CreateObject("hero")
            local unit = go:AddComponent("SelfController")
            go.Transform.Position = { x = 0.2, y = 0.2, z = 0 }
            local points = sm.PathFinder:MoveTo(unit, 0.4, 0.5, 0)
            local out = {}
            for i, p in ipairs(points) do out[i] = string.format("%.1f,%.1f", p.X, p.Y) end
            local map = sm.Map
            local cells = sm.PathFinder:LineOfSight({ map.Grid[3][3], map.Grid[4][3] })
            return #points .. " " .. table.concat(out, " ") .. " " .. map.Name .. " " .. map.Collumn .. "x" .. map.Row
              .. " " .. #cells .. " " .. tostring(sm.MapLoaded) .. " " .. sm.Status
            """).String;
        Assert.Equal("3 0.0,0.0 0.4,0.3 0.4,0.5 test 7x8 1 true 0", text);
    }

    [Fact]
    public void Scripts_create_points_cells_maps_finders_and_scene_managers()
    {
        var text = f.Lua.Run("""
            local p = Point.New(1.5, 2)
            local n = PathNode.New()
            n.X = 3
            local m = Map.New()
            m.Name = "blank"
            local s = SceneMgr.New(ctx)
            local pf = PathFinder.New(s)
            SceneMgr.MapSizeConvertValue = 0.01
            return p.X .. " " .. n.X .. " " .. m.Name .. " " .. tostring(pf:MoveTo(nil, 1, 1, 0)) .. " " .. tostring(s.MapLoaded)
            """).String;
        // The nil comes from MoveTo on a scene manager that has entered no map, which is also why
        // MapLoaded is false.
        Assert.Equal("1.5 3 blank nil false", text);
        Assert.Equal(0.01f, SceneMgr.MapSizeConvertValue);
    }
}
