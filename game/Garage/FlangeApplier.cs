using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Moves the wheel hubs of a car model sideways to the current car's flange: the hub of "0LWheel" is "0LHub", and
/// hubs of axle 0 take the front value, the others the rear one.
/// </summary>
public class FlangeApplier : Behaviour
{
    /// <summary>Wheel objects; even positions get +flange, odd ones -flange.</summary>
    public List<Transform> AllTires = new();
    public List<CarsCamberFlengeValues>? TuningData;
    public Transform? _hub;

    public void UpdateFlangeValue()
    {
        int car = DataHandler.Instance.inGameData.CurrentCar;
        var table = TuningData ?? CamberFlange.Shared;
        var v = car >= 0 && car < table.Count ? table[car] : CamberFlange.AsBuilt(car);
        for (int k = 0; k < AllTires.Count; k++)
        {
            var tire = AllTires[k];
            if (tire == null) continue;
            string name = tire.name;
            int cut = name.IndexOf("Wheel", StringComparison.Ordinal);
            string hubName = (cut >= 0 ? name[..cut] : name) + "Hub";
            var hub = Kavrel.Utility.findChild(gameObject, hubName, true)?.transform;
            if (hub == null) continue;
            _hub = hub;
            float f = hubName.Contains('0') ? v.FrontFlenge : v.RearFlenge;
            var p = hub.localPosition;
            hub.localPosition = new Vector3(k % 2 == 0 ? f : -f, p.Y, p.Z);
        }
    }
}
