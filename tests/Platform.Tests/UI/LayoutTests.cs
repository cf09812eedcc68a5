/*
 * Checks how anchors, pivots, margins, rotation and layout groups turn canvas units into screen
 * rectangles. Each test opens a UiFixture at a given window size, places elements and compares
 * their screenRect or hit test with numbers worked out by hand. Screen y grows downwards, so a
 * pivot or anchor y of 1 means the bottom edge. The Near helpers do the comparing with a small
 * tolerance.
 */
using System.Numerics;

namespace Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The 0.02 tolerance absorbs float error and the three-decimal rounding of expected values
    /// such as 1133.333. The label tells which part of a rectangle failed.
    /// </summary>
    static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < 0.02f, $"{what}: expected {expected}, got {actual}");

    static void Near(Rect expected, Rect actual)
    {
        Near(expected.x, actual.x, "x");
        Near(expected.y, actual.y, "y");
        Near(expected.width, actual.width, "width");
        Near(expected.height, actual.height, "height");
    }

    // Reference 1920x1080, matching width and height half each: 1280x720 is a scale of 2/3,
    // 1024x768 of sqrt(1024/1920 * 768/1080) = 0.61584.
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(1024, 768, 0.61584f)]
    public void Canvas_scale_blends_width_and_height(int w, int h, float scale)
    {
        using var f = new UiFixture(w, h);
        Near(scale, f.canvas.scaleFactor, "scale");
        // This is the sharper check. A plain average of 0.533 and 0.711 gives 0.622, which passes
        // the scale check against 0.616, but the width would be 1645.7 instead of 1662.8.
        Near(w / scale, f.canvas.canvasSize.X, "canvas width");
    }

    [Theory]
    [InlineData(1920, 1080, 1700f, 970f, 200f, 80f)]
    [InlineData(1280, 720, 1133.333f, 646.667f, 133.333f, 53.333f)]
    public void Corner_anchored_button_keeps_its_margin_in_canvas_units(int w, int h, float x, float y, float bw, float bh)
    {
        using var f = new UiFixture(w, h);
        var b = Ui.Button(f.canvas, "Play", "Play");
        // The offset runs from the window's bottom-right corner to the button's own, so negative
        // values move inwards: x = 1920 - 20 - 200 = 1700, y = 1080 - 30 - 80 = 970. At 2/3 the
        // margins shrink to 13.333 and 20 px.
        b.rectTransform.Place(Ui.BottomRight, new Vector2(-20, -30), new Vector2(200, 80));
        Near(new Rect(x, y, bw, bh), b.rectTransform.screenRect);
    }

    [Theory]
    [InlineData(1920, 1080, 100f, 50f, 1720f, 980f)]
    [InlineData(1280, 720, 66.667f, 33.333f, 1146.667f, 653.333f)]
    public void Stretched_panel_and_pivoted_child(int w, int h, float x, float y, float pw, float ph)
    {
        using var f = new UiFixture(w, h);
        var panel = Ui.Panel(f.canvas, "Panel");
        // Margins come off both sides: 1920 - 2 * 100 = 1720 wide and 1080 - 2 * 50 = 980 high.
        panel.rectTransform.Stretch(100, 50, 100, 50);
        Near(new Rect(x, y, pw, ph), panel.rectTransform.screenRect);

        // A child anchored at the panel's centre with its pivot at its top-left corner.
        var child = Ui.Image(panel, "Child", Color.White);
        child.rectTransform.anchorMin = child.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        child.rectTransform.pivot = Vector2.Zero;
        child.rectTransform.anchoredPosition = new Vector2(10, 20);
        child.rectTransform.sizeDelta = new Vector2(50, 40);
        float k = f.canvas.scaleFactor;
        // The panel's rectangle is already in pixels, so only the child's offset and size are
        // multiplied by k. At 1920x1080 the child starts at (100 + 860 + 10, 50 + 490 + 20) =
        // (970, 560).
        Near(new Rect(x + pw / 2 + 10 * k, y + ph / 2 + 20 * k, 50 * k, 40 * k), child.rectTransform.screenRect);
    }

    [Fact]
    public void Rotated_parent_turns_its_children_about_its_pivot()
    {
        using var f = new UiFixture(1920, 1080);
        var area = Ui.Rect(f.canvas, "Needle Area").Place(Ui.Center, Vector2.Zero, new Vector2(10, 10));
        var needle = Ui.Image(area, "Needle", Color.Red);
        // Hangs upward from the pivot: bottom-centre pivot at the area's centre.
        needle.rectTransform.anchorMin = needle.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        needle.rectTransform.pivot = new Vector2(0.5f, 1f);
        needle.rectTransform.sizeDelta = new Vector2(10, 100);
        // Before the turn the needle covers x 955..965 and y 440..540.
        Assert.True(needle.rectTransform.ContainsScreenPoint(new Vector2(960, 500)));

        // A negative roll turns clockwise on screen: the needle now points right.
        area.transform.localRotation = Quat.Euler(0, 0, -90);
        Assert.False(needle.rectTransform.ContainsScreenPoint(new Vector2(960, 500)));
        Assert.True(needle.rectTransform.ContainsScreenPoint(new Vector2(1000, 540)));
        // After the turn it covers x 960..1060 and y 535..545, so its centre is (1010, 540).
        var c = UiTest.ScreenCenter("Needle");
        Near(1010, c.X, "centre x");
        Near(540, c.Y, "centre y");
        // The placement angle has the opposite sign to the roll: -90 on the transform reads as 90
        // here.
        Near(90, needle.rectTransform.placement.rotation, "rotation");
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_fits_its_height()
    {
        using var f = new UiFixture(1920, 1080);
        var list = Ui.Rect(f.canvas, "List").Place(Ui.TopLeft, Vector2.Zero, new Vector2(400, 10));
        list.gameObject.AddComponent<VerticalLayoutGroup>(v => { v.spacing = 10; v.padding = 5; v.fitContent = true; });
        // Rows ask for no width of their own; the group gives them the list's width less the
        // padding, 400 - 2 * 5 = 390.
        for (int i = 0; i < 3; i++) Ui.Rect(list, "Row" + i).sizeDelta = new Vector2(0, 50);
        // An inactive child must take neither height nor spacing, or the fitted height below would
        // exceed 180.
        Ui.Rect(list, "Hidden").gameObject.SetActive(false);
        f.Step();
        // Each earlier row takes 50 plus a spacing of 10, so Row2 starts at 5 + 120 = 125.
        Near(new Rect(5, 5 + 2 * 60, 390, 50), GameObject.Find("Row2")!.GetComponent<RectTransform>()!.screenRect);
        Near(5 + 3 * 50 + 2 * 10 + 5, list.size.Y, "fitted height");
    }
}
