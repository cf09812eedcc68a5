/*
 * Shared base for the painting tests: it starts an engine, records logged errors and warnings, and
 * offers helpers to build paintable objects and read their paint back. A test makes a part with
 * Paintable, stamps it with a tool from Tool, then asks TexelAt for the committed colour at a
 * point on the surface.
 */
using System.Numerics;
using Platform;
using Platform.Tests.Core;

namespace Platform.Tests.Painting;

/// <summary>An engine with a data folder, paintable objects and a log of errors and warnings.</summary>
public class PaintingFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged while the engine is
    /// being created are not collected.
    /// </summary>
    protected readonly EngineFixture Engine = new();
    protected readonly List<string> Errors = new();
    protected readonly List<string> Warnings = new();
    readonly Action<LogLevel, string> _onLog;

    protected PaintingFixture()
    {
        // Kept in a field so that Dispose can unsubscribe the very same delegate.
        _onLog = (level, message) =>
        {
            if (level == LogLevel.Error) Errors.Add(message);
            else if (level == LogLevel.Warning) Warnings.Add(message);
        };
        Log.Logged += _onLog;
    }

    public virtual void Dispose()
    {
        // Unsubscribed first, so messages logged while the engine shuts down are not collected.
        Log.Logged -= _onLog;
        Engine.Dispose();
    }

    protected static PaintableTexture Paintable(Mesh mesh, string name = "Part", int size = 64, Vector3? at = null)
    {
        // The mesh, material and position are in place before PaintableTexture is added.
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material("Paint", Color.White);
        if (at is { } p) go.transform.position = p;
        return go.AddComponent<PaintableTexture>(t => t.textureSize = size);
    }

    /// <summary>A solid picture of one colour.</summary>
    protected static Texture2D Solid(Color c, int w = 4, int h = 4) => new(w, h, c);

    protected static DecalTool Tool(Texture2D decal, float size) => new() { decal = decal, worldSize = size };

    /// <summary>The committed texel under a surface point, found by a ray from outside along -normal.</summary>
    protected static Color TexelAt(PaintableTexture p, Vector3 surfacePoint, Vector3 outward)
    {
        // The ray starts 3 units out, so another part in between would be hit first; the next
        // assert catches that.
        Assert.True(DecalTool.Raycast(new Ray(surfacePoint + outward * 3, -outward), out var hit), $"no surface at {surfacePoint}");
        Assert.Same(p, hit.target);
        var tex = p.texture;
        // A coordinate of exactly 1 would index one past the end: on a 64 texel side, 64 is
        // clamped to 63.
        int x = Math.Clamp((int)(hit.textureCoord.X * tex.width), 0, tex.width - 1);
        int y = Math.Clamp((int)(hit.textureCoord.Y * tex.height), 0, tex.height - 1);
        var px = p.committedPixels;
        int i = (y * tex.width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    protected static bool Painted(Color c) => c.a > 0.5f;
}
