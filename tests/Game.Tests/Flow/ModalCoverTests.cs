using Platform;

namespace Game.Tests.Flow;

/// <summary>
/// An open modal panel covers the whole garage: no button behind it is drawn over it or takes a real pointer's
/// press through it.
/// </summary>
public class ModalCoverTests : FlowTestBase
{
    [Theory]
    [InlineData("SettingsButton", "SettingsOverlay")]
    [InlineData("QuitButton", "QuitOverlay")]
    [InlineData("UpgradesButton", "UpgradesOverlay")]
    public void nothing_behind_an_open_panel_takes_the_pointer(string opener, string overlayName)
    {
        ToMenu();
        Assert.True(UiTest.Click(opener));
        Frames(2);
        var overlay = GameObject.Find(overlayName);
        Assert.True(overlay is { activeInHierarchy: true }, overlayName + " did not open");
        var ui = UiSystem.Ensure();
        var behind = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.gameObject.activeInHierarchy && !b.transform.IsChildOf(overlay!.transform))
            .ToList();
        Assert.NotEmpty(behind);
        var reached = behind
            .Where(b => ui.Raycast(UiTest.ScreenCenter(b.gameObject.name)) is { } hit && !hit.transform.IsChildOf(overlay!.transform))
            .Select(b => b.gameObject.name)
            .ToList();
        Assert.True(reached.Count == 0, $"reachable through {overlayName}: {string.Join(", ", reached)}");
    }
}
