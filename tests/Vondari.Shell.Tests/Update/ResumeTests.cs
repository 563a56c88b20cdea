/*
 * Sends a 1,000,000 byte file through a proxy that cuts answers short, and checks that the updater
 * continues from its part file within a run and in the next start. A second test covers a server
 * that answers range requests with the whole file.
 */
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

/// <summary>A large file whose transfer is cut off again and again: every interruption keeps what arrived.</summary>
public class ResumeTests
{
    private const int Size = 1_000_000;
    /// <summary>
    /// Three attempts bring 900,000 bytes, so one run cannot finish, and the last 100,000 fit in a
    /// single answer of the next run.
    /// </summary>
    private const int Cut = 300_000;
    private const string BigPath = "/android_patch/2/big.bin";

    private static readonly byte[] Big = TestData.Mixed(Size, seed: 77);

    private static readonly (string, string, byte[])[] Version1 = [("a.txt", "1", UpdateSite.Bytes("a one"))];

    private static readonly (string, string, byte[])[] Version2 = [("a.txt", "1", UpdateSite.Bytes("a one")), ("big.bin", "2", Big)];

    [Fact]
    public void A_file_cut_off_on_every_answer_is_resumed_with_ranges_across_attempts_and_starts_until_it_is_whole()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        site.Publish("2", Version2);
        using var proxy = new CuttingProxy(site.Nginx.BaseUrl, (path, _) => path == BigPath ? Cut : null);
        UpdateRun.SeedInstalled(seed["data"], site, Version1);

        string data;
        using (var first = new UpdateRun(site, null, seed["data"]))
        {
            // Sends the downloads through the proxy; it must be set before Run.
            first.Context.CdnOverride = proxy.BaseUrl;
            // three attempts of 300 000 bytes each: not yet the whole file, but all of it kept
            Assert.False(first.Run());
            Assert.Equal(3 * Cut, new FileInfo(Path.Combine(first.Res, "big.bin.part")).Length);
            data = seed.CreateDirectory("after");
            UpdateRun.Copy(first.World.DataDir, data);
        }

        using var second = new UpdateRun(site, null, data);
        second.Context.CdnOverride = proxy.BaseUrl;
        Assert.True(second.Run(), second.Message);
        Assert.Equal(Big, second.Local("big.bin"));
        // 3 * 300,000 plus 100,000 equals the file size, so no byte was sent twice.
        Assert.Equal(Size, proxy.Sent(BigPath));
        Assert.Empty(Directory.GetFiles(second.World.DataDir, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_server_that_ignores_ranges_gets_a_whole_download_in_place_of_the_kept_bytes()
    {
        using var site = new UpdateSite();
        using var seed = new TempDir();
        site.Announce("2", "2");
        site.Publish("2", Version2);
        // the first answer is cut; the next, asked for a range, comes whole from byte 0
        using var proxy = new CuttingProxy(site.Nginx.BaseUrl, (path, before) => path == BigPath && before == 0 ? Cut : null,
            honourRanges: false);
        UpdateRun.SeedInstalled(seed["data"], site, Version1);
        using var run = new UpdateRun(site, null, seed["data"]);
        run.Context.CdnOverride = proxy.BaseUrl;

        Assert.True(run.Run(), run.Message);
        Assert.Equal(Big, run.Local("big.bin"));
        // One cut answer and one whole one. Appending the second to the kept 300,000 bytes would
        // spoil the file, so they must be replaced.
        Assert.Equal(2, proxy.Asked(BigPath));
    }
}
