using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Bench;

/// <summary>
/// Decal painting on car 0 (body 512x512, bumpers 256x256): one stamp and one pointer preview of a 0.6 m decal on the
/// door, the pointer's ray against the car, storing and loading the body's texture, and laying out the body mesh the
/// first time it is shown (the layout alone, and with the texel map the first stamp needs).
/// </summary>
[MemoryDiagnoser]
public class PaintBench
{
    HeadlessHost _host = null!;
    string _dir = "";
    PaintableTexture _body = null!;
    readonly DecalTool _tool = new() { worldSize = 0.6f };
    PaintHit _hit, _hit2;
    Ray _ray;
    Mesh _stock = null!;
    int _previewAt;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "paint-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(_dir);
        var stock = CarModels.Build(0, new GameObject("Stock"));
        var m = stock.Body.GetComponent<MeshFilter>()!.sharedMesh!;
        _stock = new Mesh { vertices = m.vertices, normals = m.normals, uv = m.uv, colors = m.colors, triangles = m.triangles };
        stock.Root.SetActive(false);

        var car = CarModels.Build(0, new GameObject("Car"));
        foreach (var part in car.Root.GetComponentsInChildren<CarPartInfo>(true))
        {
            CarModels.EnsureDecalLayer(part.GetComponent<MeshRenderer>()!, part.BaseMesh ? 512 : 256);
            part.gameObject.AddComponent<PaintableTexture>();
        }
        _body = car.Body.GetComponent<PaintableTexture>()!;
        _tool.decal = DecalPictures.Get(7);
        var b = car.Body.GetComponent<MeshRenderer>()!.bounds;
        _ray = new Ray(new Vector3(b.max.X + 3, b.min.Y + b.size.Y * 0.35f, b.center.Z), -Vector3.UnitX);
        if (!DecalTool.Raycast(_ray, out _hit)) throw new InvalidOperationException("the bench ray misses the car");
        DecalTool.Raycast(new Ray(_ray.origin + new Vector3(0, 0.02f, 0.3f), _ray.direction), out _hit2);
        // Some paint to store, and the texel maps made.
        _tool.Stamp(_hit.point, _hit.orientation, false);
        _tool.Stamp(_hit2.point, _hit2.orientation, false);
        _body.Save("0BaseMesh");
        _body.Save("1BaseMesh");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public bool Stamp() => _tool.Stamp(_hit.point, _hit.orientation, preview: false);

    /// <summary>The pointer moved: the last preview comes off, the new one goes on.</summary>
    [Benchmark]
    public bool Preview()
    {
        var h = (_previewAt++ & 1) == 0 ? _hit : _hit2;
        return _tool.Stamp(h.point, h.orientation, preview: true);
    }

    [Benchmark]
    public bool Raycast() => DecalTool.Raycast(_ray, out _);

    int _saves, _loads;

    /// <summary>Encoding and writing the file (two names taken in turn, so neither is skipped as already stored).</summary>
    [Benchmark]
    public bool Save() => _body.Save((_saves++ & 1) == 0 ? "0BaseMesh" : "1BaseMesh");

    /// <summary>A part the last stamp did not reach: its texture is already stored.</summary>
    [Benchmark]
    public bool SaveUnchanged() => _body.Save("0BaseMesh");

    /// <summary>The picture alone, without the file.</summary>
    [Benchmark]
    public int Encode() => PngCodec.Encode(_body.committedPixels, 512, 512).Length;

    /// <summary>Reading and decoding the file (two names in turn, as for saving).</summary>
    [Benchmark]
    public bool Load() => _body.Load((_loads++ & 1) == 0 ? "0BaseMesh" : "1BaseMesh");

    /// <summary>Laying out a body mesh not seen before in this run (copying the stock mesh is part of it, about 0.1 ms).</summary>
    [Benchmark]
    public int BodyLayout()
    {
        PaintLayout.ForgetPlans();
        return PaintLayout.For(Fresh(), 512, 512).chartCount;
    }

    /// <summary>The same with the surface map a first stamp on the part builds.</summary>
    [Benchmark]
    public int BodyLayoutAndTexelMap()
    {
        PaintLayout.ForgetPlans();
        return PaintLayout.For(Fresh(), 512, 512).texelCount;
    }

    Mesh Fresh() => new()
    {
        vertices = (Vector3[])_stock.vertices.Clone(), normals = (Vector3[])_stock.normals.Clone(),
        uv = (Vector2[])_stock.uv.Clone(), colors = (Color[])_stock.colors.Clone(), triangles = (int[])_stock.triangles.Clone(),
    };
}
