using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The track panel's practice-with-traffic row: a check box "TrafficToggle" (caption "Traffic") and a count of
/// computer cars between "TrafficDownButton" and "TrafficUpButton", shown in "TrafficCountText". Both are kept in
/// the preference store as they change (<see cref="TrafficSettings"/>).
/// </summary>
public static class TrafficControl
{
    const float Size = 48f, ToggleWidth = 168f, CountWidth = 44f, Gap = 8f;

    /// <summary>Builds the row at the top right of <paramref name="panel"/>, level with its heading.</summary>
    public static RectTransform Build(Component panel)
    {
        var row = Ui.Rect(panel, "TrafficRow");
        float width = ToggleWidth + Gap + Size + CountWidth + Size;
        row.Place(Ui.TopRight, new Vector2(-32, 20), new Vector2(width, Size));

        var toggle = Ui.Toggle(row, "TrafficToggle", "Traffic", TrafficSettings.Enabled);
        toggle.rectTransform.Place(Ui.Left, Vector2.Zero, new Vector2(ToggleWidth, Size));
        var down = Ui.Button(row, "TrafficDownButton", "<");
        down.rectTransform.Place(Ui.Left, new Vector2(ToggleWidth + Gap, 0), new Vector2(Size, Size));
        var count = Ui.Label(row, "TrafficCountText", "", UiStyle.fontSize, TextAnchor.MiddleCenter, bold: true);
        count.wrap = false;
        count.rectTransform.Place(Ui.Left, new Vector2(ToggleWidth + Gap + Size, 0), new Vector2(CountWidth, Size));
        var up = Ui.Button(row, "TrafficUpButton", ">");
        up.rectTransform.Place(Ui.Left, new Vector2(ToggleWidth + Gap + Size + CountWidth, 0), new Vector2(Size, Size));

        void Show()
        {
            bool on = TrafficSettings.Enabled;
            int n = TrafficSettings.Count;
            count.text = n.ToString();
            // The count reads dim while traffic is off: it is kept for when it comes back on.
            count.color = on ? UiStyle.text : UiStyle.textDim;
            down.interactable = n > 0;
            up.interactable = n < TrafficSettings.MaxCars;
        }
        toggle.onValueChanged.AddListener(on =>
        {
            AudioManager.Click();
            TrafficSettings.Enabled = on;
            Show();
        });
        MenuLook.OnPress(down, () => { TrafficSettings.Count -= 1; Show(); });
        MenuLook.OnPress(up, () => { TrafficSettings.Count += 1; Show(); });
        Show();
        return row;
    }
}
