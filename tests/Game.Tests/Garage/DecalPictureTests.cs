/*
 * Checks the decal pictures from their raw data, with no engine running. The first test walks the
 * categories as a chain of index ranges; the other two read pixels, four bytes each with alpha
 * last, to judge coverage, edges and the colour hidden under clear pixels.
 */
using Plugins.Scripts.Content.Cars;

namespace Game.Tests.Garage;

/// <summary>The decal pictures: categories cover the indexes in order, and every picture is a design on a clear ground
/// with smooth edges.</summary>
public sealed class DecalPictureTests
{
    [Fact]
    public void Categories_are_contiguous_ranges_that_cover_every_decal_once()
    {
        Assert.Equal(new[] { "Numbers", "Stripes", "Flames", "Shapes", "Sponsors" }, DecalPictures.Categories.Select(c => c.Name));
        // Holds the index where the next category must start. It begins at 0 and grows by each
        // count, so a gap or an overlap fails at once, and at the end it must equal the number of
        // pictures.
        int next = 0;
        foreach (var c in DecalPictures.Categories)
        {
            Assert.Equal(next, c.First);
            Assert.True(c.Count > 0);
            for (int i = c.First; i < c.First + c.Count; i++) Assert.Equal(c.Name, DecalPictures.CategoryOf(i));
            next += c.Count;
        }
        Assert.Equal(DecalPictures.Count, next);
        Assert.Throws<ArgumentOutOfRangeException>(() => DecalPictures.Get(DecalPictures.Count));
    }

    [Fact]
    public void Every_picture_has_clear_ground_a_solid_design_and_antialiased_edges()
    {
        for (int i = 0; i < DecalPictures.Count; i++)
        {
            var t = DecalPictures.Get(i);
            Assert.Equal(DecalPictures.Size, t.width);
            var raw = t.GetRawTextureData();
            int clear = 0, solid = 0, partial = 0;
            // Starts at byte 3 and steps by 4, so only alpha values are counted.
            for (int p = 3; p < raw.Length; p += 4)
            {
                if (raw[p] == 0) clear++;
                else if (raw[p] == 255) solid++;
                else partial++;
            }
            int n = t.width * t.height;
            string name = DecalPictures.NameOf(i);
            Assert.True(clear > n / 10, $"{name}: only {clear} clear pixels");
            Assert.True(solid > n / 20, $"{name}: only {solid} solid pixels");
            // Smooth edges: a band of partly covered pixels along the outline, not a hard step.
            Assert.True(partial > t.width, $"{name}: {partial} edge pixels");
            // A second request must return the same texture object and not a new copy.
            Assert.Same(t, DecalPictures.Get(i));
        }
    }

    [Fact]
    public void Clear_pixels_round_a_white_outline_are_white_so_filtering_adds_no_dark_fringe()
    {
        var flames = DecalPictures.Categories.Single(c => c.Name == "Flames");
        // Single throws unless exactly one picture in the category has this name.
        int index = Enumerable.Range(flames.First, flames.Count).Single(i => DecalPictures.NameOf(i) == "Tribal flames");
        var t = DecalPictures.Get(index);
        int w = t.width;
        var raw = t.GetRawTextureData();
        int looked = 0;
        for (int y = 1; y < w - 1; y++)
            for (int x = 1; x < w - 1; x++)
            {
                int i = (y * w + x) * 4;
                // i + 3 is this pixel's alpha and i + 7 that of its right neighbour. Only clear
                // pixels whose right neighbour is at least partly covered go on, since filtering
                // blends their colour into the edge.
                if (raw[i + 3] != 0 || raw[i + 7] == 0) continue;
                Assert.True(raw[i] > 200 && raw[i + 1] > 200 && raw[i + 2] > 200, $"({x},{y}) is {raw[i]},{raw[i + 1]},{raw[i + 2]}");
                looked++;
            }
        // Without this the test would pass if no pixel met the condition.
        Assert.True(looked > 50);
    }
}
