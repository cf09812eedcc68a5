using System.Globalization;
using System.Numerics;
using Platform;

namespace Kavrel.Samples;

/// <summary>
/// A drivable car assembled entirely at run time from a box and four spheres, with a panel whose sliders and
/// toggles change its suspension travel, wheel radius, engine power, torque split and active wheels; the
/// panel's values reach the car every time it is drawn (and every frame while the panel is hidden).
/// </summary>
public class RuntimeSample : Behaviour
{
    public Vehicle? mVehicle;
    public GameObject? mWheelFL, mWheelFR, mWheelRL, mWheelRR;
    public float mSuspensionLength = 0.3f;
    public float mWheelRadius = 0.25f;
    public float mPowerScale = 1f;
    public float mPowerFront = 0.5f;
    public float mPowerRear = 0.5f;
    public bool mFLActive = true, mFRActive = true, mRLActive = true, mRRActive = true;
    /// <summary>The panel; width 0 gives the full-height box at the top left.</summary>
    public Rect mWindowRect;
    public bool ShowGUI = true;
    public int mWinID;

    Action<int>? mWindow;
    int mAppliedFrame = -1;

    static Material? sGrey, sChecker;

    protected override void Awake() => build();

    /// <summary>Makes the body, the wheels and the vehicle (once); a scene under construction calls it before waking.</summary>
    public void build()
    {
        if (mVehicle != null)
            return;
        // The default tire model the wheels look for.
        KavrelResources.Register();
        sGrey ??= new Material("Materials/grey", new Color(0.5f, 0.5f, 0.52f));
        sChecker ??= new Material("Materials/checker1", new Color(0.9f, 0.9f, 0.9f)) { mainTexture = checker() };
        var root = gameObject;
        var box = SimpleMeshes.Box();
        var sphere = PrimitiveMeshes.Sphere(0.5f, 16, "RuntimeWheel");

        var body = new GameObject("BodyVisual", root.transform);
        body.transform.localScale = new Vector3(2f, 1f, 4f);
        body.transform.localPosition = new Vector3(0f, 1f, 0f);
        body.AddComponent<BoxCollider>().size = Vector3.One;
        body.AddComponent<MeshFilter>().sharedMesh = box;
        body.AddComponent<MeshRenderer>().sharedMaterial = sGrey;

        // Named as the wheels look for their models; visual only, the wheels find the ground by rays.
        GameObject wheel(string name, Vector3 at)
        {
            var w = new GameObject(name, root.transform);
            w.transform.localScale = Vector3.One * 0.5f;
            w.transform.localPosition = at;
            w.AddComponent<MeshFilter>().sharedMesh = sphere;
            w.AddComponent<MeshRenderer>().sharedMaterial = sChecker;
            return w;
        }
        mWheelFL = wheel("0LWheel", new Vector3(-1.25f, 0.4f, 1.7f));
        mWheelFR = wheel("0RWheel", new Vector3(1.25f, 0.4f, 1.7f));
        mWheelRL = wheel("1LWheel", new Vector3(-1.25f, 0.4f, -1.7f));
        mWheelRR = wheel("1RWheel", new Vector3(1.25f, 0.4f, -1.7f));

        if (root.GetComponent<Rigidbody>() == null)
            root.AddComponent<Rigidbody>().mass = 1000f;
        mVehicle = root.AddComponent<Vehicle>();
        mWinID = Utility.winIDs++;
        if (mWindowRect.width <= 0f)
            mWindowRect = new Rect(0, 0, 175, 400);
    }

    // The vehicle has made its parts by now.
    protected override void Start()
    {
        if (mVehicle == null)
            return;
        mVehicle.mAxleList[0].mMaxSteerAngle = 30f;
        var gearbox = mVehicle.mTransmission;
        gearbox.setGearCount(4);
        gearbox.setGearRatio(0, 5f);
        gearbox.setGearRatio(1, 3.5f);
        gearbox.setGearRatio(2, 2f);
        gearbox.setGearRatio(3, 4.5f);
        gearbox.refreshParameters(mVehicle);
        apply();
    }

    static Texture checker()
    {
        const int n = 8;
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                px[y * n + x] = ((x + y) & 1) == 0 ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.15f, 0.15f, 0.15f);
        var t = new Texture2D(n, n) { name = "checker1", filterMode = FilterMode.Point };
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    protected override void Update()
    {
        // The panel applies its values when drawn; without it (debug GUI off) they still hold.
        if (mAppliedFrame != Time.frameCount)
            apply();
    }

