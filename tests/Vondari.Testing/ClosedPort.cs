using System.Net;
using System.Net.Sockets;

namespace Vondari.Testing;

/// <summary>
/// A loopback port that refuses every connection for as long as this lives: bound, never
/// listening, so no other process on the machine can take it and answer in its place.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort() => socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public int Port => ((IPEndPoint)socket.LocalEndPoint!).Port;

    public void Dispose() => socket.Dispose();
}
