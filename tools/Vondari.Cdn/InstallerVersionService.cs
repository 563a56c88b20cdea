using System.Text.Json;
using Microsoft.Extensions.FileProviders;

namespace Vondari.Cdn;

/// <summary>
/// Answers "check_apk_version.php" at any directory of the tree with the JSON object stored beside
/// it as "check_apk_version.json". The file is read on every request, so a test or a publisher
/// can change the answer while the server runs. Without the file the reply is 404: an empty
/// answer would look like a successful check that carries nothing.
/// </summary>
internal static class InstallerVersionService
{
    public const string ServiceName = "check_apk_version.php";
    public const string ReplyFileName = "check_apk_version.json";

    public static bool Handles(PathString path) =>
        path.Value is { } p && (p == "/" + ServiceName || p.EndsWith("/" + ServiceName, StringComparison.Ordinal));

    public static async Task AnswerAsync(HttpContext context, IFileProvider files, ILogger log)
    {
        var path = context.Request.Path.Value!;
        var replyPath = path[..^ServiceName.Length] + ReplyFileName;
        var file = files.GetFileInfo(replyPath);
        log.LogInformation("installer check {Path}{Query}", path, context.Request.QueryString);
        if (!file.Exists || file.IsDirectory)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        byte[] reply;
        await using (var stream = file.CreateReadStream())
        using (var memory = new MemoryStream())
        {
            await stream.CopyToAsync(memory, context.RequestAborted);
            reply = memory.ToArray();
        }
        if (!IsJsonObject(reply))
        {
            log.LogError("{File} is not a JSON object", replyPath);
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = reply.Length;
        await context.Response.Body.WriteAsync(reply, context.RequestAborted);
    }

    private static bool IsJsonObject(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
