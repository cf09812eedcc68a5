using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Tilts and moves the visible wheels of a car model (a garage model has no simulation to do it). Wheels are found
/// by their names "0LWheel", "0RWheel", "1LWheel", "1RWheel".
/// </summary>
public class ApplyCamber : Behaviour
{
    public Transform? FLTire, FRTire, RLTire, RRTire;
    /// <summary>The run's values, one per car index; the shared table when unset.</summary>
    public List<CarsCamberFlengeValues>? _tuningData;
    /// <summary>Refresh from the values every 0.2 s.</summary>
    public bool UpdateSelf;
    /// <summary>Decals painted on this model are stored.</summary>
    public bool CanSave = true;
    /// <summary>The car this model shows; below 0 its position among its siblings stands for it.</summary>
    public int CarIndex = -1;

    protected override void Awake()
    {
        FLTire ??= Find("0LWheel");
        FRTire ??= Find("0RWheel");
        RLTire ??= Find("1LWheel");
        RRTire ??= Find("1RWheel");
    }

    protected override void Start()
    {
        if (UpdateSelf) InvokeRepeating(UpdateValues, 0.2f, 0.2f);
    }

    Transform? Find(string name) => transform.Find(name) ?? Kavrel.Utility.findChild(gameObject, name, false)?.transform;

    public void ApplyFlengeOnFrontTire(float value) => Sideways(FLTire, FRTire, value);
    public void ApplyFlengeOnBackTires(float value) => Sideways(RLTire, RRTire, value);
    public void ApplyCamberOnFrontTire(float value) => Roll(FLTire, FRTire, value);
    public void ApplyCamberOnBackTires(float value) => Roll(RLTire, RRTire, value);

    static void Sideways(Transform? left, Transform? right, float value)
    {
        if (left != null) { var p = left.localPosition; left.localPosition = new Vector3(-value, p.Y, p.Z); }
        if (right != null) { var p = right.localPosition; right.localPosition = new Vector3(value, p.Y, p.Z); }
    }

    // Local angles, so a model on a turning stand tilts about its own forward axis whichever way the stand faces.
    static void Roll(Transform? left, Transform? right, float value)
    {
        SetRoll(left, -value);
        SetRoll(right, value);
    }

    static void SetRoll(Transform? t, float degrees)
    {
        if (t == null) return;
        var e = t.localEulerAngles;
        t.localRotation = Quat.Euler(e.X, e.Y, degrees);
    }

    public int ResolvedCarIndex => CarIndex >= 0 ? CarIndex : transform.GetSiblingIndex();

    /// <summary>Applies this car's front and rear flange, then front and rear camber, from the values.</summary>
    public void UpdateValues()
    {
        int car = ResolvedCarIndex;
        Log.Warning("Updating Values of " + car);
        var table = _tuningData ?? CamberFlange.Shared;
        var v = car >= 0 && car < table.Count ? table[car] : CamberFlange.AsBuilt(car);
        ApplyFlengeOnFrontTire(v.FrontFlenge);
        ApplyFlengeOnBackTires(v.RearFlenge);
        ApplyCamberOnFrontTire(v.FrontCamber);
        ApplyCamberOnBackTires(v.RearCamber);
    }
}
