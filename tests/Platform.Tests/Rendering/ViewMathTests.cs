using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

/// <summary>The camera's view, projection and cull: the matrices the desktop renderer draws and culls with.</summary>
public sealed class ViewMathTests : IDisposable
{
    readonly HeadlessHost _host = new(Path.Combine(Path.GetTempPath(), "drift-vm-" + Guid.NewGuid().ToString("N")));
    public void Dispose() => _host.Dispose();

    static Camera MakeCamera(Vector3 pos, Quaternion rot, bool ortho = false)
    {
        // The screen size is set here because the aspect and the pixel results depend on it;
        // 1280x720 gives 16:9. The field of view keeps its default.
        Screen.SetSize(1280, 720);
        var go = new GameObject("cam");
        go.transform.SetPositionAndRotation(pos, rot);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 8f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 100f;
        return cam;
    }

    /// <summary>Looking along +X from (10, 0, 5): the camera's right is world -Z, so local boxes stay axis-aligned.</summary>
    static Camera SideCamera(bool ortho = false) => MakeCamera(new Vector3(10, 0, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), ortho);

    /// <summary>Clip space through the matrix the renderer culls with, as viewport 0..1 from the top left.</summary>
    static Vector2 ViewportThroughCullingMatrix(Camera cam, Vector3 world) =>
        ViewMath.ClipToViewport(Vector4.Transform(new Vector4(world, 1), cam.cullingMatrix));

    [Theory]
    [InlineData(false, 0.3f)]
    [InlineData(false, 7f)]
    [InlineData(false, 99f)]
    [InlineData(true, 0.3f)]
    [InlineData(true, 50f)]
    public void A_point_on_the_view_axis_projects_to_the_viewport_centre(bool ortho, float distance)
    {
        var cam = MakeCamera(new Vector3(3, 4, -2), Quat.Euler(20f, -35f, 0f), ortho);
        // Going forward by distance makes it the exact depth, from right on the near plane (0.3)
        // to just short of the far one (99 of 100).
        var world = cam.transform.position + cam.transform.forward * distance;
        var v = cam.WorldToViewportPoint(world);
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.5f, v.Y, 4);
        Assert.Equal(distance, v.Z, 3);
        var m = ViewportThroughCullingMatrix(cam, world);
        Assert.Equal(0.5f, m.X, 4);
        Assert.Equal(0.5f, m.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_edges_of_the_view_and_the_clip_planes_land_on_the_clip_box(bool ortho)
    {
        var cam = SideCamera(ortho);
        const float d = 20f;
        // Half the view's height at depth d. The division by 360 turns degrees to radians and
        // halves the angle: a field of view of 60 gives tan(30°) * 20, about 11.5. An orthographic
        // view has the same half height, 8, at every depth.
        float hy = ortho ? cam.orthographicSize : MathF.Tan(cam.fieldOfView * MathF.PI / 360f) * d;
        float hx = hy * cam.aspect;
        Vector3 W(float x, float y, float z) => cam.transform.TransformPoint(new Vector3(x, y, z));
        // The right edge maps to x 1 and the top edge to y 0, since viewport y grows downward.
        Assert.Equal(new Vector2(1f, 0.5f), Round(ViewportThroughCullingMatrix(cam, W(hx, 0, d))));
        Assert.Equal(new Vector2(0.5f, 0f), Round(ViewportThroughCullingMatrix(cam, W(0, hy, d))));
        // The bottom left corner goes through WorldToViewportPoint instead, so both routes are
        // held to the same edges.
        Assert.Equal(new Vector2(0f, 1f), Round(Flat(cam.WorldToViewportPoint(W(-hx, -hy, d)))));
        // Depth: -1 at the near plane, +1 at the far one (what the GL depth range expects once mirrored).
        float NdcZ(float z) { var c = Vector4.Transform(new Vector4(W(0, 0, z), 1), cam.cullingMatrix); return c.Z / c.W; }
        Assert.Equal(-1f, NdcZ(cam.nearClipPlane), 3);
        Assert.Equal(1f, NdcZ(cam.farClipPlane), 3);
    }

    /// <summary>
    /// Exact vector equality would fail on float noise, so values are rounded to three decimals
    /// before comparing.
    /// </summary>
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // Boxes in the side camera's frame (x right, y up, z ahead): fov 60, 16:9, near 0.3, far 100. At 10 m ahead the
    // view is about ±10.3 m wide and ±5.8 m high.
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]       // in front
    [InlineData(0f, 0f, -10f, 1f, false)]     // behind
    [InlineData(0f, 0f, 0.1f, 0.1f, false)]   // between the eye and the near plane
    [InlineData(0f, 0f, 0f, 1f, true)]        // across the near plane
    [InlineData(0f, 0f, 150f, 1f, false)]     // beyond the far plane
    [InlineData(0f, 0f, 100f, 4f, true)]      // across the far plane
    [InlineData(-30f, 0f, 10f, 1f, false)]    // left
    [InlineData(30f, 0f, 10f, 1f, false)]     // right
    [InlineData(0f, 20f, 10f, 1f, false)]     // above
    [InlineData(0f, -20f, 10f, 1f, false)]    // below
    [InlineData(-10.8f, 0f, 10f, 2f, true)]   // across the left plane
    [InlineData(0f, 6.3f, 10f, 2f, true)]     // across the top plane
    [InlineData(0f, 0f, 0f, 40f, true)]       // around the camera
    public void The_frustum_keeps_what_may_show_and_rejects_what_cannot(float x, float y, float z, float size, bool kept)
    {
        var cam = SideCamera();
        // The offset is turned into the world by the camera, but the box itself stays aligned to
        // the world axes. A cube looks the same after the camera's quarter turn, so the sizes in
        // the table still hold.
        var box = new Bounds(cam.transform.TransformPoint(new Vector3(x, y, z)), new Vector3(size));
        Assert.Equal(kept, cam.CanSee(box));
        Span<Vector4> planes = stackalloc Vector4[6];
        // Takes the six planes from the culling matrix into the caller's stack buffer. The same
        // verdict is expected from CanSee and from these planes, so a change to one route alone
        // fails here.
        ViewMath.FrustumPlanes(cam.cullingMatrix, planes);
        Assert.Equal(kept, ViewMath.BoxInFrustum(planes, box));
    }

