/*
 * Gives the engine, gearbox, axles, driver input and aerodynamics a small on-screen window of live
 * values. In each class initTelemetryWindow takes a window id and sets the starting rectangle, so
 * it has to run before drawTelemetry, which hands both to TelemetryText.Window and keeps the
 * rectangle it returns for the next draw. The window callback collects text lines from the part's
 * current fields and draws them. The starting positions are fixed offsets chosen to fit around
 * each other, so resizing one window means checking its neighbours.
 */
using Platform;

namespace Kavrel;

public partial class Engine
{
    /// <summary>
    /// Filled by the first draw and reused, because turning the method into a delegate on every
    /// draw would allocate each time.
    /// </summary>
    Action<int>? mWindow;

    public override void initTelemetryWindow()
    {
        // The counter is shared by these windows: each takes the current number and leaves the
        // next, so no two get the same id here.
        mWinID = Utility.winIDs++;
        // Width 175 plus a margin of 5 gives the 180 from the right edge; the bottom at 185 + 130
        // = 315 leaves 5 above the Transmission window at 320.
        mWindowRect = new Rect(Screen.width - 180, 185, 175, 130);
    }

    public override void drawTelemetry() => mWindowRect = TelemetryText.Window(mWinID, mWindowRect, mWindow ??= window, "Engine");

    void window(int id)
    {
        var l = TelemetryText.Begin();
        float t = mTorque + mTorqueScale * mFrictionTorque;
        l.Add("Rpm: " + TelemetryText.F(mRpm, 0));
        l.Add("LimitRpm: " + TelemetryText.F(mLimitRpm, 0));
        l.Add("Limiter: " + TelemetryText.B(mLimiter > 0f));
        l.Add("Torque: " + TelemetryText.F(t, 0) + " Nm");
        // Nm times rpm over 9548.8 is kW: 200 Nm at 4774.4 rpm gives 100 kW, which kw2hp then
        // converts.
        l.Add("Power: " + TelemetryText.F(t * mRpm / 9548.8f * Utility.kw2hp, 0) + " hp");
        TelemetryText.Draw(l, 100);
    }
}

public partial class Transmission
{
    Action<int>? mWindow;

    public override void initTelemetryWindow()
    {
        mWinID = Utility.winIDs++;
        mWindowRect = new Rect(Screen.width - 180, 320, 175, 170);
    }

    public override void drawTelemetry() => mWindowRect = TelemetryText.Window(mWinID, mWindowRect, mWindow ??= window, "Transmission");

    void window(int id)
    {
        var l = TelemetryText.Begin();
        l.Add("Automatic: " + TelemetryText.B(mAutoChange));
        l.Add("Max Gear: " + mMaxGear);
        l.Add("Cur Gear: " + (mCurGear < 0 ? "R" : mCurGear == 0 ? "N" : mCurGear.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The pause is in seconds and the change time in milliseconds: 300 with a pause of 0.1
        // shows 200.
        l.Add("Change Time: " + TelemetryText.F(mPauseTime == 0f ? mChangeTime : mChangeTime - 1000f * mPauseTime, 0) + " ms");
        l.Add("Up Speed: " + TelemetryText.F(mUpSpeed, 0) + " kmh");
        l.Add("Down Speed: " + TelemetryText.F(mDownSpeed, 0) + " kmh");
        l.Add("Clutch State: %" + TelemetryText.F(mClutchState * 100f, 0));
        TelemetryText.Draw(l, 150);
    }
}

public partial class Axle
{
    Action<int>? mWindow;

    public override void initTelemetryWindow()
    {
        mWinID = Utility.winIDs++;
        // Axles stand side by side along the bottom edge: index 0 at x 5, index 1 at x 185.
        mWindowRect = new Rect(mIndex * 180 + 5, Screen.height - 180, 175, 175);
    }

    public override void drawTelemetry() => mWindowRect = TelemetryText.Window(mWinID, mWindowRect, mWindow ??= window, "Axle " + mIndex);

    void window(int id)
    {
        var l = TelemetryText.Begin();
        var tire = mWheelOptions?.mTireModel;
        l.Add("TireModel: " + (tire != null ? tire.GetType().Name : ""));
        string diff = mDifferentialType.ToString();
        // Cuts the first three characters off the enum name; a name of three or fewer is shown
        // whole.
        l.Add("Differential: " + (diff.Length > 3 ? diff.Substring(3) : diff));
        l.Add("Has Power: " + TelemetryText.B(mTorqueShare != 0f));
        l.Add("Has Steering: " + TelemetryText.B(mMaxSteerAngle != 0f));
        l.Add("Torque Share: %" + TelemetryText.F(mTorqueShare * 100f, 0));
        l.Add("Camber Angle: " + TelemetryText.F(mCamberAngle, 2));
        l.Add("Toe Angle: " + TelemetryText.F(mToeAngle, 2));
        TelemetryText.Draw(l, 150, 175);
    }
}

public partial class StandardInput
{
    Action<int>? mWindow;

    public override void initTelemetryWindow()
    {
        mWinID = Utility.winIDs++;
        mWindowRect = new Rect(185, Screen.height - 395, 175, 210);
    }

    public override void drawTelemetry() => mWindowRect = TelemetryText.Window(mWinID, mWindowRect, mWindow ??= window, "Input");

    void window(int id)
    {
        var l = TelemetryText.Begin();
        var v = mVehicle;
        l.Add("Enabled: " + TelemetryText.B(mEnabled));
        l.Add("Controller: " + mControllerType);
        l.Add("Shifter: " + mShifterType);
        // Read from the engine, not from mEngineInput, so the pedal swap applyInputs makes in
        // reverse shows here.
        l.Add("Throttle: %" + TelemetryText.F((v?.mEngine != null ? v.mEngine.mThrottle : 0f) * 100f, 0));
        // The first axle's left wheel stands for the whole car; without a vehicle or axles the
        // line shows 0.
        float brake = v != null && v.mAxleList.Length > 0 ? v.mAxleList[0].mWheelLeft.mBraking : 0f;
        l.Add("Brakes: %" + TelemetryText.F(brake * 100f, 0));
        l.Add("Handbrake: " + TelemetryText.B(v != null && v.mHandbrakeOn));
        l.Add("Steering: %" + TelemetryText.F((v != null ? v.getNormalizedSteering() : 0f) * 100f, 0));
        l.Add("Steer Speed: " + TelemetryText.F(getSteerSpeed(), 1));
        // The limit curve already holds percent, so unlike the shares above it is not multiplied
        // by 100.
        l.Add("Steer Limit: %" + TelemetryText.F(getSteerLimit(), 0));
        TelemetryText.Draw(l, 150);
    }
}

public partial class AeroDynamics
{
    Action<int>? mWindow;

    public override void initTelemetryWindow()
    {
        mWinID = Utility.winIDs++;
        // Sits above the window of axle 0, ending 185 from the bottom where that one starts at
        // 180.
        mWindowRect = new Rect(5, Screen.height - 255, 175, 70);
    }

    public override void drawTelemetry() => mWindowRect = TelemetryText.Window(mWinID, mWindowRect, mWindow ??= window, "AeroDynamics");

    void window(int id)
    {
        var l = TelemetryText.Begin();
        l.Add("Drag Force: " + TelemetryText.F(mDragForce, 0) + " Nm");
        l.Add("Down Force: " + TelemetryText.F(mDownForce, 0) + " Nm");
        TelemetryText.Draw(l, 150);
    }
}
