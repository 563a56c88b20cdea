namespace Vondari.Testing;

/// <summary>
/// A temporary tree that nginx serves on loopback, laid out before the server starts; a test
/// class shares one as its fixture. Both go on dispose.
/// </summary>
public abstract class NginxFixture : IDisposable
{
    protected NginxFixture(string prefix, Action<TempDir>? layOut = null)
    {
        Tree = new TempDir(prefix);
        try
        {
            layOut?.Invoke(Tree);
            Nginx = NginxServer.Start(Tree.Path);
        }
        catch
        {
            Tree.Dispose();
            throw;
        }
    }

    public TempDir Tree { get; }
    public NginxServer Nginx { get; }

    public void Dispose()
    {
        Nginx.Dispose();
        Tree.Dispose();
        GC.SuppressFinalize(this);
    }
}
