using System.Numerics;

namespace Platform.Tests.UI;

public class LetterboxTests
{
    // Full screen drawn at another size: the picture fills the display along one axis, keeps its aspect, sits
    // centred, and a pointer on the display lands on the picture pixel drawn under it.
    [Theory]
    [InlineData(1280, 720, 800, 600)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 400)]
    [InlineData(2560, 1440, 480, 800)]
    [InlineData(1280, 720, 1920, 1080)]
    public void Picture_fits_centred_and_the_pointer_maps_onto_it(int dw, int dh, int rw, int rh)
    {
        var lb = new Letterbox(dw, dh, rw, rh);
        var t = lb.target;
        Assert.True(t.x >= 0 && t.y >= 0 && t.xMax <= dw && t.yMax <= dh, $"picture {t} leaves the {dw}x{dh} display");
        Assert.True(MathF.Abs(t.width - dw) < 1 || MathF.Abs(t.height - dh) < 1, "the picture touches neither pair of edges");
        Assert.True(MathF.Abs(t.width / t.height - rw / (float)rh) < 0.01f, "aspect changed");
        Assert.True(MathF.Abs(t.x - (dw - t.xMax)) <= 1 && MathF.Abs(t.y - (dh - t.yMax)) <= 1, "not centred");

        foreach (var p in new[] { Vector2.Zero, new Vector2(rw, rh), new Vector2(rw * 0.3f, rh * 0.8f) })
        {
            var back = lb.ToRender(lb.ToDisplay(p));
            Assert.True(Vector2.Distance(p, back) < 0.01f, $"{p} came back as {back}");
        }
    }

    [Fact]
    public void Click_on_the_display_presses_the_button_drawn_there()
    {
        // 800x600 on a 1280x720 display: the picture is 960x720 with 160 px bars left and right.
        using var f = new UiFixture(800, 600);
        var b = Ui.Button(f.canvas, "Play", "Play");
        b.rectTransform.Place(Ui.BottomRight, new Vector2(-20, -20), new Vector2(300, 100));
        var log = new ButtonLog(b);
        var lb = new Letterbox(1280, 720, 800, 600);
        Assert.Equal(new Rect(160, 0, 960, 720), lb.target);

        var drawnAt = lb.ToDisplay(b.rectTransform.screenRect.center);
        f.Mouse(lb.ToRender(drawnAt), true);
        f.Mouse(lb.ToRender(drawnAt), false);
        Assert.Equal(1, log.click);

        // The same display pixel without the mapping (what the window reported before) misses it.
        f.Mouse(drawnAt, true);
        f.Mouse(drawnAt, false);
        Assert.Equal(1, log.click);
    }
}
