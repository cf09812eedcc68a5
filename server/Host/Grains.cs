/*
 * Keeps the cluster's knowledge of rooms in Orleans grains. GrainRoomDirectory turns the room
 * service's calls into grain calls: a directory grain per room name decides which node owns the
 * name, and a lobby grain per lobby keeps the list that matchmaking searches. Creating claims the
 * name before listing the room, and removing releases the name before unlisting it. Liveness lets
 * rooms of dead nodes be skipped, forgotten or claimed anew.
 */
using Orleans.Concurrency;
using Orleans.Runtime;
using Rooms;

namespace DriftServer;

/// <summary>The wire form of a room's place in the cluster.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomEntry(
    [property: Id(0)] string Name, [property: Id(1)] string Lobby, [property: Id(2)] string Node,
    [property: Id(3)] string Host, [property: Id(4)] int Port, [property: Id(5)] int MaxPlayers,
    [property: Id(6)] int Players, [property: Id(7)] bool Open, [property: Id(8)] bool Visible)
{
    /// <summary>
    /// Both conversions are positional, so the order of the fields here and in RoomRecord must stay
    /// in step; neighbours of the same type would swap without a compile error.
    /// </summary>
    public static RoomEntry From(RoomRecord r) => new(r.Name, r.Lobby, r.Node, r.Host, r.Port, r.MaxPlayers, r.Players, r.Open, r.Visible);
    public RoomRecord ToRecord() => new(Name, Lobby, Node, Host, Port, MaxPlayers, Players, Open, Visible);
}

/// <summary>The rooms of one lobby (one per track), keyed by the lobby's name.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task Upsert(RoomEntry room);
    Task Remove(string room, string node);
    Task<RoomEntry[]> Rooms();
    /// <summary>The node this grain runs on (for the failover test and for operators).</summary>
    Task<string> HostNode();
}

/// <summary>Picks a room for a quick match: from the lobby's list, checked against the directory and the living nodes.</summary>
public interface IMatchmakingGrain : IGrainWithStringKey
{
    /// <summary>
    /// Null when no room fits; an expectedMaxPlayers of 0 accepts rooms of any size.
    /// </summary>
    Task<RoomEntry?> FindRandom(int expectedMaxPlayers);
}

/// <summary>One room's place, keyed by the room's name: the one truth of which node hosts it.</summary>
public interface IRoomDirectoryGrain : IGrainWithStringKey
{
    /// <summary>
    /// True only when the name was free or its holder's node is dead.
    /// </summary>
    Task<bool> Claim(RoomEntry room);
    Task<RoomEntry?> Get();
    Task Update(RoomEntry room);
    Task Release(string node);
}

[GenerateSerializer]
public sealed class LobbyState
{
    /// <summary>
    /// Keyed by room name, so a second entry of the same name replaces the first.
    /// </summary>
    [Id(0)] public Dictionary<string, RoomEntry> Rooms { get; set; } = new();
}

[GenerateSerializer]
public sealed class DirectoryState
{
    /// <summary>
    /// Null while no node holds the name.
    /// </summary>
    [Id(0)] public RoomEntry? Room { get; set; }
}

/// <summary>Which nodes the cluster holds alive now.</summary>
public sealed class Liveness(IClusterMembershipService membership, NodeIdentity self)
{
    /// <summary>
    /// The own node counts as alive without a look at the membership. Any other must be listed as
    /// Active, so a node that is joining, shutting down or unknown counts as dead.
    /// </summary>
    public bool IsAlive(string node)
    {
        if (node == self.Name) return true;
        foreach (var m in membership.CurrentSnapshot.Members.Values)
            if (m.Name == node && m.Status == SiloStatus.Active) return true;
        return false;
    }
}

/// <summary>
/// The name must equal the silo's SiloName, because Liveness compares it with the member names.
/// </summary>
public sealed record NodeIdentity(string Name);

public sealed class LobbyGrain(
    [PersistentState("lobby", HostSetup.Storage)] IPersistentState<LobbyState> state, NodeIdentity self) : Grain, ILobbyGrain
{
    public async Task Upsert(RoomEntry room)
    {
        // Records compare by value, so an update that changes nothing costs no storage write.
        if (state.State.Rooms.TryGetValue(room.Name, out var old) && old == room) return;
        state.State.Rooms[room.Name] = room;
        await state.WriteStateAsync();
    }

    public async Task Remove(string room, string node)
    {
        // The node must match, so that a late removal by a former owner does not delete the entry
        // of the node that has since taken the name.
        if (state.State.Rooms.TryGetValue(room, out var old) && old.Node == node)
        {
            state.State.Rooms.Remove(room);
            await state.WriteStateAsync();
        }
    }

    /// <summary>
    /// The array is a copy, so callers do not enumerate the dictionary while a later call changes
    /// it.
    /// </summary>
    public Task<RoomEntry[]> Rooms() => Task.FromResult(state.State.Rooms.Values.ToArray());
    public Task<string> HostNode() => Task.FromResult(self.Name);
}

