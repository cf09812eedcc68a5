using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>A car as the store and the garage chooser show it: name, figures, price, display object.</summary>
[Serializable]
public class CarData
{
    public string Name = "";
    /// <summary>The power figure shown after the name in the chooser.</summary>
    public string Details = "";
    /// <summary>The car's display object on the stand (built the first time it is shown).</summary>
    public GameObject? Car;
    /// <summary>The car index; -1 until a picker numbers its list.</summary>
    public int Index = -1;
    public int Price;
    /// <summary>True: the price is in gems; false: in coins.</summary>
    public bool UnlocksWithDiamond;
    /// <summary>Kilograms.</summary>
    public float Weight;
    public float HPLimit;

    public bool Unlocked => IsOwned(DataHandler.Instance.inGameData, Index);

    public static bool IsOwned(DATA data, int index) => data.UnlockedCars != null && data.UnlockedCars.Contains(index);

    /// <summary>The game's cars in car-index order, from the catalogue (Index still -1: the picker numbers them).</summary>
    public static List<CarData> FromCatalog()
    {
        var list = new List<CarData>(CarCatalog.Count);
        foreach (var spec in CarCatalog.All)
            list.Add(new CarData
            {
                Name = spec.Name,
                Details = spec.PowerHp.ToString("0", System.Globalization.CultureInfo.InvariantCulture),
                Price = spec.Price,
                UnlocksWithDiamond = spec.PriceInGems,
                Weight = spec.Mass,
                HPLimit = spec.PowerHp,
            });
        return list;
    }

    /// <summary>
    /// Shows car <paramref name="index"/> alone on the stand, building its model the first time. Both pickers put
    /// their cars here, so the stand never holds two cars at once.
    /// </summary>
    public static GameObject ShowOnStand(Transform? stand, List<CarData> cars, int index)
    {
        var car = cars[index];
        if (stand != null)
            foreach (var child in stand.children)
                if (child.name.StartsWith("ShowCar", StringComparison.Ordinal)) child.gameObject.SetActive(false);
        if (car.Car == null || !car.Car.alive)
        {
            var existing = stand?.Find("ShowCar" + car.Index);
            if (existing != null) car.Car = existing.gameObject;
            else
            {
                car.Car = new GameObject("ShowCar" + car.Index, stand);
                CarModels.Build(car.Index, car.Car).CastFullShadows();
                // The chooser and the store share the stand's models.
                CarDressing.Dress(car.Car, car.Index, isStoreCar: true);
            }
        }
        car.Car.SetActive(true);
        return car.Car;
    }
}
