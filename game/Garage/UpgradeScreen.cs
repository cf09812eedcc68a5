/*
 * Lays out the upgrade overlay in code and connects it to the classes that run it. Build creates
 * the widgets first, then adds TuningUpdatePanel for the details and purchase, then
 * GrageUpgradeHandler for the tabs, because each step needs references from the one before. It
 * leaves the overlay hidden and returns the handler, which Wire then passes to UIMANAGER along
 * with the open and close clicks. While the overlay is open, CoinsLine rewrites the balance,
 * accessory name and car name on each update, reading the shared game data instead of waiting for
 * events.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// Builds the menu's upgrade screen: the button "UpgradesButton" beside the car chooser, and the dimmed overlay
/// "UpgradesOverlay" with the panel "UpgradesPanel". Element names: "UpgradeTab0".."UpgradeTab5" (one per accessory,
/// captions "UpgradeTabText0"..), "AccessoryName", "UpgradeLevelText", pips "LevelPip0".., "HPLimitText", "HPText",
/// "WeightText", "NextLevelText", "UpgradePriceText", "UpgradeButton", "UpgradeCoinsText" and "CloseUpgradesButton".
/// </summary>
public static class UpgradeScreen
{
    /// <summary>
    /// Offsets count rightward and downward from the anchor, so elements anchored to a right or
    /// bottom edge use negative values to stay inside the panel. Tabs repeat every 92 units (80
    /// plus the gap of 12).
    /// </summary>
    const float PanelWidth = 1160, PanelHeight = 920, Pad = 60, TabWidth = 440, TabHeight = 80, TabGap = 12, FirstTabY = 170;

    /// <summary>Builds the screen under <paramref name="canvas"/>, hidden (before the message box, so messages show over it).</summary>
    public static GrageUpgradeHandler Build(Canvas canvas, Vector2 buttonPosition, Vector2 portraitButtonPosition)
    {
        // The button first, so the screen covers it.
        var open = Ui.Button(canvas, "UpgradesButton", "Upgrades");
        open.rectTransform.Place(Ui.BottomLeft, buttonPosition, new Vector2(260, 64));
        open.rectTransform.InPortrait(Ui.Bottom, portraitButtonPosition);
        // Half the button's height of 64, which gives fully rounded ends.
        open.GetComponent<Image>()!.cornerRadius = 32f;

        var overlay = ScreenLook.Overlay(canvas, "UpgradesOverlay");
        var box = Ui.Panel(overlay, "UpgradesPanel");
        box.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        // Full opacity keeps the dimmed menu behind from showing through the panel.
        box.color = UiStyle.panel.WithAlpha(1f);
        // A tall window is narrower than the panel: shrink it whole.
        box.rectTransform.InPortrait(Ui.Center, Vector2.Zero, scale: 0.88f);

        ScreenLook.PanelHeading(box, "UpgradesTitle", "UpgradesTitleBar", "Upgrades", new Vector2(Pad, 44), 400);
        // Created empty; the Refresh callback set near the end of Build fills it in.
        var carName = Ui.Label(box, "UpgradeCarName", "", UiStyle.fontSize, TextAnchor.MiddleRight, bold: true);
        carName.color = UiStyle.textDim;
        carName.wrap = false;
        carName.rectTransform.Place(Ui.TopRight, new Vector2(-Pad, 44), new Vector2(600, 44));
        var coins = Ui.Label(box, "UpgradeCoinsText", "", UiStyle.fontSize, TextAnchor.MiddleRight, bold: true);
        coins.color = ScreenLook.CoinGold;
        coins.wrap = false;
        coins.rectTransform.Place(Ui.TopRight, new Vector2(-Pad, 92), new Vector2(600, 44));
        // Only the balance label is handed over here. Refresh is assigned further down, since it
        // needs the handler, which does not exist yet.
        var coinsLine = coins.gameObject.AddComponent<CoinsLine>(c => c.Text = coins);

        // Left: one tab per accessory.
        int count = TuningAccessoryAsset.StockAccessories.Length;
        var tabs = new List<Button>();
        var tabImages = new List<Image>();
        var tabTexts = new List<Text>();
        for (int i = 0; i < count; i++)
        {
            var tab = Ui.Button(box, "UpgradeTab" + i, TuningAccessoryAsset.StockAccessories[i].Name);
            // With six accessories the last tab starts at 170 + 5 * 92 = 630 and ends at 710,
            // inside the panel's 920.
            tab.rectTransform.Place(Ui.TopLeft, new Vector2(Pad, FirstTabY + i * (TabHeight + TabGap)), new Vector2(TabWidth, TabHeight));
            // The caption is looked up by the child name "Text", so this must come before the
            // rename on the next line.
            var text = tab.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            text.gameObject.name = "UpgradeTabText" + i;
            text.alignment = TextAnchor.MiddleLeft;
            text.rectTransform.Stretch(24, 0, 16, 0);
            tabs.Add(tab);
            tabImages.Add(tab.GetComponent<Image>()!);
            tabTexts.Add(text);
        }

        // Right: the chosen accessory.
        const float rx = Pad + TabWidth + 56, rw = PanelWidth - rx - Pad;
        // The right column starts at rx = 60 + 440 + 56 = 556 and is rw = 1160 - 556 - 60 = 544
        // wide.
        var name = Ui.Label(box, "AccessoryName", "", 52f, TextAnchor.MiddleLeft, bold: true);
        name.wrap = false;
        name.rectTransform.Place(Ui.TopLeft, new Vector2(rx, FirstTabY - 6), new Vector2(rw, 66));
        var level = Ui.Label(box, "UpgradeLevelText", "", UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
        level.color = UiStyle.accent;
        level.rectTransform.Place(Ui.TopLeft, new Vector2(rx, FirstTabY + 64), new Vector2(rw, 44));
        var pips = new List<GameObject>();
        // The row is sized for the accessory with the most levels. With a top of 5, each pip is
        // (544 - 4 * 10) / 5 = 100.8 wide, so the row fills the column exactly.
        int maxPips = TuningAccessoryAsset.StockAccessories.Max(a => a.MaxLevel);
        float pw = (rw - (maxPips - 1) * 10f) / maxPips;
        for (int i = 0; i < maxPips; i++)
        {
            var back = Ui.Image(box, "LevelPipBack" + i, UiStyle.field, 4f);
            back.raycastTarget = false;
            back.rectTransform.Place(Ui.TopLeft, new Vector2(rx + i * (pw + 10f), FirstTabY + 120), new Vector2(pw, 18));
            // The lit pip is a child that covers its background. TuningUpdatePanel switches only
            // this child on and off, so an unbought level still shows as an empty mark.
            var pip = Ui.Image(back, "LevelPip" + i, UiStyle.accent, 4f);
            pip.raycastTarget = false;
            pip.rectTransform.Stretch();
            pips.Add(pip.gameObject);
        }

        // Adds a dim caption and a value beside it, named from the key: "HP" gives "HPLabel" and
        // "HPText". Only the value is returned, because the caption does not change afterwards.
        Text Figure(string key, string caption, float y)
        {
            var l = Ui.Label(box, key + "Label", caption, UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
            l.color = UiStyle.textDim;
            l.rectTransform.Place(Ui.TopLeft, new Vector2(rx, y), new Vector2(200, 44));
            var v = Ui.Label(box, key + "Text", "", UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
            v.wrap = false;
            v.rectTransform.Place(Ui.TopLeft, new Vector2(rx + 200, y), new Vector2(rw - 200, 44));
            return v;
        }
        var hpLimit = Figure("HPLimit", "POWER HP", FirstTabY + 170);
        var hp = Figure("HP", "GAIN", FirstTabY + 222);
        var weight = Figure("Weight", "WEIGHT", FirstTabY + 274);
        var next = Ui.Label(box, "NextLevelText", "", UiStyle.smallFontSize, TextAnchor.UpperLeft);
        next.color = UiStyle.textDim;
        next.rectTransform.Place(Ui.TopLeft, new Vector2(rx, FirstTabY + 336), new Vector2(rw, 64));

        var priceCaption = Ui.Label(box, "UpgradePriceLabel", "PRICE", UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
        priceCaption.color = UiStyle.textDim;
        priceCaption.rectTransform.Place(Ui.TopLeft, new Vector2(rx, FirstTabY + 390), new Vector2(200, 56));
        var price = Ui.Label(box, "UpgradePriceText", "", 44f, TextAnchor.MiddleLeft, bold: true);
        price.color = ScreenLook.CoinGold;
        price.wrap = false;
        price.rectTransform.Place(Ui.TopLeft, new Vector2(rx + 200, FirstTabY + 390), new Vector2(rw - 200, 56));
        var buy = Ui.Button(box, "UpgradeButton", "UPGRADE", primary: true);
        buy.rectTransform.Place(Ui.TopLeft, new Vector2(rx, FirstTabY + 462), new Vector2(rw, 88));
        var close = Ui.Button(box, "CloseUpgradesButton", "Done");
        close.rectTransform.Place(Ui.BottomRight, new Vector2(-Pad, -40), new Vector2(300, UiStyle.buttonHeight));

        // TuningUpdatePanel.OnEnable attaches the purchase to UpgradeButton only when that field
        // is set, so the button is supplied along with the labels while the component is being
        // added.
        var panel = box.gameObject.AddComponent<TuningUpdatePanel>(p =>
        {
            p.LevelProgress = pips;
            p.Leveltext = level;
            p.UpgradePrice = price;
            p.HPLimittext = hpLimit;
            p.HPText = hp;
            p.WeightText = weight;
            p.NextText = next;
            p.UpgradeButton = buy;
        });
        var handler = box.gameObject.AddComponent<GrageUpgradeHandler>(h =>
        {
            h.TuningImages = tabImages;
            h.TabTexts = tabTexts;
            h._tuningUpdatePanel = panel;
            // SelectAccessory picks a tab's colour by the tab's own index, so both lists need one
            // entry per tab; a tab past the end of a list would keep its previous colour.
            for (int i = 0; i < count; i++)
            {
                h.SelectedSprites.Add(UiStyle.accentDark);
                h.UnSelectedSprites.Add(UiStyle.button);
            }
        });
        // Adds just the sound. The purchase is attached by TuningUpdatePanel, and adding it here
        // as well would run it twice per press.
        buy.onClick.AddListener(AudioManager.Click);
        for (int i = 0; i < count; i++)
        {
            // A for loop's variable is shared by the lambdas made in it. Without this copy each
            // tab would pass the final value, 6, which SelectAccessory clamps to the last
            // accessory.
            int index = i;
            MenuLook.OnPress(tabs[i], () => handler.SelectAccessory(index));
        }
        // The name follows every refresh (tabs, purchases, opening).
        coinsLine.Refresh = () =>
        {
            var stats = TuningAccessoryAsset.Shared.For(DataHandler.Instance.inGameData.CurrentCar);
            // The selection can lie past the end of the list when the current car has fewer
            // accessories or none; the previous name then stays instead of the index throwing.
            if (handler.SelectedIndex < stats.Count) name.text = stats[handler.SelectedIndex].Name;
            carName.text = CarCatalog.Get(DataHandler.Instance.inGameData.CurrentCar).Name.ToUpperInvariant();
        };

        close.onClick.AddListener(AudioManager.Click);
        ScreenLook.Keys(overlay, tabs[0], close);
        // Hidden only once everything is attached; the menu's panel switcher shows it later.
        overlay.gameObject.SetActive(false);
        return handler;
    }

    /// <summary>Hands the screen to the menu's panel switcher and adds the button that opens it.</summary>
    public static void Wire(GrageUpgradeHandler screen, Canvas canvas, UIMANAGER ui)
    {
        // The handler sits on "UpgradesPanel", whose parent is the overlay. Switching the parent
        // hides the dimming together with the panel.
        var overlay = screen.transform.parent!.gameObject;
        ui.UpgradesPanel = overlay;
        ui._garageUpgradeHandler = screen;
        // The path relies on the names given in Build. A missing close button is skipped here,
        // whereas the open button below is required. Listeners add up, so call Wire once per built
        // screen.
        overlay.transform.Find("UpgradesPanel/CloseUpgradesButton")?.gameObject.GetComponent<Button>()?.onClick.AddListener(ui.CloseUpgradesPanel);
        var open = canvas.transform.Find("UpgradesButton")!.gameObject.GetComponent<Button>()!;
        open.onClick.AddListener(ui.PlayClickSound);
        open.onClick.AddListener(ui.OpenUpgradesPanel);
    }

    /// <summary>The panel's coin balance and captions, kept fresh while it is open.</summary>
    public sealed class CoinsLine : Behaviour
    {
        public Text? Text;
        /// <summary>
        /// Null until Build assigns it, hence the conditional call in Update.
        /// </summary>
        public Action? Refresh;

        protected override void Update()
        {
            // Reading the balance on each update shows purchases and refunds without a
            // notification. The invariant culture fixes the grouping, so 12500 reads "12,500
            // coins" on any system.
            if (Text != null) Text.text = DataHandler.Instance.inGameData.Coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " coins";
            Refresh?.Invoke();
        }
    }
}
