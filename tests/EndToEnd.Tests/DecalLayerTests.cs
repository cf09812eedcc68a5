namespace EndToEnd.Tests;

public sealed class DecalLayerTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "drift-e2e-" + Guid.NewGuid().ToString("N"));

    public DecalLayerTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>
    /// Red plates far from the origin, every texel stamped green: the decal layer must hide its paint everywhere, whether
    /// the plates were baked into a batch (world-space vertices) or drawn with their own matrix as the layer is.
    /// </summary>
    [WindowTheory]
    [InlineData("")]
    [InlineData("--no-batching")]
    public void A_decal_layer_covers_its_paint_with_no_depth_fighting(string extra)
    {
        var shot = Path.Combine(_dir, "probe.png");
        var (exit, output) = AppRunner.App($"--scene PaintProbe --data-dir \"{_dir}\" --frames 10 --screenshot \"{shot}\" --mute {extra}", window: true);
        Assert.True(exit == 0, $"exit {exit}\n{output}");
        var png = Png.Read(shot);
        int red = 0, green = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (r > g + 60 && r > 100) red++;
                else if (g > r + 60 && g > b + 20) green++;
            }
        Assert.True(green > 20000, $"only {green} decal pixels: the plates or their decal are missing");
        // A few at the plates' outlines may round either way; depth fighting shows as hundreds in patches.
        Assert.True(red < 40, $"{red} pixels of paint show through the decal layer ({green} decal pixels)");
    }
}
