using System.Diagnostics;
using System.Text;
using Vondari.Shell.Tests.Update;
using Vondari.Testing;

namespace Vondari.Update.Tests;

/// <summary>
/// A full disk (a real 1 MB tmpfs as the resource directory) and a read-only resource
/// folder (a read-only bind mount: the tests run as root, for whom file modes do not stop writes).
/// </summary>
public class DiskTests
{
    private static readonly (string, string, byte[])[] Version1 = [("a.txt", "1", UpdateSite.Bytes("a one"))];

    private static readonly (string, string, byte[])[] Version2 =
    [
        ("a.txt", "2", UpdateSite.Bytes("a two")),
        ("big/one.bin", "2", new byte[700_000]),
        ("big/two.bin", "2", Enumerable.Repeat((byte)7, 700_000).ToArray()),
    ];

    /// <summary>An update from an installed version 1 to the site's version 2, not run yet.</summary>
    private static UpdateRun UpdateFrom1To2(UpdateSite site, TempDir seed)
    {
        site.Announce("2", "2");
        site.Publish("2", Version2);
        UpdateRun.SeedInstalled(seed["data"], site, Version1);
        return new UpdateRun(site, null, seed["data"]);
    }

    /// <summary>Version 1 is still the one installed: its list and its settings.</summary>
    private static void AssertStillVersion1(UpdateRun run)
    {
        Assert.Equal(UpdateSite.List(Version1), run.Local("_version.json"));
        Assert.Contains("\"res_version\": \"1\"", Encoding.UTF8.GetString(run.Local("_base_setting.json")));
    }

    [Fact]
    public void A_disk_that_fills_up_during_the_patch_stops_it_with_a_message_and_keeps_the_installed_version()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        using var run = UpdateFrom1To2(site, seed);
        // The free-space check would stop the patch before it starts (its own test); here the disk lies about its room.
        run.Context.UpdateOptions.FreeSpace = _ => long.MaxValue;
        var res = run.Res;
        var saved = seed.CreateDirectory("saved");
        UpdateRun.Copy(res, saved);
        using (Mount("tmpfs", res, "size=1m"))
        {
            UpdateRun.Copy(saved, res);
            Assert.False(run.Run(), string.Join("\n", run.World.Texts));
            Assert.Equal("写入资源文件失败，请检查存储空间后重新启动游戏", run.Message);
            AssertStillVersion1(run);
            // one clear line, not one (with its stack) per file the full disk refused
            Assert.Single(run.World.Texts, t => t.Contains("热更写文件异常：", StringComparison.Ordinal));
            Assert.Contains("No space left", Assert.Single(run.World.Texts, t => t.Contains("热更写文件异常：", StringComparison.Ordinal)));
            Assert.DoesNotContain(run.World.Texts, t => t.Contains("   at ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_read_only_folder_the_patch_writes_into_stops_it_with_a_message_and_keeps_the_installed_version()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        using var run = UpdateFrom1To2(site, seed);
        var folder = Path.Combine(run.Res, "big");
        using (Mount(null, folder, "ro", bind: folder))
        {
            Assert.False(run.Run(), string.Join("\n", run.World.Texts));
            // the cause named is the one the system gave: not a full disk, a folder that may not be written
            Assert.Equal(Shell.Update.UpdateTexts.ReadOnly, run.Message);
            Assert.Equal(run.Message, run.Alert!.TipsText);
            Assert.Empty(Directory.GetFiles(folder));
        }
        AssertStillVersion1(run);
    }

    private sealed class Mounted(string point) : IDisposable
    {
        public void Dispose() => Sh("umount", point);
    }

    private static Mounted Mount(string? type, string point, string options, string? bind = null)
    {
        Directory.CreateDirectory(point);
        if (bind is null) Sh("mount", "-t", type!, "-o", options, type!, point);
        else
        {
            Sh("mount", "--bind", bind, point);
            Sh("mount", "-o", "remount,bind," + options, point);
        }
        return new Mounted(point);
    }

    private static void Sh(params string[] args)
    {
        var info = new ProcessStartInfo(args[0]) { RedirectStandardError = true };
        foreach (var a in args.Skip(1)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(string.Join(' ', args) + ": " + err);
    }
}
