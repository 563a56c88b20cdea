/*
 * Covers settings files that cannot be read, in two places. Damage in the data directory, made
 * between two starts, must be repaired by the second start, which still reaches the game. Damage
 * in the package's own base settings must end the player with exit code 1 and one message. Both
 * tests run the player as a child process against a local nginx and judge it by its exit code and
 * output lines.
 */
using Vondari.Shell.Startup;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Update.Tests;

/// <summary>A data directory whose own settings files were damaged between two starts (a torn write, a bad sector, a hand edit).</summary>
public class DamagedSettingsTests
{
    private static string[] Args(string data, string cdn, string package) =>
        SampleSite.PlayArgs(data, cdn, package: package);

    public static TheoryData<string, string> Damage => new()
    {
        { AssetUpdater.VersionFile, "" },
        { AssetUpdater.VersionFile, "not a version list" },
        { BaseSetting.FileName, "" },
        { BaseSetting.FileName, "{ \"res_version\": " },
        { XmlVersionProcessor.FileName, "" },
        { XmlVersionProcessor.FileName, "<config><gameid>" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_local_settings_file_is_repaired_in_one_line_and_the_start_reaches_Main(string file, string content)
    {
        using var site = new SampleSite();
        using var nginx = NginxServer.Start(site.Tree);
        using var dir = new TempDir("vondari-repair-");
        var data = dir.CreateDirectory("data");
        var first = PlayerProcess.Play(Args(data, nginx.BaseUrl, SampleSite.Package));
        Assert.True(first.Code == 0, first.Output);

        // The first start has created this file, so the write replaces its whole content with the
        // damaged text.
        File.WriteAllText(Path.Combine(data, "res", file), content);
        var again = PlayerProcess.Play(Args(data, nginx.BaseUrl, SampleSite.Package));

        Assert.True(again.Code == 0, again.Output);
        Assert.Contains(again.Lines, l => l.Contains("start-up stage: GotoGame", StringComparison.Ordinal));
        // One line has to hold both the word and the file name; a second such line fails the test
        // as surely as none.
        Assert.Single(again.Lines, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains(file, StringComparison.Ordinal));
        // Stack trace lines begin with "at " once trimmed, so this rejects an exception dumped
        // into the output.
        Assert.DoesNotContain(again.Lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.Null(site.Mismatch(data, "1001"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("unreadable")]
    [InlineData("directory")]
    public void A_package_without_usable_base_settings_ends_with_one_line_and_exit_1(string how)
    {
        using var site = new SampleSite();
        using var nginx = NginxServer.Start(site.Tree);
        using var dir = new TempDir("vondari-badpkg-");
        var package = dir.CreateDirectory("package");
        // The test works on a copy because the sample package is used by other tests and must stay
        // whole.
        Shell.Tests.Update.UpdateRun.Copy(SampleSite.Package, package);
        var settings = Path.Combine(package, "StreamingAssets", BaseSetting.FileName);
        // Deleting comes first in every case: "missing" needs no more, and "directory" needs the
        // name free, since a directory cannot be created where a file exists.
        File.Delete(settings);
        if (how == "unreadable") File.WriteAllText(settings, "{ \"res_version\": ");
        if (how == "directory") Directory.CreateDirectory(settings);

        var run = PlayerProcess.Play(Args(dir.CreateDirectory("data"), nginx.BaseUrl, package), timeoutSeconds: 60);

        Assert.True(run.Code == 1, run.Output);
        Assert.Single(run.Lines, l => l.StartsWith("vondari: ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }
}
