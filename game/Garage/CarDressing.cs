using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// Puts the garage's components on a freshly built car model, so it wears what the player chose for that car: the
/// rim holders, the kit holder and the paint on every paintable part. Run after <see cref="CarModels.Build"/>
/// wherever a model is built: the garage stand and the track cars.
/// </summary>
public static class CarDressing
{
    /// <param name="isStoreCar">The model stands in the show-room, where the chooser and the store share it.</param>
    public static void Dress(GameObject modelRoot, int carIndex, bool isStoreCar)
    {
        // A car built outside the game (tools, physics tests) has no profile to dress it from: it stays stock.
        if (EngineObject.FindObjectOfType<DataHandler>(includeInactive: true) == null) return;
        foreach (var holder in Descendants(modelRoot.transform, CarModels.RimsName))
            if (holder.gameObject.GetComponent<RimsHandler>() == null)
                holder.gameObject.AddComponent<RimsHandler>(r => r.CarIndex = carIndex);

        if (modelRoot.transform.Find(CarModels.KitsName) is { } kits && modelRoot.GetComponent<bodyKitApplier>() == null)
            modelRoot.AddComponent<bodyKitApplier>(a =>
            {
                a.CarIndex = carIndex;
                foreach (var kit in kits.children) a.BodyKits.Add(kit.gameObject);
            });
        CarTextureApplier.AddTo(modelRoot, isStoreCar);
    }

    static IEnumerable<Transform> Descendants(Transform t, string name)
    {
        foreach (var c in t.children)
        {
            if (c.gameObject.name == name) yield return c;
            foreach (var d in Descendants(c, name)) yield return d;
        }
    }
}
