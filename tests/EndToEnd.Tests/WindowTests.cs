namespace EndToEnd.Tests;

/// <summary>
/// A test that opens a real window. Without an X server to run it under it is skipped at discovery, so the run
/// reports it as skipped instead of counting a test that never ran as passed.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsInput = false) => Skip = WindowTests.Missing(needsInput);
}

/// <inheritdoc cref="WindowFactAttribute"/>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool needsInput = false) => Skip = WindowTests.Missing(needsInput);
}

static class WindowTests
{
    /// <summary>Why a window test cannot run here, or null when it can.</summary>
    public static string? Missing(bool needsInput)
    {
        if (!AppRunner.HaveXvfb) return "xvfb-run is not installed (apt-get install xvfb xauth)";
        if (needsInput && !AppRunner.Have("xdotool")) return "xdotool is not installed (apt-get install xdotool)";
        return null;
    }
}
