using System.Buffers;
using Microsoft.AspNetCore.Connections;

namespace Vondari.GameServer.Hosting;

/// <summary>
/// One port for both: a connection that opens with "game" speaks the game protocol, anything
/// else goes on to HTTP. Nothing is consumed while looking, so either side reads from the start.
/// </summary>
internal static class ProtocolRouter
{
    private static ReadOnlySpan<byte> GameStart => "game"u8;

    public static Func<ConnectionDelegate, ConnectionDelegate> Middleware(Func<GameConnectionHandler> game, TimeSpan limit) => next => async connection =>
    {
        var input = connection.Transport.Input;
        bool isGame;
        using (var cts = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed))
        {
            cts.CancelAfter(limit);
            try
            {
                while (true)
                {
                    var result = await input.ReadAsync(cts.Token);
                    var buffer = result.Buffer;
                    if (buffer.Length >= GameStart.Length || result.IsCompleted)
                    {
                        isGame = buffer.Length >= GameStart.Length && StartsWithGame(buffer);
                        input.AdvanceTo(buffer.Start);
                        break;
                    }
                    input.AdvanceTo(buffer.Start, buffer.End);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        if (isGame) await game().OnConnectedAsync(connection);
        else await next(connection);
    };

    private static bool StartsWithGame(ReadOnlySequence<byte> buffer)
    {
        Span<byte> head = stackalloc byte[4];
        buffer.Slice(0, 4).CopyTo(head);
        return head.SequenceEqual(GameStart);
    }
}
