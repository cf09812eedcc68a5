using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// The customise screen's Body kit tab "BodyKitPanel": the kit list "BodyKitsList" with a button per kit of every car
/// that has kits ("BodyKit{car}_{kit}", only the current car's shown), and "NoKitsPanel", the line shown in its place
/// for a car without kits.
/// </summary>
public static class BodyKitPanel
{
    /// <summary>Kit names, what each adds, and prices in coins by kit index (kit 0 is the car as it left the factory).</summary>
    public static readonly string[] KitNames = { "Stock", "Street", "Track" };
    public static readonly string[] KitAbout =
    {
        "The body as it left the factory.",
        "Deeper bumpers, side skirts and a spoiler.",
        "Wide arches, splitter, diffuser and a tall wing.",
    };
    public static readonly int[] KitPrices = { 0, 6000, 12000 };

    const float RowHeight = 120f, Gap = 12f, ListY = 48f;

    public static GameObject Build(RectTransform area, GarageContext garage)
    {
        var root = Ui.Rect(area, "BodyKitPanel");
        root.Stretch();

        var none = Ui.Rect(root, "NoKitsPanel");
        none.Stretch();
        var noneText = CustomiseScreen.Hint(none, "NoKitsText", "This car has no body kits. Pick another car in the garage to fit one.", 0f, 80f);
        noneText.color = UiStyle.text;

        var list = Ui.Rect(root, "BodyKitsList");
        list.Stretch();
        CustomiseScreen.Hint(list, "BodyKitsHint", "Bumpers, skirts and wings, bought once per car.");
        var buy = root.gameObject.AddComponent<BodyKitBuy>(b => { b.BodyKitsPanel = list.gameObject; b.LeftSidePanel = none.gameObject; });
        var size = new Vector2(CustomiseScreen.ContentSize.X, RowHeight);
        for (int car = 0; car < CarCatalog.Count; car++)
        {
            if (!CarCatalog.Get(car).HasBodyKits) continue;
            for (int k = 0; k < CarModels.KitCountWithKits; k++)
            {
                string key = $"BodyKit{car}_{k}";
                var b = CustomiseScreen.SlotButton(list, key, new Vector2(0, ListY + k * (RowHeight + Gap)), size, KitPrices[k], 24f, 78f);
                var name = Ui.Label(b, key + "Name", KitNames[k], 36f, TextAnchor.MiddleLeft, bold: true);
                name.wrap = false;
                name.raycastTarget = false;
                name.rectTransform.Place(Ui.TopLeft, new Vector2(24, 8), new Vector2(size.X - 48, 44));
                var about = Ui.Label(b, key + "About", KitAbout[k], 20f, TextAnchor.UpperLeft);
                about.color = UiStyle.textDim;
                about.raycastTarget = false;
                about.rectTransform.Place(Ui.TopLeft, new Vector2(24, 50), new Vector2(size.X - 48, 28));
                int carIndex = car, kit = k;
                buy.AllBodyKits.Add(b.gameObject.AddComponent<BodyKit>(x =>
                {
                    x.CarIndex = carIndex;
                    x.BodyKitIndex = kit;
                    x.KitPrice = KitPrices[kit];
                }));
                MenuLook.OnPress(b, () => buy.SelectBodyKit(kit));
                b.gameObject.SetActive(false);
            }
        }
        list.gameObject.SetActive(false);
        // Shown: the list replaces the no-kits line for a car with kits. The car cannot change while the
        // screen is up, so the choice is made each time the tab comes up.
        root.gameObject.AddComponent<KitTabOpener>(o => { o.Buy = buy; o.List = list.gameObject; o.None = none.gameObject; });
        _ = garage;
        return root.gameObject;
    }

    /// <summary>Brings the current car's kits (or the no-kits line) up whenever the tab is shown.</summary>
    public sealed class KitTabOpener : Behaviour
    {
        public BodyKitBuy? Buy;
        public GameObject? List, None;

        protected override void OnEnable()
        {
            // From scratch: the car may have changed since the tab was last up.
            None?.SetActive(true);
            List?.SetActive(false);
            Buy?.EnableCurrentCarBodyKits();
        }
    }
}
