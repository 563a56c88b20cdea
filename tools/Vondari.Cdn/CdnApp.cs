using System.Net;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Vondari.Cdn;

/// <summary>
/// A static content server on 127.0.0.1: files of one directory with their length and byte ranges,
/// no directory listings, unknown kinds as application/octet-stream, plus the installer-version service.
/// </summary>
internal static class CdnApp
{
    /// <summary>
    /// How long a stop waits for requests under way. A stalled client, or one that sent half a
    /// request, would otherwise keep a stopped server (and its port) for the host's default 30 s.
    /// </summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    public static WebApplication Build(CdnOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = StopGrace);
        builder.Logging.ClearProviders();
        // The base URL is the first line on standard output; everything else goes to standard error.
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(
            o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));

        var app = builder.Build();
        var files = new PhysicalFileProvider(options.Root);
        var log = app.Logger;
        app.Use(async (context, next) =>
        {
            if (InstallerVersionService.Handles(context.Request.Path) && HttpMethods.IsGet(context.Request.Method))
                await InstallerVersionService.AnswerAsync(context, files, log);
            else
                await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        return app;
    }

    /// <summary>The address the server listens on, once started.</summary>
    public static string BaseUrl(WebApplication app)
    {
        var port = new Uri(app.Urls.First()).Port;
        return $"http://127.0.0.1:{port}";
    }
}
