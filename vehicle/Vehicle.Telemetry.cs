/*
 * Draws the car's live values as debug windows, once per OnGUI call. drawTelemetryWindows checks
 * the options, opens the vehicle and wheels windows with their content callbacks, then lets the
 * parts draw their own. Text windows collect their lines in the list from TelemetryText.Begin and
 * print them with Draw, while the wheels window places a header and one row per wheel at fixed
 * columns. initTelemetryWindows has to run first, since it assigns the window ids and the starting
 * rectangles.
 */
using System.Globalization;
using Platform;

namespace Kavrel;

// The telemetry windows of the debug overlay: the vehicle's two and those of its parts.
public partial class Vehicle
{
    /// <summary>
    /// The callbacks are kept after first use, so that drawing does not allocate a new delegate on
    /// each call.
    /// </summary>
    Action<int>? mVehicleWindow, mWheelsWindow;

    // Two ids of the shared counter: the vehicle window, then the wheels window.
    void initTelemetryWindows()
    {
        mWinIDV = Utility.winIDs++;
        mWinIDW = Utility.winIDs++;
        int axles = mAxleList != null ? mAxleList.Length : 0;
        // Draw ends the last of the eleven vehicle lines at 20 + 20 * 10 + 25 = 245, just inside
        // the height of 250; a further line needs a taller window.
        mWindowRectVehicle = new Rect(5, Screen.height - 510, 175, 250);
        // Two axles give a height of 2 * 37.5 + 80 = 155, and their last row starts at y = 105.
        mWindowRectWheel = new Rect(240, 5, 935, axles * 37.5f + 80);
    }

    protected override void OnGUI() => drawTelemetryWindows();

    /// <summary>Draws the windows the telemetry options switch on (nothing unless Show).</summary>
    public void drawTelemetryWindows()
    {
        var o = mTelemetry;
        // mTelemetry is null until setup has run, and a call before that draws nothing.
        if (o == null || !o.Show)
            return;
        // Shared by the windows: TelemetryText.Draw and wheelsWindow read the colour from Utility,
        // so it is set before a window is drawn.
        Utility.textColor = o.TextColor;
        if (o.ShowVehicle)
        {
            mVehicleWindow ??= vehicleWindow;
            // The returned rectangle is stored back, so a window that was dragged stays where it
            // was put.
            mWindowRectVehicle = DebugGui.Window(mWinIDV, mWindowRectVehicle, mVehicleWindow, "Vehicle");
        }
        if (o.ShowWheels)
        {
            mWheelsWindow ??= wheelsWindow;
            mWindowRectWheel = DebugGui.Window(mWinIDW, mWindowRectWheel, mWheelsWindow, "Wheels");
        }
        if (o.ShowAeroDynamics) mAeroDynamics?.drawTelemetry();
        if (o.ShowInput) mStandardInput?.drawTelemetry();
        if (o.ShowEngine) mEngine?.drawTelemetry();
        if (o.ShowTransmission) mTransmission?.drawTelemetry();
        if (o.ShowAxles && mAxleList != null)
            for (int i = 0; i < mAxleList.Length; i++)
                mAxleList[i]?.drawTelemetry();
    }

    void vehicleWindow(int id)
    {
        var lines = TelemetryText.Begin();
        lines.Add("Mass: " + TelemetryText.F(mMass, 0) + " kg");
        lines.Add("Speed: " + TelemetryText.F(getKMHSpeed(), 1) + " kmh");
        lines.Add("Update Rate: " + mUpdateRate + " hz");
        // The product of the two ray settings: 3 rays by 2 lateral rays show as 6.
        lines.Add("Total Raycasts: " + (mRays * mLateralRays));
        lines.Add("ABS: %" + TelemetryText.F(mABS, 0));
        lines.Add("ASR: %" + TelemetryText.F(mASR, 0));
        lines.Add("Steering Assist: %" + TelemetryText.F(mStandardInput != null ? mStandardInput.mSteeringAssist : 0f, 0));
        lines.Add("Oversteer Assist: %" + TelemetryText.F(mOverSteerAssist, 0));
        lines.Add("Understeer Assist: %" + TelemetryText.F(mUnderSteerAssist, 0));
        lines.Add("Front Antiroll: %" + TelemetryText.F(mFrontAntiRollPower, 0));
        lines.Add("Rear Antiroll: %" + TelemetryText.F(mRearAntiRollPower, 0));
        TelemetryText.Draw(lines, 150);
    }

