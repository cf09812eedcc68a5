using System.Buffers.Binary;
using System.Numerics;

namespace Rooms.Protocol;

/// <summary>
/// The typed values of an object's stream record: a tag naming the type, then the value. The values most records
/// carry (keyboard input at rest or held, small gears, a flag, a car standing still) have short forms; every value
/// decodes to the exact bits it was written with, NaN payloads and -0 included.
/// </summary>
public static class StreamValue
{
    public const byte Float = 1, Int = 2, Vec3 = 4, Quat = 5,
        FloatZero = 6, FloatOne = 7, FloatMinusOne = 8, IntByte = 9, False = 10, True = 11, Vec3Zero = 12, QuatIdentity = 13;

    // Exact bit patterns: -0 is not 0 and must travel in full.
    const int ZeroBits = 0, OneBits = 0x3F800000, MinusOneBits = unchecked((int)0xBF800000);

    public static void Write(WireWriter w, float v)
    {
        switch (BitConverter.SingleToInt32Bits(v))
        {
            case ZeroBits: w.U8(FloatZero); break;
            case OneBits: w.U8(FloatOne); break;
            case MinusOneBits: w.U8(FloatMinusOne); break;
            default: w.U8(Float).F32(v); break;
        }
    }

    public static void Write(WireWriter w, int v)
    {
        if (v is >= sbyte.MinValue and <= sbyte.MaxValue) w.U8(IntByte).U8((byte)(sbyte)v);
        else w.U8(Int).I32(v);
    }

    public static void Write(WireWriter w, bool v) => w.U8(v ? True : False);

    public static void Write(WireWriter w, Vector3 v)
    {
        if (IsZero(v.X) && IsZero(v.Y) && IsZero(v.Z)) w.U8(Vec3Zero);
        else w.U8(Vec3).Vec3(v);
    }

    public static void Write(WireWriter w, Quaternion q)
    {
        if (IsZero(q.X) && IsZero(q.Y) && IsZero(q.Z) && BitConverter.SingleToInt32Bits(q.W) == OneBits) w.U8(QuatIdentity);
        else w.U8(Quat).Quat(q);
    }

    static bool IsZero(float v) => BitConverter.SingleToInt32Bits(v) == ZeroBits;

    // Readers: false, with pos untouched, for a value of another type or one cut short.

    public static bool TryRead(ReadOnlySpan<byte> d, ref int pos, out float v)
    {
        v = 0f;
        if ((uint)pos >= (uint)d.Length) return false;
        switch (d[pos])
        {
            case FloatZero: v = 0f; pos++; return true;
            case FloatOne: v = 1f; pos++; return true;
            case FloatMinusOne: v = -1f; pos++; return true;
            case Float:
                if (d.Length - pos < 5) return false;
                v = BinaryPrimitives.ReadSingleLittleEndian(d.Slice(pos + 1, 4));
                pos += 5;
                return true;
            default: return false;
        }
    }

    public static bool TryRead(ReadOnlySpan<byte> d, ref int pos, out int v)
    {
        v = 0;
        if ((uint)pos >= (uint)d.Length) return false;
        switch (d[pos])
        {
            case IntByte:
                if (d.Length - pos < 2) return false;
                v = (sbyte)d[pos + 1];
                pos += 2;
                return true;
            case Int:
                if (d.Length - pos < 5) return false;
                v = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 1, 4));
                pos += 5;
                return true;
            default: return false;
        }
    }

    public static bool TryRead(ReadOnlySpan<byte> d, ref int pos, out bool v)
    {
        v = false;
        if ((uint)pos >= (uint)d.Length || d[pos] is not (False or True)) return false;
        v = d[pos++] == True;
        return true;
    }

    public static bool TryRead(ReadOnlySpan<byte> d, ref int pos, out Vector3 v)
    {
        v = default;
        if ((uint)pos >= (uint)d.Length) return false;
        switch (d[pos])
        {
            case Vec3Zero: pos++; return true;
            case Vec3:
                if (d.Length - pos < 13) return false;
                var s = d.Slice(pos + 1, 12);
                v = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                    BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
                pos += 13;
                return true;
            default: return false;
        }
    }

    public static bool TryRead(ReadOnlySpan<byte> d, ref int pos, out Quaternion q)
    {
        q = Quaternion.Identity;
        if ((uint)pos >= (uint)d.Length) return false;
        switch (d[pos])
        {
            case QuatIdentity: pos++; return true;
            case Quat:
                if (d.Length - pos < 17) return false;
                var s = d.Slice(pos + 1, 16);
                q = new Quaternion(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
                    BinaryPrimitives.ReadSingleLittleEndian(s[8..]), BinaryPrimitives.ReadSingleLittleEndian(s[12..]));
                pos += 17;
                return true;
            default: return false;
        }
    }
}

/// <summary>
/// The header of a stream message: the object and the record's sequence as varints (small numbers in a byte or two),
/// then the record itself, to the end of the message.
/// </summary>
public static class StreamHeader
{
    /// <summary>A client's record for one of its objects, after the message type.</summary>
    public static WireWriter Write(WireWriter w, int viewId, uint seq, ReadOnlySpan<byte> record) =>
        w.VarU32((uint)viewId).VarU32(seq).Raw(record);

    /// <summary>The rest of a client's record after the message type.</summary>
    public static bool TryRead(ref WireReader r, out int viewId, out uint seq, out ReadOnlySpan<byte> record)
    {
        viewId = 0;
        seq = 0;
        record = default;
        if (!r.VarU32(out uint v) || !r.VarU32(out seq) || r.Remaining > Limits.MaxStreamPayload) return false;
        viewId = (int)v;
        record = r.Rest;
        return true;
    }

    /// <summary>A record relayed to the room, with the actor who sent it, after the message type.</summary>
    public static WireWriter WriteRelay(WireWriter w, int viewId, int sender, uint seq, ReadOnlySpan<byte> record) =>
        w.VarU32((uint)viewId).VarU32((uint)sender).VarU32(seq).Raw(record);

    public static bool TryReadRelay(ref WireReader r, out int viewId, out int sender, out uint seq, out ReadOnlySpan<byte> record)
    {
        viewId = sender = 0;
        seq = 0;
        record = default;
        uint a = 0;
        if (!r.VarU32(out uint v) || !r.VarU32(out a) || !r.VarU32(out seq) || r.Remaining > Limits.MaxStreamPayload) return false;
        (viewId, sender) = ((int)v, (int)a);
        record = r.Rest;
        return true;
    }
}
