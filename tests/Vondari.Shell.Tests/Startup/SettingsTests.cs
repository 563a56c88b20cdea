/*
 * Checks how BaseSetting parses its JSON and how GameContext turns the local file, the remote file
 * and the installer-check reply into server paths, verify texts and flags. Tests that need a world
 * build a ShellWorld and take its context through ContextIn, which skips start-up, then call the
 * Convert methods directly; where sources compete, the order of those calls is what is being
 * tested. Complete and Reply supply full inputs that a test alters in one place. The plain checks
 * on verify mode, theone mode, MD5 and the network type use a bare GameContext.
 */
using System.Text.Json.Nodes;
using Vondari.Engine.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Support;

namespace Vondari.Shell.Tests.Startup;

public class SettingsTests
{
    /// <summary>
    /// No two paths share a value, so an expected result shows which member it came from:
    /// "A/android" can only stem from cdn_path and "B/android" from theone_cdn_path. Tests replace
    /// the quoted "A" to change cdn_path alone, so no other member may take that value.
    /// </summary>
    private const string Complete = """
        {"check_apk_path": "c", "debug": "true", "apk_version": "3", "res_version": "7", "check_apk": "false",
         "download_apk_path": "d", "cdn_path": "A", "theone_cdn_path": "B", "server_list_path": "s"}
        """;

    [Fact]
    public void Base_settings_read_every_member_as_text_and_flags_only_from_the_text_true()
    {
        // Turns check_apk into a JSON boolean while debug stays the text "true". The pattern must
        // match Complete to the space, because an unreplaced "false" would give the same CheckApk.
        var s = new BaseSetting(Complete.Replace("\"check_apk\": \"false\"", "\"check_apk\": true"));
        Assert.Equal(("c", true, "3", "7", "d", "A", "B", "s"),
            (s.CheckApkPath, s.IdDebug, s.ApkVersion, s.ResVersion, s.DownloadApkPath, s.CdnPath, s.TheOneCdnPath, s.ServerListPath));
        // The boolean is read without an error but is not the text "true", so the flag stays off.
        Assert.False(s.CheckApk);
    }

    [Theory]
    [InlineData("cdn_path")]
    [InlineData("server_list_path")]
    [InlineData("debug")]
    public void A_base_settings_file_with_a_member_missing_fails_to_parse(string member)
    {
        // Removing the member from the parsed tree keeps the JSON well formed, so the missing key
        // is the only thing that can make the constructor throw.
        var json = JsonNode.Parse(Complete)!.AsObject();
        json.Remove(member);
        var e = Assert.Throws<KeyNotFoundException>(() => new BaseSetting(json.ToJsonString()));
        // The message has to name the member, because start-up passes this reason on to the user
        // when it halts on bad settings.
        Assert.Contains(member, e.Message);
    }

    /// <summary>
    /// The flag "1" moves the remote and patch paths to theone_cdn_path on Android and iOS only;
    /// Mac and Pc stay on cdn_path, and so does the subpack path in every row. Android with "1"
    /// gives B + "/android", then "_patch" for the patch path, but A + "/android_subpatch".
    /// </summary>
    [Theory]
    [InlineData(DeviceKind.Android, "", "A/android", "A/android_patch", "A/android_subpatch")]
    [InlineData(DeviceKind.Android, "1", "B/android", "B/android_patch", "A/android_subpatch")]
    [InlineData(DeviceKind.Android, "11", "A/android", "A/android_patch", "A/android_subpatch")]
    [InlineData(DeviceKind.Ios, "", "A/ios", "A/ios_patch", "A/ios_subpatch")]
    [InlineData(DeviceKind.Ios, "1", "B/ios", "B/ios_patch", "A/ios_subpatch")]
    [InlineData(DeviceKind.Mac, "1", "A/mac", "A/mac_patch", "A/mac_subpatch")]
    [InlineData(DeviceKind.Pc, "1", "A/pc", "A/pc_patch", "A/pc_subpatch")]
    public void Server_paths_derive_from_the_platform_and_theone_mode(DeviceKind device, string theone, string remote, string patch, string subpack)
    {
        using var w = new ShellWorld(device);
        // Theone mode is read from this saved preference, so it is stored before the settings are
        // converted.
        w.World.Preferences.SetString("last_isfirst", theone);
        var ctx = ContextIn(w);
        ctx.ConvertLocalBaseSetting(new BaseSetting(Complete));
        Assert.Equal((remote, patch, subpack), (ctx.RemotePath, ctx.PatchPath, ctx.SubpackPath));
    }

