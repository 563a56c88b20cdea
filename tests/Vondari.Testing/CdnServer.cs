/*
 * Runs the content server over a directory, leaving the process itself to ToolServer; Start is the
 * only way to get an instance, and Dispose ends the server.
 */
namespace Vondari.Testing;

/// <summary>Our own content server (tools/Vondari.Cdn) as a child process on a free loopback port.</summary>
public sealed class CdnServer : IContentServer
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private readonly ToolServer server;

    private CdnServer(string root, ToolServer server)
    {
        Root = root;
        this.server = server;
    }

    public string Root { get; }

    public string BaseUrl => server.BaseUrl;

    public static CdnServer Start(string root)
    {
        // Checked first, so a wrong path fails at once and no process is started.
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException(root);
        root = Path.GetFullPath(root);
        // Port 0 lets the system pick a free one; callers learn it from BaseUrl.
        return new CdnServer(root, ToolServer.Start("Vondari.Cdn", "content server", [root, "--port", "0"], StartLimit));
    }

    public void Dispose() => server.Dispose();
}
