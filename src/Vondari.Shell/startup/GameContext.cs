/*
 * Holds the state that start-up steps, timers and components share through one lazily created
 * instance. GameEnter fetches that instance, activates it with itself, and from then on forwards
 * its physics steps to Tick. Paths, versions and modes sit in public fields, and the matching
 * properties read the same storage, so a write to a field shows at once through its property.
 * Subsystem references begin as null: World and LoaderManager throw while theirs is missing, the
 * deferred-call methods log and return, and Tick does nothing. Network type and push id are
 * fetched on first read and then kept.
 */
using System.Security.Cryptography;
using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Shell.Assets;
using Vondari.Shell.Net;
using Vondari.Shell.Platform;
using Vondari.Shell.Scene;
using Vondari.Shell.UI;
using Vondari.Shell.Update;

namespace Vondari.Shell.Startup;

/// <summary>
/// The shell's central object: paths, versions, channel identity and modes, the long-lived
/// subsystem objects, and the start-up sequence. Touched only on the main thread; the scripts
/// reach it as the global "ctx".
/// </summary>
public sealed partial class GameContext
{
    public const string TheOneFlagKey = "last_isfirst";
    public const string LoadingBgNameKey = "loging_bg_name";

    /// <summary>
    /// Null until the first GetInstance call. CSSleepManager reads this field directly, so that
    /// asking for the world neither creates a context nor throws before start-up.
    /// </summary>
    internal static GameContext? instance;

    /// <summary>
    /// World is derived from this object and throws while it is null; CSSleepManager treats null as
    /// a shell that has not started.
    /// </summary>
    public GameObject? root;
    public GameEnter? gameEnter;
    /// <summary>
    /// Created by the first GetMd5String call and reused by later ones. An MD5 object keeps state
    /// while hashing, so two threads must not share it.
    /// </summary>
    public MD5? md5;
    public string localPath = "";
    public string localResPath = "";
    public string editorResPath = "";
    public string cdnPath = "";
    public string theOneCdnPath = "";
    public string remotePath = "";
    public string patchPath = "";
    public string subpackPath = "";
    public string serverListPath = "";
    public string tmpPath = "";
    public string ApkTmpPath = "";
    public string TheOneKey = TheOneFlagKey;
    public string TheOneFlag = "";
    public string checkApkPath = "";
    public bool isDebug;
    public bool editor;
    public string apkVersion = "";
    public string resVersion = "";
    public string remoteResVersion = "";
    public string specArgs = "";
    public string verifyMsg = "正在加载资源，此过程不需要下载文件，请耐心等待";
    public bool verifyShowTips;
    public bool verifyShowMsg = true;
    public string hotswapname = "goodgoodgood.single";
    public bool checkApk;
    /// <summary>
    /// Doubles as a mode switch: the exact text "verify" turns IsVerify on, while "Verify" or a
    /// real path leaves it off.
    /// </summary>
    public string downloadApkPath = "";
    public string loadingBgName = "";
    public string gameName = "pemb";
    public string platformChannleId = "888";
    public string channelGroupId = "666";
    public bool LoadFromPhp;
    public bool needhotswap = true;
    public string hotswapLuaTxt = "";
    public GameObject? canvasContainer;
    public GameObject? baseCanvas;
    public Camera? mainCamera;
    public Camera? uiCamera;
    public ZarApi? zarApi;
    public ProtocolDispatcher? protocolDispatcher;
    /// <summary>
    /// GameEnter disposes this when the application quits, if it has been set.
    /// </summary>
    public SmartSocket? socket;
    public Lua.LuaTableProxy? lua_connection;
    public LoadingPage? loadingPage;
    /// <summary>
    /// While this is null, the LoaderManager property throws, but InvokeNextFrame and
    /// InvokeNextNFrame only log an error and drop the action.
    /// </summary>
    public LoaderManager? loaderManager;
    public SceneMgr? sceneManager;
    public LuaAssetLoader? luaAssetLoader;
    public VersionReader? newestAssetVersionReader;
    public string networkType = "";
    public string geTuiClientId = "";

    /// <summary>
    /// A separate flag is needed because an empty networkType cannot tell "not asked yet" from an
    /// empty answer.
    /// </summary>
    private bool networkTypeAsked;
    private bool geTuiAsked;

    internal GameContext()
    {
    }

    /// <summary>
    /// The check and the assignment are not synchronised, so two threads calling this first at the
    /// same time could each make a context.
    /// </summary>
    public static GameContext GetInstance() => instance ??= new GameContext();

    /// <summary>The engine world the start-up object lives in.</summary>
    public World World => root?.World ?? throw new InvalidOperationException("the context has not been activated");

    /// <summary>The Android side of the app (or its desktop stand-in).</summary>
    public IAndroidSide AndroidSide { get; set; } = new DesktopAndroidSide();

    public string LocalPath => localPath;
    public string LocalResPath => localResPath;
    public string EditorResPath => editorResPath;
    public string CdnPath => cdnPath;
    public string TheOneCdnPath => theOneCdnPath;
    public string RemotePath => remotePath;
    public string PatchPath => patchPath;
    public string SubpackPath => subpackPath;
    public string ServerListPath => serverListPath;
    public string TmpPath => tmpPath;
    public string CheckApkPath => checkApkPath;
    public bool IsDebug => isDebug;
    public bool Editor => editor;
    public string ApkVersion => apkVersion;

