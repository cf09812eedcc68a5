/*
 * Builds the track scene's HUD canvas in code and hands its live pieces to the GameManager. Build
 * makes the track chip and the pause button, then calls CountDown, Results and PausePanel, which
 * return their objects switched off, and stores the results in the manager's fields. The buttons
 * call back into the manager's methods, so the class keeps no state of its own. Later children are
 * drawn over earlier ones, which is why the message box comes last.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Tracks;

namespace Plugins.Scripts;

/// <summary>
/// The track scene's own HUD over the touch controls and the gauge: track name, pause button, the countdown and
/// results placeholders, the pause panel and the message box. Element names: "PauseButton", "PausePanel",
/// "ResumeButton", "RetryButton", "GarageButton", "PauseQuitButton", "QuitOverlay", "HudTrackName", "CountDown", "LevelCompletePanel".
/// </summary>
public static class GameHud
{
    public const string CanvasName = "GameHudCanvas";
    const float Margin = 48f;

    public static Canvas Build(GameManager manager, TrackLayout layout)
    {
        // The order has to stay above that of the touch controls and the gauge for the HUD to lie
        // over them.
        var canvas = Ui.Canvas(CanvasName, sortingOrder: 20);

        var chip = Ui.Panel(canvas, "HudTrackChip");
        // Without this the chip would catch touches meant for whatever lies under it.
        chip.raycastTarget = false;
        chip.cornerRadius = 28f;
        chip.rectTransform.Place(Ui.TopLeft, new Vector2(Margin, Margin), new Vector2(440, 80));
        var mark = Ui.Image(chip, "HudTrackMark", UiStyle.accent, 3f);
        mark.raycastTarget = false;
        mark.rectTransform.Place(Ui.Left, new Vector2(28, 0), new Vector2(8, 40));
        var name = Ui.Label(chip, "HudTrackName", layout.Name.ToUpperInvariant(), UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
        name.wrap = false;
        // The left inset of 54 clears the mark, which ends at 28 + 8 = 36.
        name.rectTransform.Stretch(54, 0, 20, 0);

        var pause = MenuLook.IconButton(canvas, "PauseButton", "II", Ui.TopRight, new Vector2(-Margin, Margin), 88f);
        MenuLook.OnPress(pause, manager.Pause);

        manager._timer = CountDown(canvas);
        manager._levelcompletePanel = Results(canvas);
        manager.PausePanel = PausePanel(canvas, manager);
        // Made after the pause panel, so the question asked from that panel's last row is drawn
        // over it.
        manager.QuitPopup = MenuLook.Confirm(canvas, "Quit", "Quit the game?", "Yes", "No", GameManager.QuitGame);
        MenuLook.Popup(canvas);
        return canvas;
    }

    static CountDownTimer CountDown(Canvas canvas)
    {
        // Start lights and match clock; the drift run switches them on.
        var box = Ui.Rect(canvas, "CountDown");
        box.Place(Ui.Top, new Vector2(0, Margin), new Vector2(520, 160));
        var lights = new List<Image>();
        for (int i = 0; i < 5; i++)
        {
            var l = Ui.Image(box, "RedLight" + i, new Color(0.35f, 0.05f, 0.05f, 1f), 30f);
            l.raycastTarget = false;
            // A step of 100 puts the lamps at x 20, 120, 220, 320 and 420; the last ends at 480,
            // inside the 520 wide box. List order is left to right.
            l.rectTransform.Place(Ui.TopLeft, new Vector2(20 + i * 100, 0), new Vector2(60, 60));
            lights.Add(l);
        }
        var go = Ui.Label(box, "CountDownText", "", 72f, TextAnchor.MiddleCenter, bold: true);
        go.rectTransform.Place(Ui.Top, new Vector2(0, 70), new Vector2(500, 90));
        var under = Ui.Label(box, "CountDownTextUnderlay", "", 72f, TextAnchor.MiddleCenter, bold: true);
        under.color = new Color(0, 0, 0, 0.5f);
        // Same size as CountDownText but 3 right and 3 down, so the two read as one shadowed word
        // as long as they carry the same text.
        under.rectTransform.Place(Ui.Top, new Vector2(3, 73), new Vector2(500, 90));
        var clock = Ui.Label(box, "GameTimerText", "", UiStyle.fontSize, TextAnchor.MiddleCenter, bold: true);
        // Shares the top offset of 70 with the countdown text, so text in both at once would
        // overlap.
        clock.rectTransform.Place(Ui.Top, new Vector2(0, 70), new Vector2(300, 40));
        var timer = box.gameObject.AddComponent<CountDownTimer>(t =>
        {
            t.RedLights = lights;
            t.CountDownTimerText = go;
            t.CountDownTimerTextUnderlay = under;
            t.GameTimerText = clock;
        });
        // Switched off once the timer has its references; an inactive object gets no updates until
        // it is switched on.
        box.gameObject.SetActive(false);
        return timer;
    }

    static LevelCompletePanel Results(Canvas canvas)
    {
        var overlay = ScreenLook.Overlay(canvas, "LevelCompletePanel");
        var box = Ui.Panel(overlay, "LevelCompleteBox");
        box.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(900, 560));
        var title = Ui.Label(box, "LevelCompleteTitle", "Run complete", UiStyle.titleFontSize, TextAnchor.MiddleLeft, bold: true);
        title.rectTransform.Place(Ui.TopLeft, new Vector2(64, 44), new Vector2(700, 70));
        Text Line(string n, int row)
        {
            var t = Ui.Label(box, n, "", UiStyle.fontSize, TextAnchor.MiddleLeft);
            // Rows 0 to 3 start at y 150, 214, 278 and 342; the last ends at 392, well inside the
            // 560 high box.
            t.rectTransform.Place(Ui.TopLeft, new Vector2(64, 150 + row * 64), new Vector2(760, 50));
            return t;
        }
        var panel = overlay.gameObject.AddComponent<LevelCompletePanel>(p =>
        {
            p.LongestDrift = Line("LongestDrift", 0);
            p.TotalDriftTime = Line("TotalDriftTime", 1);
            p.TotalDriftDistance = Line("TotalDriftDistance", 2);
            p.TotalCoinsEarned = Line("TotalCoinsEarned", 3);
        });
        overlay.gameObject.SetActive(false);
        return panel;
    }

    static GameObject PausePanel(Canvas canvas, GameManager manager)
    {
        var overlay = ScreenLook.Overlay(canvas, "PausePanel");
        overlay.color = new Color(0.02f, 0.025f, 0.035f, 0.72f);
        var box = Ui.Panel(overlay, "PauseBox");
        const float w = 620f, bh = 84f, gap = 20f;
        // Heading space, four buttons, three gaps and a bottom margin: 170 + 336 + 60 + 64 = 630.
        // The 4 and the 3 have to follow the number of rows below.
        float h = 170f + 4 * bh + 3 * gap + 64f;
        box.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(w, h));
        ScreenLook.PanelHeading(box, "PauseTitle", "PauseTitleBar", "Paused", new Vector2(64, 48), 480);
        var hint = Ui.Label(box, "PauseHint", "Esc to resume", UiStyle.smallFontSize, TextAnchor.MiddleRight);
        hint.color = UiStyle.textDim;
        hint.rectTransform.Place(Ui.TopRight, new Vector2(-64, 62), new Vector2(240, 40));

        // The menu scene is the garage, so one way back to it (the full leave: an online room is left for good,
        // time runs again); the last row leaves the game, after a question.
        (string name, string caption, Action act, bool primary)[] rows =
        {
            ("ResumeButton", "Resume", manager.Resume, true),
            ("RetryButton", "Retry", manager.RetryLevel, false),
            ("GarageButton", "Garage", manager.Home, false),
            ("PauseQuitButton", "Quit game", manager.AskToQuit, false),
        };
        // Kept because the first button, Resume, is both the starting selection and the target of
        // the back key; another row on top would change both.
        var buttons = new Button[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var b = buttons[i] = Ui.Button(box, rows[i].name, rows[i].caption, primary: rows[i].primary);
            // Buttons start at y 170, 274, 378 and 482, and the last ends at 566, which leaves the
            // 64 margin.
            b.rectTransform.Place(Ui.TopLeft, new Vector2(64, 170 + i * (bh + gap)), new Vector2(w - 128, bh));
            MenuLook.OnPress(b, rows[i].act);
        }
        // Escape on the pause menu resumes.
        ScreenLook.Keys(overlay, buttons[0], buttons[0]);
        overlay.gameObject.SetActive(false);
        return overlay.gameObject;
    }
}
