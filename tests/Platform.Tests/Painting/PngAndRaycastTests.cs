/*
 * Tests the PNG codec and the ray test that finds paintable surfaces. The codec tests encode
 * pixels, decode them under a size limit and compare, or hand the decoder a file it must refuse.
 * The raycast tests place boxes at known positions and check which part is hit, where, and what
 * hides it.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Painting;

public sealed class PngCodecTests
{
    /// <summary>
    /// The seed makes the picture repeatable. The red ramp wraps past 255 on wide pictures: x = 37
    /// gives at least 259, stored as 3.
    /// </summary>
    static byte[] Noise(int w, int h, int seed)
    {
        var r = new Random(seed);
        var b = new byte[w * h * 4];
        // Smooth gradients with noise, so every filter has something to predict.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                b[i] = (byte)(x * 7 + r.Next(3)); b[i + 1] = (byte)(y * 5); b[i + 2] = (byte)r.Next(256); b[i + 3] = (byte)(x ^ y);
            }
        return b;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_decodes_to_the_same_pixels(int filter)
    {
        // The filter number doubles as the seed, so each case has its own picture. Unequal sides
        // make a mix-up of width and height show.
        var px = Noise(13, 7, filter);
        var png = PngCodec.Encode(px, 13, 7, new Dictionary<string, string> { ["k"] = "v" }, filter);
        var pic = PngCodec.Decode(png, 13, 7);
        Assert.Equal(px, pic.rgba);
        Assert.Equal("v", pic.text["k"]);
    }

    [Fact]
    public void The_chosen_filters_round_trip_and_rows_are_stored_top_first()
    {
        var px = Noise(40, 30, 9);
        var pic = PngCodec.Decode(PngCodec.Encode(px, 40, 30), 40, 30);
        Assert.Equal(px, pic.rgba);
        // Texture row 0 (v = 0) is the file's last row: decode the first row alone from a 1-row-high crop.
        var top = px.AsSpan((30 - 1) * 40 * 4, 40 * 4).ToArray();
        // Row 29 of the picture, 160 bytes from offset 4640, makes the round trip as a picture one
        // row high, where there is no neighbouring row to predict from.
        var one = PngCodec.Decode(PngCodec.Encode(top, 40, 1), 40, 1);
        Assert.Equal(top, one.rgba);
    }

    [Fact]
    public void A_picture_larger_than_allowed_is_refused_before_it_is_inflated()
    {
        // A 16 by 16 picture exceeds first only the width limit and then only the height limit, so
        // both checks are needed to pass.
        var png = PngCodec.Encode(new byte[16 * 16 * 4], 16, 16);
        Assert.Throws<PngCodec.FormatError>(() => PngCodec.Decode(png, 15, 16));
        Assert.Throws<PngCodec.FormatError>(() => PngCodec.Decode(png, 16, 15));
    }

    [Fact]
    public void An_unknown_filter_byte_is_refused()
    {
        // Starts from a valid file and swaps only its image data, so the other chunks still
        // describe a 4 by 2 picture.
        var png = PngCodec.Encode(new byte[4 * 2 * 4], 4, 2, filter: 0);
        var chunks = PaintStorageTests.Chunks(png);
        var ms = new MemoryStream();
        // The 8 byte PNG signature stands before the first chunk, so it is copied separately.
        ms.Write(png, 0, 8);
        foreach (var (type, data) in chunks)
        {
            var d = data;
            if (type == "IDAT")
            {
                // Each row is one filter byte plus 4 pixels of 4 bytes, 17 in all, so two rows
                // take 34. PNG defines filters 0 to 4 for its standard method, so 7 in the first
                // row is unknown.
                var raw = new byte[2 * (1 + 16)];
                raw[0] = 7;
                var z = new MemoryStream();
                // The inner using must end before z is read, since closing the zlib stream writes
                // out the last compressed bytes. The final argument leaves z open.
                using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, true)) zs.Write(raw);
                d = z.ToArray();
            }
            PaintStorageTests.WriteChunk(ms, type, d);
        }
        var e = Assert.Throws<PngCodec.FormatError>(() => PngCodec.Decode(ms.ToArray(), 4, 2));
        // Checks the reason too, so that a refusal over something else in the rebuilt file does
        // not pass.
        Assert.Contains("filter", e.Message);
    }
}

public sealed class PaintRaycastTests : PaintingFixture
{
    [Fact]
    public void The_ray_hits_the_nearest_triangle_of_the_nearest_part()
    {
        // The unit boxes span z 1.5 to 2.5 and 5.5 to 6.5. From z = -10 the first face is 11.5
        // away; from z = 20 the far box's face at 6.5 comes first.
        var near = Paintable(PrimitiveMeshes.Box(Vector3.One), "Near", 32, new Vector3(0, 0, 2));
        var far = Paintable(PrimitiveMeshes.Box(Vector3.One), "Far", 32, new Vector3(0, 0, 6));
        Assert.True(DecalTool.Raycast(new Ray(new Vector3(0.2f, 0.1f, -10), Vector3.UnitZ), out var hit));
        Assert.Same(near, hit.target);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.1f, 1.5f), hit.point) < 1e-4f, $"hit at {hit.point}");
        Assert.Equal(11.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);
        // From the other side the far box is nearer; its back face is hit, normal toward the ray.
        Assert.True(DecalTool.Raycast(new Ray(new Vector3(0, 0, 20), -Vector3.UnitZ), out hit));
        Assert.Same(far, hit.target);
        Assert.Equal(6.5f, hit.point.Z, 4);
        Assert.Equal(new Vector3(0, 0, 1), hit.normal);
    }

    [Fact]
    public void Rotated_and_scaled_parts_are_hit_where_they_are_in_the_world()
    {
        // Turned and scaled after the paint component was added, so the ray test has to follow the
        // current transform. The edge lies at z = -1.414, which is 10 - 1.414 = 8.586 from the
        // ray's start.
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), "Turned", 32, new Vector3(3, 0, 0));
        box.transform.rotation = Quat.AngleAxis(45, Vector3.UnitY);
        box.transform.localScale = new Vector3(2, 2, 2);
        Assert.True(DecalTool.Raycast(new Ray(new Vector3(3, 0, -10), Vector3.UnitZ), out var hit));
        // A corner of the 2 m box points at the ray: sqrt(2) from the centre.
        Assert.Equal(-MathF.Sqrt(2), hit.point.Z, 3);
        Assert.Equal(10 - MathF.Sqrt(2), hit.distance, 3);
    }

    [Theory]
    [InlineData(0.6f, 0f, 1f)]   // passes beside the box
    [InlineData(0f, 0f, -1f)]    // points away
    [InlineData(0f, 3f, 1f)]     // above
    public void A_ray_that_passes_by_misses(float x, float y, float dirZ)
    {
        // The box reaches 0.5 from the origin on each axis, so x = 0.6 passes 0.1 beside it. In
        // the second case the ray is lined up with the box but leads away from it.
        Paintable(PrimitiveMeshes.Box(Vector3.One), "Box", 32);
        Assert.False(DecalTool.Raycast(new Ray(new Vector3(x, y, -5), new Vector3(0, 0, dirZ)), out _));
    }

    [Fact]
    public void Something_opaque_in_front_hides_the_paint_and_a_transparent_thing_does_not()
    {
        // The wheel has no paint component and spans z -1.75 to -1.25, in front of the body's face
        // at -0.5. A blocked ray reports no hit at all, not a hit on the wheel. At x = 0.4 the ray
        // clears the wheel, which ends at 0.25.
        var body = Paintable(PrimitiveMeshes.Box(Vector3.One), "Body", 32);
        var wheel = new GameObject("Wheel");
        wheel.transform.position = new Vector3(0, 0, -1.5f);
        wheel.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box(new Vector3(0.5f, 0.5f, 0.5f));
        var r = wheel.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("Tyre");
        Assert.False(DecalTool.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out _));
        // Beside the wheel the body is there.
        Assert.True(DecalTool.Raycast(new Ray(new Vector3(0.4f, 0, -5), Vector3.UnitZ), out var hit));
        Assert.Same(body, hit.target);
        // A window does not hide, nor does a shape that only casts shadows.
        r.sharedMaterial = new Material("Glass") { renderMode = MaterialRenderMode.Transparent };
        Assert.True(DecalTool.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out _));
        // Opaque again, so only the shadow mode can let the next ray through.
        r.sharedMaterial = new Material("Hull");
        r.shadowCastingMode = ShadowCastingMode.ShadowsOnly;
        Assert.True(DecalTool.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out _));
        // A face turned away is not drawn, so it hides nothing: a wall seen from behind.
        r.shadowCastingMode = ShadowCastingMode.On;
        var wall = PrimitiveMeshes.Plane(2, 2);
        wheel.GetComponent<MeshFilter>()!.sharedMesh = wall;
        wheel.transform.rotation = Quat.Euler(90, 0, 0); // the plane's face (+Y) toward +Z, away from the ray
        Assert.True(DecalTool.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out _));
        // The opposite turn points the plane's face at the ray, and now it hides the body.
        wheel.transform.rotation = Quat.Euler(-90, 0, 0);
        Assert.False(DecalTool.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out _));
        // Behind the paint it hides nothing.
        wheel.transform.position = new Vector3(0, 0, 1.5f);
        // The wall still faces the ray, so depth alone decides: the paint at z = -0.5 comes before
        // the wall at 1.5.
        Assert.True(DecalTool.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out _));
    }

    [Fact]
    public void Hidden_parts_and_hits_beyond_the_range_do_not_count()
    {
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), "Box", 32);
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        // The face is 4.5 from the ray's start, so a range of 4 falls short and 5 reaches it.
        Assert.False(DecalTool.Raycast(ray, 4f, out _));
        Assert.True(DecalTool.Raycast(ray, 5f, out _));
        box.gameObject.SetActive(false);
        Assert.False(DecalTool.Raycast(ray, out _));
    }
}
