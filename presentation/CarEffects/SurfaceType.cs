using Platform;
using Plugins.Scripts.Content.Audio;
using Plugins.Scripts.Content.Tracks;

namespace Plugins.Scripts.Presentation.CarEffects;

/// <summary>One ground surface the effects know: how much grip and drag it gives and how a skid on it sounds.</summary>
[Serializable]
public sealed class SurfaceType
{
    /// <summary>The ground material this entry matches (shared by every collider of the surface).</summary>
    public PhysicsMaterial? Material;
    public float Friction = 1f;
    /// <summary>Linear drag of the car body while a wheel is on this surface.</summary>
    public float Roughness;
    public AudioClip? SkidClip;
    public AudioSource? SkidSound;

    /// <summary>
    /// The surface's name ("Asphalt", "Grass"…): a collider without the material still matches through its
    /// <see cref="SurfaceTag"/> or its object's name.
    /// </summary>
    public string Name = "";
    /// <summary>Colour of the skid marks (alpha unused).</summary>
    public Color MarkTint = Color.Black;
    /// <summary>Start colour of the tire smoke: white-grey on hard ground, dust on loose ground.</summary>
    public Color SmokeColor = new(0.92f, 0.92f, 0.92f, 0.55f);
    /// <summary>Skid marks are drawn this dark (loose ground takes a paler print).</summary>
    public float MarkStrength = 1f;
}

/// <summary>The game's ground surfaces in surface-number order, matched to the tracks' shared materials.</summary>
public static class SurfaceDefaults
{
    public const int Asphalt = 0, Kerb = 1, Grass = 2, Gravel = 3, Dirt = 4;

    /// <summary>
    /// Body drag per surface. The drag is a per-second velocity fraction, so 0.25 takes 5 m/s² off a car at 20 m/s:
    /// grass slows a drift without stopping it dead.
    /// </summary>
    public static float RoughnessOf(string surface) => surface switch
    {
        TrackSurfaces.Kerb => 0.05f,
        TrackSurfaces.Grass => 0.25f,
        TrackSurfaces.Gravel => 0.5f,
        TrackSurfaces.Dirt => 0.2f,
        _ => 0f,
    };

    /// <summary>A fresh list: asphalt, kerb, grass, gravel, dirt, each with its own skid loop.</summary>
    public static SurfaceType[] Create()
    {
        return new[]
        {
            Make(TrackSurfaces.Asphalt, SkidSurface.Asphalt, Color.Black, new Color(0.92f, 0.92f, 0.92f, 0.5f), 1f),
            Make(TrackSurfaces.Kerb, SkidSurface.Kerb, Color.Black, new Color(0.92f, 0.92f, 0.92f, 0.5f), 0.9f),
            Make(TrackSurfaces.Grass, SkidSurface.Grass, new Color(0.16f, 0.12f, 0.05f), new Color(0.55f, 0.48f, 0.32f, 0.55f), 0.7f),
            Make(TrackSurfaces.Gravel, SkidSurface.Gravel, new Color(0.22f, 0.19f, 0.15f), new Color(0.7f, 0.64f, 0.52f, 0.55f), 0.6f),
            Make(TrackSurfaces.Dirt, SkidSurface.Dirt, new Color(0.2f, 0.13f, 0.07f), new Color(0.62f, 0.5f, 0.34f, 0.55f), 0.75f),
        };
    }

    static SurfaceType Make(string name, SkidSurface sound, Color mark, Color smoke, float markStrength) => new()
    {
        Name = name,
        Material = TrackSurfaces.MaterialOf(name),
        Friction = TrackSurfaces.Grip(name).friction,
        Roughness = RoughnessOf(name),
        SkidClip = SoundBank.Skid(sound),
        MarkTint = mark,
        SmokeColor = smoke,
        MarkStrength = markStrength,
    };
}
