/*
 * Checks that a start recovers from a damaged script bundle. Each case plays once to install
 * version 1001 from a local nginx, overwrites the bundle under the data directory's res folder
 * with a spoiled copy, then plays again over the same directory. The second start must exit with
 * 0, log the damage once and leave the same bytes as before.
 */
using Vondari.Shell.Assets;
using Vondari.Testing;

namespace Vondari.Update.Tests;

/// <summary>A bundle in the local resource directory damaged between two starts: it is fetched again and the start goes on.</summary>
public class DamagedBundleTests
{
    private static string[] Args(string data, string cdn) =>
        SampleSite.PlayArgs(data, cdn);

    public static TheoryData<string> Damage => new() { "truncated", "empty", "garbage", "bad count", "bad digest" };

    private static byte[] Damaged(byte[] bundle, string how)
    {
        // The caller compares its own array with the repaired file at the end, so the edits below
        // go into a clone.
        var copy = (byte[])bundle.Clone();
        switch (how)
        {
            case "truncated": return copy[..(copy.Length / 2)];
            case "empty": return [];
            // The fixed seed gives the same bytes on every run, and the length stays that of the
            // real bundle, so size alone does not betray the damage.
            case "garbage": return new Random(3).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), copy.Length);
            case "bad count":
                // the object count follows the container's magic and version; a huge count must not be believed
                copy[8] = 0xFF;
                copy[9] = 0xFF;
                return copy;
            default:
                // XOR with a non-zero value always changes the byte, and the length is kept. Any
                // name without a case above also lands here.
                copy[^1] ^= 0x55;
                return copy;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_script_bundle_under_the_resource_directory_is_fetched_again_and_the_start_reaches_Main(string how)
    {
        using var site = new SampleSite();
        using var nginx = NginxServer.Start(site.Tree);
        using var dir = new TempDir("vondari-bundle-");
        var data = dir.CreateDirectory("data");
        var first = PlayerProcess.Play(Args(data, nginx.BaseUrl));
        Assert.True(first.Code == 0, first.Output);
        var file = Path.Combine(data, "res", LuaAssetLoader.DataBundle);
        var good = File.ReadAllBytes(file);
        File.WriteAllBytes(file, Damaged(good, how));

        var again = PlayerProcess.Play(Args(data, nginx.BaseUrl));

        Assert.True(again.Code == 0, again.Output);
        Assert.Contains(again.Lines, l => l.Contains("start-up stage: GotoGame", StringComparison.Ordinal));
        Assert.Single(again.Lines, l => l.Contains(LuaAssetLoader.DataBundle + " is damaged", StringComparison.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(file));
        Assert.Null(site.Mismatch(data, "1001"));
    }
}
