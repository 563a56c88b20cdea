using System.Text.Json;

namespace Vondari.Shell.Startup;

/// <summary>The base settings file "_base_setting.json": every member a text, every member required.</summary>
public sealed class BaseSetting
{
    public const string FileName = "_base_setting.json";

    public string checkApkPath;
    public bool isDebug;
    public string apkVersion;
    public string resVersion;
    public bool checkApk;
    public string downloadApkPath;
    public string cdnPath;
    public string theOneCdnPath;
    public string serverListPath;

    /// <summary>Parses a base settings text; a missing member or a non-object fails.</summary>
    public BaseSetting(string content)
    {
        using var doc = JsonDocument.Parse(content);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("base settings are not a JSON object");
        checkApkPath = Text(root, "check_apk_path");
        isDebug = Flag(root, "debug");
        apkVersion = Text(root, "apk_version");
        resVersion = Text(root, "res_version");
        checkApk = Flag(root, "check_apk");
        downloadApkPath = Text(root, "download_apk_path");
        cdnPath = Text(root, "cdn_path");
        theOneCdnPath = Text(root, "theone_cdn_path");
        serverListPath = Text(root, "server_list_path");
    }

    public string CheckApkPath => checkApkPath;
    public bool IdDebug => isDebug;
    public string ApkVersion => apkVersion;
    public string ResVersion => resVersion;
    public bool CheckApk => checkApk;
    public string DownloadApkPath => downloadApkPath;
    public string CdnPath => cdnPath;
    public string TheOneCdnPath => theOneCdnPath;

    public string ServerListPath
    {
        get => serverListPath;
        set => serverListPath = value;
    }

    /// <summary>True only for the text "true"; a JSON boolean counts as false.</summary>
    private static bool Flag(JsonElement root, string name)
    {
        Text(root, name);
        return root.GetProperty(name) is { ValueKind: JsonValueKind.String } v && v.GetString() == "true";
    }

    /// <summary>A member's value as text; a JSON boolean or number is read as its literal text.</summary>
    private static string Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v))
            throw new KeyNotFoundException($"base settings have no member \"{name}\"");
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
    }
}
