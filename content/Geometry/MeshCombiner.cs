using System.Numerics;
using Platform;

namespace Plugins.Scripts.Content.Geometry;

/// <summary>
/// Gathers static geometry by material and hands it back as a few large meshes, each under
/// <see cref="MaxVertices"/> vertices. The software renderer pays per draw call, so static scenery
/// goes through here instead of becoming one object per piece.
/// </summary>
public sealed class MeshCombiner
{
    public const int MaxVertices = 65000;

    readonly Dictionary<Material, List<MeshBuilder>> _chunks = new();
    readonly List<Material> _order = new();

    /// <summary>The builder to append to for <paramref name="material"/>; a fresh one once the current is full.</summary>
    public MeshBuilder For(Material material, int room = 4096)
    {
        if (!_chunks.TryGetValue(material, out var list))
        {
            list = new List<MeshBuilder>();
            _chunks[material] = list;
            _order.Add(material);
        }
        if (list.Count == 0 || list[^1].VertexCount + room > MaxVertices) list.Add(new MeshBuilder());
        return list[^1];
    }

    /// <summary>Appends a piece; it goes to a new chunk when it would overflow the current one.</summary>
    public void Add(Material material, MeshBuilder piece, Matrix4x4 transform, Color? tint = null)
    {
        if (piece.VertexCount > MaxVertices) throw new ArgumentException("piece is larger than one mesh may be", nameof(piece));
        For(material, piece.VertexCount).Append(piece, transform, tint);
    }

    public IEnumerable<(Material material, MeshBuilder builder)> Chunks()
    {
        foreach (var m in _order)
            foreach (var b in _chunks[m])
                if (b.TriangleCount > 0)
                    foreach (var part in Split(b)) yield return (m, part);
    }

    /// <summary>A builder that grew past the limit (callers may keep appending to one) cut into meshes that fit.</summary>
    public static IEnumerable<MeshBuilder> Split(MeshBuilder b)
    {
        if (b.VertexCount <= MaxVertices) { yield return b; yield break; }
        var part = new MeshBuilder();
        var map = new Dictionary<int, int>();
        for (int t = 0; t < b.Indices.Count; t += 3)
        {
            if (part.VertexCount + 3 > MaxVertices)
            {
                yield return part;
                part = new MeshBuilder();
                map.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = b.Indices[t + k];
                if (!map.TryGetValue(src, out int dst))
                {
                    dst = part.AddVertex(b.Positions[src], b.Normals[src], b.Uvs[src], b.Colors[src]);
                    map[src] = dst;
                }
                part.Indices.Add(dst);
            }
        }
        if (part.TriangleCount > 0) yield return part;
    }

    public int TriangleCount => Chunks().Sum(c => c.builder.TriangleCount);

    /// <summary>Creates one child object per chunk under <paramref name="parent"/> with a filter and renderer.</summary>
    public List<GameObject> Emit(Transform parent, string name, bool castShadows = true, Func<Material, bool>? noShadows = null)
    {
        var made = new List<GameObject>();
        foreach (var (mat, b) in Chunks())
        {
            var go = new GameObject($"{name}_{mat.name}_{made.Count}", parent);
            var mesh = b.ToMesh(go.name);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = mat;
            r.castShadows = castShadows && !(noShadows?.Invoke(mat) ?? false);
            made.Add(go);
        }
        return made;
    }
}
