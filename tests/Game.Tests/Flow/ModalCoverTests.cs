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
    [InlineData("CamberButton", "CamberOverlay")]
    [InlineData("OnlineButton", "OnlineOverlay")]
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

    [Fact]
    public void the_customise_screen_puts_the_garage_buttons_away_and_leaves_the_car_to_the_pointer()
    {
        ToMenu();
        var before = EngineObject.FindObjectsOfType<Button>().Where(b => b.gameObject.activeInHierarchy).Select(b => b.gameObject.name).ToList();
        Assert.True(UiTest.Click("CustomiseButton"));
        Frames(2);
        var overlay = GameObject.Find("CustomiseOverlay")!;
        var behind = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.gameObject.activeInHierarchy && !b.transform.IsChildOf(overlay.transform))
            .Select(b => b.gameObject.name)
            .ToList();
        Assert.True(behind.Count == 0, "still up behind the screen: " + string.Join(", ", behind));

        // Beside the panel (over the car) the pointer reaches no UI, so a drag there turns the view and a tap
        // reaches the car; on the panel it is the panel's.
        var ui = UiSystem.Ensure();
        var panel = RectTransform.Of(GameObject.Find("CustomisePanel")!).screenRect;
        var car = new System.Numerics.Vector2(panel.xMin * 0.5f, Screen.height * 0.5f);
        Assert.Null(ui.Raycast(car));
        Assert.True(ui.Raycast(UiTest.ScreenCenter("CloseCustomiseButton"))?.transform.IsChildOf(overlay.transform));

        Assert.True(UiTest.Click("CloseCustomiseButton"));
        Frames(1);
        var after = EngineObject.FindObjectsOfType<Button>().Where(b => b.gameObject.activeInHierarchy).Select(b => b.gameObject.name).ToList();
        Assert.Equal(before.OrderBy(x => x), after.OrderBy(x => x));
    }
}
