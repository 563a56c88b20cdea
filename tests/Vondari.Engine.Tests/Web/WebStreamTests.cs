/*
 * Checks WebStream.GetAsync, which hands a body to a callback piece by piece and returns the total
 * length. Unlike the WebRequest tests, failures here arrive as exceptions from the awaited call.
 * The callbacks only count or collect, and their results are read after the await.
 */
using Vondari.Engine.Web;
using Vondari.Testing;

namespace Vondari.Engine.Tests.Web;

public class WebStreamTests(ContentServers servers) : IClassFixture<ContentServers>
{
    private string Location(string source, string path) => source == "file"
        ? "file://" + servers.Tree[path]
        : servers[source].Url(path);

    [Theory]
    [InlineData("nginx", "data.bin")]
    [InlineData("cdn", "data.bin")]
    [InlineData("file", "data.bin")]
    [InlineData("nginx", "gz/words.txt")]
    public async Task The_body_arrives_in_pieces_that_add_up_to_it(string source, string path)
    {
        var received = new MemoryStream();
        var pieces = 0;
        var total = await WebStream.GetAsync(Location(source, path), long.MaxValue, chunk =>
        {
            pieces++;
            received.Write(chunk);
        }, CancellationToken.None);
        var expected = File.ReadAllBytes(servers.Tree[path]);
        // The total counts bytes as delivered, so for the gz case it is the inflated 360,000.
        Assert.Equal(expected.Length, total);
        Assert.Equal(expected, received.ToArray());
        Assert.True(pieces > 1, "a body of this size comes in more than one piece");
    }

    /// <summary>
    /// 299,999 is one byte short of data.bin's 300,000, which tests the exact edge of the limit.
    /// </summary>
    [Theory]
    [InlineData("nginx", "data.bin", 1000L)]
    [InlineData("file", "data.bin", 299_999L)]
    [InlineData("nginx", "gz/words.txt", 1000L)]
    public async Task A_body_longer_than_expected_is_cut_off_and_fails(string source, string path, long max)
    {
        long passed = 0;
        var e = await Assert.ThrowsAsync<IOException>(() =>
            WebStream.GetAsync(Location(source, path), max, chunk => passed += chunk.Length, CancellationToken.None));
        Assert.Contains($"{max} bytes expected", e.Message);
        // Pieces may arrive before the failure, but together they must never exceed the limit.
        Assert.True(passed <= max);
    }

    [Fact]
    public async Task An_error_status_fails_before_any_body()
    {
        var pieces = 0;
        var e = await Assert.ThrowsAsync<HttpRequestException>(() =>
            WebStream.GetAsync(servers.Nginx.Url("nope/missing.bin"), long.MaxValue, _ => pieces++, CancellationToken.None));
        Assert.Contains("404", e.Message);
        // The error page that comes with a 404 must not reach the callback as if it were content.
        Assert.Equal(0, pieces);
    }
}
