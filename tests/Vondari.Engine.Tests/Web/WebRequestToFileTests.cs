/*
 * Checks downloads that go to a file instead of memory. The body is collected in a ".part" file
 * beside the target, and the target changes only when the whole body has arrived. Each test works
 * in its own TempDir and compares both the target's bytes and the full list of files, so a
 * leftover part shows up as an extra name. Sources are the two shared servers and plain file
 * locations.
 */
using Vondari.Engine.Web;
using Vondari.Testing;

namespace Vondari.Engine.Tests.Web;

public class WebRequestToFileTests(ContentServers servers) : IClassFixture<ContentServers>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Content of the target before a download; finding it unchanged afterwards proves that a
    /// failure did not touch the file.
    /// </summary>
    private static readonly byte[] Old = "old content"u8.ToArray();

    /// <summary>
    /// "file" reads straight from the served tree; other names go to the fixture's indexer, which
    /// throws for a name it does not know.
    /// </summary>
    private string Location(string source, string path) => source == "file"
        ? "file://" + servers.Tree[path]
        : servers[source].Url(path);

    /// <summary>
    /// Waits for the end, good or bad, and leaves checking Error and disposing the request to the
    /// caller.
    /// </summary>
    private static async Task<WebRequest> Download(string url, string path, long max = WebRequest.DefaultMaxBodyBytes)
    {
        var request = WebRequest.GetToFile(url, path, max);
        await request.Completion.WaitAsync(Patience);
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>Starts the slow download into <paramref name="target"/>; returns once its first bytes are in.</summary>
    private WebRequest StartSlowDownload(string target)
    {
        var request = WebRequest.GetToFile(servers.Nginx.Url("slow/big.bin"), target);
        Assert.True(SpinWait.SpinUntil(() => request.Progress > 0f, Patience));
        return request;
    }

    [Theory]
    [InlineData("nginx", "data.bin")]
    [InlineData("cdn", "data.bin")]
    [InlineData("file", "data.bin")]
    [InlineData("nginx", "gz/words.txt")]
    public async Task A_whole_body_replaces_the_file_and_leaves_no_part(string source, string path)
    {
        using var dest = new TempDir("vondari-tofile-");
        var target = dest.Write("out/target", Old);
        using var request = await Download(Location(source, path), target);
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        // The body went to disk, so none of it is kept in memory.
        Assert.Empty(request.Bytes);
        // For gz/words.txt this compares with the uncompressed file in the tree, so the download
        // must be stored inflated.
        Assert.Equal(File.ReadAllBytes(servers.Tree[path]), File.ReadAllBytes(target));
        Assert.Equal(["out/target"], dest.Files());
    }

    [Fact]
    public async Task Missing_directories_of_the_target_are_created()
    {
        using var dest = new TempDir("vondari-tofile-");
        using var request = await Download(servers.Nginx.Url("data.bin"), dest["a/b/data.bin"]);
        Assert.Null(request.Error);
        Assert.Equal(["a/b/data.bin"], dest.Files());
    }

    /// <summary>
    /// The last argument is a piece of the expected error. The cases fail at different points: a
    /// missing source gives no body at all, while the gz body has no length and passes its limit
    /// only during the transfer.
    /// </summary>
    [Theory]
    [InlineData("nginx", "nope/missing.bin", WebRequest.DefaultMaxBodyBytes, "404")]
    [InlineData("cdn", "nope/missing.bin", WebRequest.DefaultMaxBodyBytes, "404")]
    [InlineData("file", "nope/missing.bin", WebRequest.DefaultMaxBodyBytes, "missing.bin")]
    [InlineData("nginx", "data.bin", 1000L, "exceeds the limit of 1000 bytes")]
    [InlineData("file", "data.bin", 1000L, "exceeds the limit of 1000 bytes")]
    [InlineData("nginx", "gz/words.txt", 1000L, "exceeds the limit of 1000 bytes")]
    public async Task A_failed_download_leaves_the_file_as_it_was(string source, string path, long max, string why)
    {
        using var dest = new TempDir("vondari-tofile-");
        var target = dest.Write("target", Old);
        using var request = await Download(Location(source, path), target, max);
        Assert.Contains(why, request.Error);
        Assert.True(request.Progress < 1f);
        Assert.Equal(Old, File.ReadAllBytes(target));
        Assert.Equal(["target"], dest.Files());
    }

    /// <summary>
    /// Two requests share one target here. The released one must neither delete the part of its
    /// successor nor replace the target, and the retry must not fail on what the first left behind.
    /// </summary>
    [Fact]
    public async Task Release_deletes_the_part_and_a_retry_to_the_same_file_succeeds()
    {
        using var dest = new TempDir("vondari-tofile-");
        var target = dest.Write("target", Old);
        var first = StartSlowDownload(target);
        Assert.True(File.Exists(target + ".part"));
        first.Dispose();
        // The retry starts before the released worker has stopped.
        using var second = WebRequest.GetToFile(servers.Nginx.Url("data.bin"), target);
        await first.Completion.WaitAsync(Patience);
        // The first request keeps its own error even though the retry to the same path succeeds.
        Assert.Equal("request aborted", first.Error);
        await second.Completion.WaitAsync(Patience);
        Assert.Null(second.Error);
        Assert.Equal(ContentServers.Data, File.ReadAllBytes(target));
        Assert.Equal(["target"], dest.Files());
    }

    [Fact]
    public async Task Release_alone_leaves_the_old_file_and_no_part()
    {
        using var dest = new TempDir("vondari-tofile-");
        var target = dest.Write("target", Old);
        var request = StartSlowDownload(target);
        request.Dispose();
        // The files are checked only after Completion, when the worker has ended and its part must
        // be gone.
        await request.Completion.WaitAsync(Patience);
        Assert.Equal("request aborted", request.Error);
        Assert.Equal(Old, File.ReadAllBytes(target));
        Assert.Equal(["target"], dest.Files());
    }
}
