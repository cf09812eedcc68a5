/*
 * Turns the UI system's draw list into raylib calls, strictly in list order, so later commands
 * cover earlier ones. Paint hands over to Draw, which keeps a stack of clip rectangles for the
 * scissor and sends each shape to DrawRect or DrawText. Plain shapes go through raylib's own
 * helpers, while radial fills and rounded pictures are built as fans of textured quads through
 * rlgl. The clip stack and the fan's point buffer are static and reused, so drawing must stay on
 * one thread and must not nest. The constructor installs the fonts and Dispose unloads them, so
 * the painter has to outlive its last text.
 */
using System.Numerics;
using Raylib_cs;
using PColor = Platform.Color;
using PRect = Platform.Rect;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>Draws the UI canvases (the UI system's draw list) over the 3D picture.</summary>
public sealed class UiPainter : IOverlayPainter, IDisposable
{
    public int Order => 0;

    public UiPainter() => Fonts.Install();

    public void Paint(int width, int height) => Draw(width, height);

    public void Dispose() => Fonts.Unload();

    /// <summary>
    /// Each stored entry is already cut to its parent, so the top one alone is the effective clip.
    /// </summary>
    static readonly PRect[] _clips = new PRect[32];
    static int _clipDepth;

    /// <summary>Draws the frame's UI; needs an active raylib drawing context in 2D screen space.</summary>
    public static void Draw(int windowWidth, int windowHeight)
    {
        var ui = UiSystem.current;
        if (ui == null) return;
        var list = ui.BuildDrawList();
        // Starts from an empty stack, so nothing left by an earlier frame can clip this one.
        _clipDepth = 0;
        foreach (ref readonly var c in list.commands)
        {
            switch (c.kind)
            {
                case UiDrawKind.PushClip:
                    var r = c.rect;
                    if (_clipDepth > 0) r = Intersect(r, _clips[_clipDepth - 1]);
                    if (_clipDepth < _clips.Length) _clips[_clipDepth] = r;
                    _clipDepth++;
                    ApplyClip();
                    break;
                case UiDrawKind.PopClip:
                    if (_clipDepth > 0) _clipDepth--;
                    ApplyClip();
                    break;
                case UiDrawKind.Rect:
                    DrawRect(in c);
                    break;
                case UiDrawKind.Text:
                    DrawText(in c);
                    break;
            }
        }
        // A list that ends with clips still pushed would otherwise leave the scissor on for
        // whatever is drawn next.
        if (_clipDepth > 0) { _clipDepth = 0; Raylib.EndScissorMode(); }
    }

    static void ApplyClip()
    {
        // raylib holds a single scissor rectangle, not a stack, so each push or pop sets the whole
        // clip again from the top entry.
        if (_clipDepth == 0) { Raylib.EndScissorMode(); return; }
        var r = _clips[Math.Min(_clipDepth, _clips.Length) - 1];
        // Rounds outward so partly covered pixels stay visible: 10.4 to 20.2 becomes x = 10, width
        // 11. An empty clip gives size 0, which hides everything drawn under it.
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.yMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    static PRect Intersect(PRect a, PRect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that don't meet collapse to zero size instead of a negative one: 0..10
        // against 20..30 gives 20..20.
        return PRect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    internal static RColor ToRaylib(PColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // Rotated commands draw in a frame turned about their pivot; raylib transforms the batched vertices.
    static bool BeginRotation(in UiDrawCommand c, out Vector2 offset)
    {
        // Without rotation no matrix is pushed. When this returns true the caller must add the
        // offset to its coordinates and call PopMatrix once it has drawn.
        if (c.rotation == 0) { offset = Vector2.Zero; return false; }
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.pivot.X, c.pivot.Y, 0);
        Rlgl.Rotatef(c.rotation, 0, 0, 1);
        // The pivot becomes the origin of the turned frame: with the pivot at x = 100, a rectangle
        // at x = 90 is drawn at -10.
        offset = -c.pivot;
        return true;
    }

    static void DrawRect(in UiDrawCommand c)
    {
        bool rotated = BeginRotation(in c, out var off);
        var rect = new Rectangle(c.rect.x + off.X, c.rect.y + off.Y, c.rect.width, c.rect.height);
        var col = ToRaylib(c.color);
        // Radial is tested first because DrawRadial copes with a missing texture itself. The
        // border below is independent of the fill, so a fully transparent panel can still have an
        // outline.
        if (c.radial)
        {
            DrawRadial(in c, rect, col);
        }
        else if (c.texture != null && c.radius >= 0.5f)
        {
            DrawRoundedPicture(in c, rect, col);
        }
        else if (c.texture != null)
        {
            var tex = GpuCache.GetTexture(c.texture, out _);
            // Engine textures keep v = 0 at the bottom (row 0 first): a negative source height shows them upright.
            var uv = c.uv;
            // With uv.y = 0.25 and uv.height = 0.5 on a texture 64 high, the source is Y = 16,
            // height -32: the top edge samples v = 0.75 and the bottom 0.25, matching Vertex.
            var src = new Rectangle(uv.x * tex.Width, uv.y * tex.Height, uv.width * tex.Width, -uv.height * tex.Height);
            if (col.A > 0) Raylib.DrawTexturePro(tex, src, rect, Vector2.Zero, 0, col);
        }
        else if (col.A > 0)
        {
            if (c.radius >= 0.5f) Raylib.DrawRectangleRounded(rect, Roundness(rect, c.radius), Segments(c.radius), col);
            else Raylib.DrawRectangleRec(rect, col);
        }
        if (c.borderWidth > 0 && c.borderColor.a > 0)
        {
            var bc = ToRaylib(c.borderColor);
            float bw = c.borderWidth;
            // The outline is drawn inside the rectangle, so bordered and plain panels line up.
            var inner = new Rectangle(rect.X + bw * 0.5f, rect.Y + bw * 0.5f, rect.Width - bw, rect.Height - bw);
            // The radius shrinks by the same half border as the rectangle, which keeps the corner
            // centres where the fill has them.
            if (c.radius >= 0.5f) Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, c.radius - bw * 0.5f)), Segments(c.radius), bw, bc);
            else Raylib.DrawRectangleLinesEx(rect, bw, bc);
        }
        if (rotated) Rlgl.PopMatrix();
    }

    /// <summary>
    /// raylib wants roundness as a fraction of half the shorter side: radius 10 on 100 x 40 gives
    /// 20 / 40 = 0.5. An empty rectangle gives 0 and avoids the division.
    /// </summary>
    static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(radius * 2f / m, 0f, 1f);
    }

    /// <summary>
    /// Bigger corners get more segments: radius 4 gives 4 (the minimum), 10 gives 6, 40 gives 16
    /// (the maximum).
    /// </summary>
    static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f), 4, 16);

    /// <summary>
    /// Outline points shared by both fans. A full radial sweep needs 65 and a rounded picture 4 x
    /// 17 = 68, so raising either step count means checking this size.
    /// </summary>
    static readonly Vector2[] _poly = new Vector2[80];

    // A radial fill: the part of the rectangle swept from the origin side, as a fan from the centre.
    static void DrawRadial(in UiDrawCommand c, Rectangle rect, RColor col)
    {
        float amount = Math.Clamp(c.fillAmount, 0f, 1f);
        if (amount <= 0 || col.A == 0) return;
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        // Start direction on screen (y down): bottom, right, top, left.
        float start = c.fillOrigin switch { 1 => 0f, 2 => -MathF.PI / 2, 3 => MathF.PI, _ => MathF.PI / 2 };
        // With y down, growing angles run clockwise on screen. Origin 2 with amount 0.25 clockwise
        // goes from the top to the right side in 16 steps, 17 points.
        float sweep = amount * MathF.PI * 2 * (c.fillClockwise ? 1 : -1);
        int steps = Math.Max(2, (int)(64 * amount));
        int n = 0;
        float halfW = rect.Width * 0.5f, halfH = rect.Height * 0.5f;
        bool round = c.radius >= MathF.Min(halfW, halfH) - 0.5f;
        for (int i = 0; i <= steps && n < _poly.Length; i++)
        {
            float a = start + sweep * i / steps;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            if (round)
            {
                // A fully rounded image is an ellipse: sweep its rim (gauge rings).
                _poly[n++] = centre + new Vector2(d.X * halfW, d.Y * halfH);
                continue;
            }
            // Ray from the centre to the rectangle's edge.
            float tx = MathF.Abs(d.X) > 1e-6f ? halfW / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? halfH / MathF.Abs(d.Y) : float.MaxValue;
            _poly[n++] = centre + d * MathF.Min(tx, ty);
        }
        RTextureOrWhite(c, out var tex, out var uv);
        // Culling is changed at once but batched vertices are drawn only at a flush, so earlier
        // shapes are flushed before the change and the fan before culling returns. It must be off
        // because the winding flips with the fill direction.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        // Quads (the last corner repeated), not triangles: rlgl forgets the texture when the draw mode changes.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(centre, rect, uv);
            Vertex(_poly[i], rect, uv);
            Vertex(_poly[i + 1], rect, uv);
            Vertex(_poly[i + 1], rect, uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // A picture clipped to its rounded rectangle (a round minimap): a fan over the outline of four corner arcs.
    static void DrawRoundedPicture(in UiDrawCommand c, Rectangle rect, RColor col)
    {
        if (col.A == 0) return;
        // Limited to half the shorter side, where the corner arcs meet; on a square that makes a
        // circle.
        float r = MathF.Min(c.radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        const int PerCorner = 16;
        int n = 0;
        // Corners clockwise on screen (y down) from the top right.
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new Vector2(rect.X + rect.Width - r, rect.Y + r);
        centres[1] = new Vector2(rect.X + rect.Width - r, rect.Y + rect.Height - r);
        centres[2] = new Vector2(rect.X + r, rect.Y + rect.Height - r);
        centres[3] = new Vector2(rect.X + r, rect.Y + r);
        for (int k = 0; k < 4 && n < _poly.Length; k++)
            for (int i = 0; i <= PerCorner && n < _poly.Length; i++)
            {
                // Corner k covers the quarter turn from -90 + 90k degrees, both ends included, so
                // the straight edges are simply the gaps between one arc's last point and the next
                // one's first.
                float a = -MathF.PI / 2 + (k + i / (float)PerCorner) * MathF.PI / 2;
                _poly[n++] = centres[k] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        RTextureOrWhite(c, out var tex, out var uv);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < n; i++)
        {
            Vertex(centre, rect, uv);
            Vertex(_poly[i], rect, uv);
            // Wraps to the first point to close the outline; the radial fan is an open sweep and
            // doesn't.
            Vertex(_poly[(i + 1) % n], rect, uv);
            Vertex(_poly[(i + 1) % n], rect, uv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void RTextureOrWhite(in UiDrawCommand c, out Raylib_cs.Texture2D tex, out PRect uv)
    {
        // The default texture is plain white, so an untextured fill shows just its tint.
        if (c.texture != null) { tex = GpuCache.GetTexture(c.texture, out _); uv = c.uv; }
        else { tex = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1 }; uv = new PRect(0, 0, 1, 1); }
    }

    static void Vertex(Vector2 p, Rectangle rect, PRect uv)
    {
        // The position within the rectangle picks the texel. Both are in the same unturned frame,
        // so rotation doesn't disturb the mapping.
        float u = uv.x + (p.X - rect.X) / MathF.Max(1e-6f, rect.Width) * uv.width;
        // Screen y down, v up.
        float v = uv.y + (1f - (p.Y - rect.Y) / MathF.Max(1e-6f, rect.Height)) * uv.height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static void DrawText(in UiDrawCommand c)
    {
        // Returns before BeginRotation, so no pushed matrix is left behind.
        if (string.IsNullOrEmpty(c.text)) return;
        bool rotated = BeginRotation(in c, out var off);
        var pos = new Vector2(c.rect.x + off.X, c.rect.y + off.Y);
        // Whole pixels keep the glyph atlas sampled 1:1.
        if (!rotated) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        Fonts.Draw(c.text, pos, c.fontSize, c.bold, ToRaylib(c.color));
        if (rotated) Rlgl.PopMatrix();
    }
}
