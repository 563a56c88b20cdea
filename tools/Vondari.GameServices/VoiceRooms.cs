using Microsoft.Extensions.Options;

namespace Vondari.GameServices;

/// <summary>Live voice rooms and who is in each; a room with nobody left goes.</summary>
public sealed class VoiceRooms
{
    private readonly Dictionary<string, SortedSet<string>> rooms = new(StringComparer.Ordinal);
    private readonly GameServicesOptions options;
    private readonly Lock gate = new();

    public VoiceRooms(IOptions<GameServicesOptions> options) => this.options = options.Value;

    /// <summary>The members after <paramref name="user"/> entered, or null when the room is full.</summary>
    public string[]? Enter(string room, string user)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue(room, out var members)) rooms[room] = members = new SortedSet<string>(StringComparer.Ordinal);
            if (!members.Contains(user) && members.Count >= options.MaxRoomMembers) return null;
            members.Add(user);
            return members.ToArray();
        }
    }

    public string[] Leave(string room, string user)
    {
        lock (gate)
        {
            if (!rooms.TryGetValue(room, out var members)) return [];
            members.Remove(user);
            if (members.Count == 0) rooms.Remove(room);
            return members.ToArray();
        }
    }

    public string[] Members(string room)
    {
        lock (gate) return rooms.TryGetValue(room, out var members) ? members.ToArray() : [];
    }
}
