using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Lua;
using Vondari.Shell.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Scene;

/// <summary>
/// The current map and every map loaded so far, the scene's status, the object last clicked and
/// the path finder. Maps come from the local resource directory, or from the content server when
/// missing; each is read whole before it becomes current, and the scripts' "SceneManager" hears
/// "MapData_Loaded" once it is. Main thread only.
/// </summary>
[LuaExport(Creatable = true)]
public sealed partial class SceneMgr
{
    public const string ScriptClassName = "SceneManager";
    public const string LauncherSceneName = "Launcher";

    /// <summary>World units per map unit, for maps loaded from now on and for every point-to-cell look-up.</summary>
    public static float MapSizeConvertValue = 0.005f;

    public readonly LuaTableProxy? lua_sceneManager;
    public readonly Dictionary<uint, Map> mapCacher = new();
    public readonly PathFinder pathFinder;
    public uint currentMapId;

    private readonly GameContext ctx;
    private Map? map;
    private SceneStatus status = SceneStatus.Normal;
    private GameObject? currentClickObject;
    private GameObject? prevClickObject;

    public SceneMgr() : this(GameContext.GetInstance())
    {
    }

    public SceneMgr(GameContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        this.ctx = ctx;
        lua_sceneManager = NewScriptObject();
        pathFinder = new PathFinder(this);
    }

    public GameContext Context => ctx;

    /// <summary>The largest grids accepted; a larger map file is refused before it is allocated.</summary>
    [LuaHide]
    public MapLimits Limits { get; set; } = MapLimits.Default;

    public LuaTableProxy? Lua_SceneManager => lua_sceneManager;

    public Map? Map => map;

    public PathFinder PathFinder => pathFinder;

    public bool MapLoaded { get; set; }

    public SceneStatus Status => status;

    public string TargetSceneName { get; set; } = "";

    public string LastSceneName { get; set; } = "";

    /// <summary>Writing an object makes the old current one the previous; writing nothing only clears the current one.</summary>
    public GameObject? CurrentClickObject
    {
        get => currentClickObject;
        set
        {
            if (value is not null) prevClickObject = currentClickObject;
            currentClickObject = value;
        }
    }

    public GameObject? PrevClickObject => prevClickObject;

    internal World World => ctx.World;

    public void SetStatus(SceneStatus s) => status = s;

    /// <summary>Enters a map: the scene is transforming until the map is current.</summary>
    public void EnterScene(uint mapid)
    {
        currentMapId = mapid;
        MapLoaded = false;
        status = SceneStatus.Transforming;
        LoadMapData(mapid);
    }

    /// <summary>Moves to another map without changing the scene's status.</summary>
    public void TransportToMap(uint mapId)
    {
        MapLoaded = false;
        LoadMapData(mapId);
    }

    /// <summary>
    /// Sets the scene target, re-initialises the path finder with the current map and takes the
    /// UI's selected object as the current click object. No engine scene is loaded.
    /// </summary>
    public void JumpToScene(string target)
    {
        TargetSceneName = target;
        LastSceneName = LauncherSceneName;
        pathFinder.Initialization(map);
        currentClickObject = ctx.root is { } root ? EventSystem.Current(root.World)?.CurrentSelectedGameObject : null;
    }

    public void CleanCurrentClickObject()
    {
    }

    public void CleanScene()
    {
    }

    /// <summary>Makes a map current and tells the scripts it is ready.</summary>
    private void Finish(Map loaded)
    {
        map = loaded;
        MapLoaded = true;
        JumpToScene("Normal");
        status = SceneStatus.Normal;
        lua_sceneManager?.CallMethod("MapData_Loaded");
    }

    private static LuaTableProxy? NewScriptObject()
    {
        try
        {
            return new LuaTableProxy(ScriptClassName);
        }
        catch (Exception e) when (e is LuaProxyException or InvalidOperationException)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
