using Vondari.Engine.Core;
using Vondari.Engine.Platform;
using Vondari.Engine.Rendering;
using Vondari.Shell.Assets;
using Vondari.Shell.Lua;
using Vondari.Shell.Net;
using Vondari.Shell.Platform;
using Vondari.Shell.Scene;
using Vondari.Shell.Timers;
using Vondari.Shell.UI;
using Vondari.Shell.Update;

namespace Vondari.Shell.Startup;

/// <summary>The start-up sequence, from the first frame to scene "Main". It only ever runs forward.</summary>
public sealed partial class GameContext
{
    public const string MainSceneName = "Main";

    /// <summary>Stores the start-up component and its object, then runs the whole of <see cref="InitContext"/>.</summary>
    public void Activate(GameEnter enter)
    {
        gameEnter = enter;
        root = enter.GameObject;
        Log.Output = root.World.Log;
        InitContext();
    }

    private void InitContext()
    {
        var world = World;
        md5 = System.Security.Cryptography.MD5.Create();
        localPath = world.Paths.PersistentDataPath;
        localResPath = localPath + "/res";
        editorResPath = Directory.GetCurrentDirectory().Replace('\\', '/') + "/../release/" + Utils.GetPlatform(world.Platform);
        LoadFromPhp = false;
        TheOneFlag = world.Preferences.GetString(TheOneKey);
        tmpPath = localPath + "/tmp";
        if (IsTheone(TheOneFlag))
        {
            localResPath = localPath + "/res_theone";
            tmpPath = localPath + "/tmp_theone";
        }

        AssetManager.LocalResPath = localResPath;
        AssetManager.EditorResPath = editorResPath;
        gameName = CSVersion.gameName;
        ApkTmpPath = localPath + "/tavu_download.apk";

        canvasContainer = Required(world.Find("CanvasContainer"), "CanvasContainer");
        world.DontDestroyOnLoad(canvasContainer);
        baseCanvas = Required(canvasContainer.Transform.Find("BaseCanvas")?.GameObject, "CanvasContainer/BaseCanvas");
        var uiCameraObject = Required(world.Find("UICamera"), "UICamera");
        uiCamera = uiCameraObject.GetComponent<Camera>() ?? throw new BrokenInstallationException("the object UICamera has no camera");
        world.DontDestroyOnLoad(uiCameraObject);
        world.DontDestroyOnLoad(Required(world.Find("EventSystem"), "EventSystem"));

        loaderManager = root!.AddComponent<LoaderManager>();
        loadingBgName = world.Preferences.GetString(LoadingBgNameKey);
        if (editor) AssetManager.Editor = true;
        CameraInit();
        StartChain();
    }

    private void StartChain()
    {
        (string Name, IProcessor Step)[] steps =
        [
            (nameof(LoadingPageProcessor), new LoadingPageProcessor(this)),
            (nameof(CheckLocalApkVersionProcessor), new CheckLocalApkVersionProcessor(this)),
            (nameof(XmlVersionProcessor), new XmlVersionProcessor(this)),
            (nameof(BaseSettingProcessor), new BaseSettingProcessor(this)),
            (nameof(ReadBaseSetting), new CheckedStep(ReadBaseSettingOrHalt)),
            (nameof(CheckRemotApkProcessor), new CheckRemotApkProcessor(this)),
            ("crash reporter hook", new ActionProcessor(() => { })),
        ];
        for (var i = 0; i + 1 < steps.Length; i++)
        {
            var next = steps[i + 1];
            steps[i].Step.AddEndEvent(() => Begin(next));
        }
        steps[^1].Step.AddEndEvent(OnCompleted);
        Begin(steps[0]);
    }

    private static void Begin((string Name, IProcessor Step) step)
    {
        Log.Debug("start-up step: " + step.Name);
        step.Step.Deal();
    }

    /// <summary>True from the moment the resource version check begins.</summary>
    public bool VersionCheckStarted { get; private set; }

