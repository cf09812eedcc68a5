/*
 * Checks the data behind rendering without drawing: texture pixels, mesh index ranges and winding,
 * and particle simulation. The texture and mesh tests build their objects directly and need no
 * host. The particle tests share one helper for a seeded emitter and move time forward through the
 * host, or by calling Simulate directly. RenderQuality.level is static and scales emission, so
 * tests that depend on it set it themselves.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public sealed class TextureAndMeshTests
{
    [Fact]
    public void Texture_pixels_round_trip_and_apply_bumps_the_version()
    {
        var t = new Texture2D(4, 2);
        int v = t.version;
        t.SetPixel(3, 1, new Color(1, 0.5f, 0, 1));
        t.SetPixel(9, 9, Color.Red); // outside: ignored
        t.Apply();
        Assert.True(t.version > v);
        var p = t.GetPixel(3, 1);
        // Channels are stored in 8 bits: 0.5 * 255 = 127.5 rounds up to 128, so green comes back
        // as about 0.502. Truncating to 127 would give 0.498 and fail.
        Assert.Equal(1f, p.r); Assert.Equal(128 / 255f, p.g, 3); Assert.Equal(0f, p.b);
        var all = t.GetPixels();
        Assert.Equal(8, all.Length);
        // The array must match the texture's 4 * 2 = 8 pixels; three are refused rather than
        // partly written.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 5));
    }

    /// <summary>Four quads over vertices 0..15; "x" is a quad collapsed onto vertex 0, as an unused skid mark is.</summary>
    [Theory]
    [InlineData("qqqq", 24, 16)]
    [InlineData("qqxx", 12, 8)]    // the tail in no use is not drawn, nor are its vertices sent
    [InlineData("qxqx", 18, 12)]   // a gap before the last quad in use stays
    [InlineData("xqxx", 12, 8)]
    [InlineData("xxxx", 0, 0)]
    public void The_used_range_ends_at_the_last_triangle_with_area(string quads, int indices, int vertices)
    {
        // Quad q uses vertices 4q to 4q + 3 and six indices. In "qxqx" the last used quad is
        // number 2, so the range ends at index 3 * 6 = 18 and vertex 11 + 1 = 12.
        var tris = new List<int>();
        for (int q = 0; q < quads.Length; q++)
        {
            int v = q * 4;
            if (quads[q] == 'q') tris.AddRange(new[] { v, v + 2, v + 1, v + 2, v + 3, v + 1 });
            else tris.AddRange(new int[6]);
        }
        // All sixteen positions are the origin, so a triangle can count as used only by having
        // different indices, not by its measured area.
        var m = new Mesh { vertices = new Vector3[16], triangles = tris.ToArray() };
        Assert.Equal((indices, vertices), m.GetUsedRange(0));
    }

    [Fact]
    public void The_used_range_is_the_sub_meshes_own()
    {
        var m = new Mesh { vertices = new Vector3[12] };
        m.SetTriangles(new[] { 0, 1, 2, 0, 0, 0 }, 0);
        // The unused tail need not point at vertex 0: 11, 11, 11 is collapsed too. The highest
        // index in use is 10, so the vertex count is 11, counted from vertex 0 and not from 8.
        m.SetTriangles(new[] { 8, 9, 10, 11, 11, 11, 0, 0, 0 }, 1);
        Assert.Equal((3, 3), m.GetUsedRange(0));
        Assert.Equal((3, 11), m.GetUsedRange(1));
    }

    [Fact]
    public void Sub_meshes_keep_their_own_triangles()
    {
        var m = PrimitiveMeshes.Box(Vector3.One);
        var all = m.triangles;
        m.SetTriangles(all[..6], 0);
        m.SetTriangles(all[6..], 1);
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(all[..6], m.GetTriangles(0));
        Assert.Equal(all[6..], m.GetTriangles(1));
        Assert.Equal(all.Length, m.triangles.Length);
        // Assigning the whole list replaces both parts and leaves a single sub-mesh.
        m.triangles = all;
        Assert.Equal(1, m.subMeshCount);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Plane)]
    public void Primitive_triangles_face_outward_clockwise_from_the_front(PrimitiveType type)
    {
        var m = PrimitiveMeshes.SharedPrimitive(type);
        var v = m.vertices; var t = m.triangles;
        var centre = m.bounds.center;
        for (int i = 0; i < t.Length; i += 3)
        {
            // With y up and z ahead, this cross product points at the viewer who sees the corners
            // run clockwise: (0,0,0), (0,0,1), (1,0,0) gives +Y, seen from above.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // A plane's triangles lie level with its centre, so mid - centre would be at right
            // angles to the normal and the dot product zero; up is used instead.
            var outward = type == PrimitiveType.Plane ? Vector3.UnitY : mid - centre;
            Assert.True(Vector3.Dot(n, outward) > 0, $"{type} triangle {i / 3} faces inward");
        }
    }
}

public sealed class ParticleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own host, under a path made
    /// unique by the Guid.
    /// </summary>
    readonly HeadlessHost _host = new(Path.Combine(Path.GetTempPath(), "drift-pt-" + Guid.NewGuid().ToString("N")));
    public void Dispose() => _host.Dispose();

    ParticleSystem Make(uint seed)
    {
        var ps = new GameObject("ps").AddComponent<ParticleSystem>(p =>
        {
            p.randomSeed = seed;
            // The fixed seed has to decide the random values, or two systems made alike could not
            // be compared.
            p.useAutoRandomSeed = false;
            p.main.startLifetime = new MinMax(0.5f, 1f);
            p.main.startSpeed = new MinMax(1, 3);
            p.main.maxParticles = 50;
            p.emission.rateOverTime = 100;
        });
        return ps;
    }

    [Fact]
    public void Emits_at_its_rate_caps_at_max_and_particles_die()
    {
        RenderQuality.level = QualityLevel.High;
        var ps = Make(5);
        _host.Run(0.25f);
        // 100 per second for 0.25 s is about 25, and none has died, as the shortest life is 0.5 s.
        Assert.InRange(ps.particleCount, 20, 30);
        _host.Run(1f);
        // At a mean life of 0.75 s about 75 would be alive, so the limit of 50 is what holds the
        // count.
        Assert.Equal(50, ps.particleCount);
        ps.Stop();
        // Longer than the longest life of 1 s, so the particles alive at Stop have all run out.
        _host.Run(1.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        var a = Make(42);
        var b = Make(42);
        b.transform.position = Vector3.Zero;
        _host.Run(0.5f);
        Assert.Equal(a.particleCount, b.particleCount);
        for (int i = 0; i < a.particleCount; i++) Assert.Equal(a.particles[i].position, b.particles[i].position);
    }

    [Fact]
    public void Emission_over_distance_follows_the_emitter_and_quality_scales_the_rate()
    {
        var ps = Make(1);
        ps.emission.rateOverTime = 0;
        ps.emission.rateOverDistance = 2;
        // Long enough that none dies during the eleven steps, so the count equals the number
        // emitted.
        ps.main.startLifetime = 10;
        _host.Step();
        for (int i = 0; i < 10; i++) { ps.transform.position += new Vector3(1, 0, 0); _host.Step(); }
        // Ten moves of 1 m at 2 per metre; the time rate is zero and adds none.
        Assert.Equal(20, ps.particleCount);
        ps.Clear();
        RenderQuality.level = QualityLevel.Low;
        for (int i = 0; i < 10; i++) { ps.transform.position += new Vector3(1, 0, 0); _host.Step(); }
        RenderQuality.level = QualityLevel.High;
        // The same path that gave 20 on High gives well under half on Low.
        Assert.InRange(ps.particleCount, 5, 9);
    }

    [Fact]
    public void Steady_state_allocates_nothing()
    {
        var ps = Make(3);
        // Warm up until the system is full, so first-use allocations fall outside the measurement.
        // The 100 calls then cover about 1.7 s, in which particles both die and are born.
        _host.Run(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ps.Simulate(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
