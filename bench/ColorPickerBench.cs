using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using Plugins.Scripts;

namespace Bench;

/// <summary>
/// The paint tab, headless: one step of a drag on the colour picker's square as the player feels it (the picker, the
/// panel's preview, the colour event and every painted part of the car on the stand), and applying the colour
/// (the profile's string and a save).
/// </summary>
[MemoryDiagnoser]
public class ColorPickerBench
{
    HeadlessHost _host = null!;
    ColorPicker _picker = null!;
    CarColorsPanel _panel = null!;
    Vector2 _a, _b;
    int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Directory.CreateTempSubdirectory("paint-bench-").FullName);
        Log.ConsoleEnabled = false;
        GameSetup.EnsureServices();
        DataHandler.Instance.inGameData.ColorWheelBought = true;
        var stand = new GameObject("Turntable").transform;
        var canvas = Ui.Canvas("GarageCanvas");
        var area = Ui.Rect(canvas, "PaintArea");
        area.Place(Ui.Right, new Vector2(-104, 80), new Vector2(496, 556));
        var tab = PaintPanel.Build(area, stand);
        var cars = CarData.FromCatalog();
        for (int i = 0; i < cars.Count; i++) cars[i].Index = i;
        CarData.ShowOnStand(stand, cars, 0);
        _host.Step();
        _panel = tab.GetComponent<CarColorsPanel>()!;
        _picker = tab.GetComponentInChildren<ColorPicker>()!;
        var r = _picker.square!.rectTransform.screenRect;
        _a = new Vector2(r.x + r.width * 0.3f, r.y + r.height * 0.4f);
        _b = new Vector2(r.x + r.width * 0.7f, r.y + r.height * 0.2f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One pointer move on the square: new colour, preview on every painted part of the car.</summary>
    [Benchmark]
    public Color DragStep()
    {
        _picker.SetFromSquarePoint((_n++ & 1) == 0 ? _a : _b);
        return _picker.color;
    }

    /// <summary>The apply button: "#RRGGBB" into the profile, written at once.</summary>
    [Benchmark]
    public string Apply()
    {
        _panel.SelectColor();
        return DataHandler.Instance.inGameData.CurrentCarColor[0];
    }
}
