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
    "SetLev", "Debug", "Info", "Warn", "Error", "DEBUG", "WARN", "INFO", "ERROR", "CLOSE", "printWay"])]
[assembly: LuaExportType(typeof(CSVersion), Creatable = true)]
[assembly: LuaExportType(typeof(Vondari.Shell.Assets.AssetManager), Members = ["WritePoolReport", "LogPoolReport"])]
[assembly: LuaExportType(typeof(Vondari.Shell.Update.CSSubpackageManager), Members = [
    "GetInstance", "StartDownload", "PauseDownload", "StartDownloadOnPause", "HaveSubpackageFileSingle",
    "HaveSubpackagePhysicalFile", "NeedDownload", "IsSubpackage", "totalCount", "progressUpdateEvent", "completeEvent"])]
