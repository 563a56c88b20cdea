using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Shell.Scene;
using Vondari.Shell.Tests.Lua;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Scene;

/// <summary>
/// A scene manager on a headless world with the real Lua state, whose "SceneManager" class
/// writes every call it gets into <see cref="Calls"/>; maps are drawn with the map tool.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    private const string Recorder = """
        calls = {}
        SceneManager = {}
        SceneManager.__index = SceneManager
        function SceneManager.New() return setmetatable({}, SceneManager) end
        local function show(v)
          if type(v) == 'number' then return string.format('%.3f', v) end
          if type(v) == 'userdata' then return 'object' end
          return tostring(v)
        end
        for _, name in ipairs({ 'MapData_Loaded', 'MapClick', 'ClickRoleObject', 'ClickUnitObject', 'TouchSceneUnit', 'TouchSceneUnitExit' }) do
          SceneManager[name] = function(self, ...)
            local parts = {}
            for i = 1, select('#', ...) do parts[#parts + 1] = show((select(i, ...))) end
            calls[#calls + 1] = name .. '(' .. table.concat(parts, ',') .. ')'
          end
        end
        function callList() return table.concat(calls, ';') end
        """;

    public SceneFixture()
    {
        Lua = new LuaFixture();
        Lua.Run(Recorder);
        Context.root = Lua.World.CreateObject("root");
        Directory.CreateDirectory(Context.localResPath);
        Scene = new SceneMgr(Context);
        Context.sceneManager = Scene;
        SceneComponents.RegisterComponents(Lua.World.ComponentTypes);
        Lua.State.SetGlobal("ctx", Vondari.Lua.LuaValue.FromUserdata(Context));
    }

    public LuaFixture Lua { get; }

    public SceneMgr Scene { get; }

    public Vondari.Shell.Startup.GameContext Context => Lua.Manager.ctx;

    public string ResDir => Context.localResPath;

    /// <summary>The calls the scripts' "SceneManager" got, in order.</summary>
    public string Calls => Lua.Run("return callList()").String;

    public void ClearCalls() => Lua.Run("calls = {}");

    /// <summary>Draws a map into the local resource directory.</summary>
    public string Draw(uint id, string[] art, int gridWidth = 20, int? gridHeight = null) =>
        MapDrawing.Build(ResDir, id, art, gridWidth, gridHeight);

    /// <summary>Enters a map and steps frames until it is current.</summary>
    public Map Enter(uint id)
    {
        Scene.EnterScene(id);
        for (var i = 0; i < 20 && !(Scene.MapLoaded && Scene.Map?.MapId == id); i++) Lua.Frame();
        Assert.True(Scene.MapLoaded, "the map did not load: " + string.Join(" | ", Lua.Errors));
        return Scene.Map!;
    }

    /// <summary>A unit standing on the world position of cell (x, y) of the current map.</summary>
    public UnitController Unit(int x, int y, string name = "unit")
    {
        var go = Lua.World.CreateObject(name);
        var unit = (UnitController)go.AddComponent(new UnitController());
        var map = Scene.Map!;
        go.Transform.Position = new Vector3(x * map.GridWidth * SceneMgr.MapSizeConvertValue, y * map.GridWidth * SceneMgr.MapSizeConvertValue, 0);
        return unit;
    }

    /// <summary>The world point of cell (x, y) as a move target.</summary>
    public (float X, float Y) Target(int x, int y)
    {
        var map = Scene.Map!;
        return (x * map.GridWidth * SceneMgr.MapSizeConvertValue, y * map.GridHeight * SceneMgr.MapSizeConvertValue);
    }

    public void Dispose()
    {
        SceneMgr.MapSizeConvertValue = 0.005f;
        Lua.Dispose();
    }
}
