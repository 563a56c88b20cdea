namespace Vondari.Testing;

/// <summary>A complete base settings file, in the layout the installer check reads, with every URL on one server.</summary>
public static class BaseSettingsText
{
    public static string For(string resVersion, string cdn, string checkApk = "false") => $$"""
        {
          "check_apk_path": "{{cdn}}",
          "debug": "true",
          "apk_version": "1",
          "res_version": "{{resVersion}}",
          "check_apk": "{{checkApk}}",
          "download_apk_path": "{{cdn}}/apk",
          "cdn_path": "{{cdn}}",
          "theone_cdn_path": "{{cdn}}",
          "server_list_path": "{{cdn}}/serverlist.json"
        }
        """;
}
