/*
 * Checks how a camera maps world points to pixels and back, which camera counts as the main one,
 * what a camera can see, and how materials store, copy and share their properties. The camera
 * tests run inside a headless host created per test and set the screen size before they compare
 * pixels. The material tests need no host, except the one that puts materials on renderers in a
 * scene.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own host
    /// on a uniquely named temp folder, and Dispose ends it afterwards.
    /// </summary>
    readonly HeadlessHost _host = new(Path.Combine(Path.GetTempPath(), "drift-rt-" + Guid.NewGuid().ToString("N")));
    public void Dispose() => _host.Dispose();

    Camera MakeCamera(Vector3 pos, Quaternion rot, string tag = "Untagged")
    {
        var go = new GameObject("cam") { tag = tag };
        go.transform.SetPositionAndRotation(pos, rot);
        return go.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(3f, 1f, 10f)]
    [InlineData(-4f, -2f, 25f)]
    [InlineData(0f, 0f, 1f)]
    public void Screen_point_and_ray_round_trip(float x, float y, float z)
    {
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(new Vector3(1, 2, -5), Quat.Euler(10f, 30f, 0f));
        // The point is given in the camera's own frame, so its z is the depth along the view, and
        // the screen point must carry that depth in world units. ScreenToWorldPoint needs it to
        // find the way back.
        var world = cam.transform.TransformPoint(new Vector3(x, y, z));
        var sp = cam.WorldToScreenPoint(world);
        Assert.Equal(z, sp.Z, 3);
        var back = cam.ScreenToWorldPoint(sp);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} vs {back}");
        // The ray gets only the pixel, so the depth is lost and just the direction can be
        // compared. A dot product above 0.99999 allows about a quarter of a degree.
        var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y));
        var toPoint = Vector3.Normalize(world - ray.origin);
        Assert.True(Vector3.Dot(toPoint, ray.direction) > 0.99999f);
    }

    [Fact]
    public void Screen_axes_follow_the_left_handed_world_with_origin_top_left()
    {
        Screen.SetSize(800, 600);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(new Vector2(400, 300), new Vector2(centre.X, centre.Y));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 400, "+X must appear on the right");
        Assert.True(up.Y < 300, "+Y must appear higher (smaller y)");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0, "behind the camera has negative depth");
    }

    [Fact]
    public void Viewport_rect_maps_into_its_part_of_the_screen()
    {
        Screen.SetSize(1000, 500);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        // The rect is measured from the top left: x runs 500 to 1000 and y 0 to 250 on the
        // 1000x500 screen, so a point on the view axis lands at (750, 125).
        var c = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(750f, c.X, 2);
        Assert.Equal(125f, c.Y, 2);
        cam.targetTexture = new RenderTexture(256, 128);
        // With a target texture the rect scales the texture's size instead of the screen's: half
        // of 256x128 gives 128x64, starting at x 128.
        Assert.Equal(new Rect(128, 0, 128, 64), cam.pixelRect);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_enabled_one()
    {
        var a = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var b = MakeCamera(Vector3.One, Quaternion.Identity, "MainCamera");
        Assert.Same(b, Camera.main);
        // Disabling the tagged camera makes the untagged one the fallback; deactivating that one's
        // object leaves no candidate, hence null.
        b.enabled = false;
        Assert.Same(a, Camera.main);
        a.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Frustum_test_rejects_what_is_behind_or_beside_the_view()
    {
        Screen.SetSize(1280, 720);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, 20), Vector3.One)));
        Assert.False(cam.CanSee(new Bounds(new Vector3(0, 0, -20), Vector3.One)));
        Assert.False(cam.CanSee(new Bounds(new Vector3(100, 0, 10), Vector3.One)));
        // The box's centre is behind the camera, but it spans z -7 to 3 and so reaches into the
        // view. A test on the centre alone would drop it.
        Assert.True(cam.CanSee(new Bounds(new Vector3(0, 0, -2), new Vector3(10, 10, 10))), "a box around the camera is visible");
    }
}

public sealed class MaterialTests
{
    [Theory]
    [InlineData("_Color")]
    [InlineData("_MainColor")]
    [InlineData("_BaseColor")]
    public void Main_colour_aliases_set_the_one_colour(string prop)
    {
        var m = new Material("m");
        m.SetColor(prop, Color.Red);
        Assert.Equal(Color.Red, m.color);
        Assert.True(m.HasProperty(prop));
    }

    [Fact]
    public void Properties_keywords_and_copies_are_independent()
    {
        var m = new Material("m");
        int v0 = m.version;
        m.SetFloat("_Cutoff", 0.2f);
        m.SetColor("_EmissionColor", Color.Yellow);
        m.EnableKeyword("_ALPHATEST_ON");
        Assert.True(m.version > v0);
        Assert.Equal(0.2f, m.GetFloat("_Cutoff"));
        Assert.False(m.HasProperty("_Nope"));
        Assert.Equal(0f, m.GetFloat("_Nope"));
        var copy = new Material(m);
        // The edits go to the copy and the checks read the source, so shared storage would show up
        // here. The emission colour read from the copy proves that values did carry over.
        copy.DisableKeyword("_ALPHATEST_ON");
        copy.SetFloat("_Cutoff", 0.9f);
        Assert.True(m.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(0.2f, m.GetFloat("_Cutoff"));
        Assert.Equal(Color.Yellow, copy.emissionColor);
    }

    [Fact]
    public void Renderer_material_getter_makes_a_private_copy_once()
    {
        using var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "drift-mt-" + Guid.NewGuid().ToString("N")));
        var shared = new Material("Paint", Color.White);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Reading material gives this renderer its own copy and stores it as its sharedMaterial,
        // so the red shows there while the shared paint and the other renderer stay as they were.
        a.material.color = Color.Red;
        Assert.Same(a.material, a.material);
        Assert.Equal(Color.White, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(Color.Red, a.sharedMaterial!.color);
    }
}
