using System.Numerics;

namespace Platform;

/// <summary>
/// A dynamic or kinematic body. Its colliders are those on its object and descendants (without a body of
/// their own). Forces given during a fixed update act in that same world step.
/// </summary>
public sealed class Rigidbody : Component
{
    // PLACEHOLDER SURFACE: the physics layer over Jitter2 replaces these bodies.
    public float mass { get; set; } = 1f;
    /// <summary>Centre of mass in the object's local frame; derived from the colliders until set.</summary>
    public Vector3 centerOfMass { get; set; }
    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);
    /// <summary>Diagonal of the inertia tensor in the body frame (kg·m²); derived from the colliders until set.</summary>
    public Vector3 inertiaTensor { get; set; } = Vector3.One;
    public Quaternion inertiaTensorRotation { get; set; } = Quaternion.Identity;
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public bool isKinematic { get; set; }
    public bool useGravity { get; set; } = true;
    public bool detectCollisions { get; set; } = true;
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public float maxAngularVelocity { get; set; } = 50f;
    /// <summary>Draw from a pose interpolated between physics steps.</summary>
    public bool interpolate { get; set; } = true;
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();
    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));
    /// <summary>Kinematic move to a pose, reached at the next step (velocity derived).</summary>
    public void MovePosition(Vector3 p) => throw new NotImplementedException();
    public void MoveRotation(Quaternion q) => throw new NotImplementedException();
    /// <summary>Sweeps the body's colliders along a direction; nearest hit of other colliders.</summary>
    public bool SweepTest(Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) => throw new NotImplementedException();
    public RaycastHit[] SweepTestAll(Vector3 direction, float maxDistance = float.PositiveInfinity) => throw new NotImplementedException();
    public void ResetCenterOfMass() => throw new NotImplementedException();
    public void ResetInertiaTensor() => throw new NotImplementedException();
    public void WakeUp() { }
    public void Sleep() { }
    public bool IsSleeping() => false;
}

/// <summary>Scene queries and world settings.</summary>
public static class Physics
{
    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);
    public const int DefaultRaycastLayers = -5; // everything but layer 2 ("Ignore Raycast")
    public const int IgnoreRaycastLayer = 2;
    public static bool queriesHitTriggers { get; set; }

    /// <summary>Nearest hit along a ray within maxDistance on the layers of the mask.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => throw new NotImplementedException();
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask);
    /// <summary>Every hit along a ray (a fresh array, unordered).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => throw new NotImplementedException();
    /// <summary>Hits into a caller's buffer; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => throw new NotImplementedException();
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => throw new NotImplementedException();
    /// <summary>Every collider a moving sphere touches (a fresh array). Hits at distance 0 are overlaps at the start.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => throw new NotImplementedException();
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => throw new NotImplementedException();
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers)
        => throw new NotImplementedException();
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => throw new NotImplementedException();
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => false;
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => throw new NotImplementedException();
}
