/*
 * Tests stamping decals onto paintable parts, along with preview, undo, clear, save and load.
 * DecalTool.Raycast or DecalTool.Facing supplies an orientation, Stamp projects the picture onto
 * whatever parts it reaches, and the tests read back the result. Each part has two sets of pixels
 * to compare: the committed ones, which hold real stamps, and the shown texture, which can carry a
 * preview on top. Undo returns to stored points, so a test calls StoreUndoPointAll before the
 * stamp it wants to take back.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Painting;

public sealed class StampTests : PaintingFixture
{
    /// <summary>
    /// Channels of 0 or 1 survive storage as bytes exactly, so these colours can be compared with
    /// Equal.
    /// </summary>
    static readonly Color Red = new(1, 0, 0, 1);
    static readonly Color Blue = new(0, 0, 1, 1);

    [Fact]
    public void A_tap_on_the_front_face_paints_the_texels_under_the_decal_and_nothing_else()
    {
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), size: 128);
        var tool = Tool(Solid(Red), 0.4f);
        var ray = new Ray(new Vector3(0.1f, 0.05f, -5), Vector3.UnitZ);
        // Centred on the hit at (0.1, 0.05), the 0.4 decal covers x from -0.1 to 0.3 and y from
        // -0.15 to 0.25. The probes at x = 0.28 and 0.34 straddle its right side, and y = -0.2 is
        // just below it.
        Assert.True(DecalTool.Raycast(ray, out var hit));
        Assert.Same(box, hit.target);
        Assert.Equal(-0.5f, hit.point.Z, 4);
        Assert.Equal(new Vector3(0, 0, -1), hit.normal);
        Assert.True(tool.Stamp(hit.point, hit.orientation, preview: false));

        var front = -Vector3.UnitZ;
        Assert.True(Painted(TexelAt(box, new Vector3(0.1f, 0.05f, -0.5f), front)));
        Assert.True(Painted(TexelAt(box, new Vector3(0.28f, 0.22f, -0.5f), front)));  // just inside the 0.4 m square
        Assert.False(Painted(TexelAt(box, new Vector3(0.34f, 0.05f, -0.5f), front))); // just outside on the right
        Assert.False(Painted(TexelAt(box, new Vector3(0.1f, -0.2f, -0.5f), front)));  // below
        Assert.Equal(Red, TexelAt(box, new Vector3(0.1f, 0.05f, -0.5f), front));
        // The other faces are untouched.
        Assert.False(Painted(TexelAt(box, new Vector3(0, 0, 0.5f), Vector3.UnitZ)));
        Assert.False(Painted(TexelAt(box, new Vector3(0.5f, 0, 0), Vector3.UnitX)));
        // The shown texture is what was committed.
        Assert.Equal(box.committedPixels.ToArray(), box.texture.GetRawTextureData());
    }

    [Fact]
    public void A_picture_keeps_its_left_right_and_up_down_as_seen_from_the_tap()
    {
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), size: 128);
        // Left half red, right half blue; bottom row green (v = 0 is the picture's bottom).
        var pic = new Texture2D(4, 4);
        // The row test comes first, so green fills the whole bottom row, over both the red and the
        // blue half.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) pic.SetPixel(x, y, y == 0 ? new Color(0, 1, 0, 1) : x < 2 ? Red : Blue);
        // Four texels over 0.8 make each 0.2 wide, so the green row covers y from -0.4 to -0.2 and
        // the probe at -0.35 falls inside it.
        var tool = Tool(pic, 0.8f);
        Assert.True(DecalTool.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit));
        tool.Stamp(hit.point, hit.orientation, false);
        // Seen from -Z looking along +Z, the viewer's right is +X (a camera looking along +Z has +X on its right).
        var front = -Vector3.UnitZ;
        Assert.Equal(Red, TexelAt(box, new Vector3(-0.2f, 0.1f, -0.5f), front));
        Assert.Equal(Blue, TexelAt(box, new Vector3(0.2f, 0.1f, -0.5f), front));
        Assert.Equal(new Color(0, 1, 0, 1), TexelAt(box, new Vector3(0f, -0.35f, -0.5f), front));

        // A quarter turn moves the green band from the bottom to a side.
        box.Clear();
        // The part was cleared first, as the old green band would otherwise still be there
        // wherever the turned picture did not cover it.
        tool.angle = 90;
        tool.Stamp(hit.point, hit.orientation, false);
        Assert.NotEqual(new Color(0, 1, 0, 1), TexelAt(box, new Vector3(0f, -0.35f, -0.5f), front));
        var left = TexelAt(box, new Vector3(-0.35f, 0f, -0.5f), front);
        var right = TexelAt(box, new Vector3(0.35f, 0f, -0.5f), front);
        // Either side will do: the test does not fix which way a positive angle turns.
        Assert.True(left == new Color(0, 1, 0, 1) || right == new Color(0, 1, 0, 1));
    }

    [Fact]
    public void A_stamp_over_an_edge_reaches_both_faces_up_to_the_seam()
    {
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), size: 128);
        var tool = Tool(Solid(Red), 0.4f);
        // The stamp sits on the edge itself and faces diagonally outward, at 45 degrees to both
        // faces. Projected along that normal, its half width of 0.2 can reach 0.2 * 1.414 = 0.283
        // along each face. The probes 0.1 from the edge are inside that, and the one 0.8 away is
        // not.
        var edge = new Vector3(0.5f, 0, -0.5f);
        var normal = Vector3.Normalize(new Vector3(1, 0, -1));
        tool.Stamp(edge, DecalTool.Facing(normal), false);
        var front = -Vector3.UnitZ;
        var side = Vector3.UnitX;
        Assert.True(Painted(TexelAt(box, new Vector3(0.4f, 0, -0.5f), front)));
        // Only 0.001 from the edge, here and on the side face below, so a gap left along the seam
        // would show.
        Assert.True(Painted(TexelAt(box, new Vector3(0.499f, 0, -0.5f), front)));
        Assert.True(Painted(TexelAt(box, new Vector3(0.5f, 0, -0.4f), side)));
        Assert.True(Painted(TexelAt(box, new Vector3(0.5f, 0, -0.499f), side)));
        Assert.False(Painted(TexelAt(box, new Vector3(-0.3f, 0, -0.5f), front)));
    }

    [Fact]
    public void A_stamp_on_a_thin_plate_does_not_bleed_through_to_the_back()
    {
        // The back lies only 0.02 behind the tapped face and right under the decal, so picking
        // texels by distance alone could paint it too.
        var plate = Paintable(PrimitiveMeshes.Box(new Vector3(1, 1, 0.02f)), size: 128);
        var tool = Tool(Solid(Red), 0.6f);
        Assert.True(DecalTool.Raycast(new Ray(new Vector3(0, 0, -3), Vector3.UnitZ), out var hit));
        tool.Stamp(hit.point, hit.orientation, false);
        Assert.True(Painted(TexelAt(plate, new Vector3(0, 0, -0.01f), -Vector3.UnitZ)));
        Assert.False(Painted(TexelAt(plate, new Vector3(0, 0, 0.01f), Vector3.UnitZ)));
        Assert.False(Painted(TexelAt(plate, new Vector3(0.1f, 0.1f, 0.01f), Vector3.UnitZ)));
    }

    [Fact]
    public void One_stamp_runs_on_from_one_part_onto_the_next()
    {
        // Two plates side by side, as a bumper meets the body.
        var left = Paintable(PrimitiveMeshes.Box(new Vector3(1, 1, 0.1f)), "Body", 64, new Vector3(-0.5f, 0, 0));
        // The plates meet at x = 0, where the stamp is centred, so its 0.4 width puts 0.2 on each.
        // Stamp is given no target and has to find both parts itself.
        var right = Paintable(PrimitiveMeshes.Box(new Vector3(1, 1, 0.1f)), "Bumper", 64, new Vector3(0.5f, 0, 0));
        var tool = Tool(Solid(Red), 0.4f);
        tool.Stamp(new Vector3(0, 0, -0.05f), DecalTool.Facing(-Vector3.UnitZ), false);
        Assert.True(Painted(TexelAt(left, new Vector3(-0.1f, 0, -0.05f), -Vector3.UnitZ)));
        Assert.True(Painted(TexelAt(right, new Vector3(0.1f, 0, -0.05f), -Vector3.UnitZ)));
        Assert.False(Painted(TexelAt(right, new Vector3(0.3f, 0, -0.05f), -Vector3.UnitZ)));
    }

    [Fact]
    public void A_preview_shows_until_the_next_preview_or_stamp_and_is_never_committed()
    {
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), size: 64);
        var tool = Tool(Solid(Red), 0.3f);
        var face = DecalTool.Facing(-Vector3.UnitZ);
        // The version must rise when the shown pixels change, even though a preview commits
        // nothing.
        int v0 = box.texture.version;
        tool.Stamp(new Vector3(-0.25f, 0, -0.5f), face, preview: true);
        Assert.True(box.texture.version > v0);
        // Cloned so that the snapshot stays as it is while later stamps change the texture.
        var shownA = (byte[])box.texture.GetRawTextureData().Clone();
        Assert.Contains(shownA, b => b != 0);
        Assert.False(box.committedPixels.ContainsAnyExcept((byte)0));

        // The next preview elsewhere takes the first away.
        tool.Stamp(new Vector3(0.25f, 0, -0.5f), face, preview: true);
        var shownB = box.texture.GetRawTextureData();
        // The decal is the same but sits elsewhere, so the shown bytes must differ from the first
        // preview's.
        Assert.NotEqual(shownA, shownB);
        Assert.False(box.committedPixels.ContainsAnyExcept((byte)0));

        // A real stamp removes the preview and commits only itself.
        tool.Stamp(new Vector3(-0.25f, 0, -0.5f), face, preview: false);
        // Shown and committed pixels agree only if the preview at x = 0.25 was taken off before
        // the real stamp went on.
        Assert.Equal(box.committedPixels.ToArray(), box.texture.GetRawTextureData());
        // The first preview had the same place and decal, so this also proves that a preview shows
        // exactly what a stamp would commit.
        Assert.Equal(shownA, box.texture.GetRawTextureData());
        Assert.False(Painted(TexelAt(box, new Vector3(0.25f, 0, -0.5f), -Vector3.UnitZ)));

        // A preview over paint is restored to the paint.
        tool.decal = Solid(Blue);
        tool.Stamp(new Vector3(-0.25f, 0, -0.5f), face, preview: true);
        // With no stamp to follow, the preview has to be removed explicitly; the red below must
        // come back, not clean pixels.
        DecalTool.ClearPreview();
        Assert.Equal(shownA, box.texture.GetRawTextureData());
    }

    [Fact]
    public void Half_clear_pictures_blend_over_the_paint_below()
    {
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), size: 64);
        var tool = Tool(Solid(Red), 0.3f);
        var face = DecalTool.Facing(-Vector3.UnitZ);
        tool.Stamp(new Vector3(0, 0, -0.5f), face, false);
        // Half blue over solid red gives red 0.5, blue 0.5 and alpha 0.5 + 1 * 0.5 = 1. A byte
        // cannot hold 0.5 exactly, so the colours are compared to one decimal.
        tool.decal = Solid(new Color(0, 0, 1, 0.5f));
        tool.Stamp(new Vector3(0, 0, -0.5f), face, false);
        var c = TexelAt(box, new Vector3(0, 0, -0.5f), -Vector3.UnitZ);
        Assert.Equal(1f, c.a, 2);
        Assert.Equal(0.5f, c.r, 1);
        Assert.Equal(0.5f, c.b, 1);
        // A fully clear picture changes nothing and reports no paint.
        tool.decal = Solid(Color.Clear);
        var before = box.committedPixels.ToArray();
        // The return value tells whether paint was laid, so a caller can see that a stamp had no
        // effect.
        Assert.False(tool.Stamp(new Vector3(0, 0, -0.5f), face, false));
        Assert.Equal(before, box.committedPixels.ToArray());
    }

    [Fact]
    public void Clear_texels_at_the_edge_of_a_stamp_carry_its_colour_so_filtering_does_not_darken_it()
    {
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), size: 64);
        Tool(Solid(Red), 0.3f).Stamp(new Vector3(0, 0, -0.5f), DecalTool.Facing(-Vector3.UnitZ), false);
        var px = box.committedPixels;
        int edges = 0;
        // The outermost texels are left out so that all four neighbours exist: the first one
        // visited starts at byte 260, and its neighbour a row up at byte 4.
        for (int y = 1; y < 63; y++)
            for (int x = 1; x < 63; x++)
            {
                int i = (y * 64 + x) * 4;
                if (px[i + 3] != 0) continue;
                // Alpha of the right, left, next-row and previous-row neighbours. With 4 bytes a
                // texel, i + 7 is the next texel's alpha and i - 1 the previous one's.
                bool besidePaint = px[i + 7] != 0 || px[i - 1] != 0 || px[i + 64 * 4 + 3] != 0 || px[i - 64 * 4 + 3] != 0;
                if (!besidePaint) continue;
                edges++;
                // Alpha is 0 here, but the colour still counts: texture filtering mixes it into
                // the painted texel beside it.
                Assert.Equal((255, 0, 0), (px[i], px[i + 1], px[i + 2]));
            }
        // Without this the test would pass even if the loop met no such texel.
        Assert.True(edges > 8);
    }

    [Fact]
    public void Undo_steps_back_one_stamp_at_a_time_and_stops_at_the_last_load()
    {
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), size: 64);
        // Ten units away, so no stamp here reaches it, yet StoreUndoPointAll gives it undo points
        // as well.
        var other = Paintable(PrimitiveMeshes.Box(Vector3.One), "Far", 64, new Vector3(10, 0, 0));
        var tool = Tool(Solid(Red), 0.3f);
        var face = DecalTool.Facing(-Vector3.UnitZ);
        var clean = box.committedPixels.ToArray();

        // Stored before the stamp, because Undo returns to the pixels as they were at the stored
        // point.
        PaintableTexture.StoreUndoPointAll();
        tool.Stamp(new Vector3(-0.25f, 0, -0.5f), face, false);
        var afterA = box.committedPixels.ToArray();
        PaintableTexture.StoreUndoPointAll();
        tool.Stamp(new Vector3(0.25f, 0, -0.5f), face, false);
        Assert.NotEqual(afterA, box.committedPixels.ToArray());

        Assert.True(box.Undo());
        Assert.Equal(afterA, box.committedPixels.ToArray());
        Assert.Equal(afterA, box.texture.GetRawTextureData());
        Assert.True(box.Undo());
        Assert.Equal(clean, box.committedPixels.ToArray());
        // Two points were stored and both are used up, so there is nothing left to undo.
        Assert.False(box.Undo());
        // The far part kept undo points too, but undoing them changes nothing.
        Assert.True(other.Undo());
        Assert.False(other.committedPixels.ContainsAnyExcept((byte)0));

        // Reloading what was just saved keeps the history; loading something else starts it afresh.
        PaintableTexture.StoreUndoPointAll();
        // The box is clean again after the undos. This repeats the first stamp, so the file saved
        // next holds the same pixels as afterA.
        tool.Stamp(new Vector3(-0.25f, 0, -0.5f), face, false);
        Assert.True(box.Save("1Body"));
        Assert.True(box.Load("1Body"));
        // The one point stored before this stamp is still there, since the loaded pixels match
        // those already on the part.
        Assert.Equal(1, box.undoCount);
        PaintableTexture.StoreUndoPointAll();
        tool.Stamp(new Vector3(0.25f, 0, -0.5f), face, false);
        // The part now has a second stamp that the file lacks, so this load really changes it and
        // drops both stored points.
        Assert.True(box.Load("1Body"));
        Assert.Equal(afterA, box.committedPixels.ToArray());
        Assert.False(box.Undo());
    }

    [Fact]
    public void Clear_goes_back_to_clean_paint_and_can_be_undone()
    {
        var box = Paintable(PrimitiveMeshes.Box(Vector3.One), size: 64);
        var tool = Tool(Solid(Red), 0.3f);
        tool.Stamp(new Vector3(0, 0, -0.5f), DecalTool.Facing(-Vector3.UnitZ), false);
        var painted = box.committedPixels.ToArray();
        int v = box.texture.version;
        // No undo point was stored for the stamp, so the one that Undo uses below was added by
        // Clear itself.
        box.Clear();
        Assert.False(box.committedPixels.ContainsAnyExcept((byte)0));
        Assert.False(box.texture.GetRawTextureData().AsSpan().ContainsAnyExcept((byte)0));
        Assert.True(box.texture.version > v);
        Assert.True(box.Undo());
        Assert.Equal(painted, box.committedPixels.ToArray());
        // Clearing clean paint adds no undo point.
        box.Clear();
        // Undo used up the earlier point. The first Clear removes paint and adds one; this one
        // finds nothing to remove, so the count stays at 1.
        box.Clear();
        Assert.Equal(1, box.undoCount);
    }

    [Fact]
    public void Only_enabled_parts_take_paint_and_are_listed()
    {
        // Both boxes stand in the same place, so the stamp below would reach B too if it were
        // still active.
        var a = Paintable(PrimitiveMeshes.Box(Vector3.One), "A", 64);
        var b = Paintable(PrimitiveMeshes.Box(Vector3.One), "B", 64);
        Assert.Contains(a, PaintableTexture.All);
        b.gameObject.SetActive(false);
        Assert.DoesNotContain(b, PaintableTexture.All);
        Tool(Solid(Red), 0.3f).Stamp(new Vector3(0, 0, -0.5f), DecalTool.Facing(-Vector3.UnitZ), false);
        Assert.True(a.committedPixels.ContainsAnyExcept((byte)0));
        Assert.False(b.committedPixels.ContainsAnyExcept((byte)0));
    }
}
