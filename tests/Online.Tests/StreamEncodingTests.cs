/*
 * Checks the typed values that players' streams are made of, from single values up to whole car
 * records. Values are written through StreamValue or NetStreamWriter, then read back and compared
 * by their bits, their byte count or the reader's refusal. CarRecordOf builds the sample car
 * record that the size, header, damage and exactness tests share, and Reader wraps bytes for the
 * game's own typed reads. Car records go through two parsers, NetworkSync.TryRead and
 * CarRecord.TryReadPose, which must agree on what is whole and what is damaged.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts;
using Rooms.Protocol;

namespace Online.Tests;

/// <summary>The stream's typed values: short where records usually are, exact to the bit, and refused when cut or mistyped.</summary>
public class StreamEncodingTests
{
    /// <summary>
    /// Floats are compared as their 32 bits because == would hide what matters here: NaN is unequal
    /// to itself, and -0f equals 0f.
    /// </summary>
    static float Bits(int b) => BitConverter.Int32BitsToSingle(b);
    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// The values arrive boxed, while the overload of StreamValue.Write is chosen at compile time,
    /// so the switch unboxes each to its own type first. A type without a case throws rather than
    /// going unwritten.
    /// </summary>
    static void Write(WireWriter w, object v)
    {
        switch (v)
        {
            case float f: StreamValue.Write(w, f); break;
            case int i: StreamValue.Write(w, i); break;
            case bool b: StreamValue.Write(w, b); break;
            case Vector3 v3: StreamValue.Write(w, v3); break;
            case Quaternion q: StreamValue.Write(w, q); break;
            default: throw new ArgumentException(v.GetType().Name);
        }
    }

    /// <summary>
    /// Flattens a value to the bits of its components, so one Assert.Equal covers the five types. A
    /// NaN inside a vector then compares equal to itself, and a lost minus sign shows up as a
    /// difference.
    /// </summary>
    static int[] BitsOf(object v) => v switch
    {
        float f => new[] { Bits(f) },
        int i => new[] { i },
        bool b => new[] { b ? 1 : 0 },
        Vector3 a => new[] { Bits(a.X), Bits(a.Y), Bits(a.Z) },
        Quaternion q => new[] { Bits(q.X), Bits(q.Y), Bits(q.Z), Bits(q.W) },
        _ => throw new ArgumentException(v.GetType().Name),
    };

    /// <summary>
    /// Picks the TryRead overload from the runtime type and moves pos past the value read. The last
    /// branch takes whatever is not one of the four types above as a Quaternion, so a new type
    /// needs its own branch before it.
    /// </summary>
    static bool Read(ReadOnlySpan<byte> d, ref int pos, Type t, out object v)
    {
        bool ok;
        if (t == typeof(float)) { ok = StreamValue.TryRead(d, ref pos, out float f); v = f; }
        else if (t == typeof(int)) { ok = StreamValue.TryRead(d, ref pos, out int i); v = i; }
        else if (t == typeof(bool)) { ok = StreamValue.TryRead(d, ref pos, out bool b); v = b; }
        else if (t == typeof(Vector3)) { ok = StreamValue.TryRead(d, ref pos, out Vector3 a); v = a; }
        else { ok = StreamValue.TryRead(d, ref pos, out Quaternion q); v = q; }
        return ok;
    }

    /// <summary>
    /// The cases sit next to the short forms on purpose. -0f, a vector holding -0f and the rotation
    /// (0, 0, 0, -1) are numerically equal or equivalent to zero or identity but differ in bits, so
    /// a short form chosen with == would lose them. Among the ints, -128 and 127 are the ends of a
    /// signed byte, and -129 and 128 lie just outside it.
    /// </summary>
    public static TheoryData<string, object[]> Records => new()
    {
        { "keyboard at full throttle", new object[] { 1f, 0f, -1f, 0f, 2, false, new Vector3(12.5f, 0.51f, -80f),
            Quaternion.Normalize(new Quaternion(0.01f, 0.4f, -0.002f, 0.91f)), new Vector3(3f, -0.1f, 13.6f), new Vector3(0f, 0.7f, 0.01f) } },
        { "floats at their edges", new object[] { float.NaN, Bits(0x7FC12345), Bits(unchecked((int)0xFFC00001)), -0f, float.PositiveInfinity,
            float.NegativeInfinity, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 0f, 1f, -1f, 1.0000001f, 0.99999994f } },
        { "ints at their edges", new object[] { int.MinValue, int.MaxValue, 0, -1, (int)sbyte.MinValue, (int)sbyte.MaxValue, -129, 128, 255, 65536 } },
        { "flags", new object[] { true, false, true } },
        { "vectors", new object[] { Vector3.Zero, new Vector3(-0f, 0f, 0f), new Vector3(0f, 0f, -0f), new Vector3(float.NaN, 1f, float.NegativeInfinity),
            new Vector3(1f, 0f, 0f) } },
        { "rotations", new object[] { Quaternion.Identity, new Quaternion(0f, 0f, 0f, -1f), new Quaternion(-0f, 0f, 0f, 1f),
            new Quaternion(float.NaN, 0f, 0f, 1f), new Quaternion(0f, 0f, 0f, 0f), new Quaternion(0.5f, -0.5f, 0.5f, 0.5f) } },
    };

    [Theory, MemberData(nameof(Records))]
    public void EveryValueComesBackBitForBitAsItsOwnType(string what, object[] values)
    {
        var w = new WireWriter();
        foreach (var v in values) Write(w, v);
        var data = w.ToArray();
        int pos = 0;
        // The values lie back to back with no separators, so reading one a byte too long or too
        // short also spoils those after it.
        foreach (var v in values)
        {
            Assert.True(Read(data, ref pos, v.GetType(), out var back), $"{what}: {v} did not read back");
            Assert.Equal(BitsOf(v), BitsOf(back));
        }
        // Nothing may be left over: the reads together consume exactly what the writes produced.
        Assert.Equal(data.Length, pos);
    }

    /// <summary>
    /// The order of the calls is the record's layout: four floats, the gear, the handbrake flag,
    /// then position, rotation, velocity and spin. Both parsers read by position and type, so
    /// swapping two sends of different types makes the record unreadable, and swapping two of the
    /// same type changes its meaning unnoticed.
    /// </summary>
    static byte[] CarRecordOf(float engine, float brake, float steer, float clutch, int gear, bool hb, Vector3 pos, Quaternion rot, Vector3 vel, Vector3 spin)
    {
        var w = new NetStreamWriter();
        w.SendNext(engine); w.SendNext(brake); w.SendNext(steer); w.SendNext(clutch); w.SendNext(gear); w.SendNext(hb);
        w.SendNext(pos); w.SendNext(rot); w.SendNext(vel); w.SendNext(spin);
        return w.w.ToArray();
    }

    static readonly Vector3 Pos = new(12.5f, 0.51f, -80f), Vel = new(3f, -0.1f, 13.6f), Spin = new(0.001f, 0.7f, 0.01f);
    /// <summary>
    /// Normalized here because the reader rescales rotations far from unit length, and a later test
    /// expects this one back bit for bit.
    /// </summary>
    static readonly Quaternion Rot = Quaternion.Normalize(new Quaternion(0.01f, 0.4f, -0.002f, 0.91f));

    /// <summary>
    /// The sums follow the record's order. A value in full costs a tag byte plus its data: 5 for a
    /// float or int, 13 for a vector, 17 for a rotation. A small int takes 2, while flags, zero
    /// vectors, the identity and the floats 0, 1 and -1 are a lone tag. The first case is 4 + 2 + 1
    /// + 13 + 17 + 13 + 13 = 63 bytes.
    /// </summary>
    public static TheoryData<string, byte[], int> Sizes => new()
    {
        // The input of a keyboard is 0 or 1 (steering -1..1) and costs a byte a value; the pose is nearly all of it.
        { "throttle held, turning", CarRecordOf(1f, 0f, -1f, 0f, 2, false, Pos, Rot, Vel, Spin), 4 + 2 + 1 + 13 + 17 + 13 + 13 },
        { "steering part way (a pad)", CarRecordOf(0.8f, 0f, 0.37f, 0f, 3, true, Pos, Rot, Vel, Spin), 5 + 1 + 5 + 1 + 2 + 1 + 13 + 17 + 13 + 13 },
        { "parked", CarRecordOf(0f, 1f, 0f, 0f, 0, true, Pos, Rot, Vector3.Zero, Vector3.Zero), 4 + 2 + 1 + 13 + 17 + 1 + 1 },
        { "a gear past a byte", CarRecordOf(0f, 0f, 0f, 0f, 1000, false, Pos, Quaternion.Identity, Vel, Spin), 4 + 5 + 1 + 13 + 1 + 13 + 13 },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void ACarRecordHasItsExactSize(string what, byte[] record, int size)
    {
        Assert.True(size == record.Length, $"{what}: {record.Length} bytes, not {size}");
        Assert.True(NetworkSync.TryRead(Reader(record), out _, out _), what);
        Assert.True(CarRecord.TryReadPose(record, out _, out _, out _), what);
    }

    [Fact]
    public void TheStreamHeaderIsAFewBytesAndReadsBackExactly()
    {
        var rec = CarRecordOf(1f, 0f, 0f, 0f, 1, false, Pos, Rot, Vel, Spin);
        var w = StreamHeader.Write(new WireWriter(), 3, 300, rec);
        // Object 3 in a byte, record 300 in two, then the record to the end of the message.
        Assert.Equal(1 + 2 + rec.Length, w.Length);
        var r = new WireReader(w.Span);
        Assert.True(StreamHeader.TryRead(ref r, out int view, out uint seq, out var back));
        Assert.Equal((3, 300u), (view, seq));
        Assert.Equal(rec, back.ToArray());

        var relay = StreamHeader.WriteRelay(new WireWriter(), 70_000, 5, uint.MaxValue, rec);
        // 70,000 is above 16,383, the most two varint bytes hold, so it takes three; sender 5
        // takes one and the largest uint takes five.
        Assert.Equal(3 + 1 + 5 + rec.Length, relay.Length);
        r = new WireReader(relay.Span);
        Assert.True(StreamHeader.TryReadRelay(ref r, out view, out int sender, out seq, out back));
        Assert.Equal((70_000, 5, uint.MaxValue), (view, sender, seq));
        Assert.Equal(rec, back.ToArray());

        // A record longer than any object may stream is refused with its header.
        var big = StreamHeader.Write(new WireWriter(), 3, 1, new byte[Limits.MaxStreamPayload + 1]);
        // Writing the oversized record succeeds; the limit is enforced on reading, one byte past
        // Limits.MaxStreamPayload.
        r = new WireReader(big.Span);
        Assert.False(StreamHeader.TryRead(ref r, out _, out _, out _));
    }

    /// <summary>
    /// Each byte carries seven bits of the number, so the size steps up at 128 (2^7) and 16,384
    /// (2^14), and 32 bits need five bytes.
    /// </summary>
    [Theory]
    [InlineData(0u, 1), InlineData(127u, 1), InlineData(128u, 2), InlineData(16_383u, 2), InlineData(16_384u, 3), InlineData(uint.MaxValue, 5)]
    public void AVarintTakesTheBytesItsNumberNeeds(uint v, int size)
    {
        var w = new WireWriter().VarU32(v);
        Assert.Equal(size, w.Length);
        var r = new WireReader(w.Span);
        Assert.True(r.VarU32(out uint back));
        Assert.Equal(v, back);
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// In the five-byte case the first four bytes supply 28 bits, leaving room for four more; 0x10
    /// sets a fifth and overflows.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x80 })]                               // cut short
    [InlineData(new byte[] { 0xFF, 0xFF })]
    [InlineData(new byte[] { 0x80, 0x00 })]                         // a second spelling of 0
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x10 })]       // past 32 bits
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })] // six bytes
    public void ABadVarintIsRefusedAndReadsNothing(byte[] data)
    {
        var r = new WireReader(data);
        Assert.False(r.VarU32(out _));
        // A refusal must leave the position untouched, even when several bytes were looked at
        // before the fault showed.
        Assert.Equal(data.Length, r.Remaining);
    }

    static NetStreamReader Reader(byte[] data)
    {
        var r = new NetStreamReader();
        r.Reset(data);
        return r;
    }

    [Fact]
    public void ACarRecordCutShortOrGarbledReadsAsAFailure()
    {
        var rec = CarRecordOf(1f, 0f, 0.37f, 0f, 2, false, Pos, Rot, Vel, Spin);
        // Tries every proper prefix, from the empty record to one lacking only its last byte.
        for (int n = 0; n < rec.Length; n++)
        {
            var cut = rec[..n];
            Assert.False(NetworkSync.TryRead(Reader(cut), out _, out _), $"cut to {n} bytes");
            Assert.False(CarRecord.TryReadPose(cut, out _, out _, out _), $"cut to {n} bytes");
        }
        Assert.False(NetworkSync.TryRead(Reader([.. rec, 0]), out _, out _), "a byte past the end");
        Assert.False(CarRecord.TryReadPose([.. rec, 0], out _, out _, out _), "a byte past the end");

        // Each tag in turn turned into any tag not of its type, or no tag at all: the record no longer reads as a car's.
        byte[][] families =
        {
            new[] { StreamValue.Float, StreamValue.FloatZero, StreamValue.FloatOne, StreamValue.FloatMinusOne },
            new[] { StreamValue.Int, StreamValue.IntByte }, new[] { StreamValue.False, StreamValue.True },
            new[] { StreamValue.Vec3, StreamValue.Vec3Zero }, new[] { StreamValue.Quat, StreamValue.QuatIdentity },
        };
        // Offsets of the ten tags in this record: the steering of 0.37 is a full float, so the tag
        // after it is at 2 + 5 = 7; the gear at 8 takes two bytes, the flag at 10 one, and the
        // position starts at 11.
        int[] tagAt = { 0, 1, 2, 7, 8, 10, 11, 24, 41, 54 };
        // Guards the table above: the last vector starts at 54 and takes 13 bytes, 67 in all. If
        // the layout changes, this fails before the loop corrupts the wrong bytes.
        Assert.Equal(rec.Length, tagAt[^1] + 13);
        foreach (int at in tagAt)
        {
            // Single also fails if the byte at that offset is no known tag or if two types share
            // one.
            var own = families.Single(f => f.Contains(rec[at]));
            for (int t = 0; t < 256; t++)
            {
                // Tags of the same type are skipped because the record may still be valid with
                // them, as when a 0 becomes a 1.
                if (own.Contains((byte)t)) continue;
                var bad = (byte[])rec.Clone();
                bad[at] = (byte)t;
                Assert.False(NetworkSync.TryRead(Reader(bad), out _, out _), $"tag {t} at {at}");
                Assert.False(CarRecord.TryReadPose(bad, out _, out _, out _), $"tag {t} at {at}");
            }
        }

        // Random bytes never throw and never read past what they hold.
        var rnd = new Random(17);
        // The fixed seed gives the same junk on each run, of 0 to 89 bytes. The results are
        // ignored, since only an exception counts as failure.
        for (int i = 0; i < 2000; i++)
        {
            var junk = new byte[rnd.Next(0, 90)];
            rnd.NextBytes(junk);
            NetworkSync.TryRead(Reader(junk), out _, out _);
            CarRecord.TryReadPose(junk, out _, out _, out _);
        }
    }

    /// <summary>
    /// Wrong-typed reads come before the right one, which succeeds only if they did not move the
    /// reader.
    /// </summary>
    [Fact]
    public void AValueOfAnotherTypeReadsAsAFailureAndLeavesTheReaderWhereItWas()
    {
        var w = new NetStreamWriter();
        w.SendNext(1f); w.SendNext(0); w.SendNext(true); w.SendNext(Vector3.Zero); w.SendNext(Quaternion.Identity);
        var r = Reader(w.w.ToArray());
        Assert.False(r.TryReceive(out int _));
        Assert.False(r.TryReceive(out bool _));
        Assert.False(r.TryReceive(out Vector3 _));
        Assert.True(r.TryReceive(out float f) && f == 1f);
        Assert.False(r.TryReceive(out float _));
        Assert.True(r.TryReceive(out int i) && i == 0);
        Assert.False(r.TryReceive(out float _));
        Assert.True(r.TryReceive(out bool b) && b);
        Assert.False(r.TryReceive(out Quaternion _));
        Assert.True(r.TryReceive(out Vector3 v) && v == Vector3.Zero);
        Assert.False(r.TryReceive(out Vector3 _));
        Assert.True(r.TryReceive(out Quaternion q) && q == Quaternion.Identity);
        Assert.True(r.AtEnd);
        Assert.False(r.TryReceive(out float _));
    }

    [Fact]
    public void TheGameTakesNoNumberThatIsNotOneAndKeepsABodysRotationExact()
    {
        // The encoding carries NaN and infinities; the game's reader refuses them so they never reach a body.
        foreach (var bad in new Action<NetStreamWriter>[]
        {
            w => w.SendNext(float.NaN), w => w.SendNext(float.NegativeInfinity), w => w.SendNext(new Vector3(0f, float.NaN, 0f)),
            w => w.SendNext(new Quaternion(0f, float.PositiveInfinity, 0f, 1f)), w => w.SendNext(new Quaternion(0f, 0f, 0f, 0f)),
        })
        {
            var w = new NetStreamWriter();
            bad(w);
            var r = Reader(w.w.ToArray());
            // All three types are tried on the same reader, so the bad value is refused both as
            // its own type and as the others; the next check shows that none of the tries consumed
            // it.
            Assert.False(r.TryReceive(out float _) || r.TryReceive(out Vector3 _) || r.TryReceive(out Quaternion _));
            Assert.False(r.AtEnd);
        }
        var rec = CarRecordOf(1f, 0f, 0f, 0f, 1, false, Pos, Rot, Vel, Spin);
        Assert.True(NetworkSync.TryRead(Reader(rec), out _, out var snap));
        // A rotation already of unit length must not be rescaled, since even a rounding change in
        // the last bit would fail here.
        Assert.Equal(BitsOf(Rot), BitsOf(snap.rot));
        Assert.Equal(BitsOf(Pos), BitsOf(snap.pos));
        // A rotation far from unit length is brought back to it.
        var w2 = new NetStreamWriter();
        // Dividing by the length 2 gives exactly the identity, so == is enough here.
        w2.SendNext(new Quaternion(0f, 0f, 0f, 2f));
        Assert.True(Reader(w2.w.ToArray()).TryReceive(out Quaternion q) && q == Quaternion.Identity);
    }
}