    /// <summary>Puts the panel's values into the simulation.</summary>
    public void apply()
    {
        var v = mVehicle;
        if (v == null || v.mAxleList == null || v.mAxleList.Length == 0)
            return;
        mAppliedFrame = Time.frameCount;
        for (int i = 0; i < v.mAxleList.Length; i++)
        {
            var o = v.mAxleList[i].mWheelOptions;
            o.mRadius = mWheelRadius;
            o.mSuspensionUpTravel = mSuspensionLength * 0.5f;
            o.mSuspensionDownTravel = mSuspensionLength * 0.5f;
            v.mAxleList[i].applyWheelOptions();
        }
        v.mEngine.mTorqueScale = mPowerScale;
        v.mAxleList[0].mTorqueShare = mPowerFront;
        if (v.mAxleList.Length > 1)
            v.mAxleList[1].mTorqueShare = mPowerRear;
        var scale = Vector3.One * (2f * mWheelRadius);
        foreach (var w in wheels())
            if (w != null) w.transform.localScale = scale;
    }

    GameObject?[] wheels() => mWheelArray ??= new[] { mWheelFL, mWheelFR, mWheelRL, mWheelRR };
    GameObject?[]? mWheelArray;

    /// <summary>Turns one wheel on or off (axle, side 0 left / 1 right): out of the simulation and out of sight.</summary>
    public void setWheelActive(int axle, int side, bool active)
    {
        if (mVehicle == null)
            return;
        var w = side == 0 ? mVehicle.mAxleList[axle].mWheelLeft : mVehicle.mAxleList[axle].mWheelRight;
        w.mIsActive = active;
        wheels()[axle * 2 + side]?.SetActive(active);
    }

    /// <summary>The front share moved: the rear takes the rest.</summary>
    public void setPowerFront(float f)
    {
        mPowerFront = Math.Clamp(f, 0f, 1f);
        mPowerRear = 1f - mPowerFront;
    }

    /// <summary>The rear share moved: the front takes the rest.</summary>
    public void setPowerRear(float f)
    {
        mPowerRear = Math.Clamp(f, 0f, 1f);
        mPowerFront = 1f - mPowerRear;
    }

    protected override void OnGUI()
    {
        if (!ShowGUI || mVehicle == null)
            return;
        mWindow ??= window;
        mWindowRect = DebugGui.Window(mWinID, mWindowRect, mWindow, "Runtime Car");
        apply();
    }

    /// <summary>Where slider <paramref name="row"/> (0 suspension … 4 rear ratio) lies on the screen.</summary>
    public Rect sliderRect(int row)
    {
        float lw = mWindowRect.width * 0.58f, sw = mWindowRect.width - lw - 20f;
        return new Rect(mWindowRect.x + 10 + lw, mWindowRect.y + 24f + 22f * row + 2, sw, 16);
    }

    void window(int id)
    {
        var c = CultureInfo.InvariantCulture;
        // Label and slider on one row each, so the panel stays short beside the telemetry.
        float lw = mWindowRect.width * 0.58f, sw = mWindowRect.width - lw - 20f;
        float y = 24f;
        float row(string label, float value, float min, float max)
        {
            DebugGui.Label(new Rect(8, y, lw, 20), label + value.ToString("0.00", c));
            float r = DebugGui.HorizontalSlider(new Rect(10 + lw, y + 2, sw, 16), value, min, max);
            y += 22f;
            return r;
        }
        mSuspensionLength = row("Suspension Length ", mSuspensionLength, 0.1f, 0.5f);
        mWheelRadius = row("Wheel Radius ", mWheelRadius, 0.2f, 0.4f);
        mPowerScale = row("Engine Power Scale ", mPowerScale, 0.5f, 2f);
        float front = row("Front Power Ratio ", mPowerFront, 0f, 1f);
        if (front != mPowerFront) setPowerFront(front);
        float rear = row("Rear Power Ratio ", mPowerRear, 0f, 1f);
        if (rear != mPowerRear) setPowerRear(rear);
        float half = (mWindowRect.width - 24f) * 0.5f;
        bool toggle(float x, bool value, string label, int axle, int side)
        {
            bool t = DebugGui.Toggle(new Rect(x, y, half, 20), value, label);
            if (t != value) setWheelActive(axle, side, t);
            return t;
        }
        mFLActive = toggle(8, mFLActive, "FL Active", 0, 0);
        mFRActive = toggle(16 + half, mFRActive, "FR Active", 0, 1);
        y += 22f;
        mRLActive = toggle(8, mRLActive, "RL Active", 1, 0);
        mRRActive = toggle(16 + half, mRRActive, "RR Active", 1, 1);
        DebugGui.DragWindow();
    }
}
