using System.Diagnostics;
using Vondari.Testing;

namespace Vondari.Client.Tests;

/// <summary>The player as a user runs it: a separate process, its exit code and its log.</summary>
public class PlayProcessTests
{
    private static (int Code, string Output) Play(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vondari-client.dll"));
        info.ArgumentList.Add("play");
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) p.Kill(true);
        return (p.ExitCode, stdout + stderr.Result);
    }

    /// <summary>The harbour's picture: a bundle of the second map's sub-package.</summary>
    private const string HarbourArt = "map2/textures$harbour$harbour.png.single";

    [Fact]
    public void A_first_run_takes_version_1000_from_the_package_patches_to_1001_and_a_second_run_fetches_nothing()
    {
        using var dir = new TempDir("vondari-play-");
        var (package, tree) = (SamplePackage.Package, SamplePackage.Tree);
        using var cdn = CdnServer.Start(tree);
        var data = dir.CreateDirectory("data");
        string[] args = ["--headless", "--data", data, "--package", package, "--cdn", cdn.BaseUrl, "--exit-at", "main", "--timeout", "60"];

        var (code, output) = Play(args);
        Assert.True(code == 0, output);
        Assert.Contains("start-up stage: GotoGame", output);
        var res = Path.Combine(data, "res");
        var newest = File.ReadAllBytes(Path.Combine(tree, "android_patch", "1001", "_version.json"));
        Assert.Equal(newest, File.ReadAllBytes(Path.Combine(res, "_version.json")));
        var streaming = Path.Combine(package, "StreamingAssets");
        // The second map is left out of the package and fetched in the background.
        var fetchedLater = new Shell.Update.VersionSortReader(true, "list", File.ReadAllBytes(Path.Combine(streaming, "subpackage.json")), onlyTarget: true)
            .list.Select(a => a.Target).ToHashSet();
        Assert.Contains(HarbourArt, fetchedLater);
        Assert.False(File.Exists(Path.Combine(streaming, HarbourArt)));
        foreach (var record in new Shell.Update.VersionReader(false, Path.Combine(res, "_version.json")).dict.Values)
        {
            // Scripts are listed so the start-up requires them; their bytes travel in the script bundles.
            if (record.Path.EndsWith(".lua", StringComparison.Ordinal) || fetchedLater.Contains(record.Path)) continue;
            var local = Path.Combine(res, record.Path);
            var file = File.Exists(local) ? local : Path.Combine(streaming, record.Path);
            Assert.True(File.Exists(file), record.Path + " is neither installed nor in the package");
            // An installed map is kept unwrapped; the list vouches for its wrapped copy, which wrapping gives back exactly.
            var bytes = File.ReadAllBytes(file);
            if (file == local && record.Path.EndsWith(".map", StringComparison.Ordinal)) bytes = Shell.Platform.Utils.Compress(bytes);
            Assert.Equal(record.Md5, Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(bytes)));
        }

        var again = Play(args);
        Assert.True(again.Code == 0, again.Output);
        Assert.Contains("当前版本无需更新:1001", again.Output);

        // The scripts start the background download once the game runs; playing on, the second map lands locally.
        var playing = Play([.. args[..^4], "--exit-at", "subpackages", "--timeout", "60"]);
        Assert.True(playing.Code == 0, playing.Output);
        var harbour = new Shell.Update.VersionReader(false, Path.Combine(res, "_version.json")).dict[HarbourArt];
        Assert.Equal(harbour.Md5, Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(res, HarbourArt)))));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--package /nonexistent/vondari")]
    [InlineData("--data ")]
    public void Bad_command_lines_exit_non_zero_with_one_line_and_no_stack_trace(string args)
    {
        var (code, output) = Play(args.Split(' '));
        Assert.Equal(2, code);
        Assert.StartsWith("vondari: ", output.Trim());
        Assert.Single(output.Trim().Split('\n'));
    }
}
