using LiteNetLib;

namespace Rooms.Protocol;

/// <summary>Channels of the room protocol; each has one delivery method.</summary>
public static class Channel
{
    public const byte Control = 0, Stream = 1, Call = 2, Scene = 3;
    public const int Count = 4;

    public static DeliveryMethod Delivery(byte channel) => channel switch
    {
        // Records carry their own sequence, and the server and clients drop older ones: the transport's sequenced
        // header (4 bytes, against 1) would only say it again.
        Stream => DeliveryMethod.Unreliable,
        _ => DeliveryMethod.ReliableOrdered,
    };
}

/// <summary>Message types. Client to server below 64, server to client from 64.</summary>
public enum Msg : byte
{
    Ping = 1,
    JoinRandom = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetPlayerProps = 6,
    SetRoomFlags = 7,
    Instantiate = 8,
    Destroy = 9,
    Stream = 10,
    Call = 11,
    LoadScene = 12,

    Welcome = 64,
    Pong = 65,
    OpFailed = 66,
    Joined = 67,
    PlayerJoined = 68,
    PlayerLeft = 69,
    PlayerProps = 70,
    RoomFlags = 71,
    Instantiated = 72,
    Destroyed = 73,
    StreamData = 74,
    CallData = 75,
    SceneLoad = 76,
    Redirect = 77,
    Left = 78,
}

/// <summary>Why an operation failed; the message text travels with it.</summary>
public enum FailCode : byte
{
    None = 0,
    NameTaken = 1,
    RoomFull = 2,
    RoomNotFound = 3,
    RoomClosed = 4,
    NoRandomRoom = 5,
    Invalid = 6,
    NotAllowed = 7,
    AlreadyInRoom = 8,
    ServerBusy = 9,
    NotInRoom = 10,
}

/// <summary>Why a connection was refused (the first byte of the reject data).</summary>
public enum RefuseCode : byte
{
    Version = 1,
    Malformed = 2,
    ServerFull = 3,
    Kicked = 4,
    ShuttingDown = 5,
}

[Flags]
public enum RoomFlags : byte { None = 0, Open = 1, Visible = 2 }

public enum CallTarget : byte { All = 0, Others = 1, Master = 2 }

/// <summary>Fixed numbers of the protocol: its version and the limits both sides keep to.</summary>
public static class Limits
{
    /// <summary>Bumped on every change to the wire form; a client of another version is refused.</summary>
    public const ushort Version = 3;
    public const uint Magic = 0x54465244; // "DRFT"

    public const int MaxMessage = 1024;
    public const int MaxConnectData = 192;
    /// <summary>An account session token in the connect request (the account service's are 43 characters).</summary>
    public const int MaxSessionToken = 64;
    public const int MaxNick = 24;
    public const int MaxRoomName = 32;
    public const int MaxLobbyName = 32;
    public const int MaxTemplateName = 64;
    public const int MaxSceneName = 64;
    public const int MaxCallName = 32;
    public const int MaxPlayersPerRoom = 16;
    public const int MaxPropEntries = 16;
    public const int MaxPropKey = 32;
    public const int MaxPropString = 64;
    public const int MaxObjectsPerActor = 8;
    public const int MaxObjectsPerRoom = 64;
    public const int MaxSpawnData = 128;
    public const int MaxStreamPayload = 256;
    public const int MaxCallArgs = 256;

    /// <summary>Default rate at which a client sends each of its objects' streams, per second.</summary>
    /// <remarks>
    /// 20: a car costs about 2.0 KB/s up at 20 (a 96-byte datagram a record, the pings riding along). Fewer records
    /// do not get a car under 1 KB/s without its copy falling behind: at 10 a second it is still about 1.03 KB/s, and at
    /// a 100 ms round trip with 2 % loss the copy's 95th-percentile error grows from about 0.8 m to about 1 m at 49 km/h,
    /// its worst to 1.45 m (12 a second: 1.22 KB/s, 0.97 m; 15: 1.5 KB/s, 0.82 m).
    /// </remarks>
    public const int DefaultSendRate = 20;
}

/// <summary>The connect request's data: magic, version, nickname, and a signed-in player's session token.</summary>
public static class Hello
{
    public static byte[] Write(string nickname, ushort version = Limits.Version, string sessionToken = "")
    {
        var w = new WireWriter(128).U32(Limits.Magic).U16(version).Str(Names.CleanNick(nickname));
        if (sessionToken.Length is > 0 and <= Limits.MaxSessionToken) w.Str(sessionToken);
        return w.ToArray();
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out ushort version, out string nickname) =>
        TryRead(data, out version, out nickname, out _);

    public static bool TryRead(ReadOnlySpan<byte> data, out ushort version, out string nickname, out string sessionToken)
    {
        var r = new WireReader(data);
        nickname = "";
        sessionToken = "";
        version = 0;
        return data.Length <= Limits.MaxConnectData && r.U32(out uint magic) && magic == Limits.Magic
            && r.U16(out version) && (version != Limits.Version || (r.Str(out nickname, Limits.MaxNick * 4)
                && (r.AtEnd || (r.Str(out sessionToken, Limits.MaxSessionToken) && r.AtEnd))));
    }

    public static byte[] Refusal(RefuseCode code, string message) => new WireWriter(128).U8((byte)code).Str(message).ToArray();

    public static bool TryReadRefusal(ReadOnlySpan<byte> data, out RefuseCode code, out string message)
    {
        var r = new WireReader(data);
        code = 0;
        message = "";
        if (!r.U8(out byte c) || !r.Str(out message)) return false;
        code = (RefuseCode)c;
        return true;
    }
}

public static class Names
{
    /// <summary>Nicknames are shown to others: trimmed, control characters removed, cut to the limit.</summary>
    public static string CleanNick(string? nick)
    {
        var s = new string((nick ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (s.Length > Limits.MaxNick) s = s[..Limits.MaxNick];
        return s.Length == 0 ? "Player" : s;
    }

    /// <summary>Room and lobby names: 1..max characters, no control characters, no leading or trailing space.</summary>
    public static bool IsValidName(string s, int max) =>
        s.Length > 0 && s.Length <= max && s.Trim().Length == s.Length && !s.Any(char.IsControl);
}

/// <summary>
/// The stream record of a car: four floats (throttle, brake, steering, clutch), a gear, the handbrake, then the
/// body's position, rotation, velocity and spin. The server reads the pose of such a record to check it.
/// </summary>
public static class CarRecord
{
    /// <summary>The pose of a record laid out exactly as a car's, as sent (not checked for being finite); false for
    /// any other record.</summary>
    public static bool TryReadPose(ReadOnlySpan<byte> record, out System.Numerics.Vector3 position,
        out System.Numerics.Vector3 velocity, out System.Numerics.Vector3 spin)
    {
        position = velocity = spin = default;
        int p = 0;
        for (int i = 0; i < 4; i++)
            if (!StreamValue.TryRead(record, ref p, out float _)) return false;
        return StreamValue.TryRead(record, ref p, out int _) && StreamValue.TryRead(record, ref p, out bool _)
            && StreamValue.TryRead(record, ref p, out position) && StreamValue.TryRead(record, ref p, out System.Numerics.Quaternion _)
            && StreamValue.TryRead(record, ref p, out velocity) && StreamValue.TryRead(record, ref p, out spin) && p == record.Length;
    }
}
