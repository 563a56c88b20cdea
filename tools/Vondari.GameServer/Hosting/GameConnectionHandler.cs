/*
 * Carries a game connection from its first bytes to its end. PreambleAsync must accept the opening
 * bytes before a GameSession exists; then the session's writer runs beside a loop that cuts the
 * input into frames and awaits the handling of each in turn. The handler is registered as a
 * singleton, so state of a single connection belongs in the session or in locals, not in fields.
 */
using System.Buffers;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Options;
using Vondari.GameServer.Protocol;
using Vondari.GameServer.Tokens;

namespace Vondari.GameServer.Hosting;

/// <summary>
/// The game protocol on one Kestrel connection: the client's preamble first (within a time
/// limit), then frames whose length is capped before anything is read into memory.
/// </summary>
internal sealed class GameConnectionHandler(ProtocolFile protocol, SharedFrames shared, IGrainFactory grains, ITokenValidator tokens, SignedTokens issuer,
    IOptions<GameServerOptions> options, ILogger<GameConnectionHandler> log) : ConnectionHandler
{
    private readonly GameServerOptions settings = options.Value;

    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var input = connection.Transport.Input;
        if (!await PreambleAsync(connection))
        {
            log.LogDebug("{Id}: no preamble, closed", connection.ConnectionId);
            return;
        }
        var session = new GameSession(connection, protocol, shared, grains, tokens, issuer, settings, log);
        // Not awaited yet, because writing has to go on while the loop below reads; the finally
        // block waits for it.
        var writing = session.WriteAsync(connection.Transport.Output, connection.ConnectionClosed);
        try
        {
            while (true)
            {
                var result = await input.ReadAsync(connection.ConnectionClosed);
                var buffer = result.Buffer;
                // One read can hold several frames or part of one. The body is copied because the
                // pipe may reuse its memory after AdvanceTo.
                while (FrameReader.TryRead(ref buffer, settings.MaxFrameLength, out var cmd, out var body))
                    await session.HandleAsync(cmd, body.ToArray());
                // Marks the unfinished rest as examined but not consumed, so the next read waits
                // for more bytes instead of returning the same ones.
                input.AdvanceTo(buffer.Start, buffer.End);
                if (result.IsCompleted || result.IsCanceled) break;
            }
        }
        catch (InvalidDataException e)
        {
            log.LogDebug("{Id}: {Message}, closed", connection.ConnectionId, e.Message);
        }
        catch (Exception e) when (e is OperationCanceledException or ConnectionResetException or ConnectionAbortedException or IOException)
        {
        }
        finally
        {
            await session.EndAsync();
            await writing;
        }
    }

    private async Task<bool> PreambleAsync(ConnectionContext connection)
    {
        var input = connection.Transport.Input;
        // One deadline covers the whole preamble, not each read, so sending byte by byte does not
        // extend it. A closed connection cancels the same token.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed);
        limit.CancelAfter(TimeSpan.FromSeconds(settings.PreambleSeconds));
        try
        {
            while (true)
            {
                var result = await input.ReadAsync(limit.Token);
                var buffer = result.Buffer;
                if (buffer.Length >= FrameReader.PreambleLength)
                {
                    var preamble = buffer.Slice(0, FrameReader.PreambleLength);
                    var ok = preamble.IsSingleSegment
                        ? preamble.FirstSpan.SequenceEqual(FrameReader.Preamble)
                        : preamble.ToArray().AsSpan().SequenceEqual(FrameReader.Preamble);
                    // Consumes the preamble alone; frame bytes that arrived with it stay in the
                    // pipe for the main loop.
                    input.AdvanceTo(preamble.End);
                    return ok;
                }
                if (result.IsCompleted) return false;
                input.AdvanceTo(buffer.Start, buffer.End);
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
