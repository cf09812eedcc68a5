/*
 * Checks the Bezier path and the tool that walks it, both by parameter: the whole part picks the
 * segment, the fraction the place on it. Some tests build CubicBezierPath straight from points;
 * the others go through Tool, which lays out knot objects and lets SplineTool read them. Expected
 * values are worked out by hand from simple shapes, such as a circle, a straight line or sides of
 * equal length. The tests need a running engine, so a host is made before each one and the engine
 * is reset after it.
 */
using System.Numerics;
using Platform;

namespace Kavrel.Tests.Spline;

public class SplineToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no scene objects carry over
    /// from one case to the next.
    /// </summary>
    readonly HeadlessHost host = new();
    public void Dispose() => Platform.Engine.Reset();

    const float R = 50f;
    static readonly Vector3[] Square = { new(R, 0, 0), new(0, 0, -R), new(-R, 0, 0), new(0, 0, R) };

    /// <summary>
    /// The knots are children of the line's object, in path order, and must exist before the
    /// component is added: the tool has its path as soon as AddComponent returns.
    /// </summary>
    static SplineTool Tool(CubicBezierPath.Type type, params Vector3[] knots)
    {
        var go = new GameObject("Line");
        for (int i = 0; i < knots.Length; i++)
            new GameObject("Knot" + i, go.transform).transform.position = knots[i];
        return go.AddComponent<SplineTool>(s => s.Type = type);
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void two_knots_make_one_straight_segment_with_quarter_handles()
    {
        var a = new Vector3(0, 0, 0); var b = new Vector3(0, 0, 40);
        var path = new CubicBezierPath(new[] { a, b }, CubicBezierPath.Type.Open);
        Assert.Equal(1, path.numCurveSegments);
        Assert.Equal(4, path.numControlVerts);
        // A handle is a quarter of the 40 long chord, so they stand 10 in from each end.
        Assert.Equal(new[] { a, new Vector3(0, 0, 10), new Vector3(0, 0, 30), b }, path.controlVerts);
        for (int i = 0; i <= 10; i++)
        {
            var p = path.GetPoint(i / 10f);
            // Exact zero is fair here: all four control points have X and Y of 0, so no blend of
            // them can leave the axis.
            Assert.Equal(0f, p.X); Assert.Equal(0f, p.Y);
            Assert.InRange(p.Z, 0f, 40f);
        }
        // Off the ends an open path stays on its end knots.
        Assert.Equal(a, path.GetPoint(-1f));
        Assert.Equal(b, path.GetPoint(7.5f));
    }

    [Fact]
    public void four_knots_round_a_circle_close_into_four_segments_that_wrap()
    {
        var path = new CubicBezierPath(Square, CubicBezierPath.Type.Closed);
        Assert.Equal(4f, path.GetMaxParam());
        // Three control points per segment plus the closing one, 3 * 4 + 1; knot i is at index 3i,
        // its handles at 3i - 1 and 3i + 1.
        Assert.Equal(13, path.numControlVerts);
        Assert.Equal(Square[0], path.controlVerts[12]);
        for (int i = 0; i < 4; i++) Near(Square[i], path.GetPoint(i));
        Near(path.GetPoint(0.5f), path.GetPoint(4.5f));
        Near(path.GetPoint(3.5f), path.GetPoint(-0.5f));
        Near(path.GetPoint(1.25f), path.GetPoint(1.25f + 40f), 1e-2f);
        // Each knot's handles lie along the circle's tangent there, an eighth of the two chords long.
        float h = 2f * R * MathF.Sqrt(2f) * 0.125f;
        // Each chord is 50 * √2 = 70.71, so h is 141.42 / 8 = 17.68. Knot 1 is at index 3, and the
        // path runs towards -X there.
        Near(Square[1] + new Vector3(-h, 0, 0), path.controlVerts[4]);
        Near(Square[1] - new Vector3(-h, 0, 0), path.controlVerts[2]);
        // The curve is round: the same distance from the centre at the same place of every segment.
        for (float u = 0f; u < 1f; u += 0.125f)
        {
            float r0 = path.GetPoint(u).Length();
            for (int s = 1; s < 4; s++) Assert.Equal(r0, path.GetPoint(s + u).Length(), 2);
        }
    }

    public static TheoryData<string> Shapes => new() { "circle", "open s-bend" };

    /// <summary>
    /// Cases are passed by name because the shape needs the engine of the test that is running. The
    /// bend's five knots give four segments, with a change of height on two of them.
    /// </summary>
    static SplineTool Shape(string name) => name == "circle"
        ? Tool(CubicBezierPath.Type.Closed, Square)
        : Tool(CubicBezierPath.Type.Open, new(0, 0, 0), new(0, 0, 60), new(40, 0, 100), new(40, 2, 160), new(0, 2, 200));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void the_nearest_parameter_of_a_point_on_the_path_is_its_own(string shape)
    {
        var tool = Shape(shape);
        var path = tool.getPath()!;
        float tolerance = path.ComputeApproxParamPerUnitLength() * 0.2f; // about 0.2 m
        // The ends are left out: on the closed path 0 and the maximum are the same point, so
        // either would be a right answer.
        for (float t = 0.05f; t < path.GetMaxParam() - 0.05f; t += 0.1f)
            Assert.InRange(tool.getClosestParam(path.GetPoint(t)), t - tolerance, t + tolerance);
        // The threshold is a tenth of a metre's worth of parameter, kept after the first query.
        Assert.Equal(path.ComputeApproxParamPerUnitLength() * 0.1f, tool.mThreshold, 6);
    }

    [Fact]
    public void a_point_off_the_path_finds_the_path_point_beside_it()
    {
        var tool = Shape("circle");
        // Outside the circle at 45 degrees between knots 0 and 1: the middle of segment 0; at a knot's angle, that knot.
        Assert.Equal(0.5f, tool.getClosestParam(new Vector3(80, 0, -80)), 2);
        // Knot 2 is at (-50, 0, 0); the height of 3 does not matter, as the whole circle lies at
        // height 0.
        Assert.Equal(2f, tool.getClosestParam(new Vector3(-90, 3, 0)), 2);
        // Beside the straight, half way along: the path point there is level with it.
        var straight = Tool(CubicBezierPath.Type.Open, new Vector3(0, 0, 0), new Vector3(0, 0, 40));
        float p = straight.getClosestParam(new Vector3(5, 0, 20));
        Near(new Vector3(0, 0, 20), straight.getPoint(p), 0.1f);
    }

    [Fact]
    public void walking_adds_distance_along_the_segment_lengths()
    {
        var tool = Tool(CubicBezierPath.Type.Closed, new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0));
        // The walk reads its segment lengths from this list, so four tens make a lap of 40 and
        // each 10 of distance one whole parameter.
        tool.mLengthList.Clear();
        tool.mLengthList.AddRange(new[] { 10f, 10f, 10f, 10f });

        float p = 2f;
        tool.moveParam(ref p, 5f, true);
        Assert.Equal(2.5f, p, 4);
        p = 2f;
        var at = tool.moveParam(ref p, 25f, true);
        // 2 + 25 / 10 = 4.5: the parameter runs on past the maximum of 4 and is not wrapped, while
        // the point is the one at 0.5.
        Assert.Equal(4.5f, p, 4);
        Near(tool.getPoint(0.5f), at);
        // Several laps in one walk.
        p = 0.25f;
        tool.moveParam(ref p, 85f, false);
        // 0.25 + 85 / 10 = 8.75, over two laps.
        Assert.Equal(8.75f, p, 3);
        // A distance of zero or less leaves the parameter exactly as it was; there is no walking
        // backwards.
        foreach (float d in new[] { 0f, -3f })
        {
            p = 1.3f;
            Assert.Equal(tool.getPoint(1.3f), tool.moveParam(ref p, d, true));
            Assert.Equal(1.3f, p);
        }
    }

    [Fact]
    public void the_length_list_holds_each_segments_chord_and_an_open_walk_ends_on_the_last_knot()
    {
        var end = new Vector3(30, 0, 40);
        var tool = Tool(CubicBezierPath.Type.Open, new(0, 0, 0), new(0, 0, 40), end);
        var path = tool.getPath()!;
        Assert.Equal(2, tool.mLengthList.Count);
        Assert.Equal(Vector3.Distance(path.GetPoint(0), path.GetPoint(1)), tool.mLengthList[0]);
        // Chords of 40 and 30.
        Assert.Equal(70f, tool.mLength, 3);

        // Walking one segment's chord from its start reaches the next knot.
        float p = 0f;
        Near(new Vector3(0, 0, 40), tool.moveParam(ref p, tool.mLengthList[0], true));
        Assert.Equal(1f, p, 4);
        p = 0.5f;
        Assert.Equal(end, tool.moveParam(ref p, 500f, true));
        // The point stops at the last knot, but the parameter is not held at the maximum of 2.
        Assert.True(p > 2f);
        // From the very end (no segment of its own) a walk stays there.
        p = 2f;
        Assert.Equal(end, tool.moveParam(ref p, 5f, true));
    }

    [Fact]
    public void the_markers_are_hidden_once_read_and_fewer_than_two_build_nothing()
    {
        var tool = Shape("circle");
        Assert.False(tool.gameObject.activeSelf);
        Assert.NotNull(tool.getPath());

        var lone = Tool(CubicBezierPath.Type.Closed, new Vector3(1, 2, 3));
        // With one knot there is no path, so callers must expect null here, while the queries
        // below answer with zeros instead of throwing.
        Assert.Null(lone.getPath());
        float p = 0.5f;
        Assert.Equal(Vector3.Zero, lone.moveParam(ref p, 10f, true));
        Assert.Equal(0f, lone.getClosestParam(Vector3.One));
        Assert.Empty(lone.mLengthList);
    }

    [Fact]
    public void a_knot_on_top_of_its_neighbour_gets_handles_on_itself()
    {
        var k = new Vector3(0, 0, 10);
        var path = new CubicBezierPath(new[] { Vector3.Zero, k, k, new Vector3(10, 0, 10) }, CubicBezierPath.Type.Open);
        // Knot 1 is at index 3 with chords of 10 and 0; an eighth of both would be 1.25, yet its
        // handles must fall on the knot itself.
        Assert.Equal(k, path.controlVerts[2]);
        Assert.Equal(k, path.controlVerts[4]);
        // Steps of 0.1 from 0 to 3 cover all three segments, the one of no length too; a NaN in
        // any coordinate makes the length NaN.
        Assert.All(Enumerable.Range(0, 31).Select(i => path.GetPoint(i * 0.1f)), p => Assert.True(float.IsFinite(p.Length())));
    }
}
