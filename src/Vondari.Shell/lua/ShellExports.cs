using Vondari.Lua;
using Vondari.Shell.Startup;

// The shell's own script-facing types whose classes live outside lua/: exported here with the
// members the scripts may reach (GameContext: its operations, four fields and every property).
[assembly: LuaExportType(typeof(GameContext), AllProperties = true, Members = [
    "Activate", "GetRemoteTxt", "CameraInit", "InvokeNextFrame", "InvokeNextNFrame", "DoUnloadUnusedAssets", "Tick",
    "ReadBaseSetting", "InitChannleInfo", "ConvertLocalBaseSetting", "ConvertPhpBaseSetting", "ConvertRemoteBaseSetting",
    "GetVersionAsset", "IsTheone", "GetNetworkType", "GetMd5String", "GetIDFA", "IsIpv6", "InitShareSDK", "Share",
    "GetInstance", "ApkTmpPath", "TheOneKey", "TheOneFlag", "hotswapLuaTxt"])]
[assembly: LuaExportType(typeof(Log), Creatable = true, Members = [
    "SetLev", "Debug", "Info", "Warn", "Error", "DEBUG", "WARN", "INFO", "ERROR", "CLOSE", "printWay"])]
[assembly: LuaExportType(typeof(CSVersion), Creatable = true)]
[assembly: LuaExportType(typeof(Vondari.Shell.Assets.AssetManager), Members = ["WritePoolReport", "LogPoolReport", "GetGameObject"])]
[assembly: LuaExportType(typeof(Vondari.Shell.Update.CSSubpackageManager), Members = [
    "GetInstance", "StartDownload", "PauseDownload", "StartDownloadOnPause", "HaveSubpackageFileSingle",
    "HaveSubpackagePhysicalFile", "NeedDownload", "IsSubpackage", "totalCount", "progressUpdateEvent", "completeEvent"])]

// The game-server connection: the socket, the packet dispatcher and the JSON converter.
[assembly: LuaExportType(typeof(Vondari.Shell.Net.SmartSocket), Creatable = true, Members = [
    "New", "CreatSocklet", "Connect", "Disconnect", "Dispose", "Send", "Receive", "AddHandler", "RemoveHandler", "GetHandlers",
    "LoadProtocalMatedata", "LuaTableToBytes", "BytesToLuaTable", "IsConnected", "Address", "Port", "ReceiveTimeout",
    "SendTimeout", "SetReceiveTimeout", "SetRecTimeout", "SetRecDirTimeout", "ShowLog", "Shut", "timeout",
    "ConnectStatus", "MaxFrameLength", "LengthTimeout", "BodyTimeout"])]
[assembly: LuaExportType(typeof(Vondari.Shell.Net.ProtocolDispatcher), Creatable = true, Members = [
    "New", "OnTick", "IsUseLuaParser", "ReadInt8", "ReadUInt8", "ReadInt16", "ReadUInt16", "ReadInt32", "ReadUInt32",
    "ReadUInt64", "ReadString", "ReadBytes", "ReadFloat"])]
[assembly: LuaExportType(typeof(Vondari.Shell.Net.NormalJson), Creatable = true, Members = ["New", "table"])]
