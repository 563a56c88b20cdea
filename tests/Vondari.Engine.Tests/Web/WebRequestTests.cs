/*
 * Checks in-memory downloads through WebRequest against two local servers and against file
 * locations. xUnit creates one ContentServers for the class and shares it between the tests, which
 * only read from it. Failures are expected as text in Error rather than as exceptions, so a test
 * waits for Completion and then inspects the request. Fetch does that waiting; tests of immediate
 * results, release and routines call WebRequest.Get themselves.
 */
using System.Collections;
using Vondari.Engine.Web;
using Vondari.Testing;

namespace Vondari.Engine.Tests.Web;

public class WebRequestTests(ContentServers servers) : IClassFixture<ContentServers>
{
    /// <summary>
    /// Upper bound for each wait, so a transfer that hangs fails its test with a timeout instead of
    /// blocking the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Returns the request whether it succeeded or failed, and the caller must dispose it. IsDone
    /// must already be true when Completion ends.
    /// </summary>
    private static async Task<WebRequest> Fetch(string url, long max = WebRequest.DefaultMaxBodyBytes)
    {
        var request = WebRequest.Get(url, max);
        await request.Completion.WaitAsync(Patience);
        Assert.True(request.IsDone);
        return request;
    }

    [Theory]
    [InlineData("nginx")]
    [InlineData("cdn")]
    public async Task A_whole_body_arrives_with_progress_at_one(string server)
    {
        using var request = await Fetch(servers[server].Url("data.bin"));
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(ContentServers.Data, request.Bytes);
        Assert.Equal(1f, request.Progress);
    }

    /// <summary>
    /// The served file starts with U+FEFF, so this fails if the mark is left in as a first
    /// character.
    /// </summary>
    [Theory]
    [InlineData("nginx")]
    [InlineData("cdn")]
    public async Task Text_is_utf8_without_the_byte_order_mark(string server)
    {
        using var request = await Fetch(servers[server].Url("hello.txt"));
        Assert.Equal("你好, world", request.Text);
    }

    [Theory]
    [InlineData("nginx")]
    [InlineData("cdn")]
    public async Task A_missing_file_gives_an_error_and_no_body(string server)
    {
        using var request = await Fetch(servers[server].Url("nope/missing.json"));
        Assert.Contains("404", request.Error);
        Assert.Equal(404, request.StatusCode);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// data.bin has 300,000 bytes. The gz body comes without a length, so its excess can only show
    /// while it is being read.
    /// </summary>
    [Theory]
    [InlineData("nginx", "data.bin")]
    [InlineData("cdn", "data.bin")]
    [InlineData("nginx", "gz/words.txt")]
    public async Task A_body_over_the_limit_is_refused(string server, string path)
    {
        using var request = await Fetch(servers[server].Url(path), max: 1000);
        Assert.Contains("exceeds the limit of 1000 bytes", request.Error);
        Assert.Empty(request.Bytes);
        Assert.True(request.Progress < 1f);
    }

    [Fact]
    public async Task A_compressed_body_without_a_length_is_inflated()
    {
        using var request = await Fetch(servers.Nginx.Url("gz/words.txt"));
        Assert.Null(request.Error);
        Assert.Equal(ContentServers.Words, request.Text);
        Assert.Equal(1f, request.Progress);
        // The count is of inflated bytes: 20,000 repeats of 18 ASCII characters make 360,000,
        // whatever the compressed size was.
        Assert.Equal(ContentServers.Words.Length, request.BytesReceived);
    }

    [Fact]
    public async Task Release_aborts_a_transfer_under_way()
    {
        var request = WebRequest.Get(servers.Nginx.Url("slow/big.bin"));
        // The first 64 KiB come at once, the rest at 16 KiB/s: minutes for the whole file.
        Assert.True(SpinWait.SpinUntil(() => request.Progress > 0f, Patience));
        // Dispose settles IsDone and Error at once, before the worker has ended; Completion is
        // awaited for that. Progress stays readable afterwards, while Bytes throws.
        request.Dispose();
        Assert.True(request.IsDone);
        Assert.Equal("request aborted", request.Error);
        await request.Completion.WaitAsync(Patience);
        // float.Epsilon makes the lower bound "above zero". Half of the 8 MiB would take about 252
        // seconds at the limited rate, far beyond Patience.
        Assert.InRange(request.Progress, float.Epsilon, 0.5f);
        Assert.Throws<ObjectDisposedException>(() => request.Bytes);
    }

    [Theory]
    [InlineData("file://{0}/data.bin")]
    [InlineData("file:///{0}/data.bin")]
    [InlineData("file:///{0}/data.bin?random=42")]
    public async Task A_file_location_reads_the_file(string pattern)
    {
        using var request = await Fetch(string.Format(pattern, servers.Tree.Path));
        Assert.Null(request.Error);
        Assert.Equal(ContentServers.Data, request.Bytes);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void A_file_over_the_limit_is_refused()
    {
        using var request = WebRequest.Get("file://" + servers.Tree["data.bin"], maxBodyBytes: 1000);
        // Nothing is awaited, so the refusal must be settled by the time Get returns.
        Assert.True(request.IsDone);
        Assert.Contains("exceeds the limit of 1000 bytes", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public async Task A_missing_file_location_gives_an_error()
    {
        using var request = await Fetch("file://" + servers.Tree["absent/x.json"]);
        Assert.Contains("absent/x.json", request.Error);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// A bad location does not throw from Get; it gives a request that is already finished and
    /// carries the error.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    public void An_unsupported_location_fails_at_once(string url)
    {
        using var request = WebRequest.Get(url);
        Assert.True(request.IsDone);
        Assert.StartsWith("unsupported URL", request.Error);
    }

    [Fact]
    public async Task A_routine_waiting_on_a_request_resumes_once_it_is_done()
    {
        using var t = new TestWorld();
        WebRequest? request = null;
        var seen = "";
        IEnumerator Body()
        {
            request = WebRequest.Get(servers.Nginx.Url("hello.txt"));
            yield return request;
            seen = request.Text;
        }
        // StartRoutine must run Body up to its yield before returning, because the next line uses
        // the request that Body assigns.
        t.World.StartRoutine(Body());
        await request!.Completion.WaitAsync(Patience);
        // With the request complete, a single frame must be enough to resume the routine. Body
        // reads Text in that frame, so the request is disposed only afterwards.
        t.Frame();
        Assert.Equal("你好, world", seen);
        request.Dispose();
    }
}
