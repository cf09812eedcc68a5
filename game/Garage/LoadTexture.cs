using Platform;

namespace Plugins.Scripts;

/// <summary>A scene's loader of painted textures: when it starts, every paintable texture loads what is stored under its own name.</summary>
public class LoadTexture : Behaviour
{
    protected override void Start()
    {
        foreach (var p in PaintableTexture.All.ToArray())
            if (!string.IsNullOrEmpty(p.storageName)) p.Load();
    }
}
