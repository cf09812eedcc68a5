/*
 * Checks that a car's renderers turn into half see-through ghosts after two seconds of game time,
 * and that the materials they share with other cars stay as they were. Each timed test opens its
 * own HeadlessHost, builds renderers by hand or through CarModels, attaches GhostCarSetter, then
 * runs the host to either side of the two-second mark and looks at the materials. Part supplies
 * the hand-built renderers and Ghosted holds the definition of a finished ghost. The last two
 * tests need no host: they check the material property behind the effect and the draw order of
 * see-through shells.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Cars;

namespace Game.Tests.Online;

public class GhostCarSetterTests
{
    /// <summary>
    /// The order of the materials is the slot order, so the position of an argument is the
    /// MaterialIndex that addresses it. The renderer holds the very instances passed in, which lets
    /// a test tell by reference whether a copy was made.
    /// </summary>
    static MeshRenderer Part(string name, params Material[] mats)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box(Vector3.One);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = mats;
        return r;
    }

    /// <summary>
    /// The mode property runs against its name: 0 means transparent and 1 opaque. Opacity is
    /// compared exactly, which works because 0.5 has an exact float form.
    /// </summary>
    static bool Ghosted(Material m) =>
        m.isTransparent && m.isShell && m.GetFloat(Material.TransparentModeProperty) == 0f && m.opacity == 0.5f;

    [Fact]
    public void The_slot_stays_solid_until_two_seconds_of_game_time_then_turns_half_see_through()
    {
        using var host = new HeadlessHost();
        var paint = new Material("Paint");
        var r = Part("Car", new Material("Glass"), paint);
        // Slot 1 is the paint; the glass in slot 0 is there to show that a neighbouring slot is
        // left alone.
        var setter = r.gameObject.AddComponent<GhostCarSetter>(g => g.MaterialIndex = 1);

        host.Run(1.9f);
        Assert.False(setter.Applied);
        Assert.All(r.sharedMaterials, m => Assert.False(m!.isTransparent));

        // A pause holds the ghosting back: it waits on game time.
        Time.timeScale = 0f;
        host.Run(1f);
        Assert.False(setter.Applied);
        Time.timeScale = 1f;

        // Game time is now 1.9 + 0 + 0.2 = 2.1 s, just past the mark, though the host has run for
        // 3.1 s.
        host.Run(0.2f);
        Assert.True(setter.Applied);
        Assert.True(Ghosted(r.sharedMaterials[1]!));
        Assert.False(r.sharedMaterials[0]!.isTransparent);
        // The renderer now draws its own copy; the material it was given is untouched.
        Assert.NotSame(paint, r.sharedMaterials[1]);
        Assert.False(paint.isTransparent);
        Assert.Equal(1f, paint.opacity);
    }

    [Fact]
    public void Two_ghosts_sharing_a_material_each_change_only_their_own_copy()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Paint", Color.Red);
        var a = Part("GhostA", shared);
        var b = Part("GhostB", shared);
        var solid = Part("Player", shared);
        a.gameObject.AddComponent<GhostCarSetter>(g => g.MaterialIndex = 0);
        b.gameObject.AddComponent<GhostCarSetter>(g => g.MaterialIndex = 0);
        host.Run(2.2f);

        Assert.True(Ghosted(a.sharedMaterial!));
        Assert.True(Ghosted(b.sharedMaterial!));
        Assert.NotSame(a.sharedMaterial, b.sharedMaterial);
        // This renderer got no setter, so it must still hold the original instance, not a copy.
        Assert.Same(shared, solid.sharedMaterial);
        Assert.False(shared.isTransparent);
        // Each copy is its own: fading one ghost further leaves the other as it was.
        a.sharedMaterial!.opacity = 0.2f;
        Assert.Equal(0.5f, b.sharedMaterial!.opacity);
        Assert.Equal(Color.Red, b.sharedMaterial.color);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(7)]
    public void A_slot_outside_the_renderer_changes_nothing(int index)
    {
        using var host = new HeadlessHost();
        var shared = new Material("Paint");
        var r = Part("Car", shared);
        // The -1 case leaves MaterialIndex unassigned, so it tests the component's default. With a
        // single slot only index 0 is valid: 1 is the first index past the end and 7 is well
        // beyond it.
        var setter = r.gameObject.AddComponent<GhostCarSetter>(g => { if (index != -1) g.MaterialIndex = index; });
        host.Run(2.5f);

        Assert.False(setter.Applied);
        // Not even a copy was made.
        Assert.Same(shared, r.sharedMaterial);
        Assert.False(shared.isTransparent);
        Assert.Equal(1f, shared.opacity);
    }

    [Fact]
    public void A_whole_car_turns_into_one_see_through_shell_and_casts_no_shadow_while_its_twin_stays_solid()
    {
        using var host = new HeadlessHost();
        var ghostRoot = new GameObject("Ghost");
        var ghost = CarModels.Build(3, ghostRoot);
        var twinRoot = new GameObject("Player");
        CarModels.Build(3, twinRoot);
        // A stamped decal layer on the ghost's body, as the garage leaves it.
        CarModels.EnsureDecalLayer(ghost.Body.GetComponent<MeshRenderer>()!);
        var setters = GhostCarSetter.GhostWholeCar(ghostRoot);
        host.Run(1.5f);
        Assert.All(ghostRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r =>
            Assert.All(r.sharedMaterials, m => Assert.False(m!.isShell)));
        host.Run(0.7f);

        // Renderers that only cast shadows are left out because they are never seen, so they need
        // not be ghosted.
        var drawn = ghostRoot.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.shadowCastingMode != ShadowCastingMode.ShadowsOnly).ToList();
        Assert.Contains(drawn, r => r.gameObject.name == "Glass");
        Assert.Contains(drawn, r => r.gameObject.name == "Tyre");
        Assert.Contains(drawn, r => r.gameObject.name == "Rim10");
        Assert.Contains(drawn, r => r.gameObject.name == "FrontBumper");
        foreach (var r in drawn)
            foreach (var m in r.sharedMaterials)
                Assert.True(Ghosted(m!), $"{r.gameObject.name}'s {m!.name} is not see-through");
        // Two slots, paint and stamped decal layer, prove that the loop above checked the decal
        // too.
        Assert.Equal(2, ghost.Body.GetComponent<MeshRenderer>()!.sharedMaterials.Length);
        Assert.False(ghostRoot.transform.Find(CarModels.ShadowHullName)!.gameObject.activeSelf);

        // A rim fitted later wakes then, and is a ghost too two seconds on.
        ghost.SetRim(0);
        // The car's own ghosting ended at 2.2 s, yet this rim must start solid: its two seconds
        // count from its fitting.
        var rim = ghostRoot.GetComponentsInChildren<MeshRenderer>().First(r => r.gameObject.name == "Rim0");
        Assert.False(rim.sharedMaterial!.isShell);
        host.Run(2.1f);
        Assert.True(Ghosted(rim.sharedMaterial!));
        // The setter comes from the list returned before the rim was fitted, so GhostWholeCar must
        // cover parts that are not showing yet.
        Assert.Contains(setters, s => s.gameObject == rim.gameObject && s.Applied);

        // The other car of the same model, sharing its paint and parts' materials, is untouched.
        foreach (var r in twinRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var m in r.sharedMaterials) Assert.False(m!.isTransparent && m.isShell);
        Assert.True(twinRoot.transform.Find(CarModels.ShadowHullName)!.gameObject.activeSelf);
    }

    [Fact]
    public void The_shader_switch_is_the_render_mode_seen_through_a_property()
    {
        var m = new Material("Paint");
        Assert.Equal(1f, m.GetFloat(GhostCarSetter.TransparentModeProperty));
        Assert.Same(Material.TransparentModeProperty, ShaderIds.NameOf(GhostCarSetter.TransparentModeProperty));
        Assert.Equal(GhostCarSetter.OpactiyProperty, ShaderIds.PropertyToID("_Opacity"));

        m.SetFloat(GhostCarSetter.TransparentModeProperty, 0f);
        Assert.True(m.isTransparent && m.isShell);
        // Opacity is clamped, so 3 reads back as 1.
        m.SetFloat(GhostCarSetter.OpactiyProperty, 3f);
        Assert.Equal(1f, m.opacity);
        m.SetFloat("_TRANSMODE", 1f);
        Assert.False(m.isTransparent);

        // A plain blended material (a decal layer) is no shell; set back to opaque it forgets any shell mode.
        var decal = new Material("Decal") { renderMode = MaterialRenderMode.Transparent };
        Assert.False(decal.isShell);
        // Writing 0 selects shell mode; the trip through Opaque must clear it, or the next switch
        // to Transparent would bring it back.
        decal.SetFloat("_TRANSMODE", 0f);
        decal.renderMode = MaterialRenderMode.Opaque;
        decal.renderMode = MaterialRenderMode.Transparent;
        Assert.False(decal.isShell);
    }

    [Fact]
    public void A_shells_parts_sort_together_far_shell_first_with_its_overlays_after_its_bases()
    {
        // Two cars' parts at scattered part distances; each carries its shell's (root's) distance.
        var keys = new List<(string name, TransparentDrawKey key)>
        {
            ("near glass", new(3000, 0, 25f, shell: 1)),
            ("far decal", new(3000, 0, 400f, shell: 2, overlay: true)),
            ("near body", new(3000, 0, 25f, shell: 1)),
            ("smoke", new(3000, 0, 100f)),
            ("far body", new(3000, 0, 400f, shell: 2)),
            ("near decal", new(3000, 0, 25f, shell: 1, overlay: true)),
            ("far tyre", new(3000, 0, 400f, shell: 2)),
        };
        // Distances 400, 100 and 25 give far shell, smoke, near shell. List.Sort is not stable, so
        // parts with equal keys may land either way round; the checks therefore fix only the
        // groups and each shell's overlay, at index 2 and 6.
        keys.Sort((a, b) => TransparentDrawKey.Compare(a.key, b.key));
        var order = keys.Select(k => k.name).ToList();
        Assert.Equal(new[] { "far", "far", "far" }, order.Take(3).Select(n => n.Split(' ')[0]));
        Assert.Equal("far decal", order[2]);
        Assert.Equal("smoke", order[3]);
        Assert.Equal("near decal", order[6]);
        Assert.All(order.Skip(4).Take(2), n => Assert.StartsWith("near", n));
    }
}
