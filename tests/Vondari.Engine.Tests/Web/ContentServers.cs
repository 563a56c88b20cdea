using System.Text;
using Vondari.Testing;

namespace Vondari.Engine.Tests.Web;

/// <summary>
/// A small tree served by nginx and by our own content server. Under "slow/" nginx trickles bytes
/// so a transfer is still running when a test releases it; under "gz/" it compresses without a length.
/// </summary>
public sealed class ContentServers : IDisposable
{
    public const string NginxLocations = """
            location /slow/ { limit_rate_after 64k; limit_rate 16k; }
            location /gz/ { gzip on; gzip_types *; gzip_min_length 0; }
        """;

    public ContentServers()
    {
        Tree = new TempDir("vondari-web-");
        Tree.Write("hello.txt", Encoding.UTF8.GetBytes("\uFEFF你好, world"));
        Tree.Write("data.bin", Data);
        Tree.Write("gz/words.txt", Words);
        Tree.Write("slow/big.bin", new byte[8 * 1024 * 1024]);
        Nginx = NginxServer.Start(Tree.Path, NginxLocations);
        Cdn = CdnServer.Start(Tree.Path);
    }

    public static byte[] Data { get; } = MakeData(300_000);

    public static string Words { get; } = string.Concat(Enumerable.Repeat("patch list entry; ", 20_000));

    public TempDir Tree { get; }

    public NginxServer Nginx { get; }

    public CdnServer Cdn { get; }

    public IContentServer this[string name] => name switch
    {
        "nginx" => Nginx,
        "cdn" => Cdn,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    public void Dispose()
    {
        Nginx.Dispose();
        Cdn.Dispose();
        Tree.Dispose();
    }

    private static byte[] MakeData(int length)
    {
        var data = new byte[length];
        new Random(7).NextBytes(data);
        return data;
    }
}
