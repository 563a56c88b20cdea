/*
 * Keeps voice messages in a dictionary, with a queue of their ids beside it that remembers arrival
 * order so that Add can evict the oldest.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;

namespace Vondari.GameServices;

/// <summary>Uploaded voice messages by file id, in memory, the oldest dropped past the limit.</summary>
public sealed class VoiceMessageStore
{
    private readonly ConcurrentDictionary<string, byte[]> messages = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> order = new();
    private readonly GameServicesOptions options;

    public VoiceMessageStore(IOptions<GameServicesOptions> options) => this.options = options.Value;

    public int Count => messages.Count;

    public string Add(byte[] message)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        messages[id] = message;
        // Queued only after the message is stored, so an id taken from the queue already has its
        // entry to remove.
        order.Enqueue(id);
        while (messages.Count > options.MaxVoiceMessages && order.TryDequeue(out var oldest)) messages.TryRemove(oldest, out _);
        return id;
    }

    /// <summary>
    /// Hands out the stored array itself, not a copy.
    /// </summary>
    public byte[]? Get(string id) => messages.GetValueOrDefault(id);
}
