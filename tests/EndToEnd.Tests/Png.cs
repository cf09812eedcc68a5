/*
 * Turns a PNG screenshot into a flat RGBA array that tests can sample. Read collects the IDAT
 * chunks, inflates them as one stream, undoes each row's filter and widens RGB to RGBA. At and
 * DistinctColours then work only on that finished array, so an unsupported format shows up as an
 * InvalidDataException from Read.
 */
using System.IO.Compression;

namespace EndToEnd.Tests;

/// <summary>Just enough PNG reading for screenshots: 8-bit RGB or RGBA, non-interlaced.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA, row 0 at the top.</summary>
    public byte[] Pixels { get; private init; } = Array.Empty<byte>();

    public (byte r, byte g, byte b) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public static Png Read(string path)
    {
        var d = File.ReadAllBytes(path);
        if (d.Length < 8 || d[0] != 0x89 || d[1] != 'P' || d[2] != 'N' || d[3] != 'G') throw new InvalidDataException("not a PNG");
        int w = 0, h = 0, type = 0;
        var idat = new MemoryStream();
        for (int i = 8; i + 8 <= d.Length;)
        {
            int len = (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];
            string kind = System.Text.Encoding.ASCII.GetString(d, i + 4, 4);
            if (kind == "IHDR")
            {
                w = Be(d, i + 8); h = Be(d, i + 12);
                if (d[i + 16] != 8 || d[i + 20] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs");
                type = d[i + 17];
            }
            else if (kind == "IDAT") idat.Write(d, i + 8, len);
            else if (kind == "IEND") break;
            // The 12 is the chunk's length, type and CRC fields, 4 bytes each. A 13-byte IHDR thus
            // moves i from 8 to 33, the start of the next chunk.
            i += 12 + len;
        }
        // Type 2 is RGB and 6 is RGBA. Without an IHDR the type stays 0 and is refused here too.
        int bpp = type switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {type} not handled") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = w * bpp;
        // Starts as zeros because the first row's filters must see an empty row above it.
        var prev = new byte[stride];
        var line = new byte[stride];
        var px = new byte[w * h * 4];
        int k = 0;
        for (int y = 0; y < h; y++)
        {
            byte f = src[k++];
            Array.Copy(src, k, line, 0, stride);
            k += stride;
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above-left bytes of the same channel, already unfiltered;
                // outside the image they count as 0.
                int a = x >= bpp ? line[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                int add = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {f}"),
                };
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                line[x] = (byte)(line[x] + add);
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                px[o] = line[x * bpp]; px[o + 1] = line[x * bpp + 1]; px[o + 2] = line[x * bpp + 2];
                px[o + 3] = bpp == 4 ? line[x * bpp + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new Png { Width = w, Height = h, Pixels = px };
    }

    static int Be(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Alpha is left out, so pixels differing only in transparency count once.
    /// </summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Pixels.Length; i += 4) set.Add(Pixels[i] << 16 | Pixels[i + 1] << 8 | Pixels[i + 2]);
        return set.Count;
    }
}
