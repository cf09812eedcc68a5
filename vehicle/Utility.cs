using System.Numerics;
using Platform;

namespace Kavrel;

/// <summary>Shared constants and helpers of the vehicle package.</summary>
public static partial class Utility
{
    public static float rads2Rpm = 9.549296f;
    public static float rpm2Rads = 0.10471976f;
    public static float ms2kmh = 3.6f;
    public static float kmh2ms = 0.277778f;
    public static float kw2hp = 1.34102f;
    /// <summary>Length of the physics gravity when this class was first used.</summary>
    // Read from the running engine each time: a value caught once would keep the gravity of whichever engine came first.
    public static float gravitySize => Physics.gravity.Length();
    public static float pi2 = 6.2831855f;
    public static Quaternion q90cw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
    sealed class WindowIds { public int next; }
    /// <summary>Next free telemetry window id of the current engine; only grows.</summary>
    public static int winIDs { get => EngineContext.Current.Get<WindowIds>().next; set => EngineContext.Current.Get<WindowIds>().next = value; }
    public static Color textColor = new(1f, 1f, 1f, 1f);

    /// <summary>Minutes and seconds, "mm:ss" (more minute digits past 99).</summary>
    public static string formatTime(float f)
    {
        int s = toInt32(f);
        int m = s / 60;
        int r = s % 60;
        return (s < 600 ? "0" : "") + m + ":" + (r < 10 ? "0" : "") + r;
    }

    // Truncation like a hardware float-to-int conversion: out of range and NaN give int.MinValue.
    static int toInt32(float f)
    {
        if (float.IsNaN(f) || f >= 2147483648f || f < -2147483648f)
            return int.MinValue;
        return (int)f;
    }

    /// <summary>
    /// Depth-first search below parent. A direct child that matches ends the search; a later subtree
    /// match replaces an earlier one. The parent itself never matches.
    /// </summary>
    public static GameObject? findChild(GameObject? parent, string name, bool caseSensitive)
    {
        if (parent == null)
            return null;
        return findChild(parent.transform, name, caseSensitive ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
    }

    static GameObject? findChild(Transform parent, string name, StringComparison cmp)
    {
        GameObject? result = null;
        int n = parent.childCount;
        for (int i = 0; i < n; i++)
        {
            var child = parent.GetChild(i);
            if (string.Equals(child.gameObject.name, name, cmp))
                return child.gameObject;
            var sub = findChild(child, name, cmp);
            if (sub != null)
                result = sub;
        }
        return result;
    }

    /// <summary>Applies torque as a pure couple of two opposite forces around position (no net force).</summary>
    public static void addTorqueAtPosition(Rigidbody body, Vector3 position, Vector3 torque)
    {
        couple(torque, out var f, out var r);
        body.AddForceAtPosition(f, position + r);
        body.AddForceAtPosition(-f, position - r);
    }

    /// <summary>The force f applied at +r (and −f at −r) whose moment is the torque.</summary>
    internal static void couple(Vector3 torque, out Vector3 f, out Vector3 r)
    {
        float len = torque.Length();
        Vector3 n = len > 1e-5f ? torque / len : Vector3.Zero;
        r = Vector3.UnitX;
        if (Vector3.DistanceSquared(n, r) < float.Epsilon)
            r = Vector3.UnitY;
        orthoNormalize(ref n, ref r);
        f = 0.5f * Vector3.Cross(torque, r);
    }

    static void orthoNormalize(ref Vector3 n, ref Vector3 t)
    {
        float nl = n.Length();
        n = nl > 1e-5f ? n / nl : Vector3.Zero;
        t -= n * Vector3.Dot(n, t);
        float tl = t.Length();
        t = tl > 1e-5f ? t / tl : Vector3.Zero;
    }

    /// <summary>Advances an orientation by the rotation vector dv (angular velocity × time), first order.</summary>
    public static void rotateQuat(ref Quaternion rot, Vector3 dv)
    {
        float x = rot.X + 0.5f * (dv.X * rot.W + dv.Y * rot.Z - dv.Z * rot.Y);
        float y = rot.Y + 0.5f * (dv.Y * rot.W + dv.Z * rot.X - dv.X * rot.Z);
        float z = rot.Z + 0.5f * (dv.Z * rot.W + dv.X * rot.Y - dv.Y * rot.X);
        float w = rot.W - 0.5f * (dv.X * rot.X + dv.Y * rot.Y + dv.Z * rot.Z);
        float len = MathF.Sqrt(x * x + y * y + z * z + w * w);
        rot = len < float.Epsilon ? Quaternion.Identity : new Quaternion(x / len, y / len, z / len, w / len);
    }
}
