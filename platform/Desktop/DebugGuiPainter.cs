/*
 * Replays the debug GUI's recorded commands as raylib calls, layer by layer in list order, so
 * later layers cover earlier ones. DesktopHost finds the class by reflection, creates it once and
 * calls Paint each frame, which forwards to the static Draw.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Draws the debug windows (the debug GUI's layers) on top of everything.</summary>
public sealed class DebugGuiPainter : IOverlayPainter
{
    public int Order => 100;

    /// <summary>
    /// The host only creates painters with a public parameterless constructor, and does so once the
    /// window is open.
    /// </summary>
    public DebugGuiPainter() => Fonts.Install();

    public void Paint(int width, int height) => Draw(width, height);

    /// <summary>Draws this frame's debug GUI; needs an active raylib drawing context in 2D screen space.</summary>
    public static void Draw(int windowWidth, int windowHeight)
    {
        var layers = DebugGui.layers;
        for (int li = 0; li < layers.Count; li++)
        {
            var layer = layers[li];
            if (layer.commands.Length == 0) continue;
            bool clip = layer.isWindow;
            if (clip)
            {
                var r = layer.clip;
                // Scissoring takes whole pixels: an x of 10.6 starts at 10 and a width of 20.2
                // becomes 21.
                Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
            }
            foreach (ref readonly var c in layer.commands)
            {
                var col = UiPainter.ToRaylib(c.color);
                // Snaps to whole pixels so that one-pixel frames and text stay sharp.
                var rect = new Rectangle(MathF.Round(c.rect.x), MathF.Round(c.rect.y), MathF.Round(c.rect.width), MathF.Round(c.rect.height));
                switch (c.kind)
                {
                    case DebugDrawKind.Rect:
                        Raylib.DrawRectangleRec(rect, col);
                        break;
                    case DebugDrawKind.Frame:
                        Raylib.DrawRectangleLinesEx(rect, 1, col);
                        break;
                    case DebugDrawKind.Text:
                        // Text uses only the rectangle's top-left corner; its size does not limit
                        // it.
                        if (c.text != null) Fonts.Draw(c.text, new Vector2(rect.X, rect.Y), c.fontSize, false, col);
                        break;
                }
            }
            // Ends the clip per layer so it cannot cut off the next one.
            if (clip) Raylib.EndScissorMode();
        }
    }
}
