/*
 * Builds box, grid, sphere and cylinder meshes from formulas and assembles ready-made scene
 * objects from them. Each builder fills vertex, normal, UV and index data and returns a new Mesh;
 * box and grid get their winding from corner order, while the curved shapes pass triangles through
 * AddOutward or AddFacing, which test it. Primitives.Create takes its mesh from SharedPrimitive,
 * which builds one per kind on first request and keeps it in a locked dictionary, so objects of
 * one kind share a Mesh instance.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// A new kind needs an arm in both SharedPrimitive and Primitives.Create; without them it gets the
/// quad mesh and no collider.
/// </summary>
public enum PrimitiveType { Cube, Sphere, Plane, Cylinder, Capsule, Quad }

/// <summary>Generated meshes (clockwise winding seen from the front) and ready-made primitive objects.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A box centred on the origin, four vertices per face so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var nn in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The face's up axis must not be parallel to its normal, or the cross product below
            // would be zero, so the ±Y faces use Z.
            var bv = MathF.Abs(nn.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var bu = Vector3.Cross(nn, bv);
            int b = v.Count;
            // Componentwise products pick the half extent along each axis: for size (2, 4, 6) the
            // +X face has c = (1, 0, 0), du = (0, 0, 3), dv = (0, 2, 0), and its first corner is
            // (1, -2, -3).
            var c = nn * h;
            var du = bu * h; var dv = bv * h;
            v.Add(c - du - dv); v.Add(c - du + dv); v.Add(c + du + dv); v.Add(c + du - dv);
            uv.Add(new(0, 0)); uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0));
            for (int i = 0; i < 4; i++) n.Add(nn);
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        // Assigning vertices also computes the bounds, and assigning triangles makes one sub-mesh,
        // so the mesh needs no further calls.
        return new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>A flat grid in the XZ plane facing +Y; <paramref name="uvScale"/> repeats textures.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int cells = 1, float uvScale = 1f, string name = "Plane")
    {
        // The upper limit keeps the grid at 251 × 251 = 63,001 vertices or fewer; the lower one
        // avoids dividing by zero below.
        cells = Math.Clamp(cells, 1, 250);
        int r = cells + 1;
        var v = new Vector3[r * r]; var n = new Vector3[r * r]; var uv = new Vector2[r * r];
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
            {
                float fx = x / (float)cells, fz = z / (float)cells;
                v[z * r + x] = new Vector3((fx - 0.5f) * sizeX, 0, (fz - 0.5f) * sizeZ);
                n[z * r + x] = Vector3.UnitY;
                uv[z * r + x] = new Vector2(fx * uvScale, fz * uvScale);
            }
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners run a, +Z, diagonal, +X, which makes both triangles face +Y. With cells
                // = 2 (r = 3) the first cell gives 0, 3, 4 and 0, 4, 1.
                int a = z * r + x, b = a + r, c = b + 1, d = a + 1;
                t[k++] = a; t[k++] = b; t[k++] = c; t[k++] = a; t[k++] = c; t[k++] = d;
            }
        return new Mesh { name = name, vertices = v, normals = n, uv = uv, triangles = t };
    }

    /// <summary>
    /// Latitude rows run from the south pole to the north, with half as many rings as segments
    /// (rounded down). The default 24 segments give 13 rows of 25 vertices, 325 in all.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, string name = "Sphere")
    {
        segments = Math.Clamp(segments, 4, 128);
        int rings = segments / 2;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int i = 0; i <= rings; i++)
        {
            float lat = MathF.PI * i / rings - MathF.PI / 2;
            // The inclusive bound repeats the first column at the seam, so U can end at 1 there
            // instead of running back to 0.
            for (int j = 0; j <= segments; j++)
            {
                float lon = MathF.Tau * j / segments;
                var d = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                v.Add(d * radius); n.Add(d); uv.Add(new(j / (float)segments, i / (float)rings));
            }
        }
        int w = segments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * w + j, b = a + w, c = b + 1, d = a + 1;
                // In the pole rows two corners of one triangle per cell practically coincide, and
                // AddFacing drops that triangle.
                AddOutward(v, t, a, b, c, Vector3.Zero);
                AddOutward(v, t, a, c, d, Vector3.Zero);
            }
        return new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>An upright cylinder (axis Y) of the given radius and height, with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Clamp(segments, 3, 128);
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        float hh = height * 0.5f;
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.Tau * j / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            v.Add(d * radius + new Vector3(0, -hh, 0)); n.Add(d); uv.Add(new(j / (float)segments, 0));
            v.Add(d * radius + new Vector3(0, hh, 0)); n.Add(d); uv.Add(new(j / (float)segments, 1));
        }
        for (int j = 0; j < segments; j++)
        {
            // Side vertices come in bottom/top pairs: a and a + 1 are this column, a + 2 and a + 3
            // the next.
            int a = j * 2;
            AddOutward(v, t, a, a + 1, a + 3, new Vector3(0, v[a].Y, 0) * 0 + Vector3.Zero, axisY: true);
            AddOutward(v, t, a, a + 3, a + 2, Vector3.Zero, axisY: true);
        }
        foreach (float sy in new[] { -1f, 1f })
        {
            // Caps need their own vertices because their normals point along Y, not outward like
            // the side's. Index c is the centre and c + 1 onward the rim.
            int c = v.Count;
            v.Add(new Vector3(0, hh * sy, 0)); n.Add(new Vector3(0, sy, 0)); uv.Add(new(0.5f, 0.5f));
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.Tau * j / segments;
                v.Add(new Vector3(MathF.Sin(a) * radius, hh * sy, MathF.Cos(a) * radius)); n.Add(new Vector3(0, sy, 0));
                uv.Add(new(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
            }
            for (int j = 0; j < segments; j++) AddFacing(v, t, c, c + 1 + j, c + 2 + j, new Vector3(0, sy, 0));
        }
        return new Mesh { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    /// <summary>
    /// Takes the direction from centre to the triangle's midpoint as the front. With axisY the
    /// height is removed, leaving a radial direction; that suits a cylinder's side but not its
    /// caps, which call AddFacing with ±Y.
    /// </summary>
    static void AddOutward(List<Vector3> v, List<int> t, int a, int b, int c, Vector3 centre, bool axisY = false)
    {
        var mid = (v[a] + v[b] + v[c]) / 3f;
        var outward = mid - centre;
        if (axisY) outward.Y = 0;
        AddFacing(v, t, a, b, c, outward);
    }

    /// <summary>Adds a triangle wound so its front faces <paramref name="front"/>; degenerate ones are dropped.</summary>
    static void AddFacing(List<Vector3> v, List<int> t, int a, int b, int c, Vector3 front)
    {
        // The cross product's length is twice the triangle's area, so the fixed cut-off drops
        // areas below about 5e-8 whatever the mesh's scale. Its direction shows the side the
        // current order faces; swapping b and c flips it.
        var cr = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (cr.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(cr, front) >= 0) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }

    static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    /// <summary>One shared unit mesh per primitive kind (never modify it; make your own with the builders).</summary>
    public static Mesh SharedPrimitive(PrimitiveType type)
    {
        // The lock covers the build as well as the lookup, so two threads asking for the same kind
        // get one mesh.
        lock (Shared)
        {
            if (Shared.TryGetValue(type, out var m)) return m;
            // Capsule gets cylinder geometry in a separate Mesh; Quad takes the last arm, a
            // single-cell 1 × 1 grid lying in XZ.
            m = type switch
            {
                PrimitiveType.Cube => Box(Vector3.One, "Cube"),
                PrimitiveType.Sphere => Sphere(0.5f, 24, "Sphere"),
                PrimitiveType.Plane => Plane(10, 10, 10, 1, "Plane"),
                PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24, "Cylinder"),
                PrimitiveType.Capsule => Cylinder(0.5f, 2f, 24, "Capsule"),
                _ => Plane(1, 1, 1, 1, "Quad"),
            };
            return Shared[type] = m;
        }
    }
}

public static class Primitives
{
    /// <summary>An object with a mesh, a renderer and (unless <paramref name="withCollider"/> is false) the matching collider.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Material? material = null, bool withCollider = true, Transform? parent = null)
    {
        var go = new GameObject(name ?? type.ToString(), parent);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.SharedPrimitive(type);
        // Assigned as shared, so editing this material affects other users of it; reading the
        // renderer's material property clones it first.
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? Material.defaultMaterial;
        if (withCollider)
        {
            // Quad reaches the default case and gets no collider, even with withCollider true.
            switch (type)
            {
                case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
                case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
                case PrimitiveType.Cylinder:
                case PrimitiveType.Capsule: go.AddComponent<CapsuleCollider>(); break;
                // The 10 × 10 footprint must match the plane size built in SharedPrimitive.
                case PrimitiveType.Plane: go.AddComponent<BoxCollider>(c => c.size = new Vector3(10, 0.01f, 10)); break;
                default: break;
            }
        }
        return go;
    }
}
