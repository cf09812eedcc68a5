namespace Rooms;

/// <summary>Where a room lives and what a matchmaker needs to know of it.</summary>
public sealed record RoomRecord(
    string Name, string Lobby, string Node, string Host, int Port,
    int MaxPlayers, int Players, bool Open, bool Visible)
{
    public bool Joinable => Open && Players < MaxPlayers;
}

/// <summary>
/// The control plane a room node asks: which rooms a lobby has, which node hosts a room. One process keeps it
/// in memory (<see cref="LocalRoomDirectory"/>); a cluster keeps it in grains shared by every node.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>A visible, open room of the lobby with a free place (of that size, unless 0), or null.</summary>
    Task<RoomRecord?> FindRandomAsync(string lobby, int expectedMaxPlayers);
    /// <summary>Claims the room's name for its node; false when the name is taken.</summary>
    Task<bool> TryCreateAsync(RoomRecord room);
    Task<RoomRecord?> FindAsync(string name);
    Task UpdateAsync(RoomRecord room);
    Task RemoveAsync(RoomRecord room);
}

/// <summary>The directory of a single node: all in memory, answers at once.</summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    readonly object _gate = new();
    readonly Dictionary<string, RoomRecord> _rooms = new(StringComparer.Ordinal);

    public Task<RoomRecord?> FindRandomAsync(string lobby, int expectedMaxPlayers)
    {
        lock (_gate)
            return Task.FromResult(_rooms.Values
                .Where(r => r.Lobby == lobby && r.Visible && r.Joinable && (expectedMaxPlayers == 0 || r.MaxPlayers == expectedMaxPlayers))
                .OrderByDescending(r => r.Players).ThenBy(r => r.Name, StringComparer.Ordinal)
                .FirstOrDefault());
    }

    public Task<bool> TryCreateAsync(RoomRecord room)
    {
        lock (_gate) return Task.FromResult(_rooms.TryAdd(room.Name, room));
    }

    public Task<RoomRecord?> FindAsync(string name)
    {
        lock (_gate) return Task.FromResult(_rooms.GetValueOrDefault(name));
    }

    public Task UpdateAsync(RoomRecord room)
    {
        lock (_gate) if (_rooms.TryGetValue(room.Name, out var r) && r.Node == room.Node) _rooms[room.Name] = room;
        return Task.CompletedTask;
    }

    public Task RemoveAsync(RoomRecord room)
    {
        lock (_gate) if (_rooms.TryGetValue(room.Name, out var r) && r.Node == room.Node) _rooms.Remove(room.Name);
        return Task.CompletedTask;
    }
}