    /// <summary>
    /// The rows behave as a split at underscores with empty parts dropped. "msg_1_0" gives the
    /// message, show on, tips off; with "msg_0_1" the message is blanked because show is off.
    /// "_0_1" leaves only "0" and "1", which become message and show flag, and the missing third
    /// part fails the conversion. An empty text fails at once and leaves the defaults.
    /// </summary>
    [Theory]
    [InlineData("msg_0_1", "", false, true, true)]
    [InlineData("msg_1_0", "msg", true, false, true)]
    [InlineData("_0_1", "0", true, false, false)]
    [InlineData("", "正在加载资源，此过程不需要下载文件，请耐心等待", true, false, false)]
    public void The_special_arguments_set_the_verify_texts_or_fail_the_conversion(
        string specArgs, string msg, bool showMsg, bool showTips, bool applied)
    {
        using var w = new ShellWorld();
        var ctx = ContextIn(w);
        ctx.ConvertPhpBaseSetting(Reply(("spec_args", specArgs)));
        Assert.Equal((msg, showMsg, showTips, applied), (ctx.VerifyMsg, ctx.VerifyShowMsg, ctx.VerifyShowTips, ctx.LoadFromPhp));
        // A failed conversion does not throw: it is logged, so the error line must appear exactly
        // when LoadFromPhp stayed false.
        Assert.Equal(!applied, w.Texts.Any(t => t.StartsWith("[ERROR] ConvertPhpBaseSetting出错了:")));
    }

    [Fact]
    public void The_installer_check_reply_wins_over_the_remote_file_which_wins_over_the_local_file()
    {
        using var w = new ShellWorld();
        var ctx = ContextIn(w);
        ctx.ConvertLocalBaseSetting(new BaseSetting(Complete));
        Assert.Equal("A", ctx.CdnPath);
        ctx.ConvertRemoteBaseSetting(new BaseSetting(Complete.Replace("\"A\"", "\"R\"")));
        // ShellWorld preset the remote version to "1000", so "7" proves that the remote file was
        // applied.
        Assert.Equal(("R", "7"), (ctx.CdnPath, ctx.RemoteResVersion));
        ctx.ConvertPhpBaseSetting(Reply(("res_version", "9"), ("loading_name", "bg2"), ("hw_name", "hw.single")));
        // Converted after the reply on purpose: its "Z" must not displace the "P" that Reply
        // carries, although a remote file did displace the local "A" above.
        ctx.ConvertRemoteBaseSetting(new BaseSetting(Complete.Replace("\"A\"", "\"Z\"")));
        Assert.Equal(("P", "P/android"), (ctx.CdnPath, ctx.RemotePath));
        Assert.Equal(("bg2", "hw.single"), (ctx.LoadingBgName, ctx.HotswapName));
        // The background name is also saved as a preference, under a key that must keep this
        // spelling for stored values to be found.
        Assert.Equal("bg2", w.World.Preferences.GetString("loging_bg_name"));
    }

    [Fact]
    public void A_reply_missing_a_required_member_is_logged_and_partly_applied()
    {
        using var w = new ShellWorld();
        var ctx = ContextIn(w);
        // Leaves out theone_cdn_path, the one member of Reply that is missing here.
        var reply = new JsonObject { ["download_apk_path"] = "verify", ["cdn_path"] = "P" };
        ctx.ConvertPhpBaseSetting(reply);
        Assert.True(ctx.IsVerify);
        Assert.Equal("P", ctx.CdnPath);
        Assert.False(ctx.LoadFromPhp);
        // Members read before the failure keep their new values, while the empty path shows that
        // the conversion stopped before deriving the server paths.
        Assert.Equal("", ctx.RemotePath);
    }

    [Fact]
    public void A_content_server_given_on_the_command_line_replaces_every_server_url()
    {
        using var w = new ShellWorld();
        var ctx = ContextIn(w);
        // Set before the first conversion, so that even CheckApkPath, "c" in the file, comes out
        // as the override.
        ctx.CdnOverride = "http://127.0.0.1:9";
        ctx.ConvertLocalBaseSetting(new BaseSetting(Complete));
        Assert.Equal(("http://127.0.0.1:9/android", "http://127.0.0.1:9"), (ctx.RemotePath, ctx.CheckApkPath));
        ctx.ConvertPhpBaseSetting(Reply());
        ctx.ConvertRemoteBaseSetting(new BaseSetting(Complete));
        // Neither the "P" of the reply nor the "A" of the remote file gets past the override, and
        // the platform suffixes are still appended.
        Assert.Equal(("http://127.0.0.1:9", "http://127.0.0.1:9/android_patch"), (ctx.CdnPath, ctx.PatchPath));
    }

