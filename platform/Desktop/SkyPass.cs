using System.Numerics;
using Raylib_cs;
using static Platform.Desktop.GlDraw;
using PCamera = Platform.Camera;
using PColor = Platform.Color;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// The sky gradient as bands on the far plane, drawn after the opaque pass with the depth test on: only pixels
/// nothing covered are filled, with no blending (a software rasteriser pays for every pixel it shades).
/// </summary>
static class SkyPass
{
    const int Bands = 24;
    const float FarZ = 0.99999f;

    /// <summary>Draws the bands over the camera's viewport (pixels from the top left of its target).</summary>
    public static void Draw(PCamera cam, int vy, int vh)
    {
        var pr = cam.pixelRect;
        float cx = pr.x + pr.width * 0.5f;
        Rlgl.DrawRenderBatchActive();
        // Straight to clip space. rlgl's matrix stack is shared between modes, so save and restore by hand.
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(GpuCache.White.Id);
        Rlgl.Begin(7);
        RColor prev = default;
        float prevY = 1f;
        for (int i = 0; i <= Bands; i++)
        {
            float f = i / (float)Bands;
            // The camera's own ray through the band's row, so the horizon's colour sits where the ground meets it.
            var ray = cam.ScreenPointToRay(new Vector2(cx, vy + vh * f));
            var c = ToR(SkyColor(ray.direction.Y));
            float y = 1f - 2f * f;
            if (i > 0)
            {
                Rlgl.Color4ub(prev.R, prev.G, prev.B, 255); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, prevY, FarZ);
                Rlgl.Color4ub(c.R, c.G, c.B, 255); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, y, FarZ);
                Rlgl.Color4ub(c.R, c.G, c.B, 255); Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, y, FarZ);
                Rlgl.Color4ub(prev.R, prev.G, prev.B, 255); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, prevY, FarZ);
            }
            prev = c;
            prevY = y;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    static PColor SkyColor(float dirY)
    {
        float e = Math.Clamp(dirY, -1f, 1f);
        if (e >= 0) return PColor.Lerp(RenderSettings.skyHorizonColor, RenderSettings.skyTopColor, MathF.Pow(e, 0.55f));
        return PColor.Lerp(RenderSettings.skyHorizonColor, RenderSettings.skyBottomColor, MathF.Pow(-e, 0.4f));
    }
}
