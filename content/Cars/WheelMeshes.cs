using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Geometry;

namespace Plugins.Scripts.Content.Cars;

/// <summary>
/// Tyres and rims. A wheel mesh's axle is its local X and its outer face looks along +X; left wheels
/// turn it round. Meshes are cached by size and style, so the four wheels of a car (and cars alike) share them.
/// </summary>
public static class WheelMeshes
{
    /// <summary>Shared rims in the garage: rim indexes 0 to 9. Index 10 is each car's own rim.</summary>
    public const int SharedRimCount = 10;
    public const int OwnRimIndex = 10;
    public const int StyleCount = 10;

    public static readonly string[] StyleNames =
    {
        "Five Spoke", "Cross Mesh", "Steelie", "Deep Dish", "Ten Spoke", "Turbine", "Twin Five", "Y Spoke", "Slot Mag", "Seven Blade",
    };

    /// <summary>
    /// The factory designs, styles <see cref="StyleCount"/> and up: a car's own rim is one of these, never one of the
    /// shared designs, so a bought rim always changes the look.
    /// </summary>
    public const int FactoryStyleCount = 4;
    public static readonly string[] FactoryStyleNames = { "Hubcap", "Four Spoke", "Three Blade", "Dial" };

    /// <summary>The factory design a car's own-rim setting (<see cref="CarShape.OwnRimStyle"/>) stands for.</summary>
    public static int FactoryStyle(int ownRimStyle) => StyleCount + ((ownRimStyle % FactoryStyleCount) + FactoryStyleCount) % FactoryStyleCount;

    /// <summary>A car's own rim: its factory design in its finish.</summary>
    public static Mesh OwnRim(int ownRimStyle, Color color, float radius, float width) => Rim(FactoryStyle(ownRimStyle), color, radius, width);

    static string NameOf(int style) => style < StyleCount ? StyleNames[style] : FactoryStyleNames[style - StyleCount];

