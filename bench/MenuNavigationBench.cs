using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Bench;

/// <summary>
/// One headless frame of a menu screen the size of the garage (12 buttons among 200 decorative images), with the
/// screen walkable by keys and without: what keyboard navigation costs a frame, and that it allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class MenuNavigationBench
{
    HeadlessHost _host = null!;
    NavigationScope _scope = null!;

    [Params(false, true)]
    public bool Navigable;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var canvas = Ui.Canvas("Menu");
        var screen = Ui.Rect(canvas, "Screen");
        screen.Stretch();
        for (int i = 0; i < 200; i++)
        {
            var img = Ui.Image(screen, "Deco" + i, new Color(1, 1, 1, 0.05f));
            img.raycastTarget = i % 4 == 0;
            img.rectTransform.Place(Ui.TopLeft, new Vector2(i % 20 * 90, i / 20 * 100), new Vector2(20, 20));
        }
        for (int i = 0; i < 12; i++)
        {
            var b = Ui.Button(screen, "Button" + i, "Button " + i);
            b.rectTransform.Place(Ui.Center, new Vector2(i % 4 * 340 - 510, i / 4 * 120 - 120), new Vector2(300, 90));
        }
        _scope = screen.gameObject.AddComponent<NavigationScope>();
        _scope.enabled = Navigable;
        for (int i = 0; i < 10; i++) _host.Step();
        // The ring shows, as it does for a player on the keys.
        UiSystem.current!.SetFocusVisible(true);
        Input.SetKey(Key.Tab, true);
        _host.Step();
        Input.SetKey(Key.Tab, false);
        _host.Step();
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
