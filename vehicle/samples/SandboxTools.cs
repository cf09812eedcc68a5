using System.Globalization;
using System.Numerics;
using Platform;

namespace Kavrel.Samples;

/// <summary>
/// The sandbox's driving aids for the developer: every telemetry window on (shown while the debug GUI is,
/// F1), R puts the car back on its wheels, and a line with the drift angle and what the aids are doing.
/// DRIFT_TELEMETRY=1 opens the debug GUI from the start (for scripted runs and screenshots).
/// </summary>
public sealed class SandboxTools : Behaviour
{
    public Vehicle? Car;
    public Key ResetKey = Key.R;
    /// <summary>The bench's two-wheeler, which <see cref="BikeKey"/> hands the keys to (through the car manager).</summary>
    public Vehicle? Bike;
    public CarManager? Manager;
    public Key BikeKey = Key.B;

    ArcadeAssists? mAssists;
    readonly DebugLines mLines = new();
    readonly List<LineRenderer> mRenderers = new();
    GameObject? mGizmoRoot;

    public static bool TelemetryRequested()
    {
        var v = Environment.GetEnvironmentVariable("DRIFT_TELEMETRY");
        return v == "1" || string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);
    }

    protected override void Start()
    {
        if (Car != null)
            follow(Car);
        if (TelemetryRequested())
            DebugGui.visible = true;
    }

    /// <summary>Another car takes the telemetry (one car's windows at a time: they share their places).</summary>
    public void follow(Vehicle car)
    {
        if (Car != null && !ReferenceEquals(Car, car) && Car.mTelemetry != null)
            Car.mTelemetry.Show = false;
        Car = car;
        mAssists = car.GetComponent<ArcadeAssists>();
        var o = car.mTelemetry ??= new TelemetryOptions();
        o.Show = o.ShowVehicle = o.ShowWheels = o.ShowAxles = o.ShowEngine = o.ShowTransmission = o.ShowInput = o.ShowAeroDynamics = true;
    }

    protected override void Update()
    {
        if (Car == null || Car.destroyed)
            return;
        if (Input.GetKeyDown(ResetKey))
            resetUpright(Car);
        if (Bike != null && Manager != null && Input.GetKeyDown(BikeKey))
            Manager.selectVehicle(Bike);
        var back = Sandbox.BackScene;
        if (back != null && Input.GetKeyDown(Key.Escape))
        {
            // The garage has no use for the bench's windows.
            DebugGui.visible = false;
            SceneManager.LoadScene(back);
        }
        drawGizmos();
    }

    /// <summary>Back on its wheels where it is, facing the way it faced, at rest.</summary>
    public static void resetUpright(Vehicle car)
    {
        var t = car.transform;
        var f = t.forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        car.reset(new Vector3(t.position.X, MathF.Max(t.position.Y, 0f) + 0.5f, t.position.Z), Quat.Euler(0f, yaw, 0f));
    }

    // The gizmo drawings as line renderers while the debug GUI shows.
    void drawGizmos()
    {
        bool show = DebugGui.visible && Car!.mTelemetry != null && Car.mTelemetry.Show;
        mLines.Clear();
        if (show)
            Car!.drawGizmos(mLines);
        if (mGizmoRoot == null && show)
            mGizmoRoot = new GameObject("Gizmos");
        for (int i = 0; i < mLines.count; i++)
        {
            if (i == mRenderers.Count)
            {
                var go = new GameObject("Gizmo" + i, mGizmoRoot!.transform);
                var lr = go.AddComponent<LineRenderer>();
                lr.startWidth = lr.endWidth = 0.025f;
                mRenderers.Add(lr);
            }
            ref var line = ref mLines[i];
            var r = mRenderers[i];
            r.enabled = true;
            r.loop = line.loop;
            r.startColor = r.endColor = line.color;
            r.positionCount = line.count;
            for (int p = 0; p < line.count; p++)
                r.SetPosition(p, line.points[p]);
        }
        for (int i = mLines.count; i < mRenderers.Count; i++)
            mRenderers[i].enabled = false;
    }

    protected override void OnGUI()
    {
        if (Car == null || Car.destroyed || !Car.isSimulated())
            return;
        var c = CultureInfo.InvariantCulture;
        // Left of the wheels window and above the vehicle window.
        float y = 34f;
        void line(string text)
        {
            DebugGui.Label(new Rect(12f, y, 220f, 20f), text);
            y += 18f;
        }
        line("drift " + Car.getSteerDeltaAngle(false).ToString("f0", c) + " deg");
        line("ESP " + (Car.getESPActive() ? (Car.isOverSteering() ? "oversteer " : "") + (Car.isUnderSteering() ? "understeer" : "") : "off"));
        if (mAssists != null)
        {
            line("recover " + mAssists.LastOverSteerTorque.ToString("f0", c) + " / " + mAssists.LastUnderSteerTorque.ToString("f0", c) + " Nm");
            line("rear grip " + Car.mAxleList[1].mWheelLeft.mLatFriction.ToString("f2", c));
        }
        // Short lines: the bench's windows start beside them.
        if (ResetKey != Key.None)
            line("[R] reset  [F1] windows");
        else
        {
            line("[R] reset  [N] next car");
            line(Bike != null && Manager != null ? "[B] bike  [F1] windows" : "[F1] windows");
        }
        if (Sandbox.BackScene != null)
            line("[Esc] back to the garage");
    }
}
