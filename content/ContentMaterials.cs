using Platform;
using Plugins.Scripts.Content.Tracks;

namespace Plugins.Scripts.Content;

/// <summary>
/// Materials shared by the generated content. Shared ones are made once; the ones a car changes at run time
/// (paint, brake light) are made per car so one car's paint or brake glow never shows on another.
/// Most scenery is white and takes its colour from vertex colours, so one material serves many pieces.
/// </summary>
public static class ContentMaterials
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Material> _shared = new(); // shared by engines on any thread

    static Material Shared(string name, Func<Material> make)
    {
        if (!_shared.TryGetValue(name, out var m)) _shared[name] = m = make();
        return m;
    }

    static Material Make(string name, Color color, float gloss, Color? emission = null)
    {
        var m = new Material(name, color) { glossiness = gloss };
        if (emission.HasValue)
        {
            m.emissionColor = emission.Value;
            m.EnableKeyword(Material.EmissionKeyword);
        }
        return m;
    }

    // Car parts.
    public static Material Paint(Color c) => Make("CarPaint", c, 0.85f);
    public static Material Glass => Shared("Glass", () => Make("Glass", new Color(0.08f, 0.1f, 0.13f), 0.95f));
    public static Material Chrome => Shared("Chrome", () => Make("Chrome", new Color(0.82f, 0.84f, 0.86f), 1f));
    public static Material Trim => Shared("Trim", () => Make("Trim", new Color(0.06f, 0.06f, 0.07f), 0.25f));
    public static Material Rubber => Shared("Rubber", () => Make("Rubber", new Color(0.07f, 0.07f, 0.075f), 0.08f));
    /// <summary>Rims: white, coloured per vertex so every rim style and finish shares it.</summary>
    public static Material RimMetal => Shared("RimMetal", () => Make("RimMetal", Color.White, 0.75f));
    public static Material Headlight => Shared("Headlight", () => Make("Headlight", new Color(0.95f, 0.95f, 0.9f), 1f, new Color(0.85f, 0.85f, 0.75f)));
    public static Material TailLight => Shared("TailLight", () => Make("TailLight", new Color(0.55f, 0.03f, 0.03f), 0.9f, new Color(0.35f, 0.02f, 0.02f)));
    /// <summary>Brake light: dark red until the effects set its emission.</summary>
    public static Material BrakeLight() => Make("BrakeLight", new Color(0.45f, 0.02f, 0.02f), 0.9f, Color.Black);
    public static readonly Color BrakeGlow = new(1f, 0.08f, 0.05f);

    // Track surfaces and scenery.
    public static Material Asphalt => Shared("Asphalt", () => { var m = Make("Asphalt", Color.White, 0.15f); m.mainTexture = TrackTextures.Asphalt; return m; });
    public static Material Pad => Shared("Pad", () => { var m = Make("Pad", Color.White, 0.15f); m.mainTexture = TrackTextures.Pad; return m; });
    public static Material Kerb => Shared("Kerb", () => Make("Kerb", Color.White, 0.3f));
    public static Material Grass => Shared("Grass", () => { var m = Make("Grass", Color.White, 0.02f); m.mainTexture = TrackTextures.Grass; return m; });
    public static Material Gravel => Shared("Gravel", () => { var m = Make("Gravel", Color.White, 0.05f); m.mainTexture = TrackTextures.Gravel; return m; });
    /// <summary>Matte, vertex-coloured: buildings, barriers, rocks, trees, containers.</summary>
    public static Material Scenery => Shared("Scenery", () => Make("Scenery", Color.White, 0.12f));
    /// <summary>Like <see cref="Scenery"/>, for far-away pieces (hills, skyline) that need not cast shadows.</summary>
    public static Material SceneryFar => Shared("SceneryFar", () => Make("SceneryFar", Color.White, 0.1f));
    /// <summary>Shiny, vertex-coloured: guard rails, metal, paint lines.</summary>
    public static Material SceneryMetal => Shared("SceneryMetal", () => Make("SceneryMetal", Color.White, 0.7f));
    public static Material WindowsLit => Shared("WindowsLit", () => Make("WindowsLit", new Color(1f, 0.85f, 0.55f), 0.5f, new Color(0.95f, 0.75f, 0.42f)));
    /// <summary>Shop windows at street level: cooler and dimmer than the flats above.</summary>
    public static Material ShopLit => Shared("ShopLit", () => Make("ShopLit", new Color(0.6f, 0.68f, 0.75f), 0.6f, new Color(0.32f, 0.38f, 0.46f)));
    public static Material LampGlow => Shared("LampGlow", () => Make("LampGlow", new Color(1f, 0.95f, 0.8f), 0.5f, new Color(1f, 0.9f, 0.65f)));
    public static Material Markings => Shared("Markings", () => Make("Markings", Color.White, 0.3f));
}
