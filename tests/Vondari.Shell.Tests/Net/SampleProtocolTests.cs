/*
 * Loads the sample game's real protocol file through the schema loader and checks that none of it
 * was cut short, since a bad descriptor ends a load without raising.
 */
using Vondari.Testing;

namespace Vondari.Shell.Tests.Net;

public class SampleProtocolTests : IDisposable
{
    private readonly NetFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheSampleGamesProtocolFileLoadsWhole()
    {
        var code = File.ReadAllText(Path.Combine(Repository.Root, "content", "data", "lua", "data_protocol.lua"));
        // Wrapping the file in a function turns the table it returns into the global protocol.
        f.Run("protocol = (function() " + code + " end)()");
        using var recv = f.Table("protocol.recv");
        using var send = f.Table("protocol.send");

        f.Socket.LoadProtocalMatedata(recv, send);

        Assert.Equal(10, f.Socket.RecvMatedata.Count);
        Assert.Equal(6, f.Socket.SendMatedata.Count);
        Assert.Equal(4, f.Socket.RecvMatedata[2002][1].SubFields!.Count);
        Assert.Equal(3, f.Socket.RecvMatedata[2008][0].SubFields!.Count);
    }
}