    /// <summary>True once the resource version check has brought the installation up to date.</summary>
    public bool UpdateCompleted { get; private set; }

    private static void Stage(string name) => Log.Debug("start-up stage: " + name);

    /// <summary>Raised with a message for the user when start-up cannot go on.</summary>
    public event Action<string>? StartupHalted;

    /// <summary>False (start-up stops, the user told why in one line) when the settings cannot be read.</summary>
    private bool ReadBaseSettingOrHalt()
    {
        try
        {
            ReadBaseSetting();
            return true;
        }
        catch (Exception e)
        {
            Halt("无法读取本地配置文件，请修复客户端后重试。(" + e.Message + ")");
            return false;
        }
    }

    /// <summary>Tells the user that start-up stops here; nothing later runs.</summary>
    internal void Halt(string message)
    {
        Log.Error(message);
        loadingPage?.Show(message);
        StartupHalted?.Invoke(message);
    }

    /// <summary>The main camera: orthographic, size 2, solid black, depth 1, clipping −20 to 1000.</summary>
    public void CameraInit()
    {
        mainCamera = root!.GetComponent<Camera>() ?? throw new BrokenInstallationException("the start-up object has no camera");
        mainCamera.Orthographic = true;
        mainCamera.OrthographicSize = 2;
        mainCamera.BackgroundColor = Color.Black;
        mainCamera.ClearFlags = CameraClearFlags.SolidColor;
        mainCamera.Depth = 1;
        mainCamera.NearClipPlane = -20;
        mainCamera.FarClipPlane = 1000;
        root.Tag = "MainCamera";
        root.Name = "MainCamera";
    }

    private void OnCompleted()
    {
        Stage(nameof(OnCompleted));
        loadingPage?.Show("初始化环境");
        TimerManager.GetInstance().AddTimerTask(new TimerTask(100, Initialize));
    }

    private void Initialize()
    {
        Stage(nameof(Initialize));
        LuaSvrManager.GetInstance().Initialize(null, () =>
        {
            LuaSvrManager.GetInstance().SetContext(this);
            DealPatchVersion();
        });
    }

    private void DealPatchVersion()
    {
        Stage(nameof(DealPatchVersion));
        VersionCheckStarted = true;
        var hotswap = new HotswapProcessor(this, InitLocalAssetDict);
        var updater = new AssetUpdater(this, () =>
        {
            UpdateCompleted = true;
            hotswap.Deal();
        });
        updater.DoCheck();
    }

    private void InitLocalAssetDict()
    {
        Stage(nameof(InitLocalAssetDict));
        LoadNewestVersionReader();
        var dict = AssetManager.LocalAssetDict;
        lock (AssetManager.LocalAssetDictLock)
        {
            dict.Clear();
            if (Directory.Exists(localResPath)) ScanLocalDir(dict, "", localResPath);
        }
        InitLuaAssetLoader();
    }

    /// <summary>The installed version list, keyed by path; without one the lookups answer none.</summary>
    private void LoadNewestVersionReader()
    {
        var file = localResPath + "/_version.json";
        if (File.Exists(file)) newestAssetVersionReader = new VersionReader(false, file);
        else Log.Warn("no installed version list at " + file);
    }

    /// <summary>Adds every file below <paramref name="directory"/>: files first, then each subdirectory.</summary>
    public static void ScanLocalDir(Dictionary<string, bool> dict, string path, string directory)
    {
        foreach (var file in Directory.GetFiles(directory))
            dict.Add(path + Path.GetFileName(file), true);
        foreach (var sub in Directory.GetDirectories(directory))
            ScanLocalDir(dict, path + Path.GetFileName(sub) + "/", sub);
    }

    private void InitLuaAssetLoader()
    {
        Stage(nameof(InitLuaAssetLoader));
        loadingPage?.Show("进入游戏..");
        ShowProgress("正在进入Vondari世界(10.00%)", 10);
        luaAssetLoader = new LuaAssetLoader(this, InitSubpackage);
        luaAssetLoader.Load();
    }

