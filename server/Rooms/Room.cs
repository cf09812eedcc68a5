using System.Numerics;
using Rooms.Protocol;

namespace Rooms;

internal sealed class NetObject
{
    public int ViewId;
    public int Owner;
    public string Template = "";
    public Vector3 Position;
    public Quaternion Rotation;
    public byte[] Data = Array.Empty<byte>();
    public uint LastSeq;
    public bool AnyStream;
    /// <summary>The last pose let through (the spawn point at first) and when, in stopwatch ticks; the last jump.</summary>
    public Vector3 LastPose;
    public long LastPoseAt, LastJumpAt;
}

internal sealed class Room
{
    public readonly string Name, Lobby;
    public readonly int MaxPlayers;
    public bool Open, Visible;
    public int Master;
    public string Scene = "";
    public int NextActor = 1;
    public int NextView = 1;
    /// <summary>Players by actor number, in joining order.</summary>
    public readonly SortedDictionary<int, Client> Players = new();
    public readonly Dictionary<int, NetObject> Objects = new();

    public Room(string name, string lobby, int maxPlayers, bool visible)
    {
        Name = name;
        Lobby = lobby;
        MaxPlayers = maxPlayers;
        Visible = visible;
        Open = true;
    }

    public RoomFlags Flags => (Open ? RoomFlags.Open : 0) | (Visible ? RoomFlags.Visible : 0);
}
