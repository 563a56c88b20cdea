using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Vondari.Engine.Platform;
using Vondari.Lua;

namespace Vondari.Shell.Startup;

/// <summary>Merging the three sources of settings (local file, installer-check reply, remote file) into the context.</summary>
public sealed partial class GameContext
{
    /// <summary>Reads channel settings and the local base settings; start-up stops here when either is unreadable.</summary>
    public void ReadBaseSetting()
    {
        InitChannleInfo();
        var file = localResPath + "/" + BaseSetting.FileName;
        if (!File.Exists(file)) Log.Error("启动游戏找不到base_setting.json文件");
        ConvertLocalBaseSetting(new BaseSetting(File.ReadAllText(file)));
    }

    public void InitChannleInfo()
    {
        var path = localResPath + "/" + XmlVersionProcessor.FileName;
        Log.Debug("zeplo_config:" + path);
        if (!File.Exists(path))
        {
            path = World.Paths.StreamingAssetsPath + "/" + XmlVersionProcessor.FileName;
            Log.Debug("zeplo_config:" + path);
            if (!File.Exists(path)) Log.Error("启动游戏找不到zeplo_config.json文件");
        }
        var config = XDocument.Load(path, LoadOptions.None).Root;
        if (config is null || config.Name.LocalName != "config") return;
        foreach (var child in config.Elements())
        {
            if (child.Name.LocalName == "gameid") platformChannleId = child.Value;
            else if (child.Name.LocalName == "partner") channelGroupId = child.Value;
        }
    }

    public void ConvertLocalBaseSetting(BaseSetting setting)
    {
        isDebug = setting.isDebug;
        apkVersion = setting.apkVersion;
        resVersion = setting.resVersion;
        checkApk = setting.checkApk;
        checkApkPath = setting.checkApkPath;
        serverListPath = setting.serverListPath;
        if (!LoadFromPhp)
        {
            downloadApkPath = setting.downloadApkPath;
            cdnPath = setting.cdnPath;
            theOneCdnPath = setting.theOneCdnPath;
        }
        SetMixPaths();
    }

    /// <summary>
    /// Applies the installer-check reply (scripts hand it over as a table, which crosses as a copy).
    /// A missing member or a short "spec_args" ends the conversion with an error log; what was set
    /// before stays set.
    /// </summary>
    public void ConvertPhpBaseSetting(JsonObject? data)
    {
        if (data is null) return;
        try
        {
            downloadApkPath = Member(data, "download_apk_path");
            cdnPath = Member(data, "cdn_path");
            theOneCdnPath = Member(data, "theone_cdn_path");
            if (data.ContainsKey("res_version")) remoteResVersion = Member(data, "res_version");
            if (data.ContainsKey("spec_args")) ApplySpecArgs(Member(data, "spec_args"));
            if (data.ContainsKey("hw_name")) hotswapname = Member(data, "hw_name");
            if (data.ContainsKey("loading_name"))
            {
                loadingBgName = Member(data, "loading_name");
                World.Preferences.SetString(LoadingBgNameKey, loadingBgName);
            }
            SetMixPaths();
            LoadFromPhp = true;
        }
        catch (Exception e)
        {
            Log.Error("ConvertPhpBaseSetting出错了:" + e.Message);
        }
    }

    /// <summary>As above, from the reply's JSON text (how the scripts hand it over); text that is not a JSON object is logged and ignored.</summary>
    public void ConvertPhpBaseSetting(string? reply)
    {
        if (reply is null) return;
        JsonObject? data;
        try
        {
            data = JsonNode.Parse(reply) as JsonObject ?? throw new JsonException("the reply is not a JSON object");
        }
        catch (JsonException e)
        {
            Log.Error("ConvertPhpBaseSetting出错了:" + e.Message);
            return;
        }
        ConvertPhpBaseSetting(data);
    }

    public void ConvertRemoteBaseSetting(BaseSetting setting)
    {
        if (!LoadFromPhp)
        {
            if (!(World.Platform == RuntimePlatform.IPhonePlayer && IsVerify)) downloadApkPath = setting.downloadApkPath;
            cdnPath = setting.cdnPath;
            theOneCdnPath = setting.theOneCdnPath;
        }
        remoteResVersion = setting.resVersion;
        ApplyCdnOverride();
    }

    /// <summary>
    /// Takes only the resource version from unsigned remote settings; the server addresses stay
    /// the installed ones (or the installer-check reply's).
    /// </summary>
    public void ConvertRemoteResVersion(BaseSetting setting)
    {
        remoteResVersion = setting.resVersion;
        ApplyCdnOverride();
    }

    /// <summary>
    /// A content server given on the command line: it replaces every server URL that the
    /// settings sources supply, so a developer can point a packaged build at a local server.
    /// </summary>
    [LuaHide]
    public string? CdnOverride { get; set; }

    /// <summary>A game server list given on the command line: it replaces the settings' "server_list_path".</summary>
    [LuaHide]
    public string? ServerListOverride { get; set; }

    private void ApplyCdnOverride()
    {
        if (ServerListOverride is { } list) serverListPath = list;
        if (CdnOverride is not { } url) return;
        cdnPath = theOneCdnPath = checkApkPath = url;
    }

    /// <summary>Derives the remote, patch and sub-package URLs from the content-server base by platform.</summary>
    public void SetMixPaths()
    {
        ApplyCdnOverride();
        var platform = World.Platform;
        var name = platform switch
        {
            RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer => "mac",
            RuntimePlatform.IPhonePlayer => "ios",
            RuntimePlatform.Android => "android",
            _ => "pc",
        };
        var mobile = platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android;
        var resBase = mobile && IsTheone(World.Preferences.GetString(TheOneKey)) ? theOneCdnPath : cdnPath;
        remotePath = resBase + "/" + name;
        patchPath = resBase + "/" + name + "_patch";
        subpackPath = cdnPath + "/" + name + "_subpatch";
    }

    private void ApplySpecArgs(string value)
    {
        specArgs = value;
        var parts = value.Split('_', StringSplitOptions.RemoveEmptyEntries);
        verifyMsg = parts[0];
        if (parts[1] == "0")
        {
            verifyShowMsg = false;
            verifyMsg = "";
        }
        if (parts[2] == "1") verifyShowTips = true;
    }

    private static string Member(JsonObject data, string name)
    {
        if (!data.TryGetPropertyValue(name, out var node) || node is null)
            throw new KeyNotFoundException($"the reply has no member \"{name}\"");
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : node.ToJsonString();
    }
}
