/*
 * Pairs a start point with a direction that constructor and setter both normalise, so GetPoint's
 * distance is a true length along the ray.
 */
using System.Numerics;

namespace Platform;

/// <summary>A half-line: origin and unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Norm(direction);
    }

    public Vector3 direction { readonly get => _direction; set => _direction = Norm(value); }
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";

    /// <summary>
    /// A near-zero vector has no usable direction, so +Z replaces it.
    /// </summary>
    static Vector3 Norm(Vector3 d) => d.LengthSquared() > 1e-20f ? Vector3.Normalize(d) : Vector3.UnitZ;
}
