using Platform;

namespace Plugins.Scripts;

/// <summary>
/// Sits on the show-room stand and tells a model's paint which car is on show: the stand's models are shared by the
/// chooser and the store, and the store shows cars other than the current one.
/// </summary>
public class StoreColorEnabler : Behaviour
{
    /// <summary>The store's car models in car-index order (none where a car has not been shown yet).</summary>
    public List<GameObject?> AllCars = new();
    /// <summary>Where the models stand; when set, <see cref="AllCars"/> is read from its "ShowCar{index}" children.</summary>
    public Transform? Stand;

    /// <summary>The position of the first model in <see cref="AllCars"/> that is shown, or -1 if none is.</summary>
    public int EnableColors()
    {
        if (Stand != null) ReadStand();
        for (int i = 0; i < AllCars.Count; i++)
            if (AllCars[i] is { } car && car.alive && car.activeInHierarchy) return i;
        return -1;
    }

    void ReadStand()
    {
        AllCars.Clear();
        foreach (var child in Stand!.children)
        {
            var name = child.name;
            if (!name.StartsWith("ShowCar", StringComparison.Ordinal) || !int.TryParse(name.AsSpan(7), out int index) || index < 0 || index > 1000) continue;
            while (AllCars.Count <= index) AllCars.Add(null);
            AllCars[index] = child.gameObject;
        }
    }

    /// <summary>The enabler of the stand a part stands on (its nearest ancestor with one), or null.</summary>
    public static StoreColorEnabler? Near(Transform part)
    {
        for (var t = part.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<StoreColorEnabler>() is { } e) return e;
        return null;
    }
}
