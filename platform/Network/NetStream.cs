using System.Numerics;
using Rooms.Protocol;

namespace Platform;

/// <summary>Writes one record of an object's update stream: each value carries its type.</summary>
public sealed class NetStreamWriter
{
    internal const byte TFloat = 1, TInt = 2, TBool = 3, TVec3 = 4, TQuat = 5;
    internal readonly WireWriter w = new(Limits.MaxStreamPayload);
    internal void Reset() => w.Reset();
    public int Length => w.Length;

    public void SendNext(float v) => w.U8(TFloat).F32(v);
    public void SendNext(int v) => w.U8(TInt).I32(v);
    public void SendNext(bool v) => w.U8(TBool).Bool(v);
    public void SendNext(Vector3 v) => w.U8(TVec3).Vec3(v);
    public void SendNext(Quaternion q) => w.U8(TQuat).Quat(q);
}

/// <summary>Reads one received record in the order it was written; a value of another type, or past the end, reads as false.</summary>
public sealed class NetStreamReader
{
    byte[] _data = Array.Empty<byte>();
    int _pos;

    internal void Reset(byte[] data) { _data = data; _pos = 0; }
    public bool AtEnd => _pos >= _data.Length;

    bool Tag(byte t)
    {
        if (_pos >= _data.Length || _data[_pos] != t) return false;
        _pos++;
        return true;
    }

    WireReader At(int size, out bool ok)
    {
        ok = _data.Length - _pos >= size;
        return new WireReader(ok ? _data.AsSpan(_pos, size) : default);
    }

    public bool TryReceive(out float v)
    {
        v = 0;
        int p = _pos;
        if (!Tag(NetStreamWriter.TFloat)) return false;
        var r = At(4, out bool ok);
        if (!ok || !r.Finite(out v)) { _pos = p; return false; }
        _pos += 4;
        return true;
    }

    public bool TryReceive(out int v)
    {
        v = 0;
        int p = _pos;
        if (!Tag(NetStreamWriter.TInt)) return false;
        var r = At(4, out bool ok);
        if (!ok || !r.I32(out v)) { _pos = p; return false; }
        _pos += 4;
        return true;
    }

    public bool TryReceive(out bool v)
    {
        v = false;
        int p = _pos;
        if (!Tag(NetStreamWriter.TBool)) return false;
        var r = At(1, out bool ok);
        if (!ok || !r.Bool(out v)) { _pos = p; return false; }
        _pos += 1;
        return true;
    }

    public bool TryReceive(out Vector3 v)
    {
        v = default;
        int p = _pos;
        if (!Tag(NetStreamWriter.TVec3)) return false;
        var r = At(12, out bool ok);
        if (!ok || !r.Vec3(out v)) { _pos = p; return false; }
        _pos += 12;
        return true;
    }

    public bool TryReceive(out Quaternion v)
    {
        v = Quaternion.Identity;
        int p = _pos;
        if (!Tag(NetStreamWriter.TQuat)) return false;
        var r = At(16, out bool ok);
        if (!ok || !r.Quat(out v)) { _pos = p; return false; }
        _pos += 16;
        return true;
    }
}
