using Platform;
using Plugins.Scripts.Presentation.Controls;
using Plugins.Scripts.Presentation.Gauges;
using Plugins.Scripts.Presentation.Minimap;

namespace Plugins.Scripts.Presentation;

/// <summary>The presentation layer's built-in templates: the touch controls and the driving HUD.</summary>
public static class PresentationResources
{
    public const string MobileCanvasPath = MobileInput.CanvasName;
    public const string HudCanvasPath = GaugeUI.CanvasName;

    /// <summary>The scene's object of this name, or a new one from the resource template of that name; null if neither.</summary>
    public static GameObject? FindOrInstantiate(string name)
    {
        var found = GameObject.Find(name);
        if (found != null) return found;
        // A canvas may be hidden (the touch buttons are, on a desktop): it is still the scene's one.
        foreach (var o in Engine.Objects)
            if (!o.destroyed && o.name == name && o.transform.parent == null) return o;
        var template = Resources.Load<Template>(name);
        if (template == null) return null;
        var made = template.Instantiate();
        made.name = name;
        return made;
    }

    /// <summary>Registers the templates; calling it again (also after an engine reset) is harmless.</summary>
    public static void Register()
    {
        if (!Resources.Exists(MobileCanvasPath)) Resources.RegisterTemplate(MobileCanvasPath, MobileUICanvas.Build);
        if (!Resources.Exists(HudCanvasPath)) Resources.RegisterTemplate(HudCanvasPath, GaugeHud.BuildCanvas);
        MinimapHud.Register();
    }
}
