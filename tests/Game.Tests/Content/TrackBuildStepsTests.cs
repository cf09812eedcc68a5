using System.Globalization;
using System.Numerics;
using System.Text;
using Platform;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Content;

/// <summary>
/// A track built in the loader's steps (one a frame) is the very track it always was: the same objects, colliders
/// and meshes, vertex for vertex. A step lost, run twice or moved ahead of another (the scenery's random numbers
/// taken in another order) changes the fingerprint.
/// </summary>
public class TrackBuildStepsTests : ContentTestBase
{
    // Fingerprints of the tracks as built before their stages were cut into steps. When a track's content is
    // changed on purpose, record the new line this test prints in its failure message.
    public static TheoryData<int, string> Recorded => new()
    {
        { 0, "objects 57, colliders 6, collider triangles 8618, drawn triangles 25622, hash 13702a8b072a138e" },
        { 1, "objects 101, colliders 6, collider triangles 21654, drawn triangles 72164, hash fcaa7b9d5e63ec55" },
        { 2, "objects 83, colliders 5, collider triangles 44214, drawn triangles 82874, hash 4ced835adf481811" },
        { 3, "objects 135, colliders 4, collider triangles 17492, drawn triangles 53686, hash 56bf7ca5ca194498" },
        { 4, "objects 158, colliders 4, collider triangles 13562, drawn triangles 81440, hash 04aef5e6fab9a58e" },
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_track_built_a_step_a_frame_is_the_track_built_at_once(int index, string recorded)
    {
        TrackInstance? made = null;
        SceneManager.RegisterStepwise("Steps", () => TrackBuilder.Build(index, t => made = t));
        var op = SceneManager.LoadSceneAsync("Steps");
        int frames = 0;
        while (!op.isDone && frames < 500) { Host.Step(0.02f); frames++; }
        Assert.True(op.isDone);
        var stepped = Fingerprint(made!.Root);
        Engine.Reset();
        using var again = new HeadlessHost();
        var atOnce = Fingerprint(TrackBuilder.BuildNow(index).Root);
        Assert.Equal(atOnce, stepped);
        if (stepped != recorded) Assert.Fail($"track {index}: recorded \"{recorded}\", built \"{stepped}\"");
    }

    /// <summary>Objects, colliders, collider and drawn triangles, and a hash over every object, component and vertex.</summary>
    static string Fingerprint(GameObject root)
    {
        ulong h = 14695981039346656037UL;
        void Add(string s)
        {
            foreach (char ch in s) { h ^= ch; h *= 1099511628211UL; }
            h ^= 0xff; h *= 1099511628211UL;
        }
        void AddMesh(Mesh m)
        {
            var sb = new StringBuilder();
            sb.Append(m.name).Append('|').Append(m.vertices.Length).Append('|').Append(m.triangles.Length);
            foreach (var v in m.vertices)
                sb.Append(';').Append(MathF.Round(v.X, 2).ToString(CultureInfo.InvariantCulture)).Append(',')
                  .Append(MathF.Round(v.Y, 2).ToString(CultureInfo.InvariantCulture)).Append(',')
                  .Append(MathF.Round(v.Z, 2).ToString(CultureInfo.InvariantCulture));
            foreach (int t in m.triangles) sb.Append(',').Append(t);
            Add(sb.ToString());
        }
        int objects = 0, colliders = 0, colliderTris = 0, drawnTris = 0;
        void Walk(Transform t, string path)
        {
            objects++;
            var go = t.gameObject;
            Add(path + "/" + go.name + (go.activeSelf ? "" : "!") + go.layer);
            var p = t.position;
            Add($"{MathF.Round(p.X, 2)},{MathF.Round(p.Y, 2)},{MathF.Round(p.Z, 2)}");
            foreach (var c in go.components)
            {
                Add(c.GetType().Name);
                switch (c)
                {
                    case MeshCollider mc:
                        colliders++;
                        colliderTris += mc.sharedMesh!.triangles.Length / 3;
                        Add(mc.material?.name ?? "-");
                        AddMesh(mc.sharedMesh);
                        break;
                    case MeshFilter mf when mf.sharedMesh != null:
                        drawnTris += mf.sharedMesh.triangles.Length / 3;
                        AddMesh(mf.sharedMesh);
                        break;
                    case MeshRenderer mr:
                        Add((mr.sharedMaterial?.name ?? "-") + mr.castShadows + mr.cullInFog);
                        break;
                    case SurfaceTag st:
                        Add(st.Surface);
                        break;
                }
            }
            foreach (var ch in t.children) Walk(ch, path + "/" + go.name);
        }
        Walk(root.transform, "");
        return $"objects {objects}, colliders {colliders}, collider triangles {colliderTris}, drawn triangles {drawnTris}, hash {h:x16}";
    }
}
