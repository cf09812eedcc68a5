using System.Globalization;
using System.Numerics;
using Platform;

namespace Kavrel.Samples;

/// <summary>One car of the car manager and how far it has come along the track.</summary>
public class PlayerVehicle
{
    public string PlayerName = "Player";
    public Vehicle? Vehicle;
    /// <summary>Path parameters travelled, laps included.</summary>
    public float Progress;
    /// <summary>Path parameter at the last update.</summary>
    public float LastProgress;
}

/// <summary>
/// Test drives with several cars: one has the keys (the others keep driving, under their computer driver if they
/// have one), the camera, statistics and debug keys follow it; a start countdown holds every car on the grid; the
/// cars are ranked by how far they have come along the spline; R puts the driven car back on the track; the
/// "Car Select" window changes car, starts or stops its engine and hands it to its driver.
/// </summary>
public class CarManager : Behaviour
{
    public bool ShowGUI = true;
    public bool ShowRankings;
    public PlayerVehicle[] VehicleList = Array.Empty<PlayerVehicle>();
    public int StartIndex;
    public bool MuteOthers;
    public SandboxChaseCamera? Camera;
    public SplineTool? Spline;
    public float CountDown;
    public Key NextCarKey = Key.N;
    public Key ResetKey = Key.R;
    /// <summary>A car further than this (m) from the spline is put upright where it is instead of onto the track.</summary>
    public float ResetMaxDistance = float.PositiveInfinity;
    /// <summary>Left edge of the ranking; 0 puts it 125 px from the right.</summary>
    public float RankingsX;
    public Rect mWindowRect;
    public int mWinID;
    public int mCurrentIndex;
    public float mFreezeTime;
    public float mSplineMaxParam;

    /// <summary>The car now driven (after activation); tools beside the manager follow it.</summary>
    public event Action<Vehicle>? VehicleActivated;

    Action<int>? mWindow;
    string[] mRankText = Array.Empty<string>();

    public Vehicle? currentVehicle => (uint)mCurrentIndex < (uint)VehicleList.Length ? VehicleList[mCurrentIndex].Vehicle : null;

    protected override void Start()
    {
        mWinID = Utility.winIDs++;
        if (mWindowRect.width <= 0f)
            mWindowRect = new Rect(Screen.width - 260, 5, 125, 115);
        mCurrentIndex = (uint)StartIndex < (uint)VehicleList.Length ? StartIndex : 0;
        activateCurrent();
        mFreezeTime = CountDown;
        if (mFreezeTime > 0f)
            setAllFrozen(true);
        if (VehicleList.Length > 0 && Spline?.getPath() != null)
        {
            mSplineMaxParam = Spline.getPath()!.GetMaxParam();
            foreach (var pv in VehicleList)
                if (pv.Vehicle != null)
                    pv.Progress = pv.LastProgress = Spline.getClosestParam(pv.Vehicle.transform.position);
        }
    }

    void activateCurrent()
    {
        for (int i = 0; i < VehicleList.Length; i++)
            setVehicleActive(i, i == mCurrentIndex);
        var v = currentVehicle;
        if (v != null)
            VehicleActivated?.Invoke(v);
    }

    static AIController? driver(Vehicle v) => v.GetComponent<AIController>();

    static bool aiDriving(Vehicle v)
    {
        var ai = driver(v);
        return ai != null && ai.enabled && ai.Active;
    }

