namespace Plugins.Scripts.Tools;

/// <summary>
/// The scenes for looking at and timing parts of the game: "Demo" and "Stress" (the renderer), "Sandbox" (the
/// vehicle package's test bench), "EffectsBench" and the content previews ("ContentCars", "ContentCar_N",
/// "ContentTrack_N"), the tracks with a full grid of self-driving cars ("Traffic_0N"). The app registers them beside the game's scenes, so <c>--scene</c> opens any of them; the
/// player never lands in them.
/// </summary>
public static class ToolScenes
{
    public static void Register()
    {
        DemoScenes.Register();
        Kavrel.Samples.Sandbox.Register();
        EffectsBench.Register();
        ContentPreview.Register();
        TrafficScenes.Register();
        DecalSheet.Register();
        PaintScene.Register();
    }
}
