/*
 * Writes a small content tree to a temporary directory, starts the server on it and offers a
 * client bound to the address the server reports, which is why the client is made last.
 */
using Vondari.Testing;

namespace Vondari.Cdn.Tests;

/// <summary>Our content server, started once, over a small tree with an installer-version reply.</summary>
public sealed class ServedTree : IDisposable
{
    public const string Reply = """{"apk_version": "3", "size": "12MB", "apkName": "game.apk", "cdn_path": "http://127.0.0.1"}""";

    public ServedTree()
    {
        Tree = new TempDir("vondari-cdn-");
        Tree.Write("android/_version.lzma", Bytes);
        Tree.Write("android/notes.weird", "x");
        Tree.Write("check_apk_version.json", Reply);
        Tree.Write("broken/check_apk_version.json", "[1, 2]");
        Tree.Write(".hidden", "secret");
        Server = CdnServer.Start(Tree.Path);
        Client = new HttpClient { BaseAddress = new Uri(Server.BaseUrl) };
    }

    /// <summary>
    /// The cast wraps after 255, so index 256 holds 0 again and index 999 holds 231.
    /// </summary>
    public static byte[] Bytes { get; } = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();

    public TempDir Tree { get; }

    public CdnServer Server { get; }

    public HttpClient Client { get; }

    /// <summary>
    /// The server goes before the tree, so the directory is not deleted while it is still being
    /// served.
    /// </summary>
    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
        Tree.Dispose();
    }
}
