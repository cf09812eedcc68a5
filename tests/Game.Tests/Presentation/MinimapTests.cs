/*
 * Checks the minimap both as a component built by hand on a bare headless host and as the loaded
 * track scene sets it up. In the hand-built tests the helpers make still cars and a tool with its
 * camera and line renderer. The tests then read the tool's line, camera and marker count, some at
 * once and some after one stepped frame. Markers are looked up as children of their cars, so the
 * car's transform is the way from a car to its marker. The scene test loads a real track and
 * checks that layers, masks and the picture on the HUD fit together.
 */
using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Content.Tracks;
using Plugins.Scripts.Presentation.Minimap;
using Game.Tests.Flow;

namespace Game.Tests.Presentation;

/// <summary>
/// xUnit makes a new instance for each test, so each gets its own host and no template or object
/// carries over from the test before.
/// </summary>
public class MinimapTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the car templates
    /// are registered with it.
    /// </summary>
    public MinimapTests() => CarTemplates.Register();
    public void Dispose() => _host.Dispose();

    static TrackLine Line => TrackLayouts.Get(0).Line;

    /// <summary>
    /// Makes a car that stays where it is put: with the script off and the body kinematic, gravity
    /// and forces cannot move it while frames are stepped.
    /// </summary>
    static Vehicle Car(int index, Vector3 at)
    {
        var v = CarTemplates.Create(index, at, Quaternion.Identity);
        v.enabled = false;
        v.GetComponent<Rigidbody>()!.isKinematic = true;
        return v;
    }

    /// <summary>
    /// Settings are filled in inside the callback because the tests read mLine and markerCount
    /// straight after this returns, with no frame stepped. The list of cars may be null.
    /// </summary>
    static MinimapTool Tool(Vehicle[]? cars, int steps = 100, bool template = true)
    {
        // Templates belong to the engine: a fresh one has none until registered.
        if (template) MinimapHud.Register();
        return new GameObject("Minimap").AddComponent<MinimapTool>(t =>
        {
            t.gameObject.AddComponent<Camera>();
            t.gameObject.AddComponent<LineRenderer>();
            t.Spline = Line;
            t.DrawSteps = steps;
            t.VehicleList = cars;
        });
    }

    /// <summary>
    /// 100 is the usual count and 7 gives fractional parameters. 1 is the smallest strip, two
    /// points that coincide because the line is closed.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(7)]
    [InlineData(1)]
    public void the_strip_has_one_point_more_than_steps_from_the_line_start_to_its_end(int steps)
    {
        var tool = Tool(null, steps);
        var line = tool.mLine!;
        Assert.Equal(steps + 1, line.positionCount);
        Assert.Equal(Line.GetPoint(0), line.GetPosition(0));
        // A closed line ends where it starts; in between the points walk the parameter evenly.
        Assert.True(Vector3.Distance(Line.GetPoint(Line.Segments), line.GetPosition(steps)) < 1e-3f);
        Assert.True(Vector3.Distance(Line.GetPoint(0), line.GetPosition(steps)) < 1e-3f);
        // A strip of 1 step has only points 0 and 1, so there is no point 2 to read. With 7 steps,
        // point 2 is expected at 2/7 of the parameter range; the float cast keeps that fraction.
        if (steps > 2)
            Assert.True(Vector3.Distance(Line.GetPoint(Line.Segments / (float)steps * 2), line.GetPosition(2)) < 1e-3f);
        Assert.False(line.castShadows);
        Assert.False(line.receiveShadows);
        Assert.Equal(tool.LineWidth, line.widthMultiplier);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void no_listed_cars_draws_the_track_and_no_markers(bool emptyList)
    {
        // This car stands in the world but is not handed to the tool, so a tool that searched for
        // cars by itself would fail here.
        Car(0, Vector3.Zero);
        var tool = Tool(emptyList ? Array.Empty<Vehicle>() : null);
        _host.Step(1f / 60f);
        Assert.Equal(0, tool.markerCount);
        Assert.DoesNotContain(Platform.Engine.Objects, o => o.name == MinimapTool.QuadTemplate && !o.destroyed);
        Assert.Equal(tool.DrawSteps + 1, tool.mLine!.positionCount);
    }

    [Fact]
    public void every_car_gets_a_marker_in_its_paint_and_the_players_rides_on_top()
    {
        var a = Car(0, new Vector3(0, 0.5f, 0));
        var b = Car(3, new Vector3(12, 0.5f, 0));
        var tool = Tool(new[] { a, b });
        // The player is named only after the tool exists, so the markers have to follow a late
        // choice.
        tool.Player = b;
        _host.Step(1f / 60f);

        Assert.Equal(2, tool.markerCount);
        foreach (var car in new[] { a, b })
        {
            var marker = car.transform.Find(MinimapTool.QuadTemplate);
            Assert.NotNull(marker);
            Assert.Equal(MinimapTool.Layer, marker!.gameObject.layer);
            // The marker is a child of the car, so its world scale is compared: the size on the
            // map must not depend on the car's own scale.
            Assert.True(Vector3.Distance(marker.lossyScale, new Vector3(tool.VehicleQuadSize)) < 1e-3f);
            var paint = car.transform.Find(CarModels.BodyName)!.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
            Assert.Equal(paint, marker.GetComponent<MeshRenderer>()!.sharedMaterial!.emissionColor);
        }
        var ma = a.transform.Find(MinimapTool.QuadTemplate)!;
        var mb = b.transform.Find(MinimapTool.QuadTemplate)!;
        // The map camera looks straight down, so height decides which marker covers which. Other
        // cars' markers sit 1 above the car's origin and the player's sits higher.
        Assert.Equal(new Vector3(0, 1, 0), ma.localPosition);
        Assert.True(mb.localPosition.Y > ma.localPosition.Y);
        Assert.True(mb.Find(MinimapTool.OutlineName)!.gameObject.activeSelf);
        Assert.False(ma.Find(MinimapTool.OutlineName)!.gameObject.activeSelf);

        // A repaint reaches the marker; a car added later gets one marker, however often it is added.
        a.transform.Find(CarModels.BodyName)!.GetComponent<MeshRenderer>()!.sharedMaterial!.color = new Color(0.1f, 0.8f, 0.3f);
        // Two cars are listed already, so adding this one twice must bring the count to 3, not 4.
        var c = Car(5, new Vector3(-12, 0.5f, 0));
        tool.AddVehicle(c);
        tool.AddVehicle(c);
        _host.Step(1f / 60f);
        Assert.Equal(new Color(0.1f, 0.8f, 0.3f), ma.GetComponent<MeshRenderer>()!.sharedMaterial!.emissionColor);
        Assert.Equal(3, tool.markerCount);
    }

    [Fact]
    public void without_the_template_no_marker_is_made()
    {
        // The car is listed, so the missing template is the only reason for the count to be 0.
        var tool = Tool(new[] { Car(0, Vector3.Zero) }, template: false);
        Assert.Equal(0, tool.markerCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void the_camera_looks_down_on_the_whole_line(int track)
    {
        // Built without the Tool helper because the camera needs its texture before the minimap is
        // added. The texture is square, so the picture covers as much ground across as it does up.
        var tool = new GameObject("Minimap").AddComponent<MinimapTool>(t =>
        {
            t.gameObject.AddComponent<Camera>(c => c.targetTexture = new RenderTexture(256, 256));
            t.gameObject.AddComponent<LineRenderer>();
            t.Spline = TrackLayouts.Get(track).Line;
        });
        var cam = tool.mCamera!;
        Assert.True(cam.orthographic);
        // A dot product above 0.999 allows a tilt of about 2.5 degrees at most.
        Assert.True(Vector3.Dot(cam.transform.forward, -Vector3.UnitY) > 0.999f);
        // North up: +Z is the top of the picture.
        Assert.True(Vector3.Dot(cam.transform.up, Vector3.UnitZ) > 0.999f);
        for (int i = 0; i < tool.mLine!.positionCount; i++)
        {
            // Viewport X and Y run from 0 to 1 across the picture, so these bounds keep a 2%
            // margin at each edge. Z is the depth from the camera, and a point outside the clip
            // planes would not be drawn.
            var v = cam.WorldToViewportPoint(tool.mLine.GetPosition(i));
            Assert.InRange(v.X, 0.02f, 0.98f);
            Assert.InRange(v.Y, 0.02f, 0.98f);
            Assert.InRange(v.Z, cam.nearClipPlane, cam.farClipPlane);
        }
    }
}

/// <summary>The minimap as the track scene sets it up.</summary>
[Collection(RunsAlone.Name)]
public class MinimapSceneTests : FlowTestBase
{
    [Fact]
    public void the_track_scene_shows_the_minimap_only_through_its_own_camera()
    {
        SceneManager.LoadScene(TrackScenes.SceneName(1));
        WaitForScene(TrackScenes.SceneName(1));
        Frames(5);

        var tool = GameObject.FindObjectOfType<MinimapTool>();
        Assert.NotNull(tool);
        var main = Camera.main!;
        Assert.NotSame(tool!.mCamera, main);
        // The markers are 25 m arrows above the cars: the chase camera must not draw them.
        Assert.Equal(0, main.cullingMask & (1 << MinimapTool.Layer));
        // Equality, not a bit test: the map camera draws this one layer and nothing else of the
        // scene.
        Assert.Equal(1 << MinimapTool.Layer, (int)tool.mCamera!.cullingMask);
        Assert.NotNull(tool.mCamera.targetTexture);
        Assert.False(tool.mCamera.allowFog);
        Assert.Equal(MinimapTool.Layer, tool.gameObject.layer);

        var player = GameManager.Instance!.PlayerVehicle!;
        Assert.Same(player, tool.Player);
        var marker = player.transform.Find(MinimapTool.QuadTemplate);
        // activeInHierarchy is false too when a parent is switched off, and the pattern also fails
        // on a null marker.
        Assert.True(marker is { gameObject.activeInHierarchy: true });
        // The HUD shows the camera's picture, round.
        var picture = GameObject.Find(MinimapHud.PictureName)!.GetComponent<Image>()!;
        Assert.Same(tool.mCamera.targetTexture, picture.texture);
        // A corner radius of half the width turns a square into a circle. The 1 leaves room for
        // rounding: a width of 200 passes with a radius of 99.5.
        Assert.True(picture.cornerRadius * 2 >= picture.rectTransform.rect.width - 1);
        Assert.Empty(Errors);
    }
}
