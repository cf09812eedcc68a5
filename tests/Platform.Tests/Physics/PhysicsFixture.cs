/*
 * Builds the small worlds the physics tests run in and records what the engine calls back. Scene
 * makes static colliders and dynamic boxes, and its Steps extension advances a host by whole steps
 * of Dt. FixedHook lets a test act inside FixedUpdate, and CollisionLog keeps collision and
 * trigger callbacks in the order they arrive. Objects are created directly, so a test starts its
 * HeadlessHost before calling the builders.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.PhysicsLayer;

/// <summary>Scene pieces shared by the physics tests.</summary>
internal static class Scene
{
    public const float Dt = 0.02f;

    /// <summary>A flat static triangle grid at height <paramref name="y"/>, <paramref name="cells"/>² cells of <paramref name="cell"/> m.</summary>
    public static MeshCollider MeshGround(float y = 0, int cells = 10, float cell = 4f, int layer = 0)
    {
        var go = new GameObject("Ground") { layer = layer };
        go.transform.position = new Vector3(0, y, 0);
        var mesh = GridMesh(cells, cell);
        return go.AddComponent<MeshCollider>(m => m.sharedMesh = mesh);
    }

    /// <summary>
    /// Builds a square grid centred on the origin in X and Z. Without a height function it is flat
    /// at 0. Ten cells of 4 m give 11 × 11 = 121 vertices spanning −20 to 20.
    /// </summary>
    public static Mesh GridMesh(int cells, float cell, Func<float, float, float>? height = null)
    {
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float half = cells * cell / 2;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = x * cell - half, pz = z * cell - half;
                // X runs fastest, so a vertex index is z * (cells + 1) + x. The triangle loop
                // below relies on this order.
                verts[z * (cells + 1) + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0, pz);
            }
        var tris = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners of one cell: a and b on the near Z row, c and d on the next. With cells
                // = 1 they are 0, 1, 2, 3, giving triangles 0-2-1 and 1-2-3.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Clockwise seen from above: the front faces up.
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        return new Mesh { vertices = verts, triangles = tris.ToArray() };
    }

    public static BoxCollider StaticBox(Vector3 center, Vector3 size, int layer = 0, string name = "Block")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = center;
        return go.AddComponent<BoxCollider>(b => b.size = size);
    }

    public static Rigidbody DynamicBox(Vector3 position, Vector3 size, float mass = 1f, bool gravity = true, string name = "Box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>(b => b.size = size);
        // Angular drag is zeroed so that spin can be compared with plain impulse over inertia.
        return go.AddComponent<Rigidbody>(r => { r.mass = mass; r.useGravity = gravity; r.angularDrag = 0; });
    }

    /// <summary>Runs whole fixed steps, one per frame.</summary>
    public static void Steps(this HeadlessHost host, int n)
    {
        for (int i = 0; i < n; i++) host.Step(Dt);
    }
}

/// <summary>Runs an action in every FixedUpdate of its object.</summary>
internal sealed class FixedHook : Behaviour
{
    public Action<FixedHook>? onFixed;
    public int fixedCount;
    protected internal override void FixedUpdate()
    {
        // Counted before the action runs, so the first call sees fixedCount == 1. Tests use that
        // to apply a push once.
        fixedCount++;
        onFixed?.Invoke(this);
    }
}

/// <summary>A collision as a callback saw it: the engine reuses its own record after the call.</summary>
internal sealed record SeenCollision(Collider collider, Rigidbody? rigidbody, Vector3 relativeVelocity, Vector3 impulse, ContactPoint[] contacts)
{
    /// <summary>
    /// ToArray copies the contacts, so they stay readable after the engine has refilled its record.
    /// </summary>
    public SeenCollision(Collision c) : this(c.collider, c.rigidbody, c.relativeVelocity, c.impulse, c.contacts.ToArray()) { }
    public int contactCount => contacts.Length;
}

/// <summary>Records collision and trigger callbacks.</summary>
internal sealed class CollisionLog : Behaviour
{
    /// <summary>
    /// Entries are appended in callback order, so a test can check the sequence as well as the
    /// number of events.
    /// </summary>
    public readonly List<(string kind, SeenCollision c)> collisions = new();
    public readonly List<(string kind, Collider other)> triggers = new();
    public int Count(string kind) => collisions.Count(e => e.kind == kind);
    protected internal override void OnCollisionEnter(Collision c) => collisions.Add(("enter", new(c)));
    protected internal override void OnCollisionStay(Collision c) => collisions.Add(("stay", new(c)));
    protected internal override void OnCollisionExit(Collision c) => collisions.Add(("exit", new(c)));
    protected internal override void OnTriggerEnter(Collider o) => triggers.Add(("enter", o));
    protected internal override void OnTriggerExit(Collider o) => triggers.Add(("exit", o));
}
