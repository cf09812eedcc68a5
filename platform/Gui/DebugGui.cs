namespace Platform;

/// <summary>Immediate-mode debug GUI. PLACEHOLDER: the full layer (windows, widgets, layout) replaces this file.</summary>
public static partial class DebugGui
{
    /// <summary>All debug windows show only while this is on (F1 toggles it in the desktop game).</summary>
    public static bool visible { get; set; }
    internal static void BeginFrame() { }
    internal static void EndFrame() { }
}