    /// <summary>
    /// Titles and their x positions. Some wide titles start left of their values, such as
    /// RideHeight at 195 over values at 215, so moving a column means changing both this table and
    /// uiWindowFunction.
    /// </summary>
    static readonly (string text, float x)[] WheelHeader =
    {
        ("Speed", 50), ("Torque", 100), ("Load", 150), ("RideHeight", 195), ("SteerAngle", 275), ("TireFriction(F/R)", 350),
        ("ContactFriction", 455), ("LngForce", 555), ("LngSlip", 625), ("SlipRatio", 680), ("LatForce", 745), ("LatSlip", 810), ("SlipAngle", 865),
    };

    void wheelsWindow(int id)
    {
        // This window does not go through TelemetryText.Draw, so it has to set the text colour
        // itself.
        DebugGui.contentColor = Utility.textColor;
        foreach (var (text, x) in WheelHeader)
            DebugGui.Label(new Rect(x, 20, 150, 25), text);
        if (mAxleList != null)
            for (int i = 0; i < mAxleList.Length; i++)
            {
                // Axle 0 gets rows at y = 40 and 60, axle 1 at 85 and 105; the 45 per axle leaves
                // a small gap between axles.
                mAxleList[i]?.mWheelLeft?.uiWindowFunction(40 + 45 * i);
                mAxleList[i]?.mWheelRight?.uiWindowFunction(40 + 45 * i + 20);
            }
        DebugGui.DragWindow();
    }
}

public partial class Wheel
{
    /// <summary>One row of the wheels window at height y.</summary>
    public void uiWindowFunction(float y)
    {
        DebugGui.Label(new Rect(10, y, 150, 25), (mAxle != null ? mAxle.mIndex : 0) + (mIsLeft ? " L" : " R"));
        cell(50, y, TelemetryText.F(getRpm() * mWheelRPMToKMH, 1));
        cell(100, y, TelemetryText.F(mWheelTorque, 0));
        cell(150, y, TelemetryText.F(mCurrentLoad, 0));
        cell(215, y, TelemetryText.F(mCompressedLength, 2));
        cell(295, y, TelemetryText.F(mCurrentSteer, 0));
        cell(375, y, TelemetryText.F(mLatFriction, 1) + "/" + TelemetryText.F(mLngFriction, 1));
        cell(485, y, TelemetryText.F(mFrictionFactor, 2));
        // Forces are shown by their length, so the sign of their direction is not visible here.
        cell(555, y, TelemetryText.F(mLongitudinalForce.Length(), 0));
        cell(625, y, TelemetryText.F(mLongitudinalSlip, 2));
        cell(680, y, TelemetryText.F(mSlipRatio, 2));
        cell(745, y, TelemetryText.F(mLateralForce.Length(), 0));
        cell(810, y, TelemetryText.F(mLateralSlip, 2));
        cell(865, y, TelemetryText.F(mSlipAngle, 2));
    }

    static void cell(float x, float y, string text) => DebugGui.Label(new Rect(x, y, 150, 25), text);
}

/// <summary>Lines of a telemetry window: labels one every 20 pixels from y = 20 in the telemetry colour.</summary>
internal static class TelemetryText
{
    /// <summary>
    /// A field initialiser on a thread-static field runs for one thread only, so the property below
    /// creates the list on first use in each thread.
    /// </summary>
    [ThreadStatic] static List<string>? sLinesOfThread;
    static List<string> sLines => sLinesOfThread ??= new();

    /// <summary>
    /// Hands out the same list on each call in a thread, so a window must draw its lines before
    /// another one begins.
    /// </summary>
    public static List<string> Begin()
    {
        sLines.Clear();
        return sLines;
    }

    /// <summary>
    /// Gives 0, 1 or otherwise 2 decimals, with a point as separator whatever the system language.
    /// With one decimal, -0.04 lies below the limit of 0.05 and prints as 0.0.
    /// </summary>
    public static string F(float v, int decimals)
    {
        // A value that rounds to zero shows as 0, not -0.
        if (MathF.Abs(v) < 0.5f * MathF.Pow(10f, -decimals))
            v = 0f;
        return v.ToString(decimals switch { 0 => "F0", 1 => "F1", _ => "F2" }, CultureInfo.InvariantCulture);
    }

    public static string B(bool b) => b ? "True" : "False";

    /// <summary>
    /// firstWidth changes only the first line, and only when positive; the default of -1 gives that
    /// line the common width.
    /// </summary>
    public static void Draw(List<string> lines, float width, float firstWidth = -1f)
    {
        DebugGui.contentColor = Utility.textColor;
        for (int i = 0; i < lines.Count; i++)
            DebugGui.Label(new Rect(10, 20 + 20 * i, i == 0 && firstWidth > 0 ? firstWidth : width, 25), lines[i]);
        DebugGui.DragWindow();
    }

    public static Rect Window(int id, Rect rect, Action<int> contents, string title) => DebugGui.Window(id, rect, contents, title);
}
