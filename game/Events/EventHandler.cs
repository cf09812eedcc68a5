using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The game's event hub, one per engine: garage screens raise, car-model components listen while enabled.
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

    // Per engine: a purchase in one engine reaches the car models of that engine only.
    sealed class State
    {
        public GarageUpgradeEvent? OnGarageUpgrade;
        public CarBuyEvent? OnCarBought;
        public RimBuyEvent? OnRimBought;
        public KitBuyEvent? OnKitBought;
        public CarColorBuyEvent? OnCarColorBought;
        public CarColorBuyEvent? OnCarDecalBought;
        public CarColorBuyEventNEW? OnCarColorBoughtNEW;
        public DecalApplyEvent? OnDecalApplied;
        public DecalApplyEvent? OnRemoveAllDecals;
        public DecalApplyEvent? OnUndo;
    }

    static State S => EngineContext.Current.Get<State>();

    public static GarageUpgradeEvent? OnGarageUpgrade { get => S.OnGarageUpgrade; set => S.OnGarageUpgrade = value; }
    public static CarBuyEvent? OnCarBought { get => S.OnCarBought; set => S.OnCarBought = value; }
    public static RimBuyEvent? OnRimBought { get => S.OnRimBought; set => S.OnRimBought = value; }
    public static KitBuyEvent? OnKitBought { get => S.OnKitBought; set => S.OnKitBought = value; }
    public static CarColorBuyEvent? OnCarColorBought { get => S.OnCarColorBought; set => S.OnCarColorBought = value; }
    public static CarColorBuyEvent? OnCarDecalBought { get => S.OnCarDecalBought; set => S.OnCarDecalBought = value; }
    public static CarColorBuyEventNEW? OnCarColorBoughtNEW { get => S.OnCarColorBoughtNEW; set => S.OnCarColorBoughtNEW = value; }
    public static DecalApplyEvent? OnDecalApplied { get => S.OnDecalApplied; set => S.OnDecalApplied = value; }
    public static DecalApplyEvent? OnRemoveAllDecals { get => S.OnRemoveAllDecals; set => S.OnRemoveAllDecals = value; }
    public static DecalApplyEvent? OnUndo { get => S.OnUndo; set => S.OnUndo = value; }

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
