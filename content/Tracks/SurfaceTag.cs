using Platform;

namespace Plugins.Scripts.Content.Tracks;

/// <summary>Names the ground surface of a collider ("Asphalt", "Kerb", "Grass", "Gravel", "Dirt", "Barrier").</summary>
public sealed class SurfaceTag : Component
{
    public string Surface = TrackSurfaces.Asphalt;
}

/// <summary>
/// The ground surfaces and their shared physics materials. Every collider of a surface uses the same material
/// object, so the effects' surface list can match wheels to surfaces by material.
/// </summary>
public static class TrackSurfaces
{
    public const string Asphalt = "Asphalt", Kerb = "Kerb", Grass = "Grass", Gravel = "Gravel", Dirt = "Dirt", Barrier = "Barrier";

    public static readonly PhysicsMaterial AsphaltMaterial = new(Asphalt, 1.0f);
    public static readonly PhysicsMaterial KerbMaterial = new(Kerb, 0.9f);
    public static readonly PhysicsMaterial GrassMaterial = new(Grass, 0.6f);
    public static readonly PhysicsMaterial GravelMaterial = new(Gravel, 0.5f);
    public static readonly PhysicsMaterial DirtMaterial = new(Dirt, 0.65f);
    public static readonly PhysicsMaterial BarrierMaterial = new(Barrier, 0.3f, 0.2f);

    public static PhysicsMaterial MaterialOf(string surface) => surface switch
    {
        Kerb => KerbMaterial,
        Grass => GrassMaterial,
        Gravel => GravelMaterial,
        Dirt => DirtMaterial,
        Barrier => BarrierMaterial,
        _ => AsphaltMaterial,
    };

    /// <summary>Friction factor and roughness (body drag) a wheel gets on each surface.</summary>
    public static (float friction, float roughness) Grip(string surface) => surface switch
    {
        Kerb => (0.9f, 0.05f),
        Grass => (0.6f, 0.6f),
        Gravel => (0.5f, 1.2f),
        Dirt => (0.65f, 0.5f),
        _ => (1f, 0f),
    };
}
