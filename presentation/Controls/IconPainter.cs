using System.Numerics;
using Platform;

namespace Plugins.Scripts.Presentation.Controls;

/// <summary>
/// Draws the HUD's icons and dial layers into textures from signed distances, so edges stay smooth at any
/// canvas scale. White shapes: the UI image's colour tints them.
/// </summary>
public static class IconPainter
{
    /// <summary>A size x size texture whose alpha is the coverage of the shape (distance &lt; 0 inside), in
    /// coordinates -1..1 with y up.</summary>
    public static Texture2D Paint(int size, Func<Vector2, float> distance, string name)
    {
        var tex = new Texture2D(size, size) { name = name, wrapMode = TextureWrapMode.Clamp };
        var px = tex.GetRawTextureData();
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1f, (y + 0.5f) * pixel - 1f);
                float a = MathUtil.Clamp01(0.5f - distance(p) / pixel);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        }
        tex.Apply();
        return tex;
    }

    // ---- Distance functions (negative inside) ----

    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs((p - c).Length() - r) - halfWidth;

    public static float RoundedBox(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius, radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Distance to a triangle a, b, c (any winding).</summary>
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        bool inside = SameSide(p, a, b, c) && SameSide(p, b, c, a) && SameSide(p, c, a, b);
        return inside ? -d : d;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = MathUtil.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length();
    }

    static bool SameSide(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        return Cross(b - a, p - a) * Cross(b - a, c - a) >= 0f;
    }

    /// <summary>Distance to an arc of a ring: angles in degrees clockwise from straight up.</summary>
    public static float Arc(Vector2 p, float r, float halfWidth, float fromDeg, float toDeg)
    {
        float ang = MathF.Atan2(p.X, p.Y) * MathUtil.Rad2Deg; // clockwise from up
        float mid = (fromDeg + toDeg) * 0.5f, half = (toDeg - fromDeg) * 0.5f;
        float sd = MathUtil.DeltaAngle(mid, ang);
        float radial = MathF.Abs(p.Length() - r) - halfWidth;
        if (MathF.Abs(sd) <= half) return radial;
        // Past the end: distance to the nearer end cap.
        float endAng = mid + MathF.Sign(sd) * half;
        var e = new Vector2(MathF.Sin(endAng * MathUtil.Deg2Rad), MathF.Cos(endAng * MathUtil.Deg2Rad)) * r;
        return (p - e).Length() - halfWidth;
    }

    // ---- The driving buttons' icons ----

    static Texture2D? _arrow, _pedalGas, _pedalBrake, _handbrake, _disc, _bolt;

    /// <summary>A solid arrow head pointing right (flip the image's scale for left).</summary>
    public static Texture2D ArrowRight => _arrow ??= Paint(128, p =>
        Triangle(p, new Vector2(-0.45f, 0.62f), new Vector2(-0.45f, -0.62f), new Vector2(0.62f, 0f)) - 0.08f, "Icon Arrow");

    /// <summary>A tall pedal with grip ribs.</summary>
    public static Texture2D PedalGas => _pedalGas ??= Paint(128, p =>
    {
        float body = RoundedBox(p, Vector2.Zero, new Vector2(0.42f, 0.82f), 0.22f);
        float ribs = float.MaxValue;
        for (int i = 0; i < 4; i++) ribs = MathF.Min(ribs, RoundedBox(p, new Vector2(0, -0.45f + i * 0.3f), new Vector2(0.26f, 0.045f), 0.04f));
        return MathF.Max(body, -ribs);
    }, "Icon Gas");

    /// <summary>A wide pedal with grip ribs.</summary>
    public static Texture2D PedalBrake => _pedalBrake ??= Paint(128, p =>
    {
        float body = RoundedBox(p, Vector2.Zero, new Vector2(0.78f, 0.5f), 0.22f);
        float ribs = float.MaxValue;
        for (int i = 0; i < 3; i++) ribs = MathF.Min(ribs, RoundedBox(p, new Vector2(0, -0.25f + i * 0.25f), new Vector2(0.55f, 0.045f), 0.04f));
        return MathF.Max(body, -ribs);
    }, "Icon Brake");

    /// <summary>The parking-brake sign: a ring with brackets either side (the "P" is a label).</summary>
    public static Texture2D Handbrake => _handbrake ??= Paint(128, p =>
    {
        float ring = Ring(p, Vector2.Zero, 0.56f, 0.07f);
        float arcs = MathF.Min(Arc(p, 0.84f, 0.065f, 215f, 325f), Arc(p, 0.84f, 0.065f, 35f, 145f));
        return MathF.Min(ring, arcs);
    }, "Icon Handbrake");

    /// <summary>A lightning bolt: two slanted wedges that meet in the middle (nitro).</summary>
    public static Texture2D Bolt => _bolt ??= Paint(128, p => MathF.Min(
        Triangle(p, new Vector2(0.38f, 0.95f), new Vector2(-0.45f, -0.06f), new Vector2(0.16f, -0.06f)),
        Triangle(p, new Vector2(-0.16f, 0.12f), new Vector2(0.45f, 0.12f), new Vector2(-0.34f, -0.95f))) - 0.03f, "Icon Bolt");

    /// <summary>A plain soft-edged disc (hub caps, glows).</summary>
    public static Texture2D Disc => _disc ??= Paint(128, p => Circle(p, Vector2.Zero, 0.97f), "Disc");

    static Texture2D? _reset;

    /// <summary>A circular arrow: put back, start over.</summary>
    public static Texture2D ResetArrow => _reset ??= Paint(128, p =>
    {
        const float r = 0.55f, end = 320f * MathUtil.Deg2Rad;
        float arc = Arc(p, r, 0.09f, 50f, 320f);
        var radial = new Vector2(MathF.Sin(end), MathF.Cos(end));
        var tangent = new Vector2(MathF.Cos(end), -MathF.Sin(end));
        var at = radial * r;
        float head = Triangle(p, at + tangent * 0.34f, at + radial * 0.27f, at - radial * 0.27f);
        return MathF.Min(arc, head);
    }, "Icon Reset");

    static Texture2D? _rewind;

    /// <summary>Two triangles pointing left: play back.</summary>
    public static Texture2D Rewind => _rewind ??= Paint(128, p => MathF.Min(
        Triangle(p, new Vector2(-0.85f, 0f), new Vector2(0f, 0.6f), new Vector2(0f, -0.6f)),
        Triangle(p, new Vector2(0f, 0f), new Vector2(0.85f, 0.6f), new Vector2(0.85f, -0.6f))), "Icon Rewind");
}