    private void InitSubpackage()
    {
        Stage(nameof(InitSubpackage));
        Log.Info("所有资源文件已经准备");
        var subpackage = CSSubpackageManager.GetInstance();
        CSSubpackageManager.DependentPhysicalPaths = AssetManager.GetDependentPhysicalPaths;
        AssetLoader.Subpackage = new SubpackageLink(subpackage);
        subpackage.Init(DealSetupLuaFiles, AssetManager.LocalAssetDict);
    }

    private void DealSetupLuaFiles()
    {
        Stage(nameof(DealSetupLuaFiles));
        var lua = LuaSvrManager.GetInstance();
        lua.SetContext(this);
        var enter = gameEnter!;
        lua.DoString($"ClientVersion=25 MD5=1 REAL_SCREEN_WIDTH={enter.deviceWidth} REAL_SCREEN_HEIGHT={enter.deviceHeight}");
        if (!lua.SetupFiles() || !StartupClassDefined(lua))
        {
            // a start without the game's scripts is a failed start: the repair prompt is up, the run ends here
            Log.Error(ScriptsFailedText);
            StartupHalted?.Invoke(ScriptsFailedText);
            return;
        }
        loadingPage?.Show("进入游戏...");
        ShowProgress("正在进入Vondari世界(15.00%)", 15);
        AssetHooks.Install();
        AssetManager.GetInstance().LoadAssetRecord("_resources.asset", GotoGame);
        sceneManager = new SceneMgr(this);
        lua_connection = NewScriptObject(ScriptContract.Connection.ClassName);
        socket = new SmartSocket(lua.LuaState, lua_connection) { GameClock = () => World.Time.Time };
        protocolDispatcher = new ProtocolDispatcher(socket, lua.LuaState, lua_connection);
        if (World.Device.IsMobile) CSSleepManager.GetInstance().canCheck = true;
        PlatformBridges.Create(World);
        zarApi = new ZarApi();
    }

    /// <summary>What the log and a headless run say when the game's scripts did not load.</summary>
    public const string ScriptsFailedText = "the game's scripts did not load; the client needs a repair";

    private static bool StartupClassDefined(LuaSvrManager lua)
    {
        var value = lua.LuaState?.GetGlobal(ScriptContract.StartupClass.Name) ?? Vondari.Lua.LuaValue.Nil;
        var defined = value.Type == Vondari.Lua.LuaType.Table;
        value.DisposeHandle();
        if (defined) return true;
        Log.Error("the scripts define no start-up class");
        lua.ctx.loadingPage?.fixClient(LuaSvrManager.FixClientText);
        return false;
    }

    /// <summary>An instance of a script class, or none (logged) when the scripts cannot make one.</summary>
    private static LuaTableProxy? NewScriptObject(string className)
    {
        try
        {
            return new LuaTableProxy(className);
        }
        catch (Exception e) when (e is LuaProxyException or InvalidOperationException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    private void GotoGame()
    {
        Stage(nameof(GotoGame));
        World.LoadScene(MainSceneName);
    }

    /// <summary>A progress line, or in verify mode the verify message at 0.</summary>
    internal void ShowProgress(string text, float progress)
    {
        if (IsVerify) loadingPage?.Progress(verifyMsg, 0);
        else loadingPage?.Progress(text, progress);
    }

    private static GameObject Required(GameObject? found, string name) =>
        found ?? throw new BrokenInstallationException($"the scene object {name} is missing");
}

/// <summary>Start-up stopped at a step that cannot go on; the user was told why.</summary>
public sealed class StartupHaltedException(string message, Exception inner) : Exception(message, inner);

/// <summary>The installed package lacks something the shell cannot start without.</summary>
public sealed class BrokenInstallationException(string message) : Exception(message);
