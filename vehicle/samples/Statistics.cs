using System.Globalization;
using System.Numerics;
using Platform;

namespace Kavrel.Samples;

/// <summary>
/// Measures a car every frame: 0-100 and 0-200 km/h times, the braking distance from 100 km/h to a stop, a drift
/// score with the length of the drift in progress, and lap times on a closed spline; shows them in the
/// "Statistics" window and the drift score in large figures.
/// </summary>
public class Statistics : Behaviour
{
    public Vehicle? Vehicle;
    public SplineTool? Spline;
    public bool ShowGUI = true;
    public bool ShowDriftScore = true;
    public float DriftThreshold = 20f;

    public float mZero100Time;
    public float mZero200Time;
    public float mHundredZeroDistance;
    public float mLapTime;
    public float mLastLapTime;
    public float mLastTF;
    public float mCurrentDrift;
    public float mTotalDrift;
    public Vector3 mLastDriftPos;
    public bool mGot100Result;
    public bool mGot200Result;
    public bool mGotZeroResult = true;
    public Rect mWindowRect = new(110, 5, 125, 150);
    /// <summary>Where the drift score is drawn (right-aligned); width 0 puts it at the top right.</summary>
    public Rect mScoreRect;
    public int mWinID;

    bool mDrifting;
    Action<int>? mWindow;

    protected override void Start()
    {
        mWinID = Utility.winIDs++;
        if (mScoreRect.width <= 0f)
            mScoreRect = new Rect(Screen.width - 300, 20, 250, 50);
        if (Vehicle != null)
            mLastDriftPos = Vehicle.transform.position;
    }

    protected override void Update() => measure(Time.deltaTime);

    /// <summary>One frame of measuring with frame time dt.</summary>
    public void measure(float dt)
    {
        var car = Vehicle;
        if (car == null || car.destroyed)
            return;
        float v = car.getKMHSpeed();
        if (v <= 0f)
        {
            mZero100Time = mZero200Time = 0f;
            mGot100Result = mGot200Result = false;
            mGotZeroResult = true;
            mDrifting = false;
            return;
        }

        // A shift sits in neutral for its change time; a stopwatch keeps running through it.
        var gearbox = car.mTransmission;
        bool forwardGear = gearbox.mCurGear > 0 || (gearbox.mCurGear == 0 && gearbox.mNextGear > 0);
        if (!mGot100Result && forwardGear)
        {
            if (v < 100f) mZero100Time += dt;
            else mGot100Result = true;
        }
        if (!mGot200Result && forwardGear)
        {
            if (v < 200f) mZero200Time += dt;
            else mGot200Result = true;
        }

        if (v >= 100f)
        {
            mHundredZeroDistance = 0f;
            mGotZeroResult = false;
        }
        if (!mGotZeroResult && v > 0f && v < 100f)
            mHundredZeroDistance += v * Utility.kmh2ms * dt;

        float s = car.getVelocitySize();
        float a = MathF.Abs(car.getSteerDeltaAngle(false));
        var pos = car.transform.position;
        mDrifting = s > 3f && a >= DriftThreshold;
        if (mDrifting)
        {
            // Once per frame, not per second: the score grows with the frame rate, as it always has.
            mTotalDrift += s * MathF.Min(a / 90f, 1f);
            mCurrentDrift += Vector3.Distance(pos, mLastDriftPos);
        }
        else
            mCurrentDrift = 0f;
        mLastDriftPos = pos;

        if (Spline != null && Spline.getPath() != null)
        {
            float p = Spline.getClosestParam(pos);
            if (mLastTF - p > 0.9f)
            {
                mLastLapTime = mLapTime;
                mLapTime = 0f;
            }
            else
                mLapTime += dt;
            mLastTF = p;
        }
    }

    protected override void OnGUI()
    {
        if (Vehicle == null || Vehicle.destroyed)
            return;
        if (ShowGUI)
        {
            mWindow ??= window;
            mWindowRect = DebugGui.Window(mWinID, mWindowRect, mWindow, "Statistics");
        }
        if (ShowDriftScore)
        {
            var c = CultureInfo.InvariantCulture;
            float keep = DebugGuiStyle.fontSize;
            try
            {
                DebugGuiStyle.fontSize = mDrifting ? 48f : 42f;
                rightAligned(mScoreRect, ((int)mTotalDrift).ToString(c));
                if (mDrifting)
                {
                    DebugGuiStyle.fontSize = 24f;
                    rightAligned(new Rect(mScoreRect.x, mScoreRect.y + 50, mScoreRect.width, 50), ((int)mCurrentDrift).ToString(c) + " m");
                }
            }
            finally { DebugGuiStyle.fontSize = keep; }
        }
    }

    static void rightAligned(Rect r, string text)
    {
        float w = UiText.Measure(text, DebugGuiStyle.fontSize) + 4f;
        DebugGui.Label(new Rect(r.x + r.width - w, r.y, w, r.height), text);
    }

    void window(int id)
    {
        var c = CultureInfo.InvariantCulture;
        DebugGui.Label(new Rect(10, 20, 200, 30), "V:" + Vehicle!.getKMHSpeed().ToString("0.0", c));
        DebugGui.Label(new Rect(10, 40, 200, 30), "0-100:" + mZero100Time.ToString("0.0", c) + " s");
        DebugGui.Label(new Rect(10, 60, 200, 30), "0-200:" + mZero200Time.ToString("0.0", c) + " s");
        DebugGui.Label(new Rect(10, 80, 200, 30), "100-0:" + mHundredZeroDistance.ToString("0.0", c) + " m");
        DebugGui.Label(new Rect(10, 100, 200, 30), "Cur Lap:" + Utility.formatTime(mLapTime));
        DebugGui.Label(new Rect(10, 120, 200, 30), "Last Lap:" + Utility.formatTime(mLastLapTime));
        DebugGui.DragWindow();
    }
}
