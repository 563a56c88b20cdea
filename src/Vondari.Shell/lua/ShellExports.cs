using Vondari.Lua;
using Vondari.Shell.Startup;

// The shell's own script-facing types whose classes live outside lua/: exported here with the
// members the scripts may reach (GameContext: its operations, four fields and every property).
[assembly: LuaExportType(typeof(GameContext), AllProperties = true, Members = [
    "Activate", "GetRemoteTxt", "CameraInit", "InvokeNextFrame", "InvokeNextNFrame", "DoUnloadUnusedAssets", "Tick",
    "ReadBaseSetting", "InitChannleInfo", "ConvertLocalBaseSetting", "ConvertPhpBaseSetting", "ConvertRemoteBaseSetting",
    "GetVersionAsset", "IsTheone", "GetNetworkType", "GetMd5String", "GetIDFA", "IsIpv6", "InitShareSDK", "Share",
    "GetInstance", "ApkTmpPath", "TheOneKey", "TheOneFlag", "hotswapLuaTxt"])]
// What the context's settings and version operations take and give: settings parsed from a
// file's text, and one file's record in the newest version list (read-only).
[assembly: LuaExportType(typeof(BaseSetting), Creatable = true)]
[assembly: LuaExportType(typeof(Vondari.Shell.Update.VersionAsset), Members = [
    "Path", "Size", "PatchVersion", "Md5", "Sha256", "SameContent"])]
[assembly: LuaExportType(typeof(Log), Creatable = true, Members = [
    "New", "SetLev", "Debug", "Info", "Warn", "Error", "DEBUG", "WARN", "INFO", "ERROR", "CLOSE", "printWay"])]
[assembly: LuaExportType(typeof(CSVersion), Creatable = true)]
// The asset facade: every load, lookup and release of the facade, its settings, and the pool report.
// The local file set crosses as a copy taken under its lock (the sub-package writer thread adds to
// it), and assigning it replaces its contents under the lock.
[assembly: LuaExportType(typeof(Vondari.Shell.Assets.AssetManager), Members = [
    "GetInstance", "GetAssetRecord", "GetGameObject", "GetObject", "GetAsset", "HasAsset", "GetDependentPhysicalPaths",
    "GetSubObject", "GetSubObjectByPhysicalPath", "GetSubObjectNames", "GetObjectListByPhysicalPath", "GetObjectListByLogicPath",
    "GetUIAssemblyObject", "GetShader", "ChangeDeleteAssetInterval", "DontDestroy", "Release", "ReleaseByPhysicalPath",
    "IncreaseReferenceCount", "DecreaseReferenceCount", "UnloadUnusedAssets", "GetAssetDict", "GetZeroReferenceAssetSet",
    "GetAssetReferenceCountDict", "ASSET_RECORD_NAME", "ASSET_ROOT_PATH", "Editor", "LocalResPath", "EditorResPath",
    "retryLoadCount", "LocalAssetDict", "HasLocalFile", "WritePoolReport", "LogPoolReport"])]
// The sub-package downloader: every operation, its two states, the version and retry count, and
// the two events (assign only).
[assembly: LuaExportType(typeof(Vondari.Shell.Update.CSSubpackageManager), Members = [
    "GetInstance", "Init", "StartDownload", "PauseDownload", "StartDownloadOnPause", "IncreaseAssetLoadCount",
    "DecreaseAssetLoadCount", "GetTotal", "GetRemain", "AddProgressEvent", "AddCompleteEvent", "CurrentStatus",
    "HaveSubpackageFile", "HaveSubpackageFileSingle", "HaveSubpackagePhysicalFile", "AddOptimalFile", "CheckInSteam",
    "isExtendFile", "AddResToWrite", "NeedDownload", "IsSubpackage", "isSubpackage", "subpackVersion", "tryCount",
    "totalCount", "progressUpdateEvent", "completeEvent"])]

// The game-server connection: the socket, the packet dispatcher and the JSON converter.
[assembly: LuaExportType(typeof(Vondari.Shell.Net.SmartSocket), Creatable = true, Members = [
    "New", "CreatSocklet", "Connect", "Disconnect", "Dispose", "Send", "Receive", "AddHandler", "RemoveHandler",
    "GetHandlers", "RecvMatedata", "LoadProtocalMatedata", "LuaTableToBytes", "BytesToLuaTable", "IsConnected", "Address", "Port", "ReceiveTimeout",
    "SendTimeout", "SetReceiveTimeout", "SetRecTimeout", "SetRecDirTimeout", "ShowLog", "Shut", "timeout",
    "ConnectStatus", "MaxFrameLength", "LengthTimeout", "BodyTimeout"])]
// The receive schema as the scripts read it back: command number → its fields in order (a copy).
[assembly: LuaExportType(typeof(Vondari.Shell.Net.Field), Members = ["Name", "Type", "SubFields"])]
[assembly: LuaExportType(typeof(Vondari.Shell.Net.ProtocolDispatcher), Creatable = true, Members = [
    "New", "OnTick", "IsUseLuaParser", "ReadInt8", "ReadUInt8", "ReadInt16", "ReadUInt16", "ReadInt32", "ReadUInt32",
    "ReadUInt64", "ReadString", "ReadBytes", "ReadFloat"])]
[assembly: LuaExportType(typeof(Vondari.Shell.Net.NormalJson), Creatable = true, Members = ["New", "table"])]

// Asset references held by objects, the shaders, and the file loader with its deferred calls.
[assembly: LuaExportType(typeof(Vondari.Shell.Assets.IAutoReleaser))]
[assembly: LuaExportType(typeof(Vondari.Shell.Assets.AssetAutoReleaser))]
[assembly: LuaExportType(typeof(Vondari.Shell.Assets.IconAutoReleaser))]
[assembly: LuaExportType(typeof(Vondari.Shell.Assets.SimpleAutoReleaser))]
[assembly: LuaExportType(typeof(Vondari.Shell.Assets.SimpleAssetRecorder))]
[assembly: LuaExportType(typeof(Vondari.Shell.Assets.CSShaderManager))]
[assembly: LuaExportType(typeof(Vondari.Shell.Update.LoaderManager))]
// One file load of the loader: made by the scripts with a function for its completion (and one for
// its failure); its transfer is the engine's web request, read in the completion and then released.
[assembly: LuaExportType(typeof(Vondari.Shell.Update.LoadTask), Creatable = true)]