    [Theory]
    [InlineData(false, 640f, 360f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 1279f, 719f)]
    [InlineData(false, 100f, 650f)]
    [InlineData(true, 640f, 360f)]
    [InlineData(true, 1200f, 30f)]
    public void Screen_point_rays_run_along_what_the_projection_draws_at_that_pixel(bool ortho, float sx, float sy)
    {
        var cam = MakeCamera(new Vector3(-4, 6, 12), Quat.Euler(15f, 200f, 0f), ortho);
        // The view covers pixels x 320 to 960 and y 72 to 648. Points such as (0, 0) and (1279,
        // 719) lie outside it, so the ray has to extend the projection beyond the viewport rather
        // than clamp to it.
        cam.rect = new Rect(0.25f, 0.1f, 0.5f, 0.8f);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        // Rays start on the near plane, not at the eye, so GetPoint(0) already has a depth the
        // projection can divide by.
        Assert.Equal(cam.nearClipPlane, cam.WorldToCameraLocal(ray.origin).Z, 3);
        var pr = cam.pixelRect;
        // Each point along the ray must draw at the same pixel. A wrong origin would show most at
        // small t, a wrong direction at large t.
        foreach (float t in new[] { 0f, 1f, 30f, 90f })
        {
            var v = ViewportThroughCullingMatrix(cam, ray.GetPoint(t));
            var screen = new Vector2(pr.x + v.X * pr.width, pr.y + v.Y * pr.height);
            Assert.True(Vector2.Distance(screen, new Vector2(sx, sy)) < 0.05f, $"t={t}: {screen} instead of ({sx}, {sy})");
        }
    }