    [Fact]
    public void On_ios_in_verify_mode_the_remote_file_keeps_verify()
    {
        using var w = new ShellWorld(DeviceKind.Ios);
        var ctx = ContextIn(w);
        // The remote file carries "d" here; taking it over would switch IsVerify off in the middle
        // of start-up.
        ctx.DownloadApkPath = "verify";
        ctx.ConvertRemoteBaseSetting(new BaseSetting(Complete));
        Assert.Equal("verify", ctx.DownloadApkPath);
    }

    /// <summary>
    /// The comparison is case-sensitive and covers the whole text, so a URL that merely ends in
    /// "verify" is an ordinary download path.
    /// </summary>
    [Theory]
    [InlineData("verify", true)]
    [InlineData("Verify", false)]
    [InlineData("http://x/verify", false)]
    public void Verify_mode_is_on_only_for_the_exact_text(string path, bool on)
    {
        var ctx = new GameContext { downloadApkPath = path };
        Assert.Equal(on, ctx.IsVerify);
    }

    /// <summary>
    /// The flag is not trimmed or parsed as a number: " 1" and "11" both leave the mode off.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("11", false)]
    [InlineData(" 1", false)]
    [InlineData("", false)]
    public void Theone_mode_is_on_only_for_the_exact_text_one(string flag, bool on) =>
        Assert.Equal(on, new GameContext().IsTheone(flag));

    [Fact]
    public void The_md5_string_is_upper_case_hexadecimal() =>
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", new GameContext().GetMd5String("abc"));

    [Fact]
    public void The_network_type_is_asked_once()
    {
        var side = new CountingSide();
        var ctx = new GameContext { AndroidSide = side };
        Assert.Equal("4G", ctx.NetworkType);
        // A changed answer tells a remembered value from a fresh query: the context must still say
        // "4G", and Asked must stay at 1.
        side.Answer = "WIFI";
        Assert.Equal("4G", ctx.NetworkType);
        Assert.Equal(1, side.Asked);
    }

    /// <summary>
    /// Holds the three members a reply needs to be applied. Extras go in through the indexer, so an
    /// extra with one of those keys replaces its value instead of failing as a duplicate.
    /// </summary>
    private static JsonObject Reply(params (string Key, string Value)[] extra)
    {
        var reply = new JsonObject { ["download_apk_path"] = "d", ["cdn_path"] = "P", ["theone_cdn_path"] = "Q" };
        foreach (var (k, v) in extra) reply[k] = v;
        return reply;
    }

    /// <summary>A context whose world is the test world, without running the start-up.</summary>
    private static GameContext ContextIn(ShellWorld w)
    {
        var ctx = w.Context;
        // The context reaches the test world through its root object, so this must come before any
        // conversion that reads preferences or the platform.
        ctx.root = w.World.CreateObject("root");
        return ctx;
    }

    /// <summary>
    /// Counts the network queries and lets a test change the answer between them. The other methods
    /// do nothing or return an empty result, and the device properties throw, so an unexpected use
    /// of them shows up at once.
    /// </summary>
    private sealed class CountingSide : Shell.Platform.IAndroidSide
    {
        public string Answer { get; set; } = "4G";
        public int Asked { get; private set; }
        public string GetNetworkType()
        {
            Asked++;
            return Answer;
        }
        public void showLoginView() { }
        public void OnShowLoginView() { }
        public void OnBackButtonClick() { }
        public void HideInputDialog() { }
        public void ShowChargeView(string paymentJson) { }
        public void SendExtendDataRoleCreate(string roleJson) { }
        public void SendExtendDataRoleLogin(string roleJson) { }
        public void SendExtendDataRoleLevelUpdate(string roleJson) { }
        public void ShowInputDialog(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text) { }
        public void ShowInputDialogWhite(int fromId, int keyboardType, int x, int y, int fontSize, int gravity, int width, string text) { }
        public string GetDeviceIdIMEI() => "";
        public void copyTextToClipboard(string text) { }
        public void CaptureCameraResult(byte[] jpeg) { }
        public string SdkCallFunc(string function, string argument) => "";
        public string? GetGeTuiClientid() => null;
        public void SetLight(int level) { }
        public void ResetLight() { }
        public void RunDownloadApk(string filePath) { }
        public void startWebcamService(string action, string directory, string fileName) { }
        public Shell.Platform.IAudioRecorder AudioRecorder => throw new NotSupportedException();
        public Shell.Platform.ISpeech Speech => throw new NotSupportedException();
        public Shell.Platform.IWebcam Webcam => throw new NotSupportedException();
    }
}
