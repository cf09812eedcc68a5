/*
 * Tests the skid mark store, a fixed ring of sections drawn through one mesh whose size never
 * changes. Slot i owns four vertices from 4i and six triangle indices from 6i. AddSkidMark returns
 * the slot it used, and the caller passes that back as the predecessor of the next section; -1
 * starts a new trail, which has no quad until a second section joins it. NewStore and Trail set up
 * the ring, and the tests then read the slots, the write position and the count of visible quads.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Presentation.CarEffects;

namespace Game.Tests.Effects;

public class SkidmarkTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A frame is run before the store is handed out, so tests see the component and its mesh as
    /// they are after start-up.
    /// </summary>
    Skidmark NewStore()
    {
        var s = new GameObject("m1").AddComponent<Skidmark>();
        _host.Step(EffectsScene.Dt);
        return s;
    }

    /// <summary>One trail of <paramref name="count"/> sections 0.5 m apart along +z; returns the last index.</summary>
    static int Trail(Skidmark s, int count, float startZ = 0f, int last = -1)
    {
        // Steps of 0.5 m are above the minimum spacing, so each call adds a section, and feeding
        // `last` back in joins them all into one trail.
        for (int i = 0; i < count; i++)
            last = s.AddSkidMark(new Vector3(0f, 0f, startZ + i * 0.5f), Vector3.UnitY, 1f, last);
        return last;
    }

    [Fact]
    public void RingWrapsOverTheOldestSectionWithoutGrowingTheMesh()
    {
        var s = NewStore();
        // The arrays are kept from before any mark exists, so the Same checks at the end can show
        // that thousands of sections were written in place.
        var mesh = s.mesh;
        var vertices = mesh.vertices;
        var triangles = mesh.triangles;
        Assert.Equal(Skidmark.MAX_MARKS * 4, mesh.vertexCount);

        // A full ring uses slots 0 to MAX_MARKS - 1, after which the write position is back at 0.
        int last = Trail(s, Skidmark.MAX_MARKS);
        Assert.Equal(Skidmark.MAX_MARKS - 1, last);
        Assert.Equal(0, s.markIndex);

        // The next section lands in slot 0, the oldest, and still links to the trail's previous one.
        var p = new Vector3(0f, 0f, Skidmark.MAX_MARKS * 0.5f);
        int wrapped = s.AddSkidMark(p, Vector3.UnitY, 1f, last);
        Assert.Equal(0, wrapped);
        Assert.Equal(p + Vector3.UnitY * Skidmark.GROUND_OFFSET, s.skidmarks[0].Pos);
        Assert.Equal(last, s.skidmarks[0].LastIndex);

        // Thousands more: same arrays, same sizes.
        Trail(s, 3 * Skidmark.MAX_MARKS, Skidmark.MAX_MARKS * 0.5f + 0.5f, wrapped);
        _host.Step(EffectsScene.Dt);
        Assert.Same(vertices, mesh.vertices);
        Assert.Same(triangles, mesh.triangles);
        Assert.Equal(Skidmark.MAX_MARKS * 4, mesh.vertexCount);
        Assert.Equal(Skidmark.MAX_MARKS * 6, mesh.triangles.Length);
        // Every slot now shows a quad. The first fill left slot 0 without one because the trail
        // started there, but that start has since been overwritten by a linked section.
        Assert.Equal(Skidmark.MAX_MARKS, s.VisibleQuadCount());
    }

    [Fact]
    public void ASectionLinksToItsPredecessorWithAQuadAcrossTheTrail()
    {
        var s = NewStore();
        int a = s.AddSkidMark(new Vector3(1f, 0f, 0f), Vector3.UnitY, 0.5f, -1);
        Assert.Equal(0, s.VisibleQuadCount()); // a trail start draws nothing yet
        int b = s.AddSkidMark(new Vector3(1f, 0f, 1f), Vector3.UnitY, 1f, a);
        Assert.Equal(1, s.VisibleQuadCount());

        var v = s.mesh.vertices;
        // The second section is in slot 1, so its vertices begin at 4 and its triangle indices at
        // 6.
        int q = b * 4;
        // Corners: previous left/right, then this left/right, a mark's width apart across the direction of travel.
        Assert.Equal(Skidmark.MARK_WIDTH, Vector3.Distance(v[q], v[q + 1]), 4);
        Assert.Equal(Skidmark.MARK_WIDTH, Vector3.Distance(v[q + 2], v[q + 3]), 4);
        // The trail runs along z, so the edge from left to right must have no z component.
        Assert.Equal(0f, Vector3.Dot(v[q] - v[q + 1], Vector3.UnitZ), 4);
        Assert.All(new[] { v[q], v[q + 1], v[q + 2], v[q + 3] }, p => Assert.Equal(Skidmark.GROUND_OFFSET, p.Y, 5));
        // Faces up (clockwise seen from above), alpha from the two sections' intensities.
        var t = s.mesh.triangles;
        var n = Vector3.Cross(v[t[b * 6 + 1]] - v[t[b * 6]], v[t[b * 6 + 2]] - v[t[b * 6]]);
        Assert.True(n.Y > 0f);
        // An intensity of 0.5 is stored as a byte, 127.5 cut to 127. The quad's first two corners
        // carry the predecessor's intensity and the last two its own, so alpha runs from 127/255
        // to 1 along the mark.
        Assert.Equal(127f / 255f, s.mesh.colors[q].a, 3);
        Assert.Equal(1f, s.mesh.colors[q + 2].a, 3);
    }

    [Fact]
    public void MarksLieOnASlopeAlongItsNormal()
    {
        var s = NewStore();
        // The step along x is at right angles to this normal, so both points lie on the same slope
        // and the trail crosses it sideways.
        var normal = Vector3.Normalize(new Vector3(0f, 1f, -0.5f));
        int a = s.AddSkidMark(Vector3.Zero, normal, 1f, -1);
        s.AddSkidMark(new Vector3(1f, 0f, 0f), normal, 1f, a);
        Assert.Equal(normal * Skidmark.GROUND_OFFSET, s.skidmarks[a].Pos);
        var v = s.mesh.vertices;
        // These are the left and right corners of slot 1. A zero dot product means the mark's
        // width lies in the slope, where a width laid out level would cut into it only if the
        // trail ran another way.
        Assert.Equal(0f, Vector3.Dot(v[4 + 2] - v[4 + 3], normal), 4);
    }

    public static TheoryData<float, int, byte> Intensities => new()
    {
        { 2f, 1, 255 },
        { 1f, 1, 255 },
        { 0.5f, 1, 127 },
        { 0f, 1, 0 },
        { -0.01f, 0, 0 },
    };

    /// <summary>
    /// An intensity of 0 still takes a slot, stored as 0, while one just below zero takes none. The
    /// store starts empty, so markIndex equals the number of sections added.
    /// </summary>
    [Theory, MemberData(nameof(Intensities))]
    public void IntensityIsClampedAndANegativeOneAddsNothing(float intensity, int added, byte stored)
    {
        var s = NewStore();
        int r = s.AddSkidMark(Vector3.Zero, Vector3.UnitY, intensity, -1);
        Assert.Equal(added, s.markIndex);
        if (added == 0) Assert.Equal(-1, r);
        else Assert.Equal(stored, s.skidmarks[r].Intensity);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.3f, true)]
    public void APointTooCloseToThePreviousSectionAddsNothing(float distance, bool adds)
    {
        var s = NewStore();
        // Index 0 is a section like any other: its successor must keep its distance too.
        int a = s.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        Assert.Equal(0, a);
        int r = s.AddSkidMark(new Vector3(distance, 0f, 0f), Vector3.UnitY, 1f, a);
        // A refused point returns the predecessor it was given, so the caller can go on chaining
        // from it. The two rows place the minimum spacing between 0.2 and 0.3 m.
        Assert.Equal(adds ? 1 : a, r);
        Assert.Equal(adds ? 2 : 1, s.markIndex);
    }

    [Fact]
    public void ATrailStartOverwritingAnOldSectionWipesItsQuad()
    {
        var s = NewStore();
        Trail(s, Skidmark.MAX_MARKS);
        Assert.Equal(Skidmark.MAX_MARKS - 1, s.VisibleQuadCount());
        // Slot 0 was a start itself; slot 1 held a quad. A new trail of one section in slot 0, then one in slot 1.
        s.AddSkidMark(new Vector3(50f, 0f, 0f), Vector3.UnitY, 1f, -1);
        s.AddSkidMark(new Vector3(60f, 0f, 0f), Vector3.UnitY, 1f, -1);
        // The count drops by one and not two: slot 0 had no quad to lose, slot 1 loses its own,
        // and slot 2 keeps its quad although the section it was linked to is gone.
        Assert.Equal(Skidmark.MAX_MARKS - 2, s.VisibleQuadCount());
    }

    [Fact]
    public void ASmallerRingWrapsEarlierAndDropsTheMarksBeyondIt()
    {
        var s = NewStore();
        Trail(s, 1000);
        // The write position was past 700, so it goes back to 0. Slots 0 to 699 survive, and 699
        // of them have quads because slot 0 is the trail's start.
        s.SetActiveMarks(700);
        Assert.Equal(700, s.activeMarks);
        Assert.Equal(0, s.markIndex);
        Assert.Equal(699, s.VisibleQuadCount());
        // 1500 sections go round the smaller ring twice and 100 slots further. If the limit were
        // ignored, they would write into slots from 700 up, which the loop below requires to stay
        // at their default.
        Trail(s, 1500, 1000f);
        Assert.Equal(Skidmark.MAX_MARKS * 4, s.mesh.vertexCount);
        Assert.True(s.VisibleQuadCount() <= 700);
        for (int i = 700; i < Skidmark.MAX_MARKS; i++) Assert.Equal(default, s.skidmarks[i].Pos);
    }
}
