/*
 * Checks downloads that go to a save path, using a world that a test advances frame by frame
 * against an nginx server shared by the class. Each test starts a request with Download, pumps
 * until a callback sets a captured variable, and only then inspects the disk. A success must leave
 * the finished file in place, and a failure must leave the old content.
 */
using Vondari.Engine.Web;
using Vondari.Shell.Update;
using Vondari.Testing;

namespace Vondari.Shell.Tests.Update;

public class HttpToFileTests(NginxTree served) : IClassFixture<NginxTree>
{
    private static readonly byte[] Old = "old"u8.ToArray();

    [Fact]
    public async Task With_a_save_path_the_file_is_in_place_when_the_success_callback_runs()
    {
        using var w = new UpdateWorld();
        var target = w.Dir["data/res/android/_base_setting.json"];
        string? seen = null;
        WebRequest? transfer = null;
        // The callback reads the target itself, so seen proves the file was complete at that
        // moment and not merely by the end of the pump.
        var info = new RequestInfo
        {
            path = served.Nginx.Url("android/_base_setting.json"),
            savePath = target,
            succeCallback = (www, _) => (transfer, seen) = (www, File.ReadAllText(target)),
        };
        w.Request(info).Download();
        await w.PumpUntil(() => seen != null, () => info.www);
        Assert.Equal("""{"res_version": "7"}""", seen);
        Assert.Same(info.www, transfer);
        Assert.Empty(transfer!.Bytes);
        Assert.False(File.Exists(target + ".part"));
        transfer.Dispose();
    }

    [Fact]
    public async Task Failed_attempts_leave_an_existing_file_untouched()
    {
        using var w = new UpdateWorld();
        var target = w.Dir.Write("data/res/missing.json", Old);
        string? failure = null;
        var info = new RequestInfo
        {
            path = served.Nginx.Url("android/missing.json"),
            savePath = target,
            tryCount = 2,
            failCallback = e => failure = e,
        };
        w.Request(info).Download();
        await w.PumpUntil(() => failure != null, () => info.www);
        Assert.StartsWith("HTTP/1.1 404 Not Found", failure);
        Assert.Equal(Old, File.ReadAllBytes(target));
        // The full listing also shows that the failed attempts left no partial file beside the old
        // one.
        Assert.Equal(["data/res/missing.json"], w.Dir.Files());
    }
}
