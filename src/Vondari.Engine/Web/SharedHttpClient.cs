namespace Vondari.Engine.Web;

/// <summary>The process's one HTTP client, for code outside the engine that speaks HTTP itself (platform stand-ins).</summary>
public static class SharedHttpClient
{
    public static HttpClient Instance => WebTransport.Client;
}
