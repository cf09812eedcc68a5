namespace EndToEnd.Tests;

/// <summary>
/// Where the demo's UI lands in the window: its panel and button in canvas units (1920x1080 reference, anchored top
/// left, as tools/DemoUi.cs lays them out) scaled the way the canvas scales (the smaller of the width and height
/// ratios, so the whole reference fits), and the debug window at 20 px from the top right.
/// </summary>
public static class DemoLayout
{
    const float PanelX = 40, PanelY = 40, PanelW = 560, PanelH = 440;
    const float ButtonCentreX = 320, ButtonCentreY = 228;

    public static float Scale(int w, int h) => MathF.Min(w / 1920f, h / 1080f);

    /// <summary>A point inside the panel's bottom padding, clear of every control.</summary>
    public static (int x, int y) PanelInside(int w, int h)
    {
        float s = Scale(w, h);
        return ((int)((PanelX + PanelW * 0.5f) * s), (int)((PanelY + PanelH - 14) * s));
    }

    /// <summary>A point just right of the panel (the 3D scene).</summary>
    public static (int x, int y) BesidePanel(int w, int h)
    {
        float s = Scale(w, h);
        return ((int)((PanelX + PanelW + 30) * s), (int)((PanelY + 20) * s));
    }

    public static (int x, int y) ButtonCentre(int w, int h)
    {
        float s = Scale(w, h);
        return ((int)(ButtonCentreX * s), (int)(ButtonCentreY * s));
    }

    /// <summary>Inside the debug window's body, below its text lines.</summary>
    public static (int x, int y) DebugWindowInside(int w, int h) => (w - 40, 20 + 168);
}
