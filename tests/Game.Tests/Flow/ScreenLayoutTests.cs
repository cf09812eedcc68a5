/*
 * Lays out the garage, store, customise screen, track HUD, pause box and results at each window
 * size and measures the screen rectangles that come out. The tests open a screen, step a few
 * frames so the layout settles, then hand lists of object names to NoOverlap, Inside and
 * ButtonsOnScreen. Those helpers look objects up by name through FindAny, so a renamed object
 * fails the test instead of being skipped. Readable guards the other side, that nothing fits only
 * because its text became tiny.
 */
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Presentation.Controls;
using Plugins.Scripts.Presentation.Gauges;

namespace Game.Tests.Flow;

/// <summary>
/// The menu and the track's screens at window sizes from short and wide to tall and narrow: the main pieces
/// never cover each other, and every button and modal panel lies wholly on screen.
/// </summary>
public class ScreenLayoutTests : FlowTestBase
{
    /// <summary>
    /// Width, then height. Each theory below runs once per pair, so a size added here is tried on
    /// all the screens.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 1024, 576 }, { 1280, 720 }, { 1920, 1080 }, { 3840, 2160 }, { 800, 600 }, { 1280, 400 }, { 480, 800 }, { 400, 700 },
    };

    static readonly string[] MenuPieces =
        { "GameTitle", "Subtitle", "SettingsButton", "GemsChip", "CoinsChip", "CarChooser", "MapPanel" };

    /// <summary>
    /// Looked up whether active or not, so a piece that is hidden at the time still has its place
    /// checked against the others.
    /// </summary>
    static readonly string[] TrackPieces =
    {
        "HudTrackChip", "DriftScoreChip", "GameTimerChip", "PauseButton", "StartLights", "DriftPanel", "DriftPop",
        GaugeHud.GaugeName, "leftButton", "rightButton", "gasButton", "brakeButton", "handbrakeButton",
    };

    static readonly string[] TouchButtons = { "leftButton", "rightButton", "gasButton", "brakeButton", "handbrakeButton" };

    // Shown one after the other, never together: the start lights go before the first drift.
    static readonly (string, string)[] NeverTogether = { ("StartLights", "DriftPanel"), ("StartLights", "DriftPop") };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void the_menu_fits_without_overlap(int w, int h)
    {
        // The size is set before the scene loads, so the menu is laid out for this window from its
        // first frame.
        Screen.SetSize(w, h);
        Host.LoadScene(GameSetup.MainMenu);
        Frames(3);
        NoOverlap(MenuPieces, w, h);
        ButtonsOnScreen(w, h);
        Readable("MainMenuCanvas", w, h);

        Assert.True(UiTest.Click("SettingsButton"));
        Frames(1);
        Inside("SettingsPanel", w, h);
        ButtonsOnScreen(w, h, within: "SettingsPanel");
        UiTest.Click("CloseSettingsButton");

        // The store takes the garage column, a locked car shown with its buy button.
        Assert.True(UiTest.Click("StoreButton"));
        Assert.True(UiTest.Click("StorePrevButton"));
        Frames(1);
        NoOverlap(StorePieces, w, h);
        NoOverlap(StoreInside, w, h);
        ButtonsOnScreen(w, h, within: "StorePanel");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void the_customise_screen_fits_and_each_tab_lies_in_its_panel(int w, int h)
    {
        Screen.SetSize(w, h);
        Host.LoadScene(GameSetup.MainMenu);
        Frames(3);
        Assert.True(UiTest.Click("CustomiseButton"));
        Frames(1);
        NoOverlap(CustomisePieces, w, h);
        ButtonsOnScreen(w, h, within: "CustomisePanel");
        // Only the panel's buttons are left: the garage's make way.
        ButtonsOnScreen(w, h);
        Assert.True(UiTest.Click("BodyKitTab"));
        Frames(1);
        Inside("BodyKitsList", RectOf("BodyKit0_2"), RectOf("BodyKitArea"), "BodyKitArea");
        ButtonsOnScreen(w, h, within: "CustomisePanel");
        Assert.True(UiTest.Click("RimsTab"));
        Frames(1);
        foreach (var slot in new[] { "OwnRim0", "RimSlot0", "RimSlot9" })
            Inside(slot, RectOf(slot), RectOf("RimsArea"), "RimsArea");
        Inside("RimsHint", RectOf("RimsHint"), RectOf("RimsArea"), "RimsArea");
        // Both lie inside the same area, so the checks above would pass even with the hint drawn
        // across the first slot.
        Assert.False(RectOf("RimsHint").Overlaps(RectOf("OwnRim0")), "the rim hint runs into the slots");
    }

    static readonly string[] CustomisePieces = { "GameTitle", "Subtitle", "GemsChip", "CoinsChip", "CustomisePanel" };

    static readonly string[] StorePieces = { "GameTitle", "Subtitle", "SettingsButton", "GemsChip", "CoinsChip", "StorePanel" };

    static readonly string[] StoreInside =
        { "StoreHeading", "StoreCarName", "StoreWeight", "StoreHPLimit", "StoreLock", "BuyCoinsButton", "StoreCarAbout", "StoreCount", "StorePrevButton", "StoreNextButton", "StoreBackButton" };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void the_track_hud_pause_and_results_fit_without_overlap(int w, int h)
    {
        Screen.SetSize(w, h);
        // Forces the touch buttons on, which makes the HUD as crowded as it gets here.
        TouchControls.Mode = TouchControlsMode.Always;
        Host.LoadScene("Track_01_New");
        Assert.True(Host.RunUntil(() => GameObject.Find("PauseButton") != null, 30f));
        Frames(3);
        NoOverlap(TrackPieces, w, h);
        ButtonsOnScreen(w, h);
        Readable(GameHud.CanvasName, w, h);

        // Without the touch buttons the gauge may take their room, still clear of the rest.
        TouchControls.Mode = TouchControlsMode.Never;
        // The mode change shows only after the host has stepped.
        Frames(2);
        Assert.False(Active("gasButton"));
        // The touch buttons must be dropped from the list: RectOf finds inactive objects too, so
        // their hidden rectangles would still count as covered by the gauge.
        NoOverlap(TrackPieces.Where(n => !TouchButtons.Contains(n)).ToArray(), w, h);
        TouchControls.Mode = TouchControlsMode.Auto;

        Assert.True(UiTest.Click("PauseButton"));
        Frames(1);
        Inside("PauseBox", w, h);
        ButtonsOnScreen(w, h, within: "PauseBox");
        // The pause ends before the results are shown, so the pause box's buttons are not up among
        // those measured later.
        GameManager.Instance!.Resume();

        // The panel is switched on by hand, without ending the run. The canvas name picks the one
        // under the results canvas, should another object share the panel's name.
        var results = FindAny("LevelCompletePanel", inside: RunUi.ResultsCanvasName);
        results.SetActive(true);
        Frames(1);
        Inside("LevelCompleteBox", w, h);
        ButtonsOnScreen(w, h, within: "LevelCompleteBox");

        // Online the room's table stands beside (or under) the run's own box, a full room's names cut to their column.
        var room = RoomResults.AttachTo(GameObject.FindObjectOfType<DriftRun>()!);
        room.ShowLines(Enumerable.Range(1, 8).Select(i => new RoomResultLine(i, "A Very Long Player Name " + i, i == 3)
        {
            Finished = i < 7, Score = 6_543_210L * i, Longest = 1234.56f, Coins = 12_345 * i, Left = i == 2,
        }));
        Frames(1);
        NoOverlap(new[] { "LevelCompleteBox", "RoomResultsBox" }, w, h);
        ButtonsOnScreen(w, h);
        for (int i = 0; i < 8; i++)
        {
            var row = room.Rows[i];
            Inside("RoomResultRow" + i, RectOf("RoomResultRow" + i), RectOf("RoomResultsBox"), "RoomResultsBox");
            foreach (var t in new[] { row.Name, row.Score, row.Longest, row.Coins, row.Status }.Where(t => t.gameObject.activeInHierarchy))
            {
                var cell = RectTransform.Of(t.gameObject).screenRect;
                // Font size times canvas scale gives the height in real pixels, the same unit as
                // the cell's screen rectangle.
                float px = t.fontSize * FindAny(RunUi.ResultsCanvasName).GetComponent<Canvas>()!.scaleFactor;
                Assert.True(UiText.Measure(t.text, px, t.bold) <= cell.width + 0.5f, $"at {w}x{h} \"{t.text}\" overruns {t.gameObject.name}");
                Assert.True(px >= 10f, $"at {w}x{h} {t.gameObject.name} is {px:0.0} px high");
            }
        }
        // Shows that the long name was cut to fit its column, not merely drawn smaller.
        Assert.EndsWith("...", room.Rows[0].Name.text);
    }

    /// <summary>Fitting by shrinking alone would pass the checks above with text too small to read.</summary>
    static void Readable(string canvas, int w, int h)
    {
        // A font size of 20 on a canvas scaled by 0.5 gives 10 px, which just passes.
        float px = FindAny(canvas).GetComponent<Canvas>()!.scaleFactor * UiStyle.fontSize;
        Assert.True(px >= 10f, $"at {w}x{h} body text is {px:0.0} px high");
    }

    static GameObject FindAny(string name, string? inside = null)
    {
        // Inactive objects are included so that panels not yet opened can be found. The first
        // match wins, and no match throws, which fails the test with the missing name.
        foreach (var t in GameObject.FindObjectsOfType<RectTransform>(includeInactive: true))
        {
            if (t.gameObject.name != name) continue;
            if (inside != null && !Under(t.transform, inside)) continue;
            return t.gameObject;
        }
        throw new Xunit.Sdk.XunitException($"no UI object \"{name}\"");
    }

    static bool Under(Transform t, string ancestor)
    {
        // The walk starts at the object itself, so an object also counts as under its own name.
        for (var p = t; p != null; p = p.parent) if (p.gameObject.name == ancestor) return true;
        return false;
    }

    static Rect RectOf(string name) => RectTransform.Of(FindAny(name)).screenRect;

    static void Inside(string name, int w, int h) => Inside(name, RectOf(name), new Rect(0, 0, w, h), $"{w}x{h}");

    static void Inside(string what, Rect r, Rect area, string areaName)
    {
        // Half a pixel is allowed for rounding: in a window 800 wide a right edge at 800.4 passes
        // and one at 800.6 fails.
        const float slack = 0.5f;
        Assert.True(r.xMin >= area.xMin - slack && r.yMin >= area.yMin - slack && r.xMax <= area.xMax + slack && r.yMax <= area.yMax + slack,
            $"{what} {Show(r)} leaves {areaName} {Show(area)}");
    }

    static string Show(Rect r) => $"({r.x:0},{r.y:0} {r.width:0}x{r.height:0})";

    static void NoOverlap(string[] names, int w, int h)
    {
        var rects = names.Select(n => (n, r: RectOf(n))).ToArray();
        // Each piece must lie in the window first, since pieces pushed off screen would otherwise
        // pass as not overlapping.
        foreach (var (n, r) in rects) Inside(n, r, new Rect(0, 0, w, h), $"the {w}x{h} window");
        // Starting j after i compares each pair once and no piece with itself: three names give
        // the pairs 0-1, 0-2 and 1-2.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                // Tried both ways round, so the order of names in the lists does not matter.
                if (NeverTogether.Contains((a, b)) || NeverTogether.Contains((b, a))) continue;
                Assert.False(ra.Overlaps(rb), $"at {w}x{h} {a} {Show(ra)} covers {b} {Show(rb)}");
            }
    }

    /// <summary>Every active button lies on screen (and inside <paramref name="within"/>), and no two overlap.</summary>
    static void ButtonsOnScreen(int w, int h, string? within = null)
    {
        var screen = new Rect(0, 0, w, h);
        var area = within != null ? RectOf(within) : screen;
        // Inactive controls are left out here, unlike in FindAny, so only what the player can see
        // at this moment is measured. With a panel named, controls outside it are ignored.
        var buttons = GameObject.FindObjectsOfType<Selectable>()
            .Where(b => b.isActiveAndEnabled && (within == null || Under(b.transform, within)))
            .Select(b => (b.gameObject.name, r: b.rectTransform.screenRect)).ToArray();
        // With no buttons the loops below would check nothing and pass, so a panel that failed to
        // open is caught here.
        Assert.NotEmpty(buttons);
        foreach (var (n, r) in buttons)
        {
            Inside(n, r, screen, $"the {w}x{h} window");
            // Checked besides the window, since a button can be on screen and still stick out of
            // its panel.
            if (within != null) Inside(n, r, area, within);
        }
        for (int i = 0; i < buttons.Length; i++)
            for (int j = i + 1; j < buttons.Length; j++)
                Assert.False(buttons[i].r.Overlaps(buttons[j].r), $"at {w}x{h} {buttons[i].name} {Show(buttons[i].r)} covers {buttons[j].name} {Show(buttons[j].r)}");
    }
}
