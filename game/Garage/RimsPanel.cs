/*
 * Builds the rim tab of the customise screen: a two-column grid of buttons, each with a caption
 * and a rim drawing made from plain UI shapes. Build sizes the grid, adds a SelectRim and a
 * CustomRimHandler to the root, then fills their lists while it makes the buttons; a press goes to
 * one of those two components with the button's index. RimIcon turns a style number into stacked
 * circles and bars, so its drawing order decides what stays visible.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Cars;

namespace Plugins.Scripts;

/// <summary>
/// The customise screen's Rims tab "RimsPanel": under "RimSlots" the own-rim buttons "OwnRim0".."OwnRim10" (one per
/// car, only the current car's shown, in the first cell) and then the shared rims "RimSlot0".."RimSlot9", each with a
/// drawing of its design, its name, and its price or fitted mark.
/// </summary>
public static class RimsPanel
{
    const int Columns = 2;
    const float Gap = 10f, GridY = 48f, IconSize = 60f, TextX = 84f;

    public static GameObject Build(RectTransform area, GarageContext garage)
    {
        var root = Ui.Rect(area, "RimsPanel");
        root.Stretch();
        CustomiseScreen.Hint(root, "RimsHint", "Its own rim is free; the others are bought per car.");

        var slots = Ui.Rect(root, "RimSlots");
        slots.Stretch(0, GridY, 0, 0);
        var size = CustomiseScreen.ContentSize - new Vector2(0, GridY);
        int cells = 1 + WheelMeshes.SharedRimCount;
        // Rounds up so an odd last cell still gets a row: ten shared rims make 11 cells, and (11 +
        // 1) / 2 gives 6 rows.
        int rows = (cells + Columns - 1) / Columns;
        // The height is at most 84 and shrinks when the rows and their gaps would not fit the
        // content area.
        var cell = new Vector2((size.X - (Columns - 1) * Gap) / Columns, MathF.Min(84f, (size.Y - (rows - 1) * Gap) / rows));
        Vector2 At(int i) => new((i % Columns) * (cell.X + Gap), (i / Columns) * (cell.Y + Gap));

        // Both components must exist before the loops, which read the rim price, fill their lists
        // and bind the presses to them.
        var select = root.gameObject.AddComponent<SelectRim>();
        var own = root.gameObject.AddComponent<CustomRimHandler>();
        float stateY = cell.Y * 0.5f + 4f;

        // The first children: one own-rim button per car, all in the first cell (one is shown at a time).
        for (int car = 0; car < CustomRimHandler.OwnRimButtonCount; car++)
        {
            // A button past the end of the catalogue has no shape and falls back to own-rim style
            // 0 and the first shared colour.
            var shape = car < CarCatalog.Count ? CarCatalog.Get(car).Shape : null;
            var b = CustomiseScreen.SlotButton(slots, "OwnRim" + car, At(0), cell, 0, TextX, stateY);
            Caption(b, "OwnRim" + car, "Factory", cell);
            RimIcon(b, "OwnRim" + car + "Icon", WheelMeshes.FactoryStyle(shape?.OwnRimStyle ?? 0), shape?.OwnRimColor ?? WheelMeshes.SharedRimColors[0], cell);
            // A for loop has one variable for all its passes, so without this copy every press
            // would send the final count instead of its own car.
            int carIndex = car;
            var c = b.gameObject.AddComponent<CustomRim>(r => r.CarIndex = carIndex);
            own.allRimImages.Add(c);
            MenuLook.OnPress(b, () => own.TryToSelectRim(carIndex));
            b.gameObject.SetActive(false);
        }
        // One index picks the cell, name, colour, drawing and list position, so the style names
        // and shared colours need an entry for each shared rim, in the same order.
        for (int i = 0; i < WheelMeshes.SharedRimCount; i++)
        {
            var b = CustomiseScreen.SlotButton(slots, "RimSlot" + i, At(i + 1), cell, select.RimPrice, TextX, stateY);
            Caption(b, "RimSlot" + i, WheelMeshes.StyleNames[i], cell);
            RimIcon(b, "RimSlot" + i + "Icon", i, WheelMeshes.SharedRimColors[i], cell);
            select.allRimImages.Add(b.gameObject.AddComponent<Rim>());
            int index = i;
            MenuLook.OnPress(b, () => select.TryToSelectRim(index));
        }
        _ = garage;
        return root.gameObject;
    }

    /// <summary>
    /// The name ends at the middle of the cell and the state text starts 4 below it: in a cell 84
    /// high, 8 to 42 and then 46.
    /// </summary>
    static void Caption(Button b, string key, string text, Vector2 cell)
    {
        var name = Ui.Label(b, key + "Name", text, UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
        name.wrap = false;
        name.raycastTarget = false;
        name.rectTransform.Place(Ui.TopLeft, new Vector2(TextX, cell.Y * 0.5f - 34f), new Vector2(cell.X - TextX - 8f, 34));
    }

    /// <summary>A small front view of a rim design: tyre, lip, spokes or disc, hub.</summary>
    static void RimIcon(Component parent, string name, int style, Color color, Vector2 cell)
    {
        float s = IconSize;
        var box = Ui.Rect(parent, name);
        box.Place(Ui.TopLeft, new Vector2(12f, (cell.Y - s) * 0.5f), new Vector2(s, s));
        Image Circle(string n, float d, Color c)
        {
            var img = Ui.Image(box, n, c, d * 0.5f);
            img.raycastTarget = false;
            img.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(d, d));
            return img;
        }
        var dark = new Color(color.r * 0.35f, color.g * 0.35f, color.b * 0.35f, 1f);
        Circle(name + "Tyre", s, new Color(0.06f, 0.06f, 0.065f, 1f));
        float rim = s * 0.74f;
        Circle(name + "Barrel", rim, dark);
        var lip = Circle(name + "Lip", rim, Color.Clear);
        lip.borderWidth = 3;
        // As on the model: a dark finish has a polished lip.
        lip.borderColor = 0.3f * color.r + 0.59f * color.g + 0.11f * color.b < 0.3f ? new Color(0.82f, 0.83f, 0.85f, 1f) : color;

        void Spoke(float degrees, float r0, float r1, float width, Color c)
        {
            // A bar from r0 to r1 out from the centre; a rotation turns a downward bar counter-clockwise on screen.
            float a = degrees * MathF.PI / 180f;
            // The radii are fractions of the rim's radius, 22.2 here: a bar from 0.25 to 0.95 is
            // centred at 13.32 and is 15.54 long.
            float mid = (r0 + r1) * 0.5f * rim * 0.5f;
            var bar = Ui.Image(box, name + "Spoke", c, width * 0.4f);
            bar.raycastTarget = false;
            bar.rectTransform.Place(Ui.Center, new Vector2(MathF.Sin(a) * mid, MathF.Cos(a) * mid), new Vector2(width, (r1 - r0) * rim * 0.5f));
            // Uses the same angle as the position, which keeps the bar pointing along its radius;
            // 0 degrees is straight down.
            bar.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        }
        void Spokes(int count, float width, float offset = 0f, float r0 = 0.25f, float r1 = 0.95f)
        {
            // The float division keeps uneven steps exact enough: 7 spokes stand about 51.4
            // degrees apart.
            for (int k = 0; k < count; k++) Spoke(offset + k * 360f / count, r0, r1, width, color);
        }

        // Shared rims pass their index as the style, so cases 0 to 9 must match the order of the
        // style names. The discs come before their slots or holes, which would otherwise be
        // covered.
        switch (style)
        {
            case 0: Spokes(5, 7f); break;
            case 1: Spokes(10, 2f, 8f); Spokes(10, 2f, -8f); break;
            case 2:
                Circle(name + "Disc", rim * 0.94f, color);
                for (int k = 0; k < 8; k++) Spoke(k * 45f + 12f, 0.56f, 0.72f, 4f, dark);
                break;
            case 3: Circle(name + "Dish", rim * 0.98f, dark); Spokes(6, 5f, 0f, 0.25f, 0.62f); break;
            case 4: Spokes(10, 2.5f); break;
            case 5: Spokes(12, 4f, 0f, 0.3f, 0.95f); break;
            case 6: Spokes(5, 2.5f, -7f); Spokes(5, 2.5f, 7f); break;
            case 7:
                // Each stem overlaps its two arms between 0.52 and 0.58, so the fork shows no gap.
                Spokes(5, 5f, 0f, 0.25f, 0.58f);
                Spokes(5, 2.5f, -10f, 0.52f, 0.95f);
                Spokes(5, 2.5f, 10f, 0.52f, 0.95f);
                break;
            case 8:
                Circle(name + "Disc", rim * 0.94f, color);
                for (int k = 0; k < 5; k++) Spoke(k * 72f + 18f, 0.45f, 0.8f, 5f, dark);
                break;
            case 9: Spokes(7, 6f, 0f, 0.25f, 0.95f); break;
            case WheelMeshes.StyleCount:
                Circle(name + "Disc", rim * 0.94f, color);
                for (int k = 0; k < 12; k++) Spoke(k * 30f, 0.66f, 0.82f, 2.5f, dark);
                Circle(name + "Centre", rim * 0.46f, dark);
                break;
            case WheelMeshes.StyleCount + 1: Spokes(4, 10f, 23f); break;
            case WheelMeshes.StyleCount + 2: Spokes(3, 12f); break;
            default:
                Circle(name + "Disc", rim * 0.94f, color);
                for (int k = 0; k < 6; k++)
                {
                    // Hole centres lie at 0.28 of the rim's diameter and holes are 0.2 wide, so
                    // they span 0.18 to 0.38, between the hub's edge at 0.15 and the disc's at
                    // 0.47.
                    float a = k * MathF.PI / 3f, r = rim * 0.28f;
                    var hole = Ui.Image(box, name + "Hole", dark, rim * 0.1f);
                    hole.raycastTarget = false;
                    hole.rectTransform.Place(Ui.Center, new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r), new Vector2(rim * 0.2f, rim * 0.2f));
                }
                break;
        }
        // Drawn after the design to cover the inner spoke ends: a spoke starting at 0.25 of the
        // radius begins inside the hub, which reaches 0.3.
        Circle(name + "Hub", rim * 0.3f, color);
        Circle(name + "Cap", rim * 0.14f, dark);
    }
}
