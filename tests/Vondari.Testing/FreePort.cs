using System.Net;
using System.Net.Sockets;

namespace Vondari.Testing;

/// <summary>A loopback port nobody listens on at this moment.</summary>
public static class FreePort
{
    public static int Next()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
