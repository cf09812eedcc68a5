namespace Platform;

public static partial class DebugGui
{
    public static bool visible { get; set; }
    internal static void BeginFrame() { }
    internal static void EndFrame() { }
    public static bool HitsWindow(System.Numerics.Vector2 p) => false;
}
