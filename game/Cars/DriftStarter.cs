using Kavrel;
using Platform;

namespace Plugins.Scripts.Cars;

/// <summary>
/// Gives the arcade turn-in pull only where a player wants it: while the handbrake swings the rear out and for a
/// moment after. In ordinary cornering the pull would keep turning the car past the line and let the rear go.
/// </summary>
public sealed class DriftStarter : Behaviour
{
    public ArcadeAssists? Assists;
    public Vehicle? Vehicle;
    /// <summary>Turn-in pull while starting a drift (the assist's own setting at creation).</summary>
    public float FullTurnIn;
    /// <summary>Share of the pull left in ordinary driving.</summary>
    public float CruiseShare = 0.2f;
    /// <summary>Seconds the full pull lasts after the handbrake is let go.</summary>
    public float HoldSeconds = 0.8f;

    float _sinceHandbrake = float.PositiveInfinity;

    protected override void FixedUpdate()
    {
        if (Assists == null || Vehicle == null) return;
        if (Vehicle.isHandbrakeOn()) _sinceHandbrake = 0f;
        else _sinceHandbrake += Time.fixedDeltaTime;
        float share = _sinceHandbrake <= HoldSeconds ? 1f : CruiseShare;
        Assists.UnderSteerRecoverPower = FullTurnIn * share;
    }
}
