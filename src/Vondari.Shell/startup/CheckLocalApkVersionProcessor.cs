using System.Text.RegularExpressions;
using Vondari.Engine.Platform;
using Vondari.Shell.Update;

namespace Vondari.Shell.Startup;

/// <summary>
/// The local installer check: when the installer was replaced, or carries newer resources than
/// the local directory, the local directory is cleared so the resources unpack afresh.
/// </summary>
public sealed partial class CheckLocalApkVersionProcessor : Processor
{
    private readonly GameContext ctx;
    public readonly string localSettingPath;
    public readonly Regex resPattern = ResPattern();
    public readonly Regex apkPattern = ApkPattern();

    public CheckLocalApkVersionProcessor(GameContext ctx)
    {
        this.ctx = ctx;
        localSettingPath = ctx.LocalResPath + "/" + BaseSetting.FileName;
    }

    public override void Deal()
    {
        // only the two versions are read here; a torn or empty file is repaired, a thinner one is the next step's to judge
        if (LocalSettings.Damage(localSettingPath, text => System.Text.Json.JsonDocument.Parse(text).Dispose()) is { } damage)
        {
            // the next step puts the package's copy in its place, as on a first start
            LocalSettings.Replace(localSettingPath, damage, "the package's copy takes its place");
        }
        if (!File.Exists(localSettingPath))
        {
            FireAfterCleanup();
            return;
        }
        ctx.LoaderManager.LoadFromStreaming(new LoadTask(BaseSetting.FileName, task =>
        {
            var packaged = System.Text.Encoding.UTF8.GetString(task.Bytes!);
            task.Release();
            Compare(packaged, File.ReadAllText(localSettingPath));
            FireAfterCleanup();
        }, error => ctx.Halt(string.Format(PackageFileMissingText, BaseSetting.FileName, error))));
    }

    private void Compare(string packaged, string local)
    {
        var packagedApk = Read(apkPattern, packaged, "CheckLocalApkVersionProcessor读取apkVersion信息出错");
        var localApk = Read(apkPattern, local, "CheckLocalApkVersionProcessor读取apkVersion信息出错");
        var packagedRes = Read(resPattern, packaged, "CheckLocalApkVersionProcessor读取ResVersion信息出错");
        var localRes = Read(resPattern, local, "CheckLocalApkVersionProcessor读取ResVersion信息出错");
        if (!ctx.World.Device.IsMobile) return;
        if (packagedApk != localApk)
        {
            Log.Info("Apk版本不一致，清除缓存");
            ClearLocalResources(ctx.LocalResPath);
        }
        else if (string.CompareOrdinal(packagedRes, localRes) > 0)
        {
            // Compared as text, character by character, as the stored versions always have been.
            Log.Info("本地资源版本比StreamAssets中的还底，清除本地缓存");
            ClearLocalResources(ctx.LocalResPath);
        }
    }

    /// <summary>
    /// Empties the local resource directory. The base settings file goes last, so a kill half
    /// way leaves it in place and the next start clears the rest again.
    /// </summary>
    public static void ClearLocalResources(string localResPath)
    {
        if (!Directory.Exists(localResPath)) return;
        var settings = Path.Combine(localResPath, BaseSetting.FileName);
        foreach (var dir in Directory.GetDirectories(localResPath)) Directory.Delete(dir, recursive: true);
        foreach (var file in Directory.GetFiles(localResPath))
            if (file != settings) File.Delete(file);
        File.Delete(settings);
    }

    private void FireAfterCleanup()
    {
        if (ctx.World.Platform == RuntimePlatform.Android && File.Exists(ctx.ApkTmpPath))
        {
            File.Delete(ctx.ApkTmpPath);
            Log.Info("删除旧安装文件:" + ctx.ApkTmpPath);
        }
        Fire();
    }

    private static string? Read(Regex pattern, string text, string error)
    {
        var match = pattern.Match(text);
        if (match.Success) return match.Groups[1].Value;
        Log.Error(error);
        return null;
    }

    [GeneratedRegex("\"res_version\": \"(\\d+)\"")]
    private static partial Regex ResPattern();

    [GeneratedRegex("\"apk_version\": \"(\\d+)\"")]
    private static partial Regex ApkPattern();
}
