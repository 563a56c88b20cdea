/*
 * Checks over real HTTP what the content server returns for whole files, byte ranges, refused
 * paths and the installer version check. The tests share one ServedTree, so they use the same
 * server, temporary directory and client, and a file that one test writes stays there for those
 * that run after it. Each test sends a request through the shared client and compares status,
 * headers or body with what the fixture put in the tree.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Vondari.Cdn.Tests;

public class CdnServerTests(ServedTree served) : IClassFixture<ServedTree>
{
    /// <summary>
    /// Sent unchanged with each installer check, so the differing answers below come from the path
    /// and the stored file, not from these values.
    /// </summary>
    private const string Query =
        "?platformChannleId=1&channleGroupId=2&gameName=g&csversion=1.2.238&bundleid=b&isTheone=False&isSubpackage=True&random=7";

    [Fact]
    public void It_listens_on_loopback_only()
    {
        Assert.StartsWith("http://127.0.0.1:", served.Server.BaseUrl);
    }

    [Fact]
    public async Task A_file_comes_whole_with_its_length_and_unknown_kinds_as_octet_stream()
    {
        using var response = await served.Client.GetAsync("/android/_version.lzma");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The length of ServedTree.Bytes, which the fixture wrote to this path; the range cases
        // count from it too.
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(ServedTree.Bytes, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// An open end runs to the last byte, so 990 onwards gives 990 to 999. A missing start makes
    /// the number a suffix length: the last 10 of 1000 bytes also start at 990.
    /// </summary>
    [Theory]
    [InlineData(100L, 199L, 100, 199)]
    [InlineData(990L, null, 990, 999)]
    [InlineData(null, 10L, 990, 999)]
    public async Task A_range_request_gets_those_bytes(long? from, long? to, int first, int last)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/android/_version.lzma");
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await served.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {first}-{last}/1000", response.Content.Headers.ContentRange?.ToString());
        // The last position of an HTTP range is inclusive but the end of a C# range is not, hence
        // the added one: 100 to 199 becomes the slice 100..200, which is 100 bytes.
        Assert.Equal(ServedTree.Bytes[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The directory and the hidden file do exist in the tree, so a 404 for them means refused
    /// rather than absent. The slashes in the last path are percent-encoded because Uri would
    /// otherwise fold the dot segments away before the request is sent.
    /// </summary>
    [Theory]
    [InlineData("/android/")]
    [InlineData("/android")]
    [InlineData("/")]
    [InlineData("/.hidden")]
    [InlineData("/missing.bin")]
    [InlineData("/android/..%2F..%2Fetc%2Fpasswd")]
    public async Task Directories_hidden_files_and_paths_outside_are_not_served(string path)
    {
        using var response = await served.Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task The_installer_check_answers_with_the_stored_reply()
    {
        // No file of this name is in the tree; the reply comes from check_apk_version.json in the
        // same directory.
        using var response = await served.Client.GetAsync("/check_apk_version.php" + Query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var reply = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("3", reply.RootElement.GetProperty("apk_version").GetString());
        Assert.Equal("game.apk", reply.RootElement.GetProperty("apkName").GetString());
    }

    /// <summary>
    /// The android directory holds no reply file, which gives 404. The one in broken is valid JSON
    /// but an array instead of an object, which gives 500.
    /// </summary>
    [Theory]
    [InlineData("/android/check_apk_version.php", HttpStatusCode.NotFound)]
    [InlineData("/broken/check_apk_version.php", HttpStatusCode.InternalServerError)]
    public async Task The_installer_check_without_a_usable_reply_fails(string path, HttpStatusCode status)
    {
        using var response = await served.Client.GetAsync(path + Query);
        Assert.Equal(status, response.StatusCode);
    }

    [Fact]
    public async Task The_reply_file_is_read_again_for_every_check()
    {
        // Only this test uses the later directory, so rewriting its reply can't disturb the
        // others. A server that kept the first reply would answer "4" twice and fail the last
        // assertion.
        served.Tree.Write("later/check_apk_version.json", """{"apk_version": "4"}""");
        var first = await served.Client.GetStringAsync("/later/check_apk_version.php" + Query);
        served.Tree.Write("later/check_apk_version.json", """{"apk_version": "5"}""");
        var second = await served.Client.GetStringAsync("/later/check_apk_version.php" + Query);
        Assert.Contains("\"4\"", first);
        Assert.Contains("\"5\"", second);
    }
}
