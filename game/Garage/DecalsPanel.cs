/*
 * Builds the decal tab as one tree of UI objects and wires it up once; from then on events drive
 * it. The painting tool, painter, purchase handler and category selector all sit on the root, so
 * they switch on and off with the tab. A slot press goes through DecalsSlot to DecalsHandler,
 * which takes the coins if needed, gives the picture to the tool and turns painting on. Sliders
 * reach the tool through the same handler, while undo and remove-all leave through the selector as
 * static events. The handler has to exist before the slots, because each slot takes its price and
 * registers itself there.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// The customise screen's Decals tab "DecalsPanel": category tabs "DecalCategory0".. over one slot grid per category
/// ("DecalPanel0".., slots "DecalSlot{index}" with the picture, the chosen mark and the price tag), the sliders
/// "DecalRotationSlider" and "DecalSizeSlider", and "DecalUndoButton" ("Undo") and "DecalRemoveAllButton"
/// ("Remove all"). Choosing a bought decal turns the tap painter on: the decal follows the pointer over the car and a
/// tap stamps it.
/// </summary>
public static class DecalsPanel
{
    const int Columns = 6;
    const float TabHeight = 46f, TabGap = 6f, GridY = TabHeight + 14f, Gap = 8f;
    /// <summary>Metres across a decal at size 1.</summary>
    public const float WorldSize = 0.55f;
    public const float MinSize = 0.3f, MaxSize = 2.5f;

    /// <summary>
    /// Fully transparent, so an unchosen tab shows the sunken strip behind it.
    /// </summary>
    static readonly Color TabOff = new(0f, 0f, 0f, 0f);

    public static GameObject Build(RectTransform area, GarageContext garage)
    {
        // The parameter is there only to match the builder signature that CustomiseScreen.Build
        // calls for each tab.
        _ = garage;
        var root = Ui.Rect(area, "DecalsPanel");
        root.Stretch();
        // CustomiseScreen gives the area a size of 496 by 556; the fallback covers an area whose
        // width is not positive.
        var size = area.sizeDelta.X > 0 ? area.sizeDelta : CustomiseScreen.ContentSize;

        var tool = root.gameObject.AddComponent<DecalTool>(t => { t.worldSize = WorldSize; });
        var painter = root.gameObject.AddComponent<PaintFromCode>(p => p.MyDecal = tool);

        // Category tabs: a sunken strip with one segment per category, the chosen one lit.
        var cats = DecalPictures.Categories;
        var bar = Ui.Image(root, "DecalCategories", UiStyle.field, UiStyle.smallRadius + 2f);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Ui.TopLeft, Vector2.Zero, new Vector2(size.X, TabHeight));
        // The 8 is a 4-unit margin at each end of the strip. Four categories in 496 would give
        // (496 - 8 - 18) / 4 = 117.5 each.
        float tw = (size.X - 8f - (cats.Count - 1) * TabGap) / cats.Count;
        var selector = root.gameObject.AddComponent<DecalsCateborySelector>();
        var tabs = new List<Button>();
        for (int i = 0; i < cats.Count; i++)
        {
            var tab = Ui.Button(bar, "DecalCategory" + i, cats[i].Name);
            tab.rectTransform.Place(Ui.TopLeft, new Vector2(4f + i * (tw + TabGap), 4f), new Vector2(tw, TabHeight - 8f));
            var text = tab.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            text.fontSize = 20f;
            text.wrap = false;
            text.rectTransform.Stretch(2, 0, 2, 0);
            // SelectCategory reads these four lists and the panels with one index, so each
            // category must add exactly one entry to each, in the same order.
            selector.CategoryButtons.Add(tab.GetComponent<Image>()!);
            selector.CategoryCaptions.Add(text);
            selector.SelectedSprites.Add(UiStyle.accent);
            selector.UnSelectedSprites.Add(TabOff);
            tabs.Add(tab);
        }

        // One grid per category; the slots' place in their grid plus the category's first index is the decal index.
        // The pictures are drawn off the main thread from now on and put on the slots when the tab is first shown.
        DecalPictures.WarmUp();
        // CustomiseScreen keeps its overlay inactive while building, so the handler's OnEnable,
        // which fills the pictures and initialises the slots, meets complete lists.
        var handler = root.gameObject.AddComponent<DecalsHandler>(h =>
        {
            h._PaintDecalScript = tool;
            h._PaintFromCode = painter;
            h.PictureOf = DecalPictures.Get;
        });
        // With a width of 496: (496 - 5 * 8) / 6 = 76 per square cell.
        float cell = (size.X - (Columns - 1) * Gap) / Columns;
        // Rounds up: 12 decals give 17 / 6 = 2 rows, 13 give 18 / 6 = 3. The tallest category sets
        // the height, so the controls below stay put when the category changes. Max throws on an
        // empty category list.
        int maxRows = cats.Max(c => (c.Count + Columns - 1) / Columns);
        float gridHeight = maxRows * cell + (maxRows - 1) * Gap;
        for (int ci = 0; ci < cats.Count; ci++)
        {
            var cat = cats[ci];
            var grid = Ui.Rect(root, "DecalPanel" + ci);
            grid.Place(Ui.TopLeft, new Vector2(0, GridY), new Vector2(size.X, gridHeight));
            // One list shared by the category's slots, filled with nulls in advance because
            // FillPictures writes only to places that already exist.
            var pictures = new List<Texture?>(new Texture?[cat.Count]);
            for (int k = 0; k < cat.Count; k++)
            {
                int index = cat.First + k;
                // For k = 7 this is column 1, row 1, so (84, 84) with 76-unit cells.
                var pos = new Vector2((k % Columns) * (cell + Gap), (k / Columns) * (cell + Gap));
                // Slots must stay the grid's only children, in this order: DecalsSlot works out
                // its decal index from its sibling index.
                var slot = Slot(grid, index, pos, cell, handler.DecalPrice);
                var s = slot.gameObject.AddComponent<DecalsSlot>(d =>
                {
                    d.AllDecals = pictures;
                    d.IndexOffset = cat.First;
                    d._decalHandler = handler;
                });
                // The handler looks up slots and pictures by decal index, so both lists must grow
                // in step and the categories' First values must run on from 0 without gaps.
                handler.AlldecalsSlots.Add(s);
                handler.AllDecals.Add(null);
            }
            selector.DecalsPanels.Add(grid.gameObject);
        }
        for (int i = 0; i < tabs.Count; i++)
        {
            // A copy per pass; capturing i itself would make every tab select the index after the
            // last.
            int index = i;
            MenuLook.OnPress(tabs[i], () => selector.SelectCategory(index));
        }
        // Runs after the lists are filled, leaving the first grid shown and the others hidden.
        selector.SelectCategory(0);

        float y = GridY + gridHeight + 12f;
        var hint = CustomiseScreen.Hint(root, "DecalsHint", $"Each decal costs {CustomiseScreen.Coins(handler.DecalPrice)} per car. Choose one, then tap the car.", y, 64f);
        hint.wrap = true;
        y += 70f;

        var rotation = SliderRow(root, "DecalRotation", "Rotation", -180f, 180f, 0f, y, size.X, v => $"{v:0}°");
        rotation.onValueChanged.AddListener(handler.ONRotationValuesChanged);
        y += 74f;
        var scale = SliderRow(root, "DecalSize", "Size", MinSize, MaxSize, 1f, y, size.X, v => $"{v * 100f:0}%");
        scale.onValueChanged.AddListener(handler.OnScaleValueChanged);
        y += 80f;

        // (496 - 8) / 2 = 244, so the second button starts at 252 and ends flush with the right
        // edge.
        float bw = (size.X - Gap) / 2f;
        var undo = Ui.Button(root, "DecalUndoButton", "Undo");
        undo.rectTransform.Place(Ui.TopLeft, new Vector2(0, y), new Vector2(bw, 60));
        MenuLook.OnPress(undo, selector.Undo);
        var removeAll = Ui.Button(root, "DecalRemoveAllButton", "Remove all");
        removeAll.rectTransform.Place(Ui.TopLeft, new Vector2(bw + Gap, y), new Vector2(bw, 60));
        MenuLook.OnPress(removeAll, selector.RemoveAllDecals);
        return root.gameObject;
    }

    /// <summary>A decal button: the picture (first child), the chosen frame (second), the price tag (third).</summary>
    static Button Slot(Component parent, int index, Vector2 position, float cell, int price)
    {
        string name = "DecalSlot" + index;
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go).Place(Ui.TopLeft, position, new Vector2(cell, cell));
        var bg = go.AddComponent<Image>(i => { i.color = UiStyle.button; i.cornerRadius = UiStyle.smallRadius; });
        var b = go.AddComponent<Button>(x => x.targetGraphic = bg);

        // DecalsSlot finds the picture, tick and tag by child positions 0, 1 and 2; anything new
        // must be added after them.
        var picture = Ui.Image(b, name + "Picture", Color.White);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        picture.rectTransform.Stretch(6, 4, 6, 14);

        var tick = Ui.Image(b, name + "Tick", Color.Clear, UiStyle.smallRadius);
        tick.raycastTarget = false;
        tick.borderWidth = 4;
        tick.borderColor = UiStyle.accent;
        tick.rectTransform.Stretch();
        tick.gameObject.SetActive(false);

        var tag = Ui.Image(b, name + "Price", new Color(0f, 0f, 0f, 0.72f), 8f);
        tag.raycastTarget = false;
        tag.rectTransform.Place(Ui.Bottom, new Vector2(0, -3), new Vector2(cell - 10f, 22));
        var coin = Ui.Image(tag, name + "PriceCoin", ScreenLook.CoinGold, 7f);
        coin.raycastTarget = false;
        coin.rectTransform.Place(Ui.Left, new Vector2(5, 0), new Vector2(14, 14));
        var text = Ui.Label(tag, name + "PriceText", CustomiseScreen.Coins(price), 17f, TextAnchor.MiddleCenter, bold: true);
        text.color = ScreenLook.CoinGold;
        text.wrap = false;
        text.raycastTarget = false;
        text.rectTransform.Stretch(18, 0, 0, 0);
        // Tick and tag both start hidden; DecalsSlot.Initialize shows the tag on decals not yet
        // bought for the current car.
        tag.gameObject.SetActive(false);
        return b;
    }

    static Slider SliderRow(Component parent, string key, string caption, float min, float max, float value, float y, float width, Func<float, string> format)
    {
        // The row is 72 high: labels on top, the slider from y + 32. Callers must advance y by at
        // least that.
        var label = Ui.Label(parent, key + "Label", caption, UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
        label.wrap = false;
        label.rectTransform.Place(Ui.TopLeft, new Vector2(0, y), new Vector2(200, 30));
        var shown = Ui.Label(parent, key + "Value", format(value), UiStyle.smallFontSize, TextAnchor.MiddleRight, bold: true);
        shown.wrap = false;
        shown.color = UiStyle.accent;
        shown.rectTransform.Place(Ui.TopRight, new Vector2(0, y), new Vector2(160, 30));
        var slider = Ui.Slider(parent, key + "Slider", min, max, value);
        slider.rectTransform.Place(Ui.TopLeft, new Vector2(0, y + 32), new Vector2(width, 40));
        // Keeps the readout in step with the slider; the caller adds its own listener to the
        // returned slider, and both run on a change.
        slider.onValueChanged.AddListener(v => shown.text = format(v));
        return slider;
    }
}
