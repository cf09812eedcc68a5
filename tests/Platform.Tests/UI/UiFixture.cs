using System.Numerics;

namespace Platform.Tests.UI;

/// <summary>A headless engine with a window size and one canvas at the 1920x1080 reference.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly Canvas canvas;
    readonly string _dir;

    public UiFixture(int width = 1280, int height = 720)
    {
        _dir = Path.Combine(Path.GetTempPath(), "ui-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        host = new HeadlessHost(_dir);
        Screen.SetSize(width, height);
        canvas = Ui.Canvas("Canvas");
        canvas.referenceResolution = new Vector2(1920, 1080);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        canvas.portraitReference = false;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) host.Step(1f / 60f);
    }

    /// <summary>Moves the mouse to <paramref name="p"/>, sets the left button and runs a frame.</summary>
    public void Mouse(Vector2 p, bool down)
    {
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, down);
        Step();
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Counts a button's events.</summary>
public sealed class ButtonLog
{
    public int down, up, click;
    public ButtonLog(Button b)
    {
        b.onPointerDown.AddListener(() => down++);
        b.onPointerUp.AddListener(() => up++);
        b.onClick.AddListener(() => click++);
    }
}