    public void setVehicleActive(int i, bool active)
    {
        var v = VehicleList[i].Vehicle;
        if (v == null || v.destroyed)
            return;
        var input = v.getStandardInput();
        input.mEnabled = active && !aiDriving(v);
        input.resetInputs();
        var stats = v.GetComponent<Statistics>();
        if (stats != null) stats.enabled = active;
        var keys = v.GetComponent<MyDebug>();
        if (keys != null) keys.enabled = active;
        var runtime = v.GetComponent<RuntimeSample>();
        if (runtime != null) runtime.ShowGUI = active;
        if (active && Camera != null)
            Camera.Target = v;
        var quad = Utility.findChild(v.gameObject, "minimapQuad", false);
        if (quad != null)
        {
            var r = quad.GetComponent<MeshRenderer>();
            if (r?.sharedMaterial != null)
                r.sharedMaterial.color = active ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 0f, 1f, 1f);
            var p = quad.transform.localPosition;
            quad.transform.localPosition = new Vector3(p.X, active ? 20f : 10f, p.Z);
        }
    }

    public void setAllFrozen(bool freeze)
    {
        foreach (var pv in VehicleList)
        {
            var v = pv.Vehicle;
            if (v == null || v.destroyed)
                continue;
            v.getStandardInput().setStartGridMode(freeze);
            v.setBraking(1f, false);
            var ai = driver(v);
            if (ai != null) ai.enabled = !freeze;
        }
    }

    /// <summary>The next car in the list (wrapping) gets the keys.</summary>
    public void nextCar()
    {
        if (VehicleList.Length == 0)
            return;
        mCurrentIndex = (mCurrentIndex + 1) % VehicleList.Length;
        activateCurrent();
    }

    /// <summary>The given car of the list gets the keys; a car not in the list changes nothing.</summary>
    public void selectVehicle(Vehicle v)
    {
        int i = Array.FindIndex(VehicleList, p => ReferenceEquals(p.Vehicle, v));
        if (i < 0 || i == mCurrentIndex)
            return;
        mCurrentIndex = i;
        activateCurrent();
    }

    protected override void Update()
    {
        if (mFreezeTime > 0f)
        {
            mFreezeTime -= Time.deltaTime;
            if (mFreezeTime <= 0f)
                setAllFrozen(false);
        }
        else if (ShowRankings)
            updateProgress();
        if (Input.GetKeyDown(NextCarKey))
            nextCar();
        if (Input.GetKeyDown(ResetKey))
            resetCurrent();
    }

    /// <summary>Back on the track: on the spline facing along it, or upright in place keeping the heading.</summary>
    public void resetCurrent()
    {
        var v = currentVehicle;
        if (v == null || v.destroyed)
            return;
        float p = Spline?.getPath() != null ? Spline.getClosestParam(v.transform.position) : 0f;
        var at = Spline?.getPoint(p) ?? Vector3.Zero;
        if (Spline?.getPath() != null && Vector3.Distance(at, v.transform.position) <= ResetMaxDistance)
        {
            var ahead = Spline.getPoint(MathF.Min(p + 0.1f, mSplineMaxParam > 0f ? mSplineMaxParam : p + 0.1f));
            var dir = ahead - at;
            dir.Y = 0f;
            if (dir.LengthSquared() < 1e-6f)
                dir = v.transform.forward;
            v.reset(at + Vector3.UnitY * 0.5f, Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
        }
        else
        {
            // A little up, so an overturned car does not start inside the ground.
            var t = v.transform;
            var f = t.forward;
            float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            v.reset(new Vector3(t.position.X, MathF.Max(t.position.Y, 0f) + 0.5f, t.position.Z), Quat.Euler(0f, yaw, 0f));
        }
    }

    public void updateProgress()
    {
        if (Spline?.getPath() == null || VehicleList.Length == 0)
            return;
        foreach (var pv in VehicleList)
        {
            var v = pv.Vehicle;
            if (v == null || v.destroyed)
                continue;
            var ai = driver(v);
            float p = ai != null && ai.enabled && ai.Active ? ai.mCurrentSplineParam : Spline.getClosestParam(v.transform.position);
            if (p < 0f)
                continue;
            float d = p - pv.LastProgress;
            // Across the start of a closed track the parameter falls back by about a lap.
            if (d < -0.5f * mSplineMaxParam)
                d += mSplineMaxParam;
            pv.Progress += d;
            pv.LastProgress = p;
        }
        var current = VehicleList[mCurrentIndex];
        // Insertion sort, largest first: stable, no allocation, and the list is nearly sorted each frame.
        for (int i = 1; i < VehicleList.Length; i++)
        {
            var x = VehicleList[i];
            int j = i - 1;
            while (j >= 0 && VehicleList[j].Progress < x.Progress)
            {
                VehicleList[j + 1] = VehicleList[j];
                j--;
            }
            VehicleList[j + 1] = x;
        }
        mCurrentIndex = Array.IndexOf(VehicleList, current);
    }

    protected override void OnGUI()
    {
        if (mFreezeTime > 0f)
        {
            float keep = DebugGuiStyle.fontSize;
            DebugGuiStyle.fontSize = 144f;
            string text = mFreezeTime > 0.5f ? MathF.Round(mFreezeTime).ToString(CultureInfo.InvariantCulture) : "GO!";
            float w = UiText.Measure(text, 144f);
            DebugGui.Label(new Rect(Screen.width * 0.5f - w * 0.5f, 0, w + 4f, 200), text);
            DebugGuiStyle.fontSize = keep;
            return;
        }
        if (ShowGUI && VehicleList.Length > 0)
        {
            mWindow ??= window;
            mWindowRect = DebugGui.Window(mWinID, mWindowRect, mWindow, "Car Select");
        }
        if (ShowRankings)
            drawRankings();
    }

    void drawRankings()
    {
        if (mRankText.Length != VehicleList.Length)
            mRankText = new string[VehicleList.Length];
        float keep = DebugGuiStyle.fontSize;
        var color = DebugGui.contentColor;
        DebugGuiStyle.fontSize = 15f;
        float x = RankingsX > 0f ? RankingsX : Screen.width - 125;
        for (int i = 0; i < VehicleList.Length; i++)
        {
            DebugGui.contentColor = i == mCurrentIndex ? new Color(1f, 0f, 0f, 1f) : Color.White;
            DebugGui.Label(new Rect(x, 20 + 30 * i, 200, 30), rankLine(i));
        }
        DebugGui.contentColor = color;
        DebugGuiStyle.fontSize = keep;
    }

    /// <summary>The ranking line of place i: the place (1-based) padded to three characters, then the name.</summary>
    public string rankLine(int i) => (i + 1).ToString(CultureInfo.InvariantCulture).PadRight(3) + VehicleList[i].PlayerName;

    void window(int id)
    {
        var v = currentVehicle;
        if (DebugGui.Button(new Rect(10, 25, 105, 25), "Next Car"))
            nextCar();
        if (v == null)
            return;
        if (DebugGui.Button(new Rect(10, 55, 105, 25), "Toggle Engine"))
            v.mEngine.setEngineRunning(!v.mEngine.mRunning);
        var ai = driver(v);
        bool on = ai != null && ai.enabled && ai.Active;
        bool t = DebugGui.Toggle(new Rect(10, 85, 105, 20), on, on ? " AI Enabled" : "AI Disabled");
        if (t != on)
            setAI(t);
        DebugGui.DragWindow();
    }

    /// <summary>Hands the driven car to its computer driver (true) or back to the keys.</summary>
    public void setAI(bool on)
    {
        var v = currentVehicle;
        if (v == null)
            return;
        v.getStandardInput().mEnabled = !on;
        var ai = driver(v);
        if (ai != null)
            ai.Active = on;
    }
}
