/*
 * Builds two meshes from computed vertices, normals and triangle indices. Each method fills its
 * own arrays and hands them to a new Mesh, so calls share no state. Corners are repeated wherever
 * faces with different normals meet, which keeps those edges sharp under lighting. Both shapes use
 * one winding rule: for a triangle p, q, r the cross product of q − p and r − p points out of the
 * solid.
 */
using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>The package's generated shapes: a cylinder (the convex wheel shape, plain visible tyres) and a box.</summary>
public static partial class SimpleMeshes
{
    /// <summary>A closed cylinder along local y: radius 0.5, height 2 (y from −1 to 1).</summary>
    public static Mesh Cylinder(int segments)
    {
        // Three is the fewest segments that enclose a volume; smaller, zero and negative counts
        // are raised to it.
        if (segments < 3)
            segments = 3;
        // Side ring (two vertices per segment, own normals), then two caps with a centre each.
        var vertices = new Vector3[segments * 4 + 2];
        var normals = new Vector3[vertices.Length];
        // Four triangles per segment, two on the side and one on each cap: 8 segments need 34
        // vertices and 96 indices.
        var triangles = new int[segments * 12];
        int t = 0;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var p = n * 0.5f;
            vertices[2 * i] = p + new Vector3(0f, -1f, 0f);
            vertices[2 * i + 1] = p + new Vector3(0f, 1f, 0f);
            normals[2 * i] = n;
            normals[2 * i + 1] = n;
            // The rings follow the side pairs: with 8 segments the side fills 0–15, the bottom
            // ring 16–23, the top ring 24–31 and the centres 32 and 33.
            int capBottom = segments * 2 + i;
            int capTop = segments * 3 + i;
            vertices[capBottom] = vertices[2 * i];
            vertices[capTop] = vertices[2 * i + 1];
            normals[capBottom] = -Vector3.UnitY;
            normals[capTop] = Vector3.UnitY;
        }
        int centreBottom = segments * 4, centreTop = segments * 4 + 1;
        vertices[centreBottom] = new Vector3(0f, -1f, 0f);
        vertices[centreTop] = new Vector3(0f, 1f, 0f);
        normals[centreBottom] = -Vector3.UnitY;
        normals[centreTop] = Vector3.UnitY;
        for (int i = 0; i < segments; i++)
        {
            // Wraps the last segment back to vertex 0, so the ring closes without a repeated seam
            // vertex.
            int j = (i + 1) % segments;
            // Clockwise seen from outside.
            int b0 = 2 * i, t0 = 2 * i + 1, b1 = 2 * j, t1 = 2 * j + 1;
            triangles[t++] = b0; triangles[t++] = t0; triangles[t++] = b1;
            triangles[t++] = b1; triangles[t++] = t0; triangles[t++] = t1;
            // The caps face opposite ways, so the top lists j before i and the bottom i before j.
            triangles[t++] = centreTop; triangles[t++] = segments * 3 + j; triangles[t++] = segments * 3 + i;
            triangles[t++] = centreBottom; triangles[t++] = segments * 2 + i; triangles[t++] = segments * 2 + j;
        }
        var mesh = new Mesh { name = "Cylinder" };
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.triangles = triangles;
        return mesh;
    }
}

public static partial class SimpleMeshes
{
    /// <summary>A unit cube centred on the origin (size 1), flat-shaded.</summary>
    public static Mesh Box()
    {
        // Six faces of four corners, so each corner can carry its face's normal; two triangles per
        // face make 36 indices.
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var triangles = new int[36];
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int v = 0, t = 0;
        foreach (var n in axes)
        {
            // Two axes spanning the face, ordered so the corners run clockwise seen from outside.
            Vector3 a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // Perpendicular to n and a and of length 1, so the half steps below land on the cube's
            // corners: for +X, a is +Y, b is +Z and the first corner is (0.5, −0.5, −0.5).
            Vector3 b = Vector3.Cross(n, a);
            Vector3 c = n * 0.5f;
            vertices[v] = c - a * 0.5f - b * 0.5f;
            vertices[v + 1] = c - a * 0.5f + b * 0.5f;
            vertices[v + 2] = c + a * 0.5f + b * 0.5f;
            vertices[v + 3] = c + a * 0.5f - b * 0.5f;
            for (int i = 0; i < 4; i++)
                normals[v + i] = n;
            // Tests whether corners 0, 1, 2 wind outward; if not, the last two indices of both
            // triangles are swapped. For +X the product points to −X, so the order becomes 0, 2,
            // 1.
            bool front = Vector3.Dot(Vector3.Cross(vertices[v + 1] - vertices[v], vertices[v + 2] - vertices[v]), n) > 0f;
            if (front)
            {
                triangles[t++] = v; triangles[t++] = v + 1; triangles[t++] = v + 2;
                triangles[t++] = v; triangles[t++] = v + 2; triangles[t++] = v + 3;
            }
            else
            {
                triangles[t++] = v; triangles[t++] = v + 2; triangles[t++] = v + 1;
                triangles[t++] = v; triangles[t++] = v + 3; triangles[t++] = v + 2;
            }
            // Moves on only after the indices are written, since they count from this face's first
            // vertex.
            v += 4;
        }
        var mesh = new Mesh { name = "Box" };
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.triangles = triangles;
        return mesh;
    }
}
