/*
 * Converts RGBA8 pixels to PNG bytes and back, entirely in memory. Encode filters each row against
 * its left and upper neighbours, deflates all rows as one zlib stream and frames every piece with
 * Chunk, which adds length and checksum. Decode walks the chunks in file order, gathers the
 * compressed data, inflates it to exactly the size the header gives and rebuilds the rows top down
 * with Unfilter, the inverse of Filter. Both directions flip the row order, so a round trip
 * returns the same array. Calls share nothing but read-only tables.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Platform;

/// <summary>
/// A small PNG reader and writer for RGBA8 pictures with text entries. The reader checks every chunk's length and CRC,
/// refuses pictures larger than the caller allows before it inflates anything, and never inflates more than the
/// picture's size. Rows are stored top first, so the file shows the picture upright: texture row 0 (v = 0) is the
/// file's last row.
/// </summary>
public static class PngCodec
{
    static readonly byte[] Magic = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Raised for anything that is not a picture this codec reads.</summary>
    public sealed class FormatError : Exception { public FormatError(string message) : base(message) { } }

    /// <summary>Encodes <paramref name="rgba"/> (texture rows from v = 0). <paramref name="filter"/> forces one row filter (tests); null picks per row.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, IReadOnlyDictionary<string, string>? text = null, int? filter = null)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException("picture size and pixel count differ");
        int stride = width * 4;
        // Each row is preceded by one byte naming its filter: a 2x2 picture has a stride of 8 and
        // takes (8 + 1) * 2 = 18 bytes.
        var raw = new byte[(stride + 1) * height];
        // Starts as zeros because PNG treats the row above the first one as zero; Decode starts
        // the same way.
        var prev = new byte[stride];
        var trial = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            var cur = rgba.Slice((height - 1 - row) * stride, stride);
            int at = row * (stride + 1);
            if (filter is { } f)
            {
                // A forced filter must be 0 to 4, the types Unfilter accepts, since the number is
                // written as given.
                raw[at] = (byte)f;
                Filter(f, cur, prev, raw.AsSpan(at + 1, stride));
            }
            else if (!cur.ContainsAnyExcept((byte)0))
            {
                // A clear row (most of a decal texture): no filter gives zeros, which deflate all but removes.
                raw[at] = 0;
                raw.AsSpan(at + 1, stride).Clear();
            }
            else
            {
                // The usual heuristic: the filter whose output has the smallest sum of absolute (signed) bytes.
                long best = long.MaxValue;
                for (int k = 0; k < 5; k++)
                {
                    Filter(k, cur, prev, trial);
                    long sum = 0;
                    // Signed reading makes small steps down cheap: a difference of -1 is stored as
                    // 255 but counts as 1. The widening to int matters, as Math.Abs on an sbyte of
                    // -128 throws.
                    foreach (sbyte b in System.Runtime.InteropServices.MemoryMarshal.Cast<byte, sbyte>(trial)) sum += Math.Abs((int)b);
                    // The first filter tried is taken in any case, so the row is filled; on a tie
                    // the lower number stays.
                    if (sum < best) { best = sum; raw[at] = (byte)k; trial.CopyTo(raw.AsSpan(at + 1, stride)); }
                }
            }
            // The next row is predicted from unfiltered pixels, because those are what the reader
            // has rebuilt by then. Clear rows must pass through here too.
            cur.CopyTo(prev);
        }

        using var ms = new MemoryStream();
        ms.Write(Magic);
        // Bytes 10 to 12 stay zero (deflate, the standard filter set, no interlace), which Decode
        // insists on.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        // Sorting by key makes the chunk order independent of the dictionary's own order. Keys
        // must be non-empty and free of zero characters, since the first zero byte separates key
        // from value when read back; characters outside Latin-1 do not survive.
        if (text != null)
            foreach (var kv in text.OrderBy(k => k.Key, StringComparer.Ordinal))
                Chunk(ms, "tEXt", Encoding.Latin1.GetBytes(kv.Key + "\0" + kv.Value));
        using (var z = new MemoryStream())
        {
            // The stream has to be disposed before z is read, because only then are the last block
            // and the zlib checksum written.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Writes each byte minus its prediction, modulo 256, so nothing is lost: with 250 to the left,
    /// a 4 becomes 10, and Unfilter gets 10 + 250 = 260, again 4. The prediction uses the same
    /// channel of the neighbouring pixel, hence the step of 4.
    /// </summary>
    static void Filter(int type, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> o)
    {
        int n = cur.Length;
        switch (type)
        {
            case 0:
                cur.CopyTo(o);
                break;
            case 1:
                // The first pixel has no left neighbour, which counts as zero.
                for (int i = 0; i < 4 && i < n; i++) o[i] = cur[i];
                for (int i = 4; i < n; i++) o[i] = (byte)(cur[i] - cur[i - 4]);
                break;
            case 2:
                for (int i = 0; i < n; i++) o[i] = (byte)(cur[i] - prev[i]);
                break;
            case 3:
                for (int i = 0; i < 4 && i < n; i++) o[i] = (byte)(cur[i] - (prev[i] >> 1));
                // The sum is an int, so it halves correctly beyond 255: 200 and 100 give 150.
                for (int i = 4; i < n; i++) o[i] = (byte)(cur[i] - ((cur[i - 4] + prev[i]) >> 1));
                break;
            default:
                // With left and upper left taken as zero, Paeth always yields the byte above, so
                // the call is spared.
                for (int i = 0; i < 4 && i < n; i++) o[i] = (byte)(cur[i] - prev[i]);
                for (int i = 4; i < n; i++) o[i] = (byte)(cur[i] - Paeth(cur[i - 4], prev[i], prev[i - 4]));
                break;
        }
    }

    /// <summary>
    /// Must run left to right, as cur[i - 4] has to be restored already. Leftovers of an earlier
    /// row in cur do no harm: each byte is written before it is read.
    /// </summary>
    static void Unfilter(int type, ReadOnlySpan<byte> src, ReadOnlySpan<byte> prev, Span<byte> cur)
    {
        int n = src.Length;
        switch (type)
        {
            case 0:
                src.CopyTo(cur);
                break;
            case 1:
                for (int i = 0; i < 4 && i < n; i++) cur[i] = src[i];
                for (int i = 4; i < n; i++) cur[i] = (byte)(src[i] + cur[i - 4]);
                break;
            case 2:
                for (int i = 0; i < n; i++) cur[i] = (byte)(src[i] + prev[i]);
                break;
            case 3:
                for (int i = 0; i < 4 && i < n; i++) cur[i] = (byte)(src[i] + (prev[i] >> 1));
                for (int i = 4; i < n; i++) cur[i] = (byte)(src[i] + ((cur[i - 4] + prev[i]) >> 1));
                break;
            case 4:
                for (int i = 0; i < 4 && i < n; i++) cur[i] = (byte)(src[i] + prev[i]);
                for (int i = 4; i < n; i++) cur[i] = (byte)(src[i] + Paeth(cur[i - 4], prev[i], prev[i - 4]));
                break;
            default:
                throw new FormatError($"unknown row filter {type}");
        }
    }

    /// <summary>
    /// Picks the neighbour (a left, b above, c upper left) closest to a + b - c. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and 20 wins. Ties go to a, then b; reader and
    /// writer depend on that order.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data. The type must be
    /// four ASCII characters to fill its place in head.
    /// </summary>
    static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>A decoded picture: RGBA8 rows from v = 0, and its text entries.</summary>
    public sealed record Picture(int width, int height, byte[] rgba, IReadOnlyDictionary<string, string> text);

    /// <summary>Reads a picture no larger than <paramref name="maxWidth"/> × <paramref name="maxHeight"/>; throws <see cref="FormatError"/> otherwise.</summary>
    public static Picture Decode(ReadOnlySpan<byte> file, int maxWidth, int maxHeight)
    {
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic)) throw new FormatError("not a PNG file");
        int at = Magic.Length;
        int width = 0, height = 0;
        var text = new Dictionary<string, string>(StringComparer.Ordinal);
        using var idat = new MemoryStream();
        bool ended = false;
        long maxIdat = 0;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum of four each. A file
            // without IEND also ends up here.
            if (file.Length - at < 12) throw new FormatError("the file is truncated");
            int len = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            // Lengths of 2^31 and up read as negative. Subtracting from the bytes left, instead of
            // adding to len, keeps a huge length from overflowing the test.
            if (len < 0 || len > file.Length - at - 12) throw new FormatError("the file is truncated");
            var typeBytes = file.Slice(at + 4, 4);
            var data = file.Slice(at + 8, len);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + len)..]);
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
            if (crc != stored) throw new FormatError("a chunk's checksum is wrong");
            string type = Encoding.ASCII.GetString(typeBytes);
            bool first = at == Magic.Length;
            at += 12 + len;
            // One comparison refuses both a file that starts with another chunk and a second IHDR
            // later on.
            if (first != (type == "IHDR")) throw new FormatError("the header is missing");
            switch (type)
            {
                case "IHDR":
                    if (len != 13) throw new FormatError("the header is malformed");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (width <= 0 || height <= 0) throw new FormatError("the picture has no size");
                    if (width > maxWidth || height > maxHeight)
                        throw new FormatError($"the picture is {width}x{height}, larger than {maxWidth}x{maxHeight}");
                    if (data[8] != 8 || data[9] != 6) throw new FormatError("only 8-bit RGBA pictures are read");
                    if (data[10] != 0 || data[11] != 0 || data[12] != 0) throw new FormatError("unsupported compression, filter or interlace");
                    // Stored data never needs more than the raw rows plus deflate's small per-block overhead.
                    maxIdat = (long)(width * 4 + 1) * height * 11 / 10 + 1024;
                    break;
                case "IDAT":
                    // The data may be split over several IDAT chunks, so the running total is
                    // tested. The header, known to come first, has set the limit: 1155020 bytes
                    // for 512x512.
                    if (idat.Length + len > maxIdat) throw new FormatError("the picture data is larger than the picture");
                    idat.Write(data);
                    break;
                case "tEXt":
                    int zero = data.IndexOf((byte)0);
                    // An entry without a separator or with an empty key is skipped; a repeated key
                    // keeps its last value.
                    if (zero > 0) text[Encoding.Latin1.GetString(data[..zero])] = Encoding.Latin1.GetString(data[(zero + 1)..]);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Upper-case first letter: a critical chunk this reader does not know.
                    if (char.IsUpper(type[0])) throw new FormatError($"unsupported chunk {type}");
                    break;
            }
        }
        if (idat.Length == 0) throw new FormatError("the picture has no data");

        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        try
        {
            using var zs = new ZLibStream(idat, CompressionMode.Decompress);
            zs.ReadExactly(raw);
            Span<byte> extra = stackalloc byte[1];
            // Asking for one more byte detects surplus data without inflating the rest. This error
            // passes the catch below with its own message.
            if (zs.Read(extra) != 0) throw new FormatError("the picture data is longer than the picture");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new FormatError("the picture data is damaged or short");
        }

        var rgba = new byte[stride * height];
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            int ft = raw[row * (stride + 1)];
            var src = raw.AsSpan(row * (stride + 1) + 1, stride);
            Unfilter(ft, src, prev, cur);
            // Copied out before the swap, which turns this row into the one above for the next
            // pass and reuses the other buffer.
            cur.CopyTo(rgba, (height - 1 - row) * stride);
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, rgba, text);
    }

    static class Crc32
    {
        static readonly uint[] Table = MakeTable();

        static uint[] MakeTable()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Eight shifts, one per bit of the index: 128 reaches 1 after seven, and the
                // eighth gives 0xEDB88320.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Leaves the starting value and the final inversion to the caller, so a checksum can
        /// continue over separate spans; empty data returns crc unchanged.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