/// <summary>
/// Holds no state, so Orleans may run several activations for one lobby at once. Its key is the
/// lobby's name, which it uses to reach the lobby grain.
/// </summary>
[StatelessWorker]
public sealed class MatchmakingGrain(Liveness liveness) : Grain, IMatchmakingGrain
{
    public async Task<RoomEntry?> FindRandom(int expectedMaxPlayers)
    {
        var lobby = GrainFactory.GetGrain<ILobbyGrain>(this.GetPrimaryKeyString());
        // Fullest room first, then by name so that ties have a fixed order. With b at 3/8, a at
        // 5/8 and c at 8/8, c is filtered out and a is tried before b.
        var candidates = (await lobby.Rooms())
            .Where(r => r.Visible && r.Open && r.Players < r.MaxPlayers && (expectedMaxPlayers == 0 || r.MaxPlayers == expectedMaxPlayers))
            .OrderByDescending(r => r.Players).ThenBy(r => r.Name, StringComparer.Ordinal);
        foreach (var c in candidates)
        {
            // A room of a node that died is forgotten here, so that no player is sent to it.
            if (!liveness.IsAlive(c.Node))
            {
                await lobby.Remove(c.Name, c.Node);
                continue;
            }
            // No seat is reserved: the entry is as the lobby last heard it, and the room may have
            // filled since.
            return c;
        }
        return null;
    }
}

public sealed class RoomDirectoryGrain(
    [PersistentState("room", HostSetup.Storage)] IPersistentState<DirectoryState> state, Liveness liveness) : Grain, IRoomDirectoryGrain
{
    public async Task<bool> Claim(RoomEntry room)
    {
        // Another living node keeps its claim; the next line also refuses a second claim by the
        // same node, which already has a room of that name. What falls through is a free name or
        // one held by a dead node, and that record is overwritten. A grain handles one request at
        // a time by default, so two claims cannot both pass these checks.
        if (state.State.Room is { } held && held.Node != room.Node && liveness.IsAlive(held.Node)) return false;
        if (state.State.Room is { } same && same.Node == room.Node) return false;
        state.State.Room = room;
        await state.WriteStateAsync();
        return true;
    }

    /// <summary>
    /// A dead node's record reads as null but stays stored until another node claims the name.
    /// </summary>
    public Task<RoomEntry?> Get()
    {
        var r = state.State.Room;
        return Task.FromResult(r != null && liveness.IsAlive(r.Node) ? r : null);
    }

    public async Task Update(RoomEntry room)
    {
        // Only the holder may change the record, and an equal record is not written again.
        if (state.State.Room is not { } held || held.Node != room.Node || held == room) return;
        state.State.Room = room;
        await state.WriteStateAsync();
    }

    public async Task Release(string node)
    {
        // A release from a node that does not hold the name is ignored, so it cannot free another
        // node's room.
        if (state.State.Room is not { } held || held.Node != node) return;
        state.State.Room = null;
        await state.ClearStateAsync();
    }
}

/// <summary>The room service's directory kept in grains, shared by every node of the cluster.</summary>
public sealed class GrainRoomDirectory(IGrainFactory grains) : IRoomDirectory
{
    public async Task<RoomRecord?> FindRandomAsync(string lobby, int expectedMaxPlayers) =>
        (await grains.GetGrain<IMatchmakingGrain>(lobby).FindRandom(expectedMaxPlayers))?.ToRecord();

    /// <summary>
    /// The claim comes first, so a room whose name is refused does not show up in the lobby.
    /// </summary>
    public async Task<bool> TryCreateAsync(RoomRecord room)
    {
        var e = RoomEntry.From(room);
        if (!await grains.GetGrain<IRoomDirectoryGrain>(room.Name).Claim(e)) return false;
        await grains.GetGrain<ILobbyGrain>(room.Lobby).Upsert(e);
        return true;
    }

    public async Task<RoomRecord?> FindAsync(string name) => (await grains.GetGrain<IRoomDirectoryGrain>(name).Get())?.ToRecord();

    public async Task UpdateAsync(RoomRecord room)
    {
        var e = RoomEntry.From(room);
        await grains.GetGrain<IRoomDirectoryGrain>(room.Name).Update(e);
        await grains.GetGrain<ILobbyGrain>(room.Lobby).Upsert(e);
    }

    /// <summary>
    /// Both grains check the node, so removing a room that another node has taken over leaves the
    /// new one in place.
    /// </summary>
    public async Task RemoveAsync(RoomRecord room)
    {
        await grains.GetGrain<IRoomDirectoryGrain>(room.Name).Release(room.Node);
        await grains.GetGrain<ILobbyGrain>(room.Lobby).Remove(room.Name, room.Node);
    }
}
