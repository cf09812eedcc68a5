using Platform;

namespace Kavrel;

/// <summary>Base of the package records that own a debug window.</summary>
public partial class TelemetryDrawer
{
    public int mWinID;
    public Rect mWindowRect;

    public virtual void initTelemetryWindow() { }
    public virtual void drawTelemetry() { }
}
