namespace Platform;

/// <summary>The window's drawable size in pixels. The host sets it every frame; tests set it directly.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    sealed class State { public int width = DefaultWidth, height = DefaultHeight, refreshRate; public float dpi = 96f; }
    static State S => EngineContext.Current.Get<State>();

    public static int width => S.width;
    public static int height => S.height;
    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float dpi => S.dpi;
    /// <summary>Refresh rate of the window's monitor in Hz; 0 while unknown (headless, tests).</summary>
    public static int refreshRate { get => S.refreshRate; set => S.refreshRate = value; }

    public static void SetSize(int w, int h, float dpiValue = 96f)
    {
        var s = S;
        s.width = Math.Max(1, w);
        s.height = Math.Max(1, h);
        s.dpi = dpiValue > 0 ? dpiValue : 96f;
    }
}

/// <summary>
/// The system clipboard as the UI sees it. The desktop backend fills <see cref="getText"/> and
/// <see cref="setText"/>; without them an in-process clipboard is used (tests).
/// </summary>
public static class Clipboard
{
    public static Func<string?>? getText;
    public static Action<string>? setText;
    sealed class State { public string text = ""; }
    static ref string _local => ref EngineContext.Current.Get<State>().text;

    public static string Get()
    {
        try { return getText != null ? getText() ?? "" : _local; }
        catch (Exception e) { Log.Warning($"clipboard read failed: {e.Message}"); return ""; }
    }

    public static void Set(string text)
    {
        text ??= "";
        try { if (setText != null) setText(text); else _local = text; }
        catch (Exception e) { Log.Warning($"clipboard write failed: {e.Message}"); }
    }
}

/// <summary>
/// A picture of one size shown on a display of another, scaled to fit with its aspect kept and centred
/// (bars at the sides or top and bottom). Used when full screen runs at a size other than the display's:
/// the game draws at <see cref="renderWidth"/> x <see cref="renderHeight"/> and the pointer is mapped back.
/// </summary>
public readonly struct Letterbox
{
    public readonly int renderWidth, renderHeight;
    /// <summary>Where the picture lands on the display, in display pixels.</summary>
    public readonly Rect target;

    public Letterbox(int displayWidth, int displayHeight, int renderWidth, int renderHeight)
    {
        this.renderWidth = Math.Max(1, renderWidth);
        this.renderHeight = Math.Max(1, renderHeight);
        float k = MathF.Min(displayWidth / (float)this.renderWidth, displayHeight / (float)this.renderHeight);
        float w = MathF.Round(this.renderWidth * k), h = MathF.Round(this.renderHeight * k);
        target = new Rect(MathF.Floor((displayWidth - w) * 0.5f), MathF.Floor((displayHeight - h) * 0.5f), w, h);
    }

    /// <summary>Display pixels per picture pixel.</summary>
    public float scale => target.width / renderWidth;

    /// <summary>A display pixel (the pointer) in picture pixels.</summary>
    public System.Numerics.Vector2 ToRender(System.Numerics.Vector2 display) =>
        new((display.X - target.x) * renderWidth / target.width, (display.Y - target.y) * renderHeight / target.height);

    /// <summary>A picture pixel on the display.</summary>
    public System.Numerics.Vector2 ToDisplay(System.Numerics.Vector2 render) =>
        new(target.x + render.X * target.width / renderWidth, target.y + render.Y * target.height / renderHeight);
}
