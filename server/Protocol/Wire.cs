using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Rooms.Protocol;

/// <summary>Writes the little-endian wire form into a reusable buffer.</summary>
public sealed class WireWriter
{
    byte[] _buf;
    int _len;

    public WireWriter(int capacity = 256) { _buf = new byte[capacity]; }

    public byte[] Buffer => _buf;
    public int Length => _len;
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);
    public void Reset() => _len = 0;
    public byte[] ToArray() => Span.ToArray();

    Span<byte> Grow(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    public WireWriter U8(byte v) { Grow(1)[0] = v; return this; }
    public WireWriter Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    public WireWriter U16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v); return this; }
    public WireWriter I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v); return this; }
    public WireWriter U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v); return this; }
    public WireWriter F32(float v) { BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v); return this; }
    public WireWriter F64(double v) { BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v); return this; }
    /// <summary>Seven bits a byte, low first: a number under 128 in one byte, any 32-bit one in at most five.</summary>
    public WireWriter VarU32(uint v)
    {
        while (v >= 0x80) { U8((byte)(v | 0x80)); v >>= 7; }
        return U8((byte)v);
    }

    public WireWriter Vec3(Vector3 v) => F32(v.X).F32(v.Y).F32(v.Z);
    public WireWriter Quat(Quaternion q) => F32(q.X).F32(q.Y).F32(q.Z).F32(q.W);

    /// <summary>A string of at most 255 UTF-8 bytes, length first; longer text is cut at a character boundary.</summary>
    public WireWriter Str(string? s)
    {
        s ??= "";
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > 255)
        {
            int chars = s.Length;
            while (chars > 0 && Encoding.UTF8.GetByteCount(s.AsSpan(0, chars)) > 255) chars--;
            if (chars > 0 && char.IsHighSurrogate(s[chars - 1])) chars--;
            s = s[..chars];
            n = Encoding.UTF8.GetByteCount(s);
        }
        U8((byte)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
        return this;
    }

    /// <summary>A byte block of at most 65535 bytes, length first.</summary>
    public WireWriter Bytes(ReadOnlySpan<byte> b)
    {
        if (b.Length > ushort.MaxValue) throw new ArgumentException("block too long");
        U16((ushort)b.Length);
        b.CopyTo(Grow(b.Length));
        return this;
    }

    public WireWriter Raw(ReadOnlySpan<byte> b) { b.CopyTo(Grow(b.Length)); return this; }
}

/// <summary>Reads the wire form; every read checks the length first and fails instead of throwing.</summary>
public ref struct WireReader
{
    readonly ReadOnlySpan<byte> _data;
    int _pos;

    public WireReader(ReadOnlySpan<byte> data) { _data = data; _pos = 0; }

    public int Remaining => _data.Length - _pos;
    public bool AtEnd => _pos == _data.Length;
    public ReadOnlySpan<byte> Rest => _data[_pos..];

    bool Take(int n, out ReadOnlySpan<byte> s)
    {
        if (n < 0 || _data.Length - _pos < n) { s = default; return false; }
        s = _data.Slice(_pos, n);
        _pos += n;
        return true;
    }

    public bool U8(out byte v) { v = 0; if (!Take(1, out var s)) return false; v = s[0]; return true; }
    public bool Bool(out bool v) { v = false; if (!U8(out byte b) || b > 1) return false; v = b == 1; return true; }
    public bool U16(out ushort v) { v = 0; if (!Take(2, out var s)) return false; v = BinaryPrimitives.ReadUInt16LittleEndian(s); return true; }
    public bool I32(out int v) { v = 0; if (!Take(4, out var s)) return false; v = BinaryPrimitives.ReadInt32LittleEndian(s); return true; }
    public bool U32(out uint v) { v = 0; if (!Take(4, out var s)) return false; v = BinaryPrimitives.ReadUInt32LittleEndian(s); return true; }
    public bool F32(out float v) { v = 0; if (!Take(4, out var s)) return false; v = BinaryPrimitives.ReadSingleLittleEndian(s); return true; }
    public bool F64(out double v) { v = 0; if (!Take(8, out var s)) return false; v = BinaryPrimitives.ReadDoubleLittleEndian(s); return true; }

    /// <summary>A varint of at most five bytes, in its shortest form, that fits 32 bits.</summary>
    public bool VarU32(out uint v)
    {
        v = 0;
        int p = _pos;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (!U8(out byte b)) { _pos = p; v = 0; return false; }
            if (shift == 28 && b > 0x0F) break;
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                // A trailing zero byte would be a second spelling of a shorter number.
                if (b == 0 && shift > 0) break;
                return true;
            }
        }
        _pos = p;
        v = 0;
        return false;
    }

    /// <summary>A finite float: NaN and infinities are refused, so they never reach a simulation.</summary>
    public bool Finite(out float v) => F32(out v) && float.IsFinite(v);

    public bool Vec3(out Vector3 v)
    {
        v = default;
        if (!Finite(out float x) || !Finite(out float y) || !Finite(out float z)) return false;
        v = new Vector3(x, y, z);
        return true;
    }

    public bool Quat(out Quaternion q)
    {
        q = Quaternion.Identity;
        if (!Finite(out float x) || !Finite(out float y) || !Finite(out float z) || !Finite(out float w)) return false;
        q = new Quaternion(x, y, z, w);
        float l = q.Length();
        if (l < 1e-3f) return false;
        q = Quaternion.Normalize(q);
        return true;
    }

    /// <summary>A string of at most <paramref name="max"/> UTF-8 bytes that decodes cleanly and holds no control characters.</summary>
    public bool Str(out string v, int max = 255)
    {
        v = "";
        if (!U8(out byte n) || n > max || !Take(n, out var s)) return false;
        try { v = Wire.StrictUtf8.GetString(s); }
        catch (DecoderFallbackException) { return false; }
        foreach (char c in v) if (char.IsControl(c)) return false;
        return true;
    }

    public bool Bytes(out byte[] v, int max)
    {
        v = Array.Empty<byte>();
        if (!U16(out ushort n) || n > max || !Take(n, out var s)) return false;
        v = s.ToArray();
        return true;
    }
}

public static class Wire
{
    internal static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
