namespace Platform;

/// <summary>The window's drawable size in pixels. The host sets it every frame; tests set it directly.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;
    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float dpi { get; private set; } = 96f;
    /// <summary>Refresh rate of the window's monitor in Hz; 0 while unknown (headless, tests).</summary>
    public static int refreshRate { get; set; }

    public static void SetSize(int w, int h, float dpiValue = 96f)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpi = dpiValue > 0 ? dpiValue : 96f;
    }

    static Screen() => Engine.EngineReset += () => { SetSize(DefaultWidth, DefaultHeight); refreshRate = 0; };
}

/// <summary>
/// The system clipboard as the UI sees it. The desktop backend fills <see cref="getText"/> and
/// <see cref="setText"/>; without them an in-process clipboard is used (tests).
/// </summary>
public static class Clipboard
{
    public static Func<string?>? getText;
    public static Action<string>? setText;
    static string _local = "";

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
