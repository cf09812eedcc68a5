namespace DriftApp;

/// <summary>The demo's UI panel and debug window (filled in once the UI toolkit is in).</summary>
static class DemoUi
{
    public static void Build() { }
}
