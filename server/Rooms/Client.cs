/*
 * Holds the mutable state of one connection: its room and actor number, its properties, and a set
 * of token buckets. The constructor fills the buckets from the server options, all starting from
 * the same time, and leaves the client outside any room.
 */
using LiteNetLib;
using Rooms.Protocol;

namespace Rooms;

/// <summary>What the server knows of one connected peer.</summary>
internal sealed class Client
{
    public readonly NetPeer Peer;
    public readonly string Nick;
    public Props Props = new();
    public Room? Room;
    public int Actor;
    /// <summary>A join or create waits for the directory; a second one is refused meanwhile.</summary>
    public bool Busy;
    public bool Dropped;
    public TokenBucket Control, Stream, Call, Scene, Ping, Bytes, Offences;
    public int ObjectCount;

    public Client(NetPeer peer, string nick, RoomServerOptions o, long now)
    {
        Peer = peer;
        Nick = nick;
        // Each rate bucket is given twice its rate as second argument; Offences takes a separately
        // configured limit instead.
        Control = new TokenBucket(o.ControlRate, o.ControlRate * 2, now);
        Stream = new TokenBucket(o.StreamRate, o.StreamRate * 2, now);
        Call = new TokenBucket(o.CallRate, o.CallRate * 2, now);
        Scene = new TokenBucket(o.SceneRate, o.SceneRate * 2, now);
        Ping = new TokenBucket(o.PingRate, o.PingRate * 2, now);
        Bytes = new TokenBucket(o.ByteRate, o.ByteRate * 2, now);
        Offences = new TokenBucket(o.OffenceRefill, o.OffenceLimit, now);
    }

    public override string ToString() => $"peer {Peer.Id} \"{Nick}\"" + (Room != null ? $" (actor {Actor} of {Room.Name})" : "");
}
