using System.Numerics;
using Kavrel;
using Platform;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Tracks;
using Plugins.Scripts.Presentation;
using Plugins.Scripts.Presentation.Cameras;
using Plugins.Scripts.Presentation.Controls;
using Plugins.Scripts.Presentation.Gauges;
using Plugins.Scripts.Presentation.Minimap;

namespace Plugins.Scripts;

/// <summary>
/// The track scenes "Track_01_New".."Track_05_New", one per track index. Each builds in steps (the loading screen
/// shows the progress): the track, one hidden car per car index on the first grid slot, the chase camera, the touch
/// controls, the gauge, the HUD with the pause panel, the manager that shows the player's car, and the computer
/// cars of practice with traffic (<see cref="Traffic"/>).
/// </summary>
public static class TrackScenes
{
    /// <summary>The base name of the track scenes (the loading screen's scene setting).</summary>
    public const string BaseName = "Track";

    public static string SceneName(int trackIndex) => SceneLoad.TrackSceneName(BaseName, trackIndex);

    public static void Register()
    {
        PresentationResources.Register();
        CarTemplates.Register();
        for (int i = 0; i < TrackLayouts.Count; i++)
        {
            int index = i;
            var layout = TrackLayouts.Get(index);
            SceneManager.RegisterStepwise(SceneName(index), () => BuildSteps(index));
            LoadingScreen.Cards[SceneName(index)] = new LoadingScreen.Card(layout.Name, layout.Description, TrackPictures.Get(index));
        }
    }

    /// <summary>The track scene's build steps, each yielding its progress (0..1); tool scenes build on them.</summary>
    public static IEnumerable<float> BuildSteps(int trackIndex, Action<GameManager>? built = null, int? trafficCars = null)
    {
        GameSetup.EnsureServices();
        // Registered again here: a scene opened straight after an engine reset still finds its templates.
        PresentationResources.Register();
        CarTemplates.Register();

        // The manager comes first, so its start (which hands the car over) runs before the controls' and the gauge's.
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        yield return 0.02f;

        TrackInstance? track = null;
        foreach (var p in TrackBuilder.Build(trackIndex, t => track = t))
            yield return 0.02f + p * 0.6f;
        manager.SpawnPoints.AddRange(track!.SpawnPoints);

        if (track.Layout.Night) new GameObject("NightDriving").AddComponent<NightDriving>();
        var grid = track.SpawnPoints[0];
        var cars = new GameObject("Cars");
        for (int i = 0; i < CarCatalog.Count; i++)
        {
            var v = CarTemplates.Create(i, grid.position, grid.rotation, cars.transform);
            v.gameObject.SetActive(false);
            int index = i;
            v.gameObject.AddComponent<UpgradesApplier>(u => u.CarIndex = index);
            manager.AllCars.Add(v.gameObject);
            manager.AllMultiplayerCars.Add(Templates.Get(CarTemplates.TemplateName(i))!);
            yield return 0.62f + 0.3f * (i + 1) / CarCatalog.Count;
        }

        var camGo = new GameObject("MainCamera") { tag = "MainCamera" };
        camGo.transform.SetPositionAndRotation(grid.position - grid.forward * 8f + Vector3.UnitY * 3.5f, grid.rotation);
        camGo.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 60f;
            c.nearClipPlane = 0.3f;
            c.farClipPlane = 900f;
            c.cullingMask = ~(1 << MinimapTool.Layer);
        });
        camGo.AddComponent<AnyVehicleCameraController>(c =>
        {
            c.mode = AnyVehicleCameraController.Mode.SmoothFollow;
            // Low and close enough that the car sits above the gauge and the horizon stays in view.
            c.smoothFollowSettings.distance = 6.8f;
            c.smoothFollowSettings.height = 2.4f;
            c.smoothFollowSettings.viewHeightRatio = 0.32f;
        });
        var orbit = camGo.AddComponent<OrbitCamera>(o => { o.QuitOnEscape = false; o.ShowGUI = false; });
        orbit.enabled = false;
        manager._camera = orbit;

        var touch = Templates.Instantiate(PresentationResources.MobileCanvasPath);
        touch.name = MobileInput.CanvasName;
        manager._mobileInput = new GameObject("MobileInput").AddComponent<MobileInput>();
        var hudCanvas = Templates.Instantiate(PresentationResources.HudCanvasPath);
        hudCanvas.name = GaugeUI.CanvasName;
        manager._gaugeUI = new GameObject("GaugeUI").AddComponent<GaugeUI>();
        yield return 0.95f;

        var hud = GameHud.Build(manager, track.Layout);
        manager._minimap = MinimapHud.Build(hud, track.Layout.Line, manager.AllCars.Select(c => c.GetComponent<Vehicle>()!));
        // Start lights, match clock, drift scoring and results.
        var run = DriftRun.AttachTo(manager, trackIndex);
        // Practice with traffic: computer cars on the grid behind the player (single player only). The profile's
        // owner is looked up, not asked for: in a scene opened directly it is still waking, and asking would make
        // a second one.
        var data = EngineObject.FindObjectOfType<DataHandler>(includeInactive: true);
        // Online the results show the whole room's runs beside the player's own.
        if (data is { IsMultiplayer: true })
        {
            RoomResults.AttachTo(run);
            run.gameObject.AddComponent<OnlineGhosts>();
        }
        int traffic = data is { IsMultiplayer: true } ? 0 : trafficCars ?? TrafficSettings.CarsForRun;
        int made = 0;
        if (traffic > 0)
            foreach (var t in Traffic.Build(track, traffic, data?.inGameData?.CurrentCar ?? 0, run))
            {
                // Each computer car on the minimap as it is made.
                foreach (var car in t.Cars) manager._minimap?.AddVehicle(car);
                yield return 0.96f + 0.035f * ++made / (traffic + 1);
            }
        built?.Invoke(manager);
        yield return 1f;
    }
}
