using Platform;

namespace Plugins.Scripts.Content.Cars;

/// <summary>
/// Marks a paintable part of a car model and says what it is, so the paint and decal components can set
/// their part flags and storage names from it. Material slot 0 of the part's renderer is the paint.
/// </summary>
public sealed class CarPartInfo : Component
{
    public int CarIndex;
    public bool Fender, Bumper, Spoiler, Rails, Rear, Front, BaseMesh;
    public const int PaintMaterialIndex = 0;
    /// <summary>The decal layer's slot once <see cref="CarModels.EnsureDecalLayer"/> has added it.</summary>
    public const int DecalMaterialIndex = 1;
}