    /// <summary>
    /// The light's direction of travel, mostly downward. It is tilted so that the light's axes
    /// don't coincide with the world's and a mix-up between the two frames is caught.
    /// </summary>
    static readonly Vector3 Slanted = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));

    // Offsets from the square's centre: across the light in its frame's right (x) and up (y), and along it (z).
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]         // at the centre
    [InlineData(60f, 0f, 0f, 1f, false)]       // beside the square
    [InlineData(0f, -60f, 0f, 1f, false)]      // beside, the other way
    [InlineData(45.2f, 0f, 0f, 1f, true)]      // across the edge
    [InlineData(0f, 0f, -120f, 1f, true)]      // far up toward the sun: still casts onto the square
    [InlineData(0f, 0f, 120f, 1f, true)]       // far down the light
    [InlineData(52f, 0f, 0f, 16f, true)]       // a big box beside that reaches in
    public void The_shadow_square_keeps_casters_over_it_however_far_along_the_light(float x, float y, float z, float size, bool kept)
    {
        // The arguments are the camera's position and forward, the light's direction, the square's
        // half side and the shadow map's size in texels.
        var sq = new ShadowSquare(new Vector3(20, 3, -7), Vector3.Normalize(new Vector3(1, 0, 1)), Slanted, 45f, 2048);
        var rot = Quat.LookRotation(Slanted, Vector3.UnitY);
        // The offset is turned from the light's frame into the world around the snapped focus.
        // With a half side of 45, a unit box centred at 45.2 still reaches inside, and so does a
        // box of 16 at 52, whose near side is at 44 or less.
        var centre = sq.focus + Vector3.Transform(new Vector3(x, y, z), rot);
        var box = new Bounds(centre, new Vector3(size));
        Assert.Equal(kept, sq.Overlaps(box));
    }

    [Fact]
    public void The_shadow_map_covers_the_square_its_box_test_uses()
    {
        var sq = new ShadowSquare(new Vector3(20, 3, -7), Vector3.UnitX, Slanted, 45f, 2048);
        // System.Numerics transforms row vectors, so the view comes first in the product and the
        // projection second.
        var vp = sq.view * sq.projection;
        var rot = Quat.LookRotation(Slanted, Vector3.UnitY);
        Vector3 Clip(Vector3 world) { var c = Vector4.Transform(new Vector4(world, 1), vp); return new Vector3(c.X, c.Y, c.Z) / c.W; }
        var centre = Clip(sq.focus);
        Assert.Equal(0f, centre.X, 4);
        Assert.Equal(0f, centre.Y, 4);
        // The focus sits near the middle of the depth range, which leaves room for casters both up
        // and down the light.
        Assert.InRange(centre.Z, -0.1f, 0.1f);
        // The corner one radius right and one down must land on the clip corner (1, -1). If the
        // map covered more or less than Overlaps tests, casters would be lost or drawn for
        // nothing.
        var edge = Clip(sq.focus + Vector3.Transform(new Vector3(sq.radius, -sq.radius, 0), rot));
        Assert.Equal(1f, edge.X, 3);
        Assert.Equal(-1f, edge.Y, 3);
        // The square sits a little ahead of the camera, in whole texels.
        Assert.True(Vector3.Distance(sq.focus, new Vector3(20, 3, -7) + Vector3.UnitX * 27f) < 2 * 90f / 2048 * 1.5f);
    }

    [Fact]
    public void The_shadow_square_moves_in_whole_texels_as_the_camera_moves()
    {
        const float radius = 45f; const int size = 1024;
        // The map spans the full side, twice the radius: 90 / 1024 is about 0.088 units per texel.
        float texel = 2 * radius / size;
        // The conjugate of a unit quaternion is its inverse, so this brings world points into the
        // light's frame, where X and Y run along the map.
        var inv = Quaternion.Conjugate(Quat.LookRotation(Slanted, Vector3.UnitY));
        var first = Vector3.Transform(new ShadowSquare(Vector3.Zero, Vector3.UnitZ, Slanted, radius, size).focus, inv);
        for (int i = 1; i < 20; i++)
        {
            // Each move is well under a texel, so a focus that simply followed the camera would
            // give fractions such as 0.15 texels, and shadow edges would shimmer.
            var cam = new Vector3(i * 0.013f, 0, i * 0.021f);
            var f = Vector3.Transform(new ShadowSquare(cam, Vector3.UnitZ, Slanted, radius, size).focus, inv);
            // Only X and Y matter: a shift along the light moves no texel sideways. The distance
            // to the nearest whole number must stay under a hundredth of a texel.
            float sx = (f.X - first.X) / texel, sy = (f.Y - first.Y) / texel;
            Assert.True(MathF.Abs(sx - MathF.Round(sx)) < 1e-2f && MathF.Abs(sy - MathF.Round(sy)) < 1e-2f, $"moved by ({sx}, {sy}) texels");
        }
    }
}

public sealed class DrawOrderTests
{
    /// <summary>
    /// Adding the material here also records the box size in its group. The key's groupSize stays
    /// unset, because the group's biggest box is known only once every key has been made.
    /// </summary>
    static OpaqueDrawKey Key(MaterialGroups g, Material m, float boxSize, int program = 0, bool receive = true,
        bool batchable = true, int order = 0, float distance = 0) => new()
    {
        program = program, materialId = g.Add(m, boxSize), receiveShadows = receive, batchable = batchable,
        order = order, distance = distance,
    };

