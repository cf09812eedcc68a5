/*
 * Round-trips one painted texture through a data folder with two hosts in turn. The first host
 * stamps a box, keeps a copy of its pixels and saves it; the second builds a fresh box under the
 * same storage name, adds the loader and steps one frame. The copied bytes are the only thing in
 * memory that links the two halves.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Cars;

namespace Game.Tests.Garage;

/// <summary>A scene's texture loader brings back what each paintable texture stored under its own name.</summary>
public sealed class LoadTextureTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("drift-loadtexture-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a paintable unit box in whichever host is running; an empty name makes the part the
    /// loader has to skip.
    /// </summary>
    static PaintableTexture Part(string storageName)
    {
        var go = new GameObject("Part");
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Box(Vector3.One);
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<PaintableTexture>(p => p.storageName = storageName);
    }

    [Fact]
    public void when_the_scene_starts_every_named_texture_loads_its_stored_picture_and_an_unnamed_one_is_left_alone()
    {
        byte[] stamped;
        using (var host = new HeadlessHost(_folder))
        {
            var part = Part("Part1");
            var tool = new GameObject("Tool").AddComponent<DecalTool>(t => { t.decal = DecalPictures.Get(22); t.worldSize = 0.8f; });
            // The box has sides of 1, so z = -0.5 puts the stamp on its -Z face, and preview:
            // false makes it committed paint, which is what gets compared and saved.
            Assert.True(tool.Stamp(new Vector3(0, 0, -0.5f), DecalTool.Facing(-Vector3.UnitZ), preview: false));
            stamped = part.committedPixels.ToArray();
            Assert.Contains(stamped, b => b != 0);
            Assert.True(part.Save("Part1"));
        }
        using (var host = new HeadlessHost(_folder))
        {
            var errors = new List<string>();
            Log.Logged += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
            var part = Part("Part1");
            var unnamed = Part("");
            new GameObject("Loader").AddComponent<LoadTexture>();
            // Still clean before the step, so the pixels found after it come from the loader's
            // start and not from building the part.
            Assert.DoesNotContain(part.committedPixels.ToArray(), b => b != 0);
            host.Step();
            Assert.Equal(stamped, part.committedPixels.ToArray());
            Assert.DoesNotContain(unnamed.committedPixels.ToArray(), b => b != 0);
            Assert.Empty(errors);
        }
    }
}
