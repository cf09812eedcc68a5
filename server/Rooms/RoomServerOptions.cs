using System.Net;

namespace Rooms;

public sealed class RoomServerOptions
{
    /// <summary>UDP port; 0 picks a free one (see <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; set; } = 5055;
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;
    /// <summary>The address other nodes send players to for this node's rooms.</summary>
    public string PublicHost { get; set; } = "127.0.0.1";
    public string NodeName { get; set; } = "node-1";
    /// <summary>
    /// The account name of a session token a player connects with, or null (unknown, expired, no name): a signed-in
    /// player is shown under the account's name, anyone else under the nickname sent. Called on the network thread.
    /// </summary>
    public Func<string, string?>? AccountName { get; set; }
    /// <summary>A peer silent for this long is dropped and its room told.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    public int MaxPeers { get; set; } = 4000;
    public int MaxRooms { get; set; } = 1000;

    /// <summary>Messages per second a client may send on each channel (bursts of twice that).</summary>
    public double ControlRate { get; set; } = 20;
    public double StreamRate { get; set; } = 200;
    public double CallRate { get; set; } = 40;
    public double SceneRate { get; set; } = 2;
    public double PingRate { get; set; } = 20;
    /// <summary>Bytes per second a client may send in all.</summary>
    public double ByteRate { get; set; } = 64 * 1024;

    /// <summary>Bad messages (malformed, out of turn, another's) a client may send before it is dropped;
    /// the allowance refills at <see cref="OffenceRefill"/> a second.</summary>
    public double OffenceLimit { get; set; } = 20;

    /// <summary>Fastest a car may move (m/s): well over any car's top speed, so only a jump is caught.</summary>
    public float MaxCarSpeed { get; set; } = 100f;
    /// <summary>Fastest a car may spin (rad/s), tumbling included.</summary>
    public float MaxCarSpin { get; set; } = 60f;
    /// <summary>Metres a pose may be beyond what the speed allows (records leave in bursts).</summary>
    public float PoseSlack { get; set; } = 3f;
    /// <summary>A reset (back on the road) stands the car at rest: below this speed (m/s) and spin (rad/s) a
    /// record may jump...</summary>
    public float ResetRestSpeed { get; set; } = 1f;
    /// <summary>...this far (m) at most...</summary>
    public float MaxResetJump { get; set; } = 300f;
    /// <summary>...and once in this many seconds (a reset is held for 0.7 s).</summary>
    public double ResetInterval { get; set; } = 0.7;
    public double OffenceRefill { get; set; } = 1;
}
