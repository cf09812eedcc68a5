using Platform;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Content.Tracks;

/// <summary>Generated surface pictures. Drawn once, shared by every track.</summary>
public static class TrackTextures
{
    /// <summary>Metres of road one asphalt texture covers along its length (v = distance / this).</summary>
    public const float AsphaltRepeat = 16f;

    static Texture2D? _asphalt, _pad, _grass, _gravel, _concrete;

    /// <summary>Road: grainy asphalt with white edge lines and a dashed centre line; u runs across, v along.</summary>
    public static Texture2D Asphalt => _asphalt ??= MakeAsphalt(true);
    /// <summary>Asphalt without lines (the arena pad; its markings are geometry).</summary>
    public static Texture2D Pad => _pad ??= MakeAsphalt(false);
    public static Texture2D Grass => _grass ??= MakeNoise(128, new Color(0.3f, 0.46f, 0.18f), new Color(0.2f, 0.36f, 0.12f), 11, 0.35f);
    public static Texture2D Concrete => _concrete ??= MakeNoise(128, new Color(0.66f, 0.65f, 0.62f), new Color(0.52f, 0.52f, 0.5f), 31, 0.4f);
    public static Texture2D Gravel => _gravel ??= MakeNoise(128, new Color(0.62f, 0.57f, 0.48f), new Color(0.42f, 0.38f, 0.32f), 23, 0.9f);

    static Texture2D MakeAsphalt(bool lines)
    {
        const int w = 256, h = 256;
        var t = new Texture2D(w, h) { name = lines ? "Asphalt" : "Pad", wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Trilinear };
        var basec = new Color(0.3f, 0.3f, 0.31f);
        var line = new Color(0.9f, 0.9f, 0.86f);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float n = Noise.Value(x * 0.35f, y * 0.35f, 3) * 0.5f + Noise.Value(x * 0.05f, y * 0.05f, 7) * 0.5f;
            float grain = Noise.Hash(x, y, 5) * 0.06f;
            var c = basec * (0.82f + n * 0.25f + grain);
            // Darker worn racing line band in the middle third.
            float u = x / (float)w;
            c = c * (1f - 0.06f * MathF.Max(0f, 1f - MathF.Abs(u - 0.5f) * 5f));
            if (lines)
            {
                bool edge = (u > 0.035f && u < 0.05f) || (u > 0.95f && u < 0.965f);
                bool centre = MathF.Abs(u - 0.5f) < 0.0075f && (y % 128) < 56;
                if (edge || centre) c = Color.Lerp(c, line, 0.85f + grain);
            }
            c.a = 1;
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    static Texture2D MakeNoise(int size, Color a, Color b, int seed, float speckle)
    {
        var t = new Texture2D(size, size) { name = "Noise" + seed, wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Trilinear };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float n = Noise.Tiled(x, y, size, 16, seed) * 0.6f + Noise.Tiled(x, y, size, 4, seed + 1) * 0.4f;
            var c = Color.Lerp(a, b, n);
            c = c * (1f - speckle * 0.25f + Noise.Hash(x, y, seed) * speckle * 0.5f);
            c.a = 1;
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }
}
