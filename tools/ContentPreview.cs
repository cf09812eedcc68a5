using System.Numerics;
using Platform;
using Plugins.Scripts.Content;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Geometry;
using Plugins.Scripts.Content.Tracks;

namespace Plugins.Scripts.Tools;

/// <summary>
/// Look-at scenes for the generated content: "ContentCars" (all eleven cars), "ContentCar_N" (one car on a floor),
/// "ContentTrack_N" (track N with two cars on the grid, seen from behind the first), "ContentTrackFar_N" (the same track from above the grid across to its far side). For screenshots while the game's
/// own scenes are being built; nothing in the game depends on them.
/// </summary>
public static class ContentPreview
{
    public static void Register()
    {
        SceneManager.Register("ContentCars", () =>
        {
            ShowRoom();
            for (int i = 0; i < CarCatalog.Count; i++)
            {
                var root = new GameObject($"Car{i}");
                root.transform.position = new Vector3((i % 4 - 1.5f) * 3.2f, 0, -(i / 4) * 6.5f);
                root.transform.rotation = Quat.Euler(0, 35, 0);
                CarModels.Build(i, root);
            }
            Camera(new Vector3(9, 7, 12), new Vector3(0, 0, -6), 50f);
        });
        for (int i = 0; i < CarCatalog.Count; i++)
        {
            int index = i;
            SceneManager.Register($"ContentCar_{index}", () =>
            {
                ShowRoom();
                CarModels.Build(index, new GameObject("Car"));
                Camera(new Vector3(4.2f, 1.6f, 4.2f), new Vector3(0, 0.55f, 0), 40f);
            });
        }
        for (int i = 0; i < TrackLayouts.Count; i++)
        {
            int index = i;
            SceneManager.RegisterStepwise($"ContentTrack_{index}", () => TrackScene(index));
            SceneManager.RegisterStepwise($"ContentTrackFar_{index}", () => TrackScene(index, far: true));
        }
    }

    static IEnumerable<float> TrackScene(int index, bool far = false)
    {
        TrackInstance? t = null;
        foreach (var p in TrackBuilder.Build(index, x => t = x)) yield return p * 0.95f;
        for (int k = 0; k < 2; k++)
        {
            var sp = t!.SpawnPoints[k * 3];
            var car = new GameObject($"Car{k}");
            car.transform.SetPositionAndRotation(sp.position, sp.rotation);
            CarModels.Build(k == 0 ? index * 2 % CarCatalog.Count : CarCatalog.Count - 1 - index, car);
        }
        var s0 = t!.SpawnPoints[0];
        if (far)
        {
            // From 12 m above the grid across the whole track and what lies beyond it: where the far scenery is
            // left out in the fog (compare the graphics levels).
            var (mn, mx) = t.Layout.Bounds(0f);
            var centre = new Vector3((mn.X + mx.X) * 0.5f, 0f, (mn.Y + mx.Y) * 0.5f);
            var from = s0.position + Vector3.UnitY * 12f;
            Camera(from, from + Vector3.Normalize(new Vector3(centre.X - from.X, 0, centre.Z - from.Z)) * 100f - Vector3.UnitY * 8f, 60f);
        }
        else Camera(s0.position - s0.forward * 7.5f + Vector3.UnitY * 2.6f, s0.position + s0.forward * 10f + Vector3.UnitY * 0.5f, 60f);
        yield return 1f;
    }

    /// <summary>A plain lit floor to look at a model on; returns the floor.</summary>
    internal static GameObject ShowRoom()
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.47f, 0.52f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(45f, -30f, 0f);
        var l = sun.AddComponent<Light>();
        l.shadows = LightShadows.Soft;
        l.intensity = 1.05f;
        var floor = new GameObject("Floor");
        var fb = new MeshBuilder { Color = new Color(0.55f, 0.56f, 0.58f) };
        fb.Box(new Vector3(0, -0.05f, 0), new Vector3(200, 0.1f, 200));
        floor.AddComponent<MeshFilter>().sharedMesh = fb.ToMesh("Floor");
        floor.AddComponent<MeshRenderer>().sharedMaterial = ContentMaterials.Scenery;
        return floor;
    }

    static void Camera(Vector3 pos, Vector3 target, float fov)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.LookAt(target);
        var cam = go.AddComponent<Platform.Camera>();
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 1500f;
    }
}
