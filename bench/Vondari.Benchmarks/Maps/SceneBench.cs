/*
 * Sets up a headless world on a manual clock in which one map can be searched and a unit placed by
 * cell. The constructor roots the shared GameContext in this world, so the instance built last
 * holds that context. It gives the path finder the same map that StandOn and PointOf scale by, so
 * their cell indices refer to the searched grid.
 */
using System.Numerics;
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Shell.Scene;
using Vondari.Shell.Startup;

namespace Vondari.Benchmarks.Maps;

/// <summary>A scene manager searching one map, and a unit standing on a cell of it, in a headless world.</summary>
internal sealed class SceneBench
{
    public SceneBench(Map map)
    {
        var root = Directory.CreateTempSubdirectory("vondari-bench-maps-").FullName;
        var world = new World(new WorldOptions(new ManualClock(), new EnginePaths(root, root), new DeviceProfile(DeviceKind.Android, false), new EngineLog()));
        var ctx = GameContext.GetInstance();
        ctx.root = world.CreateObject("root");
        Log.level = Log.CLOSE;
        Scene = new SceneMgr(ctx);
        Scene.PathFinder.Initialization(map);
        Map = map;
        Unit = world.CreateObject("unit").AddComponent<UnitController>();
    }

    public SceneMgr Scene { get; }

    public Map Map { get; }

    public UnitController Unit { get; }

    /// <summary>
    /// Scales cell indices without a half-cell offset, so cell (0, 0) lands on the world origin.
    /// </summary>
    public void StandOn(int x, int y) =>
        Unit.Transform.Position = new Vector3(x * Map.GridWidth * SceneMgr.MapSizeConvertValue, y * Map.GridWidth * SceneMgr.MapSizeConvertValue, 0);

    public (float X, float Y) PointOf(int x, int y) =>
        (x * Map.GridWidth * SceneMgr.MapSizeConvertValue, y * Map.GridHeight * SceneMgr.MapSizeConvertValue);
}
