using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// The renderer's per-camera CPU work before drawing: the view frustum and shadow square tests over a track's worth
/// of boxes, and the opaque queue's sort. Both should stay well under a millisecond and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CullBench
{
    const int Boxes = 4000;
    readonly Bounds[] _boxes = new Bounds[Boxes];
    readonly Vector4[] _planes = new Vector4[6];
    readonly (int id, OpaqueDrawKey key)[] _queue = new (int, OpaqueDrawKey)[1500];
    readonly (int id, OpaqueDrawKey key)[] _work = new (int, OpaqueDrawKey)[1500];
    Matrix4x4 _viewProj;
    ShadowSquare _square;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same boxes and keys each time on a given runtime, so timings
        // can be compared between runs.
        var rng = new Random(3);
        for (int i = 0; i < Boxes; i++)
            _boxes[i] = new Bounds(new Vector3(rng.NextSingle() * 800 - 400, rng.NextSingle() * 10, rng.NextSingle() * 800 - 400),
                new Vector3(1 + rng.NextSingle() * 20));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        _viewProj = ViewMath.View(new Vector3(10, 3, -20), rot) * ViewMath.Perspective(60, 16f / 9, 0.3f, 1000);
        _square = new ShadowSquare(new Vector3(10, 3, -20), Vector3.Transform(Vector3.UnitZ, rot), new Vector3(0.3f, -1, 0.4f), 45, 2048);
        for (int i = 0; i < _queue.Length; i++)
            _queue[i] = (i, new OpaqueDrawKey
            {
                program = rng.Next(2), materialId = rng.Next(40), groupSize = rng.Next(40) * 10f, receiveShadows = rng.Next(4) != 0,
                batchable = rng.Next(3) != 0, order = i, distance = rng.NextSingle() * 1e4f,
            });
    }

    [Benchmark]
    public int Frustum()
    {
        ViewMath.FrustumPlanes(_viewProj, _planes);
        int n = 0;
        foreach (ref readonly var b in _boxes.AsSpan()) if (ViewMath.BoxInFrustum(_planes, b)) n++;
        return n;
    }

    HeadlessHost? _host;
    MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    Camera _cam = null!;

    [GlobalSetup(Target = nameof(FrustumAndDrawDistance))]
    public void SetupRenderers()
    {
        Setup();
        _host = new HeadlessHost();
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 120;
        RenderSettings.fogEndDistance = 650;
        RenderQuality.level = QualityLevel.Medium;
        _cam = new GameObject("Cam").AddComponent<Camera>();
        _renderers = new MeshRenderer[Boxes];
        // Half scenery that may go in the fog, a quarter car detail, the rest always drawn.
        for (int i = 0; i < Boxes; i++)
            _renderers[i] = new GameObject("R").AddComponent<MeshRenderer>(r => { r.cullInFog = i % 2 == 0; r.detailDistance = i % 4 == 1 ? 40f : 0f; });
    }

    [GlobalCleanup(Target = nameof(FrustumAndDrawDistance))]
    public void CleanupRenderers() => _host?.Dispose();

    /// <summary>The opaque pass's per-renderer test: distance to the box, fog and detail distance, then the frustum.</summary>
    [Benchmark]
    public int FrustumAndDrawDistance()
    {
        ViewMath.FrustumPlanes(_viewProj, _planes);
        float fogCull = RenderQuality.FogCullDistance(_cam);
        var camPos = new Vector3(10, 3, -20);
        int n = 0;
        for (int i = 0; i < Boxes; i++)
        {
            ref readonly var b = ref _boxes[i];
            float d = Vector3.DistanceSquared(camPos, Vector3.Clamp(camPos, b.min, b.max));
            if (!RenderQuality.DrawnAt(_renderers[i], d, fogCull)) continue;
            if (ViewMath.BoxInFrustum(_planes, b)) n++;
        }
        return n;
    }

    readonly Vector3[] _facings = new Vector3[Boxes];

    [GlobalSetup(Target = nameof(FacingAway))]
    public void SetupFacings()
    {
        Setup();
        // A third facing any way (zero), the rest one of the four walls' ways.
        var ways = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        for (int i = 0; i < Boxes; i++) _facings[i] = i % 3 == 0 ? Vector3.Zero : ways[i % 4];
    }

    /// <summary>The test a piece facing one way passes before it is drawn: its box wholly behind the eye's plane.</summary>
    [Benchmark]
    public int FacingAway()
    {
        var eye = new Vector3(10, 3, -20);
        int n = 0;
        for (int i = 0; i < Boxes; i++) if (!ViewMath.ShowsOnlyBacks(_boxes[i], _facings[i], 0.1f, eye)) n++;
        return n;
    }

    [Benchmark]
    public int ShadowSquareTest()
    {
        int n = 0;
        foreach (ref readonly var b in _boxes.AsSpan()) if (_square.Overlaps(b)) n++;
        return n;
    }

    [Benchmark]
    public int SortQueue()
    {
        // Array.Sort works in place, so each call starts from a fresh copy; otherwise later calls
        // would time an already sorted array. The copy is part of the measured time, but reusing
        // _work keeps it free of allocation.
        _queue.CopyTo(_work, 0);
        Array.Sort(_work, static (a, b) => OpaqueDrawKey.Compare(a.key, b.key));
        // Returning a result keeps the work from being optimised away.
        return _work[0].id;
    }
}
