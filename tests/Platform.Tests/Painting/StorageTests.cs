/*
 * Checks that committed paint survives being stored as a PNG in the decals folder, and that a
 * missing or damaged file leaves the surface blank with one logged message. Tests paint a box with
 * PaintedBox, save it, change the file or the box, load it, then compare committedPixels and
 * sometimes the displayed texture byte for byte. Damaged inputs come from PngCodec.Encode, from
 * edits to a good file, or from Chunks, WriteChunk and Crc, which handle PNG chunks without that
 * codec. Errors accumulate during a test, so it is cleared before a later call is counted.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Painting;

public sealed class PaintStorageTests : PaintingFixture
{
    /// <summary>
    /// Stamps one picture on an edge of the box and again on its top, both committed because the
    /// last argument is false. Tests that expect blank pixels rely on this paint being there first.
    /// </summary>
    PaintableTexture PaintedBox(string name = "Part")
    {
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), name, 64);
        var pic = new Texture2D(8, 8);
        // Gradients with two alpha levels make lost precision, swapped channels or flattened alpha
        // show up in a byte comparison. Pixel (1, 2) is half transparent because 3 % 3 is 0, while
        // (7, 0) is opaque because 7 % 3 is 1.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) pic.SetPixel(x, y, new Color(x / 7f, y / 7f, 0.5f, (x + y) % 3 == 0 ? 0.5f : 1f));
        var tool = Tool(pic, 0.6f);
        tool.Stamp(new Vector3(0.3f, 0.1f, -0.5f), DecalTool.Facing(new Vector3(1, 0, -1)), false);
        tool.Stamp(new Vector3(0, 0.5f, 0), DecalTool.Facing(Vector3.UnitY), false);
        return box;
    }

    string FileOf(string name) => Path.Combine(Engine.DataDir, "decals", name + ".png");

    [Fact]
    public void A_saved_texture_loads_back_byte_for_byte_on_a_fresh_copy_of_the_part()
    {
        var box = PaintedBox();
        // ToArray takes a snapshot, so later changes to the box cannot alter the expected bytes.
        var painted = box.committedPixels.ToArray();
        Assert.True(box.Save("4BumperFront"));
        Assert.True(File.Exists(FileOf("4BumperFront")));
        // No temporary file may be left beside the finished one.
        Assert.Empty(Directory.GetFiles(Path.Combine(Engine.DataDir, "decals"), "*.tmp"));
        var file = File.ReadAllBytes(FileOf("4BumperFront"));

        // The track car builds its own mesh: same layout, same picture.
        var copy = Paintable(PrimitiveMeshes.Box(Vector3.One), "Copy", 64, new Vector3(5, 0, 0));
        Assert.True(copy.Load("4BumperFront"));
        Assert.Equal(painted, copy.committedPixels.ToArray());
        Assert.Equal(painted, copy.texture.GetRawTextureData());
        Assert.True(copy.Save("5BumperFront"));
        // Saving the loaded copy under another name must give an identical file, so neither the
        // object's name, its position nor the file name may leak into the bytes.
        Assert.Equal(file, File.ReadAllBytes(FileOf("5BumperFront")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_file_rewritten_since_it_was_saved_is_read_again()
    {
        var a = PaintedBox("A");
        Assert.True(a.Save("6Rear"));
        Assert.True(a.Load("6Rear")); // what was just saved: nothing to read
        var b = Paintable(PrimitiveMeshes.Box(Vector3.One), "B", 64, new Vector3(5, 0, 0));
        // The green mark makes b's pixels differ from a's. Without it the comparison below would
        // pass even if a kept its old pixels.
        new DecalTool { decal = Solid(new Color(0, 1, 0, 1)), worldSize = 0.4f }.Stamp(new Vector3(5, 0, -0.5f), DecalTool.Facing(-Vector3.UnitZ), false);
        Assert.True(b.Save("6Rear"));
        // The box already saved and loaded this name, but b has since replaced the file, so
        // skipping the read here would leave stale paint.
        Assert.True(a.Load("6Rear"));
        Assert.Equal(b.committedPixels.ToArray(), a.committedPixels.ToArray());
        // And a texture saved once is written again once it changed.
        a.Clear();
        Assert.True(a.Save("6Rear"));
        Assert.True(b.Load("6Rear"));
        Assert.False(b.committedPixels.ContainsAnyExcept((byte)0));
    }

    [Fact]
    public void A_missing_file_shows_clean_paint_with_one_warning()
    {
        var box = PaintedBox();
        // The box is still painted at this point, so the zero checks below prove that a failed
        // load wipes both the committed pixels and the displayed texture.
        Assert.False(box.Load("7Fender"));
        Assert.False(box.committedPixels.ContainsAnyExcept((byte)0));
        Assert.False(box.texture.GetRawTextureData().AsSpan().ContainsAnyExcept((byte)0));
        Assert.Single(Warnings, w => w.Contains("7Fender"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "grey picture" has no arm of its
    /// own and reaches the default, so a new name added only here would silently test the grey file
    /// again.
    /// </summary>
    public static TheoryData<string> BrokenFiles => new()
    {
        "truncated", "empty", "not a picture", "larger picture", "smaller picture", "bad checksum",
        "other layout", "no layout", "damaged data", "huge file", "grey picture",
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_ignored_with_one_error_and_clean_paint(string kind)
    {
        var box = PaintedBox();
        Assert.True(box.Save("2Body"));
        var good = File.ReadAllBytes(FileOf("2Body"));
        var sig = box.layout.signature;
        var pixels = box.committedPixels.ToArray();
        // The wrong-size and wrong-layout cases are well-formed PNGs, so only the size or
        // signature check can reject them. The huge file is a good one followed by 8 MiB (8 << 20
        // bytes) of zeros.
        byte[] bytes = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "empty" => Array.Empty<byte>(),
            "not a picture" => "{ \"decals\": [] }"u8.ToArray(),
            "larger picture" => PngCodec.Encode(new byte[128 * 128 * 4], 128, 128, Sig(sig)),
            "smaller picture" => PngCodec.Encode(new byte[32 * 32 * 4], 32, 32, Sig(sig)),
            "bad checksum" => Flip(good, good.Length - 20),
            "other layout" => PngCodec.Encode(pixels, 64, 64, Sig("paint1-64x64-0000000000000000")),
            "no layout" => PngCodec.Encode(pixels, 64, 64),
            "damaged data" => DamagedIdat(pixels, sig),
            "huge file" => good.Concat(new byte[8 << 20]).ToArray(),
            _ => GreyPng(),
        };
        File.WriteAllBytes(FileOf("2Body"), bytes);
        box.Clear();
        // Puts fresh paint on the cleared box, so the blank result below must come from the failed
        // load and not from the Clear above.
        new DecalTool { decal = Solid(Color.White), worldSize = 0.3f }.Stamp(new Vector3(0, 0, -0.5f), DecalTool.Facing(-Vector3.UnitZ), false);
        // Only messages from the load may count towards the single error expected.
        Errors.Clear();

        Assert.False(box.Load("2Body"));
        Assert.Single(Errors);
        Assert.Contains("2Body", Errors[0]);
        Assert.False(box.committedPixels.ContainsAnyExcept((byte)0));
        Assert.False(box.texture.GetRawTextureData().AsSpan().ContainsAnyExcept((byte)0));
    }

    static Dictionary<string, string> Sig(string s) => new() { [PaintableTexture.LayoutKey] = s };

    /// <summary>
    /// Works on a clone so the caller's array stays intact. XOR with a non-zero value is certain to
    /// change the byte.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    /// <summary>A valid file whose compressed data is cut short, with the chunk's CRC made right again.</summary>
    static byte[] DamagedIdat(byte[] pixels, string sig)
    {
        var png = PngCodec.Encode(pixels, 64, 64, Sig(sig));
        var chunks = Chunks(png);
        var ms = new MemoryStream();
        ms.Write(png, 0, 8);
        // WriteChunk computes a new CRC over the shortened data, so the checksum matches and the
        // fault can only be noticed when the data is decompressed.
        foreach (var (type, data) in chunks)
            WriteChunk(ms, type, type == "IDAT" ? data[..(data.Length / 3)] : data);
        return ms.ToArray();
    }

    /// <summary>An 8-bit greyscale PNG: a real picture this reader does not take.</summary>
    static byte[] GreyPng()
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Width 64 and height 64 as big-endian integers, then bit depth 8 and colour type 0, which
        // is greyscale. The size matches the box's texture, so size is not the reason for refusal.
        WriteChunk(ms, "IHDR", new byte[] { 0, 0, 0, 64, 0, 0, 0, 64, 8, 0, 0, 0, 0 });
        // Each of the 64 rows is one filter byte plus 64 grey bytes, 4160 in all.
        var raw = new byte[65 * 64];
        var z = new MemoryStream();
        // The stream must be disposed before z is read, because that writes the final block and
        // checksum. The last argument keeps z open.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw);
        WriteChunk(ms, "IDAT", z.ToArray());
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Needs a complete, well-formed PNG, since lengths are taken as they stand and CRCs are not
    /// checked.
    /// </summary>
    internal static List<(string type, byte[] data)> Chunks(byte[] png)
    {
        var list = new List<(string, byte[])>();
        for (int at = 8; at < png.Length;)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            list.Add((System.Text.Encoding.ASCII.GetString(png, at + 4, 4), png[(at + 8)..(at + 8 + len)]));
            // A chunk is 4 bytes of length, 4 of type, the data and 4 of CRC. An IHDR of 13 bytes
            // at offset 8 has its data at 16 to 28, and the next chunk starts at 33.
            at += 12 + len;
        }
        return list;
    }

    internal static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var tail = new byte[4];
        // The CRC covers the type and the data but not the length, hence the slice from byte 4.
        // The type must be four ASCII characters.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, Crc(head.AsSpan(4).ToArray().Concat(data).ToArray()));
        s.Write(tail);
    }

    // Written out here on purpose: the test checks the codec's checksums against an independent one.
    static uint Crc(byte[] data)
    {
        // The register starts as all ones and is inverted at the end, as PNG requires. An empty
        // IEND chunk, where only the type is summed, gives 0xAE426082.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return ~c;
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("con:")]
    [InlineData("a.b")]
    [InlineData("x y")]
    [InlineData("..")]
    [InlineData("CON")]
    [InlineData("4Bümper")]
    public void A_name_that_is_not_letters_and_digits_is_refused(string name)
    {
        var box = PaintedBox();
        // Where "../x" would land if it were joined to the decals folder unchecked.
        var outside = Path.Combine(Engine.DataDir, "x.png");
        Assert.False(box.Save(name));
        Assert.Single(Errors);
        Assert.False(File.Exists(outside));
        // The folder may be absent or present, but a refused save must leave nothing in it.
        Assert.False(Directory.Exists(Path.Combine(Engine.DataDir, "decals")) && Directory.EnumerateFileSystemEntries(Path.Combine(Engine.DataDir, "decals")).Any());
        Errors.Clear();
        Assert.False(box.Load(name));
        Assert.Single(Errors);
    }

    [Fact]
    public void Save_and_load_use_the_storage_name_when_none_is_given()
    {
        var box = PaintedBox();
        box.storageName = "0BaseMesh";
        Assert.True(box.Save());
        Assert.True(File.Exists(FileOf("0BaseMesh")));
        var painted = box.committedPixels.ToArray();
        box.Clear();
        Assert.True(box.Load());
        Assert.Equal(painted, box.committedPixels.ToArray());
    }

    [Fact]
    public void A_preview_on_screen_is_not_saved()
    {
        var box = PaintedBox();
        var committed = box.committedPixels.ToArray();
        // The last argument is true, so this green stamp is only a preview. It covers part of the
        // front face, and the comparison below would fail if Save took the displayed pixels.
        new DecalTool { decal = Solid(new Color(0, 1, 0, 1)), worldSize = 0.5f }.Stamp(new Vector3(0, 0, -0.5f), DecalTool.Facing(-Vector3.UnitZ), true);
        Assert.True(box.Save("3Rear"));
        box.Clear();
        Assert.True(box.Load("3Rear"));
        Assert.Equal(committed, box.committedPixels.ToArray());
    }
}