    /// <summary>Finish of shared rim i (style i).</summary>
    public static readonly Color[] SharedRimColors =
    {
        new(0.78f, 0.79f, 0.82f), new(0.28f, 0.29f, 0.31f), new(0.92f, 0.92f, 0.92f), new(0.86f, 0.68f, 0.26f), new(0.75f, 0.76f, 0.78f),
        new(0.18f, 0.38f, 0.8f), new(0.62f, 0.42f, 0.24f), new(0.12f, 0.12f, 0.13f), new(0.85f, 0.86f, 0.88f), new(0.75f, 0.12f, 0.1f),
    };

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int, int, int), Mesh> _tyres = new(); // shared by engines on any thread
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int, int, int, int), Mesh> _rims = new(); // shared by engines on any thread

    static int Q(float v) => (int)MathF.Round(v * 1000f);

    public static float RimRadius(float wheelRadius) => wheelRadius * 0.66f;

    public static Mesh Tyre(float radius, float width)
    {
        var key = (Q(radius), Q(width), 0, 0);
        if (_tyres.TryGetValue(key, out var m)) return m;
        var b = new MeshBuilder();
        float rr = RimRadius(radius), hw = width * 0.5f;
        var rubber = new Color(0.09f, 0.09f, 0.095f);
        var wall = new Color(0.13f, 0.13f, 0.135f);
        var prof = new List<Vector2>
        {
            new(-hw + 0.01f, rr - 0.005f), new(-hw - 0.006f, (rr + radius) * 0.5f), new(-hw + 0.004f, radius - 0.035f),
            new(-hw + 0.03f, radius - 0.004f), new(hw - 0.03f, radius - 0.004f), new(hw - 0.004f, radius - 0.035f),
            new(hw + 0.006f, (rr + radius) * 0.5f), new(hw - 0.01f, rr - 0.005f),
        };
        b.Lathe(prof, 22, Matrix4x4.Identity, null, j => j is >= 3 and <= 4 ? rubber : wall);
        // Brake disc behind the spokes.
        var disc = new Color(0.38f, 0.37f, 0.36f);
        b.Lathe(new List<Vector2> { new(-0.02f, rr * 0.2f), new(-0.02f, rr * 0.82f), new(0.0f, rr * 0.82f), new(0.0f, rr * 0.2f) },
            16, Matrix4x4.Identity, new HashSet<int> { 1, 2 }, _ => disc);
        m = b.ToMesh("Tyre");
        _tyres[key] = m;
        return m;
    }

    /// <summary>A rim of one of the <see cref="StyleCount"/> styles, in a finish.</summary>
    public static Mesh Rim(int style, Color color, float radius, float width)
    {
        const int all = StyleCount + FactoryStyleCount;
        style = ((style % all) + all) % all;
        var key = (style, Q(radius), Q(width), ColorKey(color), 0);
        if (_rims.TryGetValue(key, out var m)) return m;
        m = BuildRim(style, color, radius, width).ToMesh($"Rim_{NameOf(style)}");
        _rims[key] = m;
        return m;
    }

    static int ColorKey(Color c) => (int)(c.r * 255) << 16 | (int)(c.g * 255) << 8 | (int)(c.b * 255);

    static MeshBuilder BuildRim(int style, Color c, float radius, float width)
    {
        var b = new MeshBuilder();
        float rr = RimRadius(radius), hw = width * 0.5f;
        var dark = c * 0.45f; dark.a = 1;
        var inner = c * 0.7f; inner.a = 1;
        bool deep = style == 3 || style == 8;
        float face = hw - (deep ? 0.055f : 0.025f);   // plane of the spokes
        // Barrel, seen through the spokes, faces the axle.
        b.Lathe(new List<Vector2> { new(hw - 0.02f, rr - 0.012f), new(-hw + 0.02f, rr - 0.012f) }, 20, Matrix4x4.Identity, null, _ => inner);
        // Lip: top, outer face, inner edge.
        float lipIn = deep ? 0.06f : 0.03f;
        // A dark finish gets a polished lip: it stands out from the tyre and reads as a different wheel from afar.
        bool darkFinish = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b < 0.3f;
        var lip = darkFinish ? new Color(0.82f, 0.83f, 0.85f) : c;
        b.Lathe(new List<Vector2>
        {
            new(hw - 0.03f, rr + 0.01f), new(hw, rr + 0.01f), new(hw, rr - lipIn), new(hw - 0.06f, rr - lipIn - 0.004f),
        }, 20, Matrix4x4.Identity, new HashSet<int> { 1, 2 }, _ => lip);
        float hubR = rr * 0.24f;
        float spokeOut = rr - lipIn + 0.01f;
        // Hub with its cap.
        b.Lathe(new List<Vector2>
        {
            new(face - 0.03f, hubR), new(face + 0.012f, hubR), new(face + 0.02f, hubR * 0.6f), new(face + 0.022f, 0f),
        }, 14, Matrix4x4.Identity, new HashSet<int> { 1 }, j => j >= 2 ? dark : c);
        // Wheel nuts.
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.Tau / 5;
            var p = new Vector3(face + 0.014f, MathF.Cos(a) * hubR * 0.7f, MathF.Sin(a) * hubR * 0.7f);
            b.Box(p, new Vector3(0.012f, 0.016f, 0.016f), dark);
        }

        void Spoke(float angle, float r0, float r1, float w0, float w1, float depth, float twist = 0f, float xOff = 0f)
        {
            // A tapered spoke from r0 to r1 in the face plane; twist tilts it about its own length (turbine).
            var dir = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
            var tan = new Vector3(0, -MathF.Sin(angle), MathF.Cos(angle));
            var tiltedTan = Vector3.Normalize(tan * MathF.Cos(twist) + Vector3.UnitX * MathF.Sin(twist));
            var n = Vector3.Normalize(Vector3.Cross(dir, tiltedTan));
            if (n.X < 0) n = -n;
            float x = face + xOff;
            var a0 = new Vector3(x, 0, 0) + dir * r0; var a1 = new Vector3(x, 0, 0) + dir * r1;
            // Dish: the outer end sits further out towards the lip.
            a1.X += deep ? 0.03f : 0.012f;
            Vector3[] ring(Vector3 at, float w) => new[]
            {
                at + tiltedTan * (w * 0.5f) + n * (depth * 0.5f), at - tiltedTan * (w * 0.5f) + n * (depth * 0.5f),
                at - tiltedTan * (w * 0.5f) - n * (depth * 0.5f), at + tiltedTan * (w * 0.5f) - n * (depth * 0.5f),
            };
            var saved = b.Color;
            b.Color = c;
            b.Loft(new List<Vector3[]> { ring(a0, w0), ring(a1, w1) }, true, true, new HashSet<int> { 0, 1, 2, 3 }, null, null, c);
            b.Color = saved;
        }

        void Disc(float r0, float r1, Color col) =>
            b.Lathe(new List<Vector2> { new(face, r1), new(face, r0) }, 24, Matrix4x4.Identity, null, _ => col);

        switch (style)
        {
            case 0: // five broad spokes
                for (int k = 0; k < 5; k++) Spoke(k * MathF.Tau / 5, hubR * 0.9f, spokeOut, 0.07f, 0.05f, 0.03f);
                break;
            case 1: // cross mesh: two lattices of thin spokes
                for (int k = 0; k < 10; k++)
                {
                    Spoke(k * MathF.Tau / 10 + 0.18f, hubR, spokeOut, 0.016f, 0.014f, 0.018f, 0f, 0.004f);
                    Spoke(k * MathF.Tau / 10 - 0.18f, hubR, spokeOut, 0.016f, 0.014f, 0.018f, 0f, -0.004f);
                }
                break;
            case 2: // steel wheel: a pressed disc with round vents
                Disc(hubR, spokeOut, c);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.Tau / 8 + 0.2f;
                    b.Lathe(new List<Vector2> { new(0, 0.024f), new(0.004f, 0.024f), new(0.006f, 0f) }, 10,
                        Matrix4x4.CreateTranslation(face + 0.001f, MathF.Cos(a) * rr * 0.62f, MathF.Sin(a) * rr * 0.62f), null, _ => new Color(0.05f, 0.05f, 0.05f));
                }
                break;
            case 3: // deep dish, six short spokes
                for (int k = 0; k < 6; k++) Spoke(k * MathF.Tau / 6, hubR * 0.9f, spokeOut, 0.05f, 0.04f, 0.028f);
                break;
            case 4: // ten thin spokes
                for (int k = 0; k < 10; k++) Spoke(k * MathF.Tau / 10, hubR * 0.9f, spokeOut, 0.022f, 0.018f, 0.024f);
                break;
            case 5: // turbine: twisted blades
                for (int k = 0; k < 12; k++) Spoke(k * MathF.Tau / 12, hubR, spokeOut, 0.045f, 0.05f, 0.008f, 0.7f);
                break;
            case 6: // twin five
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.Tau / 5;
                    Spoke(a - 0.11f, hubR * 0.9f, spokeOut, 0.026f, 0.024f, 0.026f);
                    Spoke(a + 0.11f, hubR * 0.9f, spokeOut, 0.026f, 0.024f, 0.026f);
                }
                break;
            case 7: // Y spokes: a stem splitting into two
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.Tau / 5;
                    Spoke(a, hubR * 0.9f, rr * 0.55f, 0.045f, 0.035f, 0.028f);
                    Spoke(a - 0.16f, rr * 0.5f, spokeOut, 0.026f, 0.022f, 0.026f);
                    Spoke(a + 0.16f, rr * 0.5f, spokeOut, 0.026f, 0.022f, 0.026f);
                }
                break;
            case 8: // slot mag: disc with five dark slots
                Disc(hubR, spokeOut, c);
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.Tau / 5 + 0.3f;
                    var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                    var at = new Vector3(face + 0.003f, 0, 0) + dir * rr * 0.6f;
                    b.Box(at, new Vector3(0.004f, 0.1f, 0.034f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a), new Color(0.05f, 0.05f, 0.05f));
                }
                break;
            case 9: // seven tapered blades
                for (int k = 0; k < 7; k++) Spoke(k * MathF.Tau / 7, hubR * 0.9f, spokeOut, 0.06f, 0.02f, 0.03f, 0.15f);
                break;
            case StyleCount: // hubcap: a full cover with a ring of small vents and a dark centre
                Disc(hubR, spokeOut, c);
                Disc(hubR, hubR * 1.5f, dark);
                for (int k = 0; k < 12; k++)
                {
                    float a = k * MathF.Tau / 12;
                    var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                    b.Box(new Vector3(face + 0.003f, 0, 0) + dir * rr * 0.74f, new Vector3(0.004f, 0.05f, 0.016f),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitX, a), new Color(0.05f, 0.05f, 0.05f));
                }
                break;
            case StyleCount + 1: // four broad spokes
                for (int k = 0; k < 4; k++) Spoke(k * MathF.Tau / 4 + 0.4f, hubR * 0.9f, spokeOut, 0.1f, 0.075f, 0.034f);
                break;
            case StyleCount + 2: // three wide, swept blades
                for (int k = 0; k < 3; k++) Spoke(k * MathF.Tau / 3, hubR * 0.9f, spokeOut, 0.09f, 0.13f, 0.02f, 0.35f);
                break;
            default: // dial: a disc with six big round holes
                Disc(hubR, spokeOut, c);
                for (int k = 0; k < 6; k++)
                {
                    float a = k * MathF.Tau / 6;
                    b.Lathe(new List<Vector2> { new(0, rr * 0.2f), new(0.004f, rr * 0.2f), new(0.006f, 0f) }, 14,
                        Matrix4x4.CreateTranslation(face + 0.001f, MathF.Cos(a) * rr * 0.56f, MathF.Sin(a) * rr * 0.56f), null, _ => new Color(0.05f, 0.05f, 0.05f));
                }
                break;
        }
        return b;
    }
}
