/*
 * Times a physics world step and three kinds of downward cast on one prepared scene. Setup builds
 * the host, a wavy terrain mesh and 20 boxes, steps the world 100 times so the boxes can drop and
 * settle, and only then draws the cast origins. The cast methods share those origins, so their
 * times compare like for like. Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// One world step with 20 dynamic bodies resting on a 10,000-triangle terrain, and batches of 1,000 ray and
/// sphere casts against it: time per operation and bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const int Casts = 1000;
    HeadlessHost _host = null!;
    PhysicsSystem _physics = null!;
    readonly Vector3[] _origins = new Vector3[Casts];
    readonly RaycastHit[] _buffer = new RaycastHit[8];

    static float Height(float x, float z) => 0.4f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // 100 x 50 cells of 2 m, two triangles each: 10,000 triangles.
        const int nx = 100, nz = 50;
        const float cell = 2f;
        var verts = new Vector3[(nx + 1) * (nz + 1)];
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
            {
                // Subtracting nx and nz centres the grid only because a cell is 2 m: x runs from
                // -100 to 100 and z from -50 to 50. Another cell size needs another offset.
                float px = x * cell - nx, pz = z * cell - nz;
                verts[z * (nx + 1) + x] = new Vector3(px, Height(px, pz), pz);
            }
        var tris = new int[nx * nz * 6];
        int k = 0;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 1, d = c + 1;
                // The order a, c, b and then b, c, d makes both triangles of a cell wind the same
                // way, with cross products pointing up.
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        var ground = new GameObject("Terrain");
        ground.AddComponent<MeshCollider>(m => m.sharedMesh = new Mesh { vertices = verts, triangles = tris });

        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject("Car" + i);
            go.transform.position = new Vector3(-80 + (i % 10) * 16, 1.5f, -20 + (i / 10) * 30);
            go.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 1, 4));
            go.AddComponent<Rigidbody>(r => r.mass = 1000);
        }
        _physics = PhysicsSystem.Instance;
        for (int i = 0; i < 100; i++) _host.Step(Time.fixedDeltaTime);

        var rng = new Random(3);
        // The fixed seed repeats the same origins. They stay 5 m inside the terrain edge, and from
        // height 3 a 10 m cast reaches ground that never rises above 0.4.
        for (int i = 0; i < Casts; i++)
            _origins[i] = new Vector3((float)(rng.NextDouble() * 190 - 95), 3f, (float)(rng.NextDouble() * 90 - 45));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step20BodiesOnMesh() => _physics.FixedStep(Time.fixedDeltaTime);

    [Benchmark]
    public float Raycasts1000()
    {
        float sum = 0;
        for (int i = 0; i < Casts; i++)
            if (Physics.Raycast(_origins[i], -Vector3.UnitY, out var hit, 10f)) sum += hit.distance;
        // Returning the sum keeps the casts from being optimised away.
        return sum;
    }

    [Benchmark]
    public float SphereCasts1000()
    {
        float sum = 0;
        for (int i = 0; i < Casts; i++)
            if (Physics.SphereCast(_origins[i], 0.35f, -Vector3.UnitY, out var hit, 10f)) sum += hit.distance;
        return sum;
    }

    [Benchmark]
    public int SphereCastsNonAlloc1000()
    {
        // Counts hits instead of summing distances; the one 8-slot buffer is reused by every cast.
        int n = 0;
        for (int i = 0; i < Casts; i++)
            n += Physics.SphereCastNonAlloc(_origins[i], 0.35f, -Vector3.UnitY, _buffer, 10f);
        return n;
    }
}
