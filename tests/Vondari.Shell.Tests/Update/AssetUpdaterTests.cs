/*
 * Runs whole start-ups against a local content site and checks how the updater treats the unpack
 * flag, the base settings and an unfinished patch. A test shapes the UpdateSite, seeds a data
 * directory with what an earlier start would have left, and only then builds the UpdateRun that
 * takes that directory. The outcome is read from the result of Run, its message, the logged texts
 * and the files on disk.
 */
using Vondari.Shell.Startup;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class AssetUpdaterTests
{
    /// <summary>
    /// With loadAllRes only FirstSetupAllTag skips the unpack, and without it only FirstSetupTag;
    /// the other mode's flag counts as little as none.
    /// </summary>
    [Theory]
    [InlineData(true, AssetUpdater.FirstSetupTag, true)]
    [InlineData(true, AssetUpdater.FirstSetupAllTag, false)]
    [InlineData(false, AssetUpdater.FirstSetupTag, false)]
    [InlineData(false, null, true)]
    public void Only_the_flag_file_of_the_build_mode_beside_the_installed_list_skips_the_unpack(bool loadAllRes, string? tag, bool unpacks)
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("1");
        seed.Write("data/res/_version.json", UpdateSite.List());
        if (tag != null) seed.Write("data/res/" + tag, "1");
        using var run = new UpdateRun(site, seedData: seed["data"]);
        // Static state, so it is set for each case, between building the run and starting it.
        CSVersion.loadAllRes = loadAllRes;
        Assert.True(run.Run(), run.Message);
        Assert.Equal(unpacks, run.World.Texts.Any(t => t.Contains("首次登录", StringComparison.Ordinal)));
        Assert.Contains(run.World.Texts, t => t.Contains("当前版本无需更新:1", StringComparison.Ordinal));
        // The announced version equals the installed one, so the patch list must not even be asked
        // for.
        Assert.DoesNotContain("patch_list.json", site.Requested());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_package_key_the_unsigned_remote_base_settings_never_change_the_installed_server_addresses(bool key)
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        const string elsewhere = "http://127.0.0.1:9";
        // The version stays at 1 and only the address differs, so the address found afterwards
        // tells which settings won.
        site.Tree.Write("android/_base_setting.json", UpdateSite.BaseSettings("1", elsewhere));
        UpdateRun.SeedInstalled(seed["data"], site);
        using var run = new UpdateRun(site, key ? dir => File.WriteAllText(Path.Combine(dir, UpdateOptions.PublicKeyFileName), "PEM") : null,
            seed["data"]);
        Assert.True(run.Run(), run.Message);
        var installed = File.ReadAllText(Path.Combine(run.Res, "_base_setting.json"));
        Assert.Equal(!key, installed.Contains(elsewhere, StringComparison.Ordinal));
        Assert.Equal(key ? site.Nginx.BaseUrl : elsewhere, run.Context.CdnPath);
    }

    [Fact]
    public void A_remote_base_settings_file_that_does_not_parse_replaces_nothing_and_stops_with_a_message()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        // Well-formed JSON that holds a version and nothing else, which the updater must still
        // refuse.
        site.Tree.Write("android/_base_setting.json", "{\"res_version\": \"2\"}");
        UpdateRun.SeedInstalled(seed["data"], site);
        using var run = new UpdateRun(site, seedData: seed["data"]);
        // Taken before the start, so that any file the failed run added or changed shows up in the
        // comparison at the end.
        var before = run.Snapshot();
        Assert.False(run.Run());
        Assert.Equal("下载基础设置失败，请尝试重开游戏", run.Message);
        Assert.Equal(run.Message, run.Alert!.TipsText);
        Assert.Equal(before, run.Snapshot());
    }

    [Fact]
    public void The_announced_version_is_not_installed_before_its_patch_has_completed()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        // Version 2 is announced but no patch is published for it, so the run cannot complete. The
        // new settings must then wait in tmp while res keeps version 1.
        site.Announce("2", "2");
        UpdateRun.SeedInstalled(seed["data"], site);
        using var run = new UpdateRun(site, seedData: seed["data"]);
        Assert.False(run.Run(maxFrames: 300));
        Assert.Contains("\"res_version\": \"1\"", File.ReadAllText(Path.Combine(run.Res, BaseSetting.FileName)));
        Assert.Contains("\"res_version\": \"2\"", File.ReadAllText(Path.Combine(run.World.DataDir, "tmp", BaseSetting.FileName)));
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(45, 45)]
    [InlineData(100, 45)]
    public void Failure_logs_keep_at_most_45_characters_of_the_error(int length, int kept) =>
        Assert.Equal(new string('e', kept), UpdateTexts.Short(new string('e', length)));
}
