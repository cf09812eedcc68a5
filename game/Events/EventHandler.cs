using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The game's static event hub: garage screens raise, car-model components listen while enabled.
/// Slots are plain multicast delegates so raisers can invoke them; removing takes out the last matching handler.
/// </summary>
public static class EventHandler
{
    public delegate void GarageUpgradeEvent(string Name);
    public delegate void CarBuyEvent();
    public delegate void RimBuyEvent(int index);
    public delegate void KitBuyEvent(int CarIndex, int Kitindex);
    public delegate void CarColorBuyEvent(int ColorIndex);
    public delegate void CarColorBuyEventNEW(Color _color);
    public delegate void DecalApplyEvent();

    public static GarageUpgradeEvent? OnGarageUpgrade;
    public static CarBuyEvent? OnCarBought;
    public static RimBuyEvent? OnRimBought;
    public static KitBuyEvent? OnKitBought;
    public static CarColorBuyEvent? OnCarColorBought;
    public static CarColorBuyEvent? OnCarDecalBought;
    public static CarColorBuyEventNEW? OnCarColorBoughtNEW;
    public static DecalApplyEvent? OnDecalApplied;
    public static DecalApplyEvent? OnRemoveAllDecals;
    public static DecalApplyEvent? OnUndo;

    /// <summary>Empties every slot (tests start from a clean hub).</summary>
    internal static void ClearAll()
    {
        OnGarageUpgrade = null;
        OnCarBought = null;
        OnRimBought = null;
        OnKitBought = null;
        OnCarColorBought = null;
        OnCarDecalBought = null;
        OnCarColorBoughtNEW = null;
        OnDecalApplied = null;
        OnRemoveAllDecals = null;
        OnUndo = null;
    }
}
