/*
 * Turns a run held in memory, as driver input per physics step plus occasional full car states,
 * into a compressed file and back. A caller fills the header fields, Steps and Keyframes and calls
 * Save, which packs them with Encode and hands the bytes to Storage. Load goes the other way
 * through Decode, and gives null for a missing or refused file. The body carries no field names or
 * tags, so Encode and WriteKeyframe must match Decode and ReadKeyframe in order and width, value
 * by value. Inputs are stored as differences from the last step that was not held, so steps can
 * only be decoded from the first one onward.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using Kavrel;
using Platform;

namespace Plugins.Scripts;

/// <summary>What the driver gave the car for one physics step, as the step began.</summary>
public struct RecordedStep
{
    /// <summary>The car was being rewound: it stood at an old pose and drove nowhere.</summary>
    public bool held;
    public float engine, brake, steer, clutch;
    /// <summary>
    /// Decode clamps both to -1..1, so a larger number in a file comes back as the nearest end of
    /// that range.
    /// </summary>
    public int gearbox, throttle;
    public bool handbrake;
    public bool nitroDown, nitroUp, nitroHeld;

    /// <summary>
    /// Floats are compared exactly, with no tolerance. The held flag takes no part, so two steps
    /// that differ only in it count as the same input.
    /// </summary>
    public readonly bool SameInput(in RecordedStep o) =>
        engine == o.engine && brake == o.brake && steer == o.steer && clutch == o.clutch && gearbox == o.gearbox
        && throttle == o.throttle && handbrake == o.handbrake && nitroDown == o.nitroDown && nitroUp == o.nitroUp && nitroHeld == o.nitroHeld;
}

/// <summary>The car's whole state before a step: where a replay starts, checks itself, and jumps (a reset, a rewind).</summary>
public sealed class RecordedKeyframe
{
    /// <summary>
    /// Index into Steps of the step this state comes before: 0 is the state before the first step.
    /// </summary>
    public int step;
    /// <summary>The car was put here (the start, a reset, the end of a rewind): the replay jumps, nothing to compare.</summary>
    public bool jump;
    public VehicleState state = new();
    /// <summary>
    /// Clamped to 0..1 when read from a file.
    /// </summary>
    public float nitro;
    public bool nitroActive;
}

/// <summary>
/// The best run of one track and car: the driver's input for every physics step from "GO", the car's full state at
/// the start, every <see cref="KeyframeSteps"/> steps and wherever it was put, and a header that says which car
/// (with a hash of its tuning) on which track (with a hash of its geometry) drove it and what it scored.
/// File "best-run-{track}-{car}.ghost" in the data folder: a fixed header, then the body deflated. Every length in
/// a file is checked against hard bounds and the bytes there, so a broken or hostile file is refused, never trusted.
/// </summary>
public sealed class BestRunRecording
{
    /// <summary>
    /// Decode refuses any other number. Raise it with every change to the header or body layout,
    /// because an old file would still pass its checksum and then be read with the fields in the
    /// wrong places.
    /// </summary>
    public const int FormatVersion = 1;
    static ReadOnlySpan<byte> Magic => "DRGR"u8;
    /// <summary>
    /// The terms follow the order in which Encode writes the fields and add up to 96. The last 32
    /// bytes, from offset 64, are the SHA-256 of the packed body.
    /// </summary>
    public const int HeaderBytes = 4 + 2 + 2 + 4 + 4 + 8 + 8 + 4 + 8 + 4 + 4 + 4 + 4 + 4 + 32;
    /// <summary>Half a second of physics steps between keyframes.</summary>
    public const int KeyframeSteps = 25;
    /// <summary>An hour of steps at 50 Hz: longer than any match.</summary>
    public const int MaxSteps = 180_000;
    /// <summary>
    /// 180,000 / 25 gives 7,200 regular keyframes; the other 4,096 leave room for those added where
    /// the car was put somewhere, 11,296 in all.
    /// </summary>
    public const int MaxKeyframes = MaxSteps / KeyframeSteps + 4096;
    public const int MaxAxles = 8;
    public const int MaxFileBytes = 8 * 1024 * 1024;
    /// <summary>
    /// Ample for what the other limits allow: a keyframe takes 115 bytes plus 44 per axle, so 467
    /// with 8 axles, and a step at most 26. 11,296 keyframes and 180,000 steps come to just under
    /// 10 million bytes.
    /// </summary>
    public const int MaxBodyBytes = 32 * 1024 * 1024;

    /// <summary>
    /// Both go into the file name as well as the header, and Load compares the header's pair with
    /// the one it was asked for.
    /// </summary>
    public int Track, Car;
    public ulong CarHash, TrackHash;
    /// <summary>
    /// Seconds per physics step. Decode accepts only values strictly between 0.001 and 0.2.
    /// </summary>
    public float FixedStep;
    public long Score;
    /// <summary>
    /// Sets how many rows of the wheel arrays each keyframe writes and reads, so it must be right
    /// before Encode runs. Decode accepts 1 to MaxAxles.
    /// </summary>
    public int AxleCount;
    public readonly List<RecordedStep> Steps = new();
    /// <summary>
    /// Must be in rising step order with no step twice, the first at step 0 and the last below
    /// Steps.Count. Encode writes the list as it stands; Decode refuses a file that breaks this.
    /// </summary>
    public readonly List<RecordedKeyframe> Keyframes = new();

    public static string FileName(int track, int car) => $"best-run-{track}-{car}.ghost";

    /// <summary>
    /// Held steps count too: 3,000 steps of 0.02 s make 60 seconds.
    /// </summary>
    public float Seconds => Steps.Count * FixedStep;

    // ---- writing ----

    public byte[] Encode()
    {
        var body = new MemoryStream();
        // Leaving this block closes the writer and the deflater, which pushes the last compressed
        // bytes into body. Taking the array any earlier would give a cut-off stream.
        using (var z = new DeflateStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z))
        {
            // The count stands in the header too; Decode requires the two to agree.
            w.Write(Keyframes.Count);
            foreach (var k in Keyframes) WriteKeyframe(w, k, AxleCount);
            // Starts with all inputs zero or false, as Decode's does, so the first step stores
            // only what differs from that.
            RecordedStep last = default;
            foreach (var s in Steps)
            {
                // A mask of what changed since the step before: most steps change one or two inputs.
                int mask = s.held ? 0x80 : 0;
                if (!s.held)
                {
                    if (s.engine != last.engine) mask |= 1;
                    if (s.brake != last.brake) mask |= 2;
                    if (s.steer != last.steer) mask |= 4;
                    if (s.clutch != last.clutch) mask |= 8;
                    if (s.gearbox != last.gearbox) mask |= 16;
                    if (s.throttle != last.throttle) mask |= 32;
                    if (s.handbrake != last.handbrake || s.nitroDown != last.nitroDown || s.nitroUp != last.nitroUp || s.nitroHeld != last.nitroHeld) mask |= 64;
                }
                // Each step begins with this byte, even when nothing changed. If only steer and
                // throttle change, the mask is 4 + 32 = 36 and the step takes 1 + 4 + 4 = 9 bytes;
                // a step with no change is a single 0.
                w.Write((byte)mask);
                // A held step is only its mask byte, and last stays as it was, so the next driven
                // step is compared with the input from before the rewind. Decode skips its update
                // in the same way.
                if (s.held) continue;
                if ((mask & 1) != 0) w.Write(s.engine);
                if ((mask & 2) != 0) w.Write(s.brake);
                if ((mask & 4) != 0) w.Write(s.steer);
                if ((mask & 8) != 0) w.Write(s.clutch);
                if ((mask & 16) != 0) w.Write(s.gearbox);
                if ((mask & 32) != 0) w.Write(s.throttle);
                // The four flags share one mask bit, so all of them are written when any one
                // changes. Handbrake with nitroHeld gives 1 + 8 = 9.
                if ((mask & 64) != 0) w.Write((byte)((s.handbrake ? 1 : 0) | (s.nitroDown ? 2 : 0) | (s.nitroUp ? 4 : 0) | (s.nitroHeld ? 8 : 0)));
                last = s;
            }
        }
        var packed = body.ToArray();
        var file = new byte[HeaderBytes + packed.Length];
        var h = file.AsSpan();
        Magic.CopyTo(h);
        int o = 4;
        BinaryPrimitives.WriteUInt16LittleEndian(h[o..], FormatVersion); o += 2;
        // Two zero bytes that Decode steps over without reading; four more follow the packed
        // length.
        BinaryPrimitives.WriteUInt16LittleEndian(h[o..], 0); o += 2;
        BinaryPrimitives.WriteInt32LittleEndian(h[o..], Track); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(h[o..], Car); o += 4;
        BinaryPrimitives.WriteUInt64LittleEndian(h[o..], CarHash); o += 8;
        BinaryPrimitives.WriteUInt64LittleEndian(h[o..], TrackHash); o += 8;
        BinaryPrimitives.WriteSingleLittleEndian(h[o..], FixedStep); o += 4;
        BinaryPrimitives.WriteInt64LittleEndian(h[o..], Score); o += 8;
        BinaryPrimitives.WriteInt32LittleEndian(h[o..], AxleCount); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(h[o..], Steps.Count); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(h[o..], Keyframes.Count); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(h[o..], packed.Length); o += 4;
        BinaryPrimitives.WriteInt32LittleEndian(h[o..], 0); o += 4;
        // The hash is taken over the compressed bytes, so Decode can check it before unpacking
        // anything.
        SHA256.HashData(packed).CopyTo(h[o..]);
        packed.CopyTo(file, HeaderBytes);
        return file;
    }

    /// <summary>
    /// Needs every wheel array of the state to be there, with at least as many rows as axles and
    /// two columns. The wheel values go out interleaved, all seven for one wheel before the next.
    /// </summary>
    static void WriteKeyframe(BinaryWriter w, RecordedKeyframe k, int axles)
    {
        var s = k.state;
        w.Write(k.step);
        w.Write(k.jump);
        Write(w, s.mPosition);
        w.Write(s.mRotation.X); w.Write(s.mRotation.Y); w.Write(s.mRotation.Z); w.Write(s.mRotation.W);
        Write(w, s.mVelocity);
        Write(w, s.mAngularVelocity);
        w.Write(s.mVehicleTime); w.Write(s.mRpm); w.Write(s.mLimiter); w.Write(s.mFeedbackRpm);
        w.Write(s.mCurGear); w.Write(s.mNextGear); w.Write(s.mPauseTime);
        var i = s.mInput;
        w.Write(i.mEngine); w.Write(i.mBrake); w.Write(i.mSteer); w.Write(i.mClutch);
        w.Write(i.mGearbox); w.Write(i.mThrottle); w.Write(i.mHandbrake);
        for (int a = 0; a < axles; a++)
            for (int side = 0; side < 2; side++)
            {
                w.Write(s.mActive![a, side]);
                w.Write(s.mLastCompressLength![a, side]);
                w.Write(s.mPitch![a, side]);
                w.Write(s.mRealSpeed![a, side]);
                w.Write(s.mFeedbackTorque![a, side]);
                w.Write(s.mHasContact![a, side]);
                w.Write(s.mSteerAngle![a, side]);
            }
        w.Write(k.nitro);
        w.Write(k.nitroActive);
    }

    static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    // ---- reading ----

    /// <summary>Reads a recording; null with the reason when the bytes are not one (broken, foreign, too big).</summary>
    public static BestRunRecording? Decode(ReadOnlySpan<byte> file, out string error)
    {
        // Stays empty on success. The checks below run from cheap to costly: size, magic, version,
        // header ranges, checksum, and only then the unpacking.
        error = "";
        if (file.Length > MaxFileBytes) { error = $"{file.Length} bytes, more than {MaxFileBytes}"; return null; }
        // The length is tested first, so the slices of the header below cannot run past the end of
        // the span.
        if (file.Length < HeaderBytes || !file[..4].SequenceEqual(Magic)) { error = "not a best-run recording"; return null; }
        int o = 4;
        // Moves on by 4: two bytes of version and the two zero bytes behind it.
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[o..]); o += 4;
        if (version != FormatVersion) { error = $"format version {version}, this game reads {FormatVersion}"; return null; }
        var r = new BestRunRecording
        {
            Track = BinaryPrimitives.ReadInt32LittleEndian(file[o..]),
            Car = BinaryPrimitives.ReadInt32LittleEndian(file[(o + 4)..]),
        };
        o += 8;
        r.CarHash = BinaryPrimitives.ReadUInt64LittleEndian(file[o..]); o += 8;
        r.TrackHash = BinaryPrimitives.ReadUInt64LittleEndian(file[o..]); o += 8;
        r.FixedStep = BinaryPrimitives.ReadSingleLittleEndian(file[o..]); o += 4;
        r.Score = BinaryPrimitives.ReadInt64LittleEndian(file[o..]); o += 8;
        r.AxleCount = BinaryPrimitives.ReadInt32LittleEndian(file[o..]); o += 4;
        int steps = BinaryPrimitives.ReadInt32LittleEndian(file[o..]); o += 4;
        int keyframes = BinaryPrimitives.ReadInt32LittleEndian(file[o..]); o += 4;
        int packed = BinaryPrimitives.ReadInt32LittleEndian(file[o..]); o += 8;
        var hash = file.Slice(o, 32);
        // The negated range pattern also refuses NaN, which fails both comparisons. The packed
        // length must match exactly what follows the header: a 1,000-byte file must say 904, so
        // neither a cut-off file nor one with bytes added gets through.
        if (!(r.FixedStep is > 0.001f and < 0.2f) || r.Score < 0 || r.Score > BestScores.MaxScore
            || r.AxleCount is < 1 or > MaxAxles || steps is < 1 or > MaxSteps || keyframes is < 1 or > MaxKeyframes
            || packed != file.Length - HeaderBytes)
        {
            error = "header out of bounds";
            return null;
        }
        var body = file[HeaderBytes..];
        Span<byte> actual = stackalloc byte[32];
        SHA256.HashData(body, actual);
        if (!actual.SequenceEqual(hash)) { error = "checksum mismatch"; return null; }
        try
        {
            using var z = new DeflateStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress);
            using var bounded = new BoundedStream(z, MaxBodyBytes);
            using var rd = new BinaryReader(bounded);
            if (rd.ReadInt32() != keyframes) throw new InvalidDataException("keyframe count differs from the header");
            // Starting at -1 lets step 0 be the first. Each keyframe must then be later than the
            // one before: 0, 25, 25 is refused at the third.
            int lastStep = -1;
            for (int i = 0; i < keyframes; i++)
            {
                var k = ReadKeyframe(rd, r.AxleCount);
                if (k.step <= lastStep || k.step >= steps) throw new InvalidDataException("keyframes out of order");
                lastStep = k.step;
                r.Keyframes.Add(k);
            }
            // The header check has already made sure there is at least one keyframe. Steps rise,
            // so only the first can be step 0.
            if (r.Keyframes[0].step != 0) throw new InvalidDataException("no start state");
            // The count was limited to MaxSteps above, which also limits this allocation.
            r.Steps.Capacity = steps;
            RecordedStep last = default;
            for (int i = 0; i < steps; i++)
            {
                int mask = rd.ReadByte();
                if ((mask & 0x80) != 0)
                {
                    // A held step may carry no other bit, since Encode never writes one with it.
                    if (mask != 0x80) throw new InvalidDataException("bad step");
                    r.Steps.Add(new RecordedStep { held = true });
                    continue;
                }
                // A copy of the last driven step; only the inputs named in the mask are replaced.
                // Held steps never reach last, so held is false here.
                var s = last;
                if ((mask & 1) != 0) s.engine = Finite(rd.ReadSingle());
                if ((mask & 2) != 0) s.brake = Finite(rd.ReadSingle());
                if ((mask & 4) != 0) s.steer = Finite(rd.ReadSingle());
                if ((mask & 8) != 0) s.clutch = Finite(rd.ReadSingle());
                // Whole-number inputs are clamped, while a float out of range makes Finite throw
                // and the whole file is refused.
                if ((mask & 16) != 0) s.gearbox = Math.Clamp(rd.ReadInt32(), -1, 1);
                if ((mask & 32) != 0) s.throttle = Math.Clamp(rd.ReadInt32(), -1, 1);
                if ((mask & 64) != 0)
                {
                    int f = rd.ReadByte();
                    s.handbrake = (f & 1) != 0; s.nitroDown = (f & 2) != 0; s.nitroUp = (f & 4) != 0; s.nitroHeld = (f & 8) != 0;
                }
                r.Steps.Add(s);
                last = s;
            }
            // Asks for one byte more, which must give -1, the end of the stream. Anything left
            // over means the body does not match its counts.
            if (bounded.ReadByte() >= 0) throw new InvalidDataException("bytes after the last step");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            // The half-filled recording is dropped; the caller gets null and this text.
            error = e.Message;
            return null;
        }
        return r;
    }

    /// <summary>
    /// Reads in exactly the order WriteKeyframe writes. The axle count comes from the header and is
    /// already known to be 1 to MaxAxles.
    /// </summary>
    static RecordedKeyframe ReadKeyframe(BinaryReader rd, int axles)
    {
        var k = new RecordedKeyframe { step = rd.ReadInt32(), jump = rd.ReadBoolean() };
        var s = k.state;
        s.mPosition = ReadVector(rd);
        s.mRotation = new Quaternion(Finite(rd.ReadSingle()), Finite(rd.ReadSingle()), Finite(rd.ReadSingle()), Finite(rd.ReadSingle()));
        // Lengths from about 0.999 to 1.001 pass, which leaves room for float rounding; four zeros
        // have length 0 and are refused.
        if (MathF.Abs(s.mRotation.Length() - 1f) > 1e-3f) throw new InvalidDataException("rotation is not a unit quaternion");
        s.mVelocity = ReadVector(rd);
        s.mAngularVelocity = ReadVector(rd);
        s.mVehicleTime = Finite(rd.ReadSingle()); s.mRpm = Finite(rd.ReadSingle());
        s.mLimiter = Finite(rd.ReadSingle()); s.mFeedbackRpm = Finite(rd.ReadSingle());
        s.mCurGear = Math.Clamp(rd.ReadInt32(), -1, 32); s.mNextGear = Math.Clamp(rd.ReadInt32(), -1, 32);
        s.mPauseTime = Finite(rd.ReadSingle());
        var i = s.mInput;
        i.mEngine = Finite(rd.ReadSingle()); i.mBrake = Finite(rd.ReadSingle()); i.mSteer = Finite(rd.ReadSingle()); i.mClutch = Finite(rd.ReadSingle());
        i.mGearbox = Math.Clamp(rd.ReadInt32(), -1, 1); i.mThrottle = Math.Clamp(rd.ReadInt32(), -1, 1); i.mHandbrake = rd.ReadBoolean();
        s.mActive = new bool[axles, 2];
        s.mLastCompressLength = new float[axles, 2];
        s.mPitch = new float[axles, 2];
        s.mRealSpeed = new float[axles, 2];
        s.mFeedbackTorque = new float[axles, 2];
        s.mHasContact = new bool[axles, 2];
        s.mSteerAngle = new float[axles, 2];
        for (int a = 0; a < axles; a++)
            for (int side = 0; side < 2; side++)
            {
                s.mActive[a, side] = rd.ReadBoolean();
                s.mLastCompressLength[a, side] = Finite(rd.ReadSingle());
                s.mPitch[a, side] = Finite(rd.ReadSingle());
                s.mRealSpeed[a, side] = Finite(rd.ReadSingle());
                s.mFeedbackTorque[a, side] = Finite(rd.ReadSingle());
                s.mHasContact[a, side] = rd.ReadBoolean();
                s.mSteerAngle[a, side] = Finite(rd.ReadSingle());
            }
        // Finite has to come first, because Math.Clamp lets NaN through.
        k.nitro = Math.Clamp(Finite(rd.ReadSingle()), 0f, 1f);
        k.nitroActive = rd.ReadBoolean();
        return k;
    }

    static Vector3 ReadVector(BinaryReader rd) => new(Finite(rd.ReadSingle()), Finite(rd.ReadSingle()), Finite(rd.ReadSingle()));

    // Anything a car can be doing stays far inside this; beyond it the file is not believed.
    static float Finite(float f) => float.IsFinite(f) && MathF.Abs(f) < 1e7f ? f : throw new InvalidDataException("a value out of range");

    /// <summary>A read-only view of a stream that fails past <c>limit</c> bytes (a deflate bomb stops there).</summary>
    sealed class BoundedStream(Stream inner, long limit) : Stream
    {
        /// <summary>
        /// Unpacked bytes handed out so far; also what Position reports.
        /// </summary>
        long _read;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// Passes on to the span overload, so bytes are counted in one place whichever way the
        /// reader asks.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            int n = inner.Read(buffer);
            _read += n;
            // Exactly limit bytes still pass. The exception is one Decode catches, so the file
            // ends up refused like any other broken one.
            if (_read > limit) throw new InvalidDataException($"more than {limit} bytes unpacked");
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        /// <summary>
        /// Closes the deflater as well. Decode's own using closes it again afterwards, which
        /// streams allow.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    }

    // ---- the file ----

    /// <summary>
    /// The recording kept for a track and car; null with none. A file that is broken or not this track's and car's
    /// is ignored with one error line (and left for the next best run to replace).
    /// </summary>
    public static BestRunRecording? Load(int track, int car)
    {
        string path;
        try
        {
            path = Storage.PathOf(FileName(track, car));
            // Having no recording yet is the ordinary case, so it returns null without a log line.
            if (!File.Exists(path)) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Best run unavailable: " + e.Message);
            return null;
        }
        byte[] bytes;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Checked before the array is made, so an oversized file costs no memory.
            if (f.Length > MaxFileBytes) throw new InvalidDataException($"{f.Length} bytes, more than {MaxFileBytes}");
            bytes = new byte[f.Length];
            // Throws if the file ends early, so Decode never gets an array that is only partly
            // filled.
            f.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Best run \"{FileName(track, car)}\" unreadable, no ghost: {e.Message}");
            return null;
        }
        var r = Decode(bytes, out var error);
        if (r == null)
        {
            Log.Error($"Best run \"{FileName(track, car)}\" ignored, no ghost: {error}");
            return null;
        }
        // A file can be whole and still belong to another pair, for instance after being renamed.
        // CarHash and TrackHash are not compared here but handed on in the result.
        if (r.Track != track || r.Car != car)
        {
            Log.Error($"Best run \"{FileName(track, car)}\" ignored, no ghost: it is of track {r.Track} and car {r.Car}");
            return null;
        }
        return r;
    }

    /// <summary>Writes the recording atomically over the old one; false (logged) when it cannot be written.</summary>
    public bool Save()
    {
        try
        {
            // Encode finishes before WriteAtomic is called, so if encoding throws, the old file
            // has not been touched. Exceptions of other kinds than those caught below go on to the
            // caller.
            Storage.WriteAtomic(Storage.PathOf(FileName(Track, Car)), Encode());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Saving the best run failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Removes a recording the simulation can no longer replay (a changed car or track).</summary>
    public static void Drop(int track, int car, string why)
    {
        Log.Warning($"Best run \"{FileName(track, car)}\" dropped: {why}");
        // A failed delete is logged and not thrown, so the file may still be there for the next
        // Load.
        try { Storage.Delete(FileName(track, car)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("Removing the best run failed: " + e.Message); }
    }
}