    [Fact]
    public void The_opaque_queue_groups_by_variant_and_material_with_big_materials_last()
    {
        var g = new MaterialGroups();
        var ground = new Material("ground");
        var paint = new Material("paint");
        var chrome = new Material("chrome");
        // The ground is seen first (as a track's ground usually is) and one of its cells is huge.
        var items = new (string name, OpaqueDrawKey key)[]
        {
            ("ground-cell", Key(g, ground, 1f, order: 1, distance: 1)),
            ("ground-big", Key(g, ground, 10000f, order: 2, distance: 1)),
            ("paint-far", Key(g, paint, 4f, batchable: false, order: 3, distance: 50)),
            ("paint-near", Key(g, paint, 4f, batchable: false, order: 4, distance: 5)),
            ("paint-b2", Key(g, paint, 2f, order: 6, distance: 90)),
            ("paint-b1", Key(g, paint, 2f, order: 5, distance: 99)),
            ("paint-noshadow", Key(g, paint, 2f, receive: false, order: 7)),
            ("chrome", Key(g, chrome, 3f, order: 8)),
            ("alpha-tested", Key(g, paint, 1f, program: 1, order: 9)),
        };
        // This has to run after all the keys exist and before the sort: the first ground key saw a
        // box of 1, but its group ends at 10000. Indexing writes into the array's own tuples,
        // where a loop variable would be a copy.
        for (int i = 0; i < items.Length; i++) items[i].key.groupSize = g.SizeOf(items[i].key.materialId);
        // Program decides first, then the group's biggest box (chrome 3, paint 4, ground 10000),
        // then shadow receiving. Batchable parts precede the others and keep their order value, so
        // paint-b1 leads despite being farther, while parts drawn singly go near first.
        Array.Sort(items, (a, b) => OpaqueDrawKey.Compare(a.key, b.key));
        Assert.Equal(
            ["chrome", "paint-b1", "paint-b2", "paint-near", "paint-far", "paint-noshadow", "ground-cell", "ground-big", "alpha-tested"],
            items.Select(i => i.name));
        // Neighbours bake together only when nothing but the mesh differs.
        Assert.True(OpaqueDrawKey.SameBatch(items[1].key, items[2].key));
        // The indices refer to the sorted list: 0 is chrome, 1 and 2 are the small paint parts, 3
        // is paint-near and 8 is alpha-tested.
        Assert.False(OpaqueDrawKey.SameBatch(items[2].key, items[3].key), "a part too big to batch drew in a batch");
        Assert.False(OpaqueDrawKey.SameBatch(items[0].key, items[1].key), "two materials baked into one batch");
        var noShadow = items.Single(i => i.name == "paint-noshadow").key;
        Assert.False(OpaqueDrawKey.SameBatch(items[2].key, noShadow), "a shadow receiver baked with a non-receiver");
        Assert.False(OpaqueDrawKey.SameBatch(items[1].key, items[8].key), "two shader variants baked into one batch");
    }

    [Fact]
    public void Material_groups_keep_first_seen_ids_and_the_biggest_box()
    {
        var g = new MaterialGroups();
        var a = new Material("a"); var b = new Material("b");
        Assert.Equal(0, g.Add(a, 3));
        Assert.Equal(1, g.Add(b, 1));
        // Adding a known material returns its old id and can only raise its size: 9 replaces 3,
        // and the later 2 changes nothing.
        Assert.Equal(0, g.Add(a, 9));
        Assert.Equal(0, g.Add(a, 2));
        Assert.Equal(9f, g.SizeOf(0));
        Assert.Equal(1f, g.SizeOf(1));
        // Clearing restarts the ids and forgets the sizes, so b now gets 0 and its size is 5, not
        // the 9 that id held before.
        g.Clear();
        Assert.Equal(0, g.Add(b, 5));
        Assert.Equal(5f, g.SizeOf(0));
    }

