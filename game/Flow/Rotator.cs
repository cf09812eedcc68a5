using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>Turns its object about <see cref="Direction"/> through its own position, <see cref="Speed"/> degrees a second of game time.</summary>
public class Rotator : Behaviour
{
    public Vector3 Direction = Vector3.UnitY;
    public float Speed = 20f;

    protected override void Update()
    {
        if (Direction.LengthSquared() < 1e-12f) return;
        transform.RotateAround(transform.position, Direction, Speed * Time.deltaTime);
    }
}
