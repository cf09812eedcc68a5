using System.Numerics;
using Rooms.Protocol;

namespace Platform;

/// <summary>Writes one record of an object's update stream: each value carries its type.</summary>
public sealed class NetStreamWriter
{
    internal readonly WireWriter w = new(Limits.MaxStreamPayload);
    internal void Reset() => w.Reset();
    public int Length => w.Length;

    public void SendNext(float v) => StreamValue.Write(w, v);
    public void SendNext(int v) => StreamValue.Write(w, v);
    public void SendNext(bool v) => StreamValue.Write(w, v);
    public void SendNext(Vector3 v) => StreamValue.Write(w, v);
    public void SendNext(Quaternion q) => StreamValue.Write(w, q);
}

/// <summary>
/// Reads one received record in the order it was written; a value of another type, or past the end, reads as false.
/// Values come as they were sent, except what no simulation should take: NaN and infinities read as false, and so
/// does a rotation of no length; one far from unit length is normalised.
/// </summary>
public sealed class NetStreamReader
{
    // The record is copied in: a received one lives in the transport's buffer only while it is handled.
    readonly byte[] _buffer = new byte[Limits.MaxStreamPayload];
    int _length, _pos;
    ReadOnlySpan<byte> _data => _buffer.AsSpan(0, _length);

    /// <summary>Takes a record (at most <see cref="Limits.MaxStreamPayload"/> bytes) to read from its start.</summary>
    internal void Reset(ReadOnlySpan<byte> record)
    {
        if (record.Length > _buffer.Length) throw new ArgumentException("a stream record is longer than the protocol allows", nameof(record));
        record.CopyTo(_buffer);
        _length = record.Length;
        _pos = 0;
    }

    /// <summary>Reads the same record again from its start.</summary>
    internal void Rewind() => _pos = 0;

    public bool AtEnd => _pos >= _length;

    public bool TryReceive(out float v)
    {
        int p = _pos;
        if (StreamValue.TryRead(_data, ref p, out v) && float.IsFinite(v)) { _pos = p; return true; }
        v = 0;
        return false;
    }

    public bool TryReceive(out int v)
    {
        int p = _pos;
        if (StreamValue.TryRead(_data, ref p, out v)) { _pos = p; return true; }
        return false;
    }

    public bool TryReceive(out bool v)
    {
        int p = _pos;
        if (StreamValue.TryRead(_data, ref p, out v)) { _pos = p; return true; }
        return false;
    }

    public bool TryReceive(out Vector3 v)
    {
        int p = _pos;
        if (StreamValue.TryRead(_data, ref p, out v) && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
        {
            _pos = p;
            return true;
        }
        v = default;
        return false;
    }

    public bool TryReceive(out Quaternion v)
    {
        int p = _pos;
        if (StreamValue.TryRead(_data, ref p, out v) && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W))
        {
            float l = v.Length();
            if (l >= 1e-3f)
            {
                // A body's own rotation is unit to float precision and is kept bit for bit; only a stray one is fixed.
                if (MathF.Abs(l - 1f) > 1e-4f) v = Quaternion.Normalize(v);
                _pos = p;
                return true;
            }
        }
        v = Quaternion.Identity;
        return false;
    }
}