    public string ResVersion
    {
        get => resVersion;
        set => resVersion = value;
    }

    public string RemoteResVersion
    {
        get => remoteResVersion;
        set => remoteResVersion = value;
    }

    public string VerifyMsg => verifyMsg;
    public bool VerifyShowTips => verifyShowTips;
    public bool VerifyShowMsg => verifyShowMsg;
    public string HotswapName => hotswapname;
    public bool CheckApk => checkApk;

    public string DownloadApkPath
    {
        get => downloadApkPath;
        set => downloadApkPath = value;
    }

    public string LoadingBgName => loadingBgName;
    public string GameName => gameName;
    public string PlatformChannleId => platformChannleId;
    public string ChannelGroupId => channelGroupId;
    public bool NeedHotswap => needhotswap;
    public GameObject? CanvasContainer => canvasContainer;
    public GameObject? BaseCanvas => baseCanvas;
    public Camera? MainCamera => mainCamera;
    public Camera? UICamera => uiCamera;
    public ZarApi? ZarApi => zarApi;
    public ProtocolDispatcher? ProtocolDispatcher => protocolDispatcher;
    public SmartSocket? Socket => socket;

    public LoadingPage? LoadingPage
    {
        get => loadingPage;
        set => loadingPage = value;
    }

    /// <summary>
    /// Throws rather than returning null, so callers such as Processor.CopyFromPackage can use the
    /// result without a check.
    /// </summary>
    public LoaderManager LoaderManager => loaderManager ?? throw new InvalidOperationException("LoaderManager还没有初始化!");
    public SceneMgr? SceneManager => sceneManager;
    public LuaAssetLoader? LuaAssetLoader => luaAssetLoader;
    public VersionReader? NewestAssetVersionReader => newestAssetVersionReader;

    /// <summary>The newest manifest's record of a file; none when there is no list or no record.</summary>
    public VersionAsset? GetVersionAsset(string physicalPath) =>
        newestAssetVersionReader?.dict.GetValueOrDefault(physicalPath);

    /// <summary>Verify mode: on exactly when the installer path is "verify".</summary>
    public bool IsVerify => downloadApkPath == "verify";

    /// <summary>The network type, asked of the platform once and then kept.</summary>
    public string NetworkType
    {
        get
        {
            if (!networkTypeAsked)
            {
                // GetNetworkType turns a platform exception into "WIFI", so the flag below is set
                // even then and that fallback is kept for later reads.
                networkType = GetNetworkType();
                networkTypeAsked = true;
            }
            return networkType;
        }
    }

    /// <summary>The push-service client id, asked once; empty when the platform has none.</summary>
    public string GeTuiClient
    {
        get
        {
            if (!geTuiAsked)
            {
                // A null answer is stored as empty text and counts as asked. If the call throws,
                // the flag stays false and the next read asks again.
                geTuiClientId = AndroidSide.GetGeTuiClientid() ?? "";
                geTuiAsked = true;
            }
            return geTuiClientId;
        }
    }

    /// <summary>Theone mode: only the exact text "1".</summary>
    public bool IsTheone(string firstZone) => firstZone == "1";

    /// <summary>
    /// Asks the platform on each call and leaves the kept value alone; use it to see a connection
    /// change that NetworkType would not show.
    /// </summary>
    public string GetNetworkType()
    {
        try
        {
            return AndroidSide.GetNetworkType();
        }
        catch (Exception e)
        {
            Log.Error("获取网络链接类型出错了:" + e.Message);
            return "WIFI";
        }
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public string GetMd5String(string str)
    {
        // For example, "abc" gives 900150983CD24FB0D6963F7D28E17F72. Code comparing the result
        // with a lower-case digest must ignore case.
        md5 ??= MD5.Create();
        return Convert.ToHexString(md5.ComputeHash(System.Text.Encoding.UTF8.GetBytes(str)));
    }

    public string GetIDFA() => "10000";

    public bool IsIpv6() => false;

    public void InitShareSDK(object? info)
    {
    }

    public void Share(object? info, int type)
    {
    }

    public void InvokeNextFrame(Action action)
    {
        // With no loader manager the action is not queued for later: it is lost after the log
        // line, so work that must run has to wait until the manager exists.
        if (loaderManager is null) Log.Error("LoaderManager还没有初始化!");
        else loaderManager.InvokeNextFrame(action);
    }

    public void InvokeNextNFrame(Action action, int count)
    {
        if (loaderManager is null) Log.Error("LoaderManager还没有初始化!");
        else loaderManager.InvokeNextNFrame(action, count);
    }

    /// <summary>The physics-step hook: the packet dispatcher's tick once it exists.</summary>
    public void Tick() => protocolDispatcher?.OnTick();

    public void DoUnloadUnusedAssets()
    {
        // Collects the .NET heap first, then has the scripts run a full Lua collection. Both run
        // synchronously on the calling thread, so a call in the middle of play can cost frame
        // time.
        GC.Collect();
        Lua.LuaSvrManager.GetInstance().DoString("collectgarbage();");
    }
}
