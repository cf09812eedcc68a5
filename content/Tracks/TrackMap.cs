/*
 * Draws a top-down picture of a track and returns it with the function that places world points on
 * it. Draw first looks in a cache keyed by track index; on a miss it derives one scale and offset
 * from the track's bounds and paints in layers, later ones covering earlier ones: background,
 * arena pad, road edge, road, start marks. Disc stamps the road as overlapping dots along the
 * sampled centre line. Picture and mapping share that scale and offset, so they are cached as a
 * pair.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Content.Tracks;

/// <summary>The map picture of a track: the centre line drawn top-down on a background in the track's colours.</summary>
public static class TrackMap
{
    public const int Size = 256;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (Texture2D tex, Func<Vector3, Vector2> toMap)> _cache = new(); // shared by engines on any thread

    public static Texture2D Draw(TrackLayout layout) => Draw(layout, out _);

    public static Texture2D Draw(TrackLayout layout, out Func<Vector3, Vector2> worldToMap)
    {
        // Only the index is compared, so layouts sharing an index get the picture drawn first.
        if (_cache.TryGetValue(layout.Index, out var hit)) { worldToMap = hit.toMap; return hit.tex; }
        var (bg, bg2, road, edge) = Colours(layout.Theme);
        var tex = new Texture2D(Size, Size) { name = $"Map_{layout.Name}", wrapMode = TextureWrapMode.Clamp };
        var (mn, mx) = layout.Bounds(0);
        var span = mx - mn;
        // The longer side fills 216 of the 256 pixels, leaving 20 at each end; a 432-unit span
        // gives 0.5 pixels per unit. One scale for both axes keeps the track's proportions.
        float scale = (Size - 40) / MathF.Max(span.X, span.Y);
        var offset = new Vector2(Size, Size) * 0.5f - (mn + mx) * 0.5f * scale;
        Vector2 ToPx(Vector3 p) => new Vector2(p.X, p.Z) * scale + offset;
        // World X and Z become fractions of the picture, so the bounds' centre maps to (0.5, 0.5);
        // height is ignored.
        worldToMap = p => ToPx(p) / Size;

        // Background: a soft diagonal gradient with a faint grid.
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float t = (x + y) / (2f * Size);
            var c = Color.Lerp(bg, bg2, t);
            if (x % 32 == 0 || y % 32 == 0) c = c * 1.08f;
            c = c * (0.96f + 0.04f * Noise.Value(x * 0.1f, y * 0.1f, 3));
            c.a = 1;
            tex.SetPixel(x, y, c);
        }
        var samples = layout.Line.Sample(1f);
        float roadPx = MathF.Max(2.5f, samples[0].Width * scale * 0.5f);
        if (layout.Theme == TrackTheme.Arena)
        {
            var a = ToPx(new Vector3(-60, 0, -40)); var b = ToPx(new Vector3(60, 0, 40));
            tex.FillRect((int)a.X, (int)a.Y, (int)(b.X - a.X), (int)(b.Y - a.Y), road * 0.9f);
        }
        // All edge discs go down before any road disc; in a single loop, each new edge disc would
        // paint over road already drawn.
        foreach (var s in samples) Disc(tex, ToPx(s.Position), roadPx + 2f, edge);
        foreach (var s in samples) Disc(tex, ToPx(s.Position), roadPx, road);
        // Start line: a chequered dash across the road, and an arrow dot for the direction.
        var s0 = samples[(int)(34f) % samples.Count];
        var p0 = ToPx(s0.Position);
        var across = new Vector2(s0.Right.X, s0.Right.Z);
        for (int k = -3; k <= 3; k++) Disc(tex, p0 + across * (k * roadPx / 3f), 1.6f, k % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.1f));
        var ahead = ToPx(samples[(34 + 14) % samples.Count].Position);
        Disc(tex, ahead, 3f, new Color(0.95f, 0.2f, 0.15f));
        tex.Apply();
        _cache[layout.Index] = (tex, worldToMap);
        return tex;
    }

    static void Disc(Texture2D t, Vector2 c, float r, Color col)
    {
        int x0 = (int)MathF.Floor(c.X - r - 1), x1 = (int)MathF.Ceiling(c.X + r + 1);
        int y0 = (int)MathF.Floor(c.Y - r - 1), y1 = (int)MathF.Ceiling(c.Y + r + 1);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            // A negative coordinate cast to uint becomes huge, so one comparison rejects both
            // sides.
            if ((uint)x >= Size || (uint)y >= Size) continue;
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
            // Coverage fades over one pixel at the rim: with r = 3, distance 2.5 gives 1, 3 gives
            // 0.5 and 3.5 gives 0.
            float a = Math.Clamp(r + 0.5f - d, 0f, 1f);
            if (a <= 0) continue;
            t.SetPixel(x, y, Color.Lerp(t.GetPixel(x, y), col, a));
        }
    }

    static (Color bg, Color bg2, Color road, Color edge) Colours(TrackTheme theme) => theme switch
    {
        TrackTheme.Arena => (new Color(0.3f, 0.45f, 0.25f), new Color(0.22f, 0.36f, 0.2f), new Color(0.25f, 0.25f, 0.27f), new Color(0.95f, 0.95f, 0.95f)),
        TrackTheme.Circuit => (new Color(0.28f, 0.48f, 0.24f), new Color(0.2f, 0.38f, 0.18f), new Color(0.22f, 0.22f, 0.24f), new Color(0.9f, 0.2f, 0.15f)),
        TrackTheme.Mountain => (new Color(0.42f, 0.45f, 0.35f), new Color(0.3f, 0.36f, 0.3f), new Color(0.24f, 0.24f, 0.25f), new Color(0.95f, 0.85f, 0.3f)),
        TrackTheme.Harbour => (new Color(0.2f, 0.35f, 0.5f), new Color(0.45f, 0.45f, 0.44f), new Color(0.2f, 0.2f, 0.22f), new Color(0.95f, 0.75f, 0.15f)),
        _ => (new Color(0.12f, 0.12f, 0.2f), new Color(0.3f, 0.18f, 0.25f), new Color(0.15f, 0.15f, 0.18f), new Color(1f, 0.7f, 0.35f)),
    };
}
