using System.Numerics;
using Raylib_cs;
using PColor = Platform.Color;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Platform.Desktop;

/// <summary>What the render passes share at the raylib boundary: the mirror into GL's right-handed space, matrices, colours.</summary>
static unsafe class GlDraw
{
    /// <summary>
    /// The one mirror between the left-handed world and GL: the view gets Z negated, the projection the same again,
    /// so their product is the world's own. GL's "front" faces are then our back faces, so the front face is culled.
    /// </summary>
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 GlView(in Matrix4x4 view) => view * MirrorZ;
    public static Matrix4x4 GlProjection(in Matrix4x4 projection) => MirrorZ * projection;

    /// <summary>Raymath keeps the translation in M14, System.Numerics in M41.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>Loads a GL view and projection into rlgl (the immediate batch draws with them) and turns on depth.</summary>
    public static void Begin3D(Matrix4x4 view, Matrix4x4 proj, double near, double far)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
    }

    /// <summary>Draws one uploaded mesh with whatever shader and uniforms are bound.</summary>
    /// <summary>Triangles submitted since the renderer's frame began (every pass), for --profile.</summary>
    public static int trianglesDrawn;

    public static bool DrawRaw(in RMesh rm)
    {
        if (rm.Indices != null && rm.TriangleCount == 0) return false;
        if (!Rlgl.EnableVertexArray(rm.VaoId)) return false;
        trianglesDrawn += rm.Indices != null ? rm.TriangleCount : rm.VertexCount / 3;
        if (rm.Indices != null) Rlgl.DrawVertexArrayElements(0, rm.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, rm.VertexCount);
        return true;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFlush")] static extern void glFlushNative();
    static bool _flushFailed;
    /// <summary>
    /// Hands what is queued so far to the rasteriser. A software rasteriser starts on a frame's pixels only when it is
    /// flushed, and until then its threads sit idle while this one keeps submitting; flushing every few thousand
    /// triangles lets the pixels of the first draws fill while the later ones are still being set up (Night City, eight
    /// cars: 18.7 → 14 ms a frame). On a GPU it costs next to nothing.
    /// </summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        FlushGl();
    }

    /// <summary><see cref="Flush"/> without drawing raylib's own pending batch first (for passes that queue nothing there).</summary>
    public static void FlushGl()
    {
        if (_flushFailed) return;
        try { glFlushNative(); }
        catch (Exception) { _flushFailed = true; }
    }

    public static RColor ToR(PColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    public static Vector3 Rgb(PColor c) => new(c.r, c.g, c.b);
    public static void U3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void U4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
}