    [Fact]
    public void Transparent_parts_go_by_queue_then_sorting_order_then_far_first()
    {
        var keys = new (string name, TransparentDrawKey key)[]
        {
            ("near", new(3000, 0, 4)),
            ("far", new(3000, 0, 400)),
            ("on-top", new(3000, 5, 900)),
            ("overlay-queue", new(4000, -9, 1)),
            ("early-queue", new(2500, 9, 1)),
        };
        // Keys hold queue, sorting order and distance, in that priority. The part at 900 still
        // draws after the one at 4 because its sorting order is higher, and queue 4000 comes last
        // despite its order of -9.
        Array.Sort(keys, (a, b) => TransparentDrawKey.Compare(a.key, b.key));
        Assert.Equal(["early-queue", "far", "near", "on-top", "overlay-queue"], keys.Select(k => k.name));
    }

    /// <summary>
    /// Faces in a box, each tilted off +Z by up to <c>spread</c>: wherever the test says only their backs show, no
    /// vertex of any of them may lie on the eye's side of its own plane (brute force over random eyes), and eyes far
    /// behind or in front get the plain answers.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(0.12f)]
    public void Only_backs_show_exactly_where_every_face_turns_away_from_the_eye(float spread)
    {
        var rng = new Random(7);
        var box = new Bounds(new Vector3(10, 5, 40), new Vector3(30, 10, 8));
        var faces = new List<(Vector3 p, Vector3 n)>();
        for (int i = 0; i < 400; i++)
        {
            var p = box.center + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * box.size;
            // The widest tilts, in every direction round the axis.
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            var n = Vector3.Normalize(new Vector3(MathF.Cos(a) * MathF.Sin(spread), MathF.Sin(a) * MathF.Sin(spread), MathF.Cos(spread)));
            faces.Add((p, n));
        }
        int culled = 0;
        for (int k = 0; k < 3000; k++)
        {
            var eye = new Vector3((float)rng.NextDouble() * 400 - 200, (float)rng.NextDouble() * 60 - 30, (float)rng.NextDouble() * 400 - 200);
            if (!ViewMath.ShowsOnlyBacks(box, Vector3.UnitZ, spread, eye)) continue;
            culled++;
            foreach (var (p, n) in faces) Assert.True(Vector3.Dot(p - eye, n) > 0, $"from {eye} the face at {p} shows its front");
        }
        Assert.True(culled > 300, $"only {culled} of 3000 eyes left the faces out");
        Assert.True(ViewMath.ShowsOnlyBacks(box, Vector3.UnitZ, spread, new Vector3(10, 5, -100)));
        Assert.False(ViewMath.ShowsOnlyBacks(box, Vector3.UnitZ, spread, new Vector3(10, 5, 100)));
        // Inside the box some face may turn toward the eye.
        Assert.False(ViewMath.ShowsOnlyBacks(box, Vector3.UnitZ, spread, box.center));
        Assert.False(ViewMath.ShowsOnlyBacks(box, Vector3.Zero, spread, new Vector3(10, 5, -100)));
    }

    [Theory]
    [InlineData(0f, 0.3f, true)]     // light from behind the faces
    [InlineData(0f, -0.3f, false)]   // light on their fronts
    [InlineData(0.12f, 0.1f, false)] // some face within the spread still meets the light
    [InlineData(0.12f, 0.3f, true)]
    [InlineData(0f, 0f, false)]      // grazing: drawn
    public void A_sun_behind_every_face_lights_only_backs(float spread, float along, bool onlyBacks)
    {
        var light = Vector3.Normalize(new Vector3(0, -1, along));
        Assert.Equal(onlyBacks, ViewMath.LitOnlyFromBehind(Vector3.UnitZ, spread, light));
        // Brute force for the tilt that faces the light most.
        if (onlyBacks)
            for (int i = 0; i < 64; i++)
            {
                float a = i * MathF.PI * 2 / 64;
                var n = new Vector3(MathF.Cos(a) * MathF.Sin(spread), MathF.Sin(a) * MathF.Sin(spread), MathF.Cos(spread));
                Assert.True(Vector3.Dot(n, light) > 0, $"a face tilted to {n} meets the light");
            }
    }

    [Fact]
    public void A_renderers_facing_turns_with_its_object()
    {
        var go = new GameObject("facade");
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        go.transform.localScale = new Vector3(3, 1, 0.5f);
        var r = go.AddComponent<MeshRenderer>();
        Assert.Equal(Vector3.Zero, r.worldFacing);
        r.facing = Vector3.UnitZ;
        var w = r.worldFacing;
        Assert.Equal(1f, w.Length(), 4);
        Assert.True(Vector3.Distance(w, Vector3.UnitX) < 1e-4f, $"+Z turned a quarter about +Y is {w}");
    }
}
