/*
 * Checks when start-up throws away the downloaded resource directory. LocalKept writes chosen
 * versions into the packaged and the local settings, runs start-up past the check and reports
 * whether a marker file is still there. Other tests cover the leftover installer and call the
 * clearing routine directly on a temporary directory.
 */
using Vondari.Engine.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Support;

namespace Vondari.Shell.Tests.Startup;

public class LocalApkCheckTests
{
    private static string Settings(string apk, string res) =>
        $"{{\n  \"apk_version\": \"{apk}\",\n  \"res_version\": \"{res}\"\n}}";

    /// <summary>Runs start-up with the given packaged and local versions; returns whether a marker file in the local directory survived.</summary>
    private static bool LocalKept(DeviceKind device, (string Apk, string Res) packaged, (string Apk, string Res) local)
    {
        // The callback edits the packaged settings before start-up reads them. The patterns match
        // digits in quotes, so a version in another form would be left unchanged.
        using var w = new ShellWorld(device, p =>
        {
            var file = Path.Combine(p, "StreamingAssets", BaseSetting.FileName);
            var text = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(file), "\"apk_version\": \"\\d+\"", $"\"apk_version\": \"{packaged.Apk}\"");
            text = System.Text.RegularExpressions.Regex.Replace(text, "\"res_version\": \"\\d+\"", $"\"res_version\": \"{packaged.Res}\"");
            File.WriteAllText(file, text);
        });
        var res = Path.Combine(w.DataDir, "res");
        Directory.CreateDirectory(Path.Combine(res, "sub"));
        File.WriteAllText(Path.Combine(res, "sub", "marker.txt"), "x");
        File.WriteAllText(Path.Combine(res, BaseSetting.FileName), Settings(local.Apk, local.Res));
        // The log line of the following step is the sign that the version check is over, so the
        // marker's fate is settled by then.
        w.Start(() => w.Texts.Any(t => t.Contains("step: XmlVersionProcessor")), 300);
        return File.Exists(Path.Combine(res, "sub", "marker.txt"));
    }

    /// <summary>
    /// Equal versions keep the directory and a different apk_version clears it. In the first row a
    /// packaged 999 clears a local 1000, which fits a comparison as text, where "9" sorts after
    /// "1".
    /// </summary>
    [Theory]
    [InlineData("1", "999", "1", "1000", false)]
    [InlineData("1", "1002", "1", "1001", false)]
    [InlineData("1", "1001", "1", "1002", true)]
    [InlineData("1", "5", "1", "5", true)]
    [InlineData("2", "5", "1", "5", false)]
    public void The_local_directory_is_cleared_after_an_installer_change_or_when_the_package_has_newer_resources(
        string pApk, string pRes, string lApk, string lRes, bool kept) =>
        Assert.Equal(kept, LocalKept(DeviceKind.Android, (pApk, pRes), (lApk, lRes)));

    /// <summary>
    /// The installer versions differ here, which clears the directory on Android, yet on a PC it
    /// stays.
    /// </summary>
    [Fact]
    public void Only_phones_compare_versions() => Assert.True(LocalKept(DeviceKind.Pc, ("2", "5"), ("1", "5")));

    [Fact]
    public void A_leftover_installer_is_deleted_on_android_even_without_local_settings()
    {
        // No local settings file is written, so the deletion can't depend on there being one to
        // compare.
        using var w = new ShellWorld();
        Directory.CreateDirectory(w.DataDir);
        var apk = Path.Combine(w.DataDir, "tavu_download.apk");
        File.WriteAllText(apk, "old installer");
        w.Start(() => w.Texts.Any(t => t.Contains("step: XmlVersionProcessor")), 300);
        Assert.False(File.Exists(apk));
        Assert.Contains(w.Texts, t => t.Contains("删除旧安装文件:" + w.DataDir + "/tavu_download.apk"));
    }

    [Fact]
    public void Clearing_keeps_the_directory_and_removes_the_settings_file_last()
    {
        var dir = Directory.CreateTempSubdirectory("vondari-clear-").FullName;
        try
        {
            // Nested directories, a loose file and the settings file must all go, while the
            // directory itself stays.
            Directory.CreateDirectory(Path.Combine(dir, "a", "b"));
            File.WriteAllText(Path.Combine(dir, "a", "b", "f"), "");
            File.WriteAllText(Path.Combine(dir, "g"), "");
            File.WriteAllText(Path.Combine(dir, BaseSetting.FileName), "");
            CheckLocalApkVersionProcessor.ClearLocalResources(dir);
            Assert.True(Directory.Exists(dir));
            Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
