/*
 * Builds the screens of a drift run in code and hands the finished pieces to the components that
 * drive them. BuildHud comes first, because both hold cues are parented to the DriftHud it
 * returns. BuildResults makes a hidden panel, and BuildRoomResults later finds that panel through
 * the run, shifts its box by name and adds a table of rows, which FitRoomRows sizes to the number
 * of standings. Positions are offsets from an anchor with y growing downwards, so pieces anchored
 * to the bottom are lifted by negative values. The lamp picture is drawn once and shared.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts.Presentation.Tweening;
using Rooms.Protocol;

namespace Plugins.Scripts;

/// <summary>
/// The drift run's screens. HUD canvas "DriftRunCanvas": the clock "GameTimerText", the start-light gantry
/// "StartLights" with "RedLight0".."RedLight4", "CountDownText", and the drift read-out "DriftHud". Results canvas
/// "ResultsCanvas": "LevelCompletePanel" with the score ("ResultsScore", "ResultsBestScore"), its lines, "ResultsRetryButton"
/// and "ResultsHomeButton".
/// </summary>
public static class RunUi
{
    public const string HudCanvasName = "DriftRunCanvas";
    public const string ResultsCanvasName = "ResultsCanvas";
    /// <summary>
    /// The gantry's measures are worked out for exactly five lights; another count also needs a new
    /// housing width or lamp step in BuildHud.
    /// </summary>
    public const int LightCount = 5;
    const float Margin = 48f;
    /// <summary>In a tall window the centre pieces sit under the track and score chips instead of between them.</summary>
    const float PortraitDrop = 110f;

    static readonly Color Unlit = new(0.16f, 0.035f, 0.035f, 1f);
    static readonly Color Housing = new(0.035f, 0.037f, 0.045f, 0.96f);
    static readonly Color Steel = new(0.22f, 0.23f, 0.26f, 1f);
    /// <summary>
    /// Used for the "GO" label and also handed to the timer as GoColor, so both stay the same
    /// green.
    /// </summary>
    static readonly Color GoGreen = new(0.25f, 1f, 0.4f, 1f);
    static readonly Color GhostBlue = new(0.62f, 0.86f, 1f, 1f);
    public const string BestRunTextName = "BestRunText";

    /// <summary>The text beside the clock for the best score of the track and car.</summary>
    public static string BestRunLabel(long best) => "BEST " + BestScores.Format(best);

    /// <summary>
    /// The scorer goes to the drift read-out and the match length to the timer. Both components
    /// come back because the caller needs the timer to run the match and the hud as the parent of
    /// the reset and rewind cues.
    /// </summary>
    public static (CountDownTimer timer, DriftHud hud) BuildHud(DriftingScoreHandler scorer, float matchSeconds)
    {
        // Under the game HUD (sorting 20), so its pause panel covers the drift read-out.
        var canvas = Ui.Canvas(HudCanvasName, sortingOrder: 15);

        // The match clock, top centre.
        var chip = Ui.Panel(canvas, "GameTimerChip");
        // Pieces that only show something take no raycasts, so a press on them reaches whatever
        // control lies beneath.
        chip.raycastTarget = false;
        // Half the chip's height of 80, which makes its ends full half circles.
        chip.cornerRadius = 40f;
        chip.rectTransform.Place(Ui.Top, new Vector2(0, Margin), new Vector2(240, 80));
        // A tall window has no room for it between the track name and the pause button: it goes beside the pause.
        chip.rectTransform.InPortrait(Ui.TopRight, new Vector2(-Margin - 88f - 24f, Margin));
        var clock = Ui.Label(chip, "GameTimerText", "", 46f, TextAnchor.MiddleCenter, bold: true);
        clock.wrap = false;
        clock.rectTransform.Stretch();

        // The gantry: a beam on two posts carrying a housing with five round lights.
        var gantry = Ui.Rect(canvas, "StartLights");
        // The gantry is a fixed 760 by 230 block; its posts, beam and housing are placed inside it
        // from the top left, so moving this one rect moves them all.
        gantry.Place(Ui.Top, new Vector2(0, 150), new Vector2(760, 230));
        gantry.InPortrait(Ui.Top, new Vector2(0, PortraitDrop + 150f));
        // Centre lines of the posts, each 24 in from its end of the 760 wide gantry. Taking off 9,
        // half a post's width, gives the left edges 15 and 727.
        foreach (var x in new[] { 24f, 736f })
        {
            var post = Ui.Image(gantry, "GantryPost", Steel, 4f);
            post.raycastTarget = false;
            post.rectTransform.Place(Ui.TopLeft, new Vector2(x - 9f, 0), new Vector2(18, 230));
        }
        var beam = Ui.Image(gantry, "GantryBeam", Steel, 6f);
        beam.raycastTarget = false;
        beam.rectTransform.Place(Ui.TopLeft, new Vector2(0, 22), new Vector2(760, 20));
        var housing = Ui.Panel(gantry, "LightsHousing");
        housing.raycastTarget = false;
        housing.color = Housing;
        housing.cornerRadius = 30f;
        housing.borderWidth = 3f;
        housing.borderColor = new Color(1f, 1f, 1f, 0.12f);
        // 60 is left free on both sides (60 + 640 + 60 = 760), and the top at 52 sits 10 below the
        // beam, which ends at 42.
        housing.rectTransform.Place(Ui.TopLeft, new Vector2(60, 52), new Vector2(640, 150));
        var lights = new List<Image>();
        // The lamp is 20 smaller than its bezel, so a dark ring of 10 shows all round, and a step
        // of 122 leaves 12 between neighbouring bezels.
        const float bezel = 110f, lamp = 90f, step = 122f;
        for (int i = 0; i < LightCount; i++)
        {
            // A corner radius of half the side turns the square image into a disc; the lamp below
            // does the same.
            var ring = Ui.Image(housing, "LightBezel" + i, new Color(0.01f, 0.01f, 0.012f, 1f), bezel * 0.5f);
            ring.raycastTarget = false;
            ring.borderWidth = 3f;
            ring.borderColor = new Color(0.3f, 0.3f, 0.33f, 1f);
            // Works from lamp centres: 76 for the first and 76 + 4 × 122 = 564 for the last, which
            // is again 76 short of the 640 wide housing. Half a bezel is taken off because the
            // offset is that of the left edge.
            ring.rectTransform.Place(Ui.Left, new Vector2(76f + i * step - bezel * 0.5f, 0), new Vector2(bezel, bezel));
            var l = Ui.Image(ring, "RedLight" + i, Unlit, lamp * 0.5f);
            l.raycastTarget = false;
            l.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(lamp, lamp));
            // Kept from left to right, and the timer receives this same list, so index i there is
            // "RedLight" + i.
            lights.Add(l);
        }

        // A dark copy of the countdown text, 7 to the right of and 7 below the green one. The two
        // are separate labels, so text and visibility have to be changed on both together.
        var under = Ui.Label(canvas, "CountDownTextUnderlay", "", 190f, TextAnchor.MiddleCenter, bold: true);
        under.color = new Color(0f, 0f, 0f, 0.55f);
        under.wrap = false;
        under.rectTransform.Place(Ui.Center, new Vector2(7, -53), new Vector2(700, 240));
        under.gameObject.SetActive(false);
        var go = Ui.Label(canvas, "CountDownText", "", 190f, TextAnchor.MiddleCenter, bold: true);
        go.color = GoGreen;
        go.wrap = false;
        go.rectTransform.Place(Ui.Center, new Vector2(0, -60), new Vector2(700, 240));
        go.gameObject.SetActive(false);

        var timerGo = new GameObject("CountDown", canvas.transform);
        RectTransform.Of(timerGo).Stretch();
        var timer = timerGo.AddComponent<CountDownTimer>(t =>
        {
            t.RedLights = lights;
            // WhiteLight receives the red-tinted lamp picture drawn by LitLampTexture, not a white
            // lamp.
            t.WhiteLight = LitLampTexture();
            // Rays is the whole gantry object, so switching it off takes the posts, beam, housing
            // and lamps with it.
            t.Rays = gantry.gameObject;
            t.CountDownTimerText = go;
            t.CountDownTimerTextUnderlay = under;
            t.GameTimerText = clock;
            t.GameTime = matchSeconds;
            t.GoColor = GoGreen;
        });

        var hud = BuildDriftHud(canvas, scorer);

        // The best run's score beside the clock, shown when the track and car have one.
        var best = Ui.Panel(canvas, "BestRunChip");
        best.raycastTarget = false;
        best.cornerRadius = 22f;
        // The clock reaches 120 right of the centre and this chip starts at 250 − 115 = 135, which
        // leaves 15 between them. The extra 18 in y puts both middles at 88, since the clock is 80
        // high and this chip 44.
        best.rectTransform.Place(Ui.Top, new Vector2(250, Margin + 18f), new Vector2(230, 44));
        // Shares the clock's right edge in a tall window and starts at 48 + 92 = 140, which is 12
        // under the clock's bottom at 128.
        best.rectTransform.InPortrait(Ui.TopRight, new Vector2(-Margin - 88f - 24f, Margin + 92f));
        var bestText = Ui.Label(best, BestRunTextName, "", 26f, TextAnchor.MiddleCenter, bold: true);
        bestText.color = GhostBlue;
        bestText.wrap = false;
        bestText.rectTransform.Stretch();
        // It is the chip that is hidden, while the hud only gets the label inside it; the text
        // cannot appear until the label's parent is switched on.
        best.gameObject.SetActive(false);
        hud.BestRunText = bestText;
        return (timer, hud);
    }

    static DriftHud BuildDriftHud(Canvas canvas, DriftingScoreHandler scorer)
    {
        var root = Ui.Rect(canvas, "DriftHud");
        // The root fills the canvas and carries the DriftHud component, so everything parented to
        // the hud, the cues included, is laid out against the full screen.
        root.Stretch();

        // Score, under the track name at the top left.
        var scoreChip = Ui.Panel(root, "DriftScoreChip");
        scoreChip.raycastTarget = false;
        scoreChip.cornerRadius = 28f;
        scoreChip.rectTransform.Place(Ui.TopLeft, new Vector2(Margin, 148), new Vector2(440, 80));
        var scoreCaption = Ui.Label(scoreChip, "DriftScoreCaption", "SCORE", UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
        scoreCaption.color = UiStyle.textDim;
        scoreCaption.wrap = false;
        // Caption and number both stretch over the whole chip and are kept apart only by their
        // alignment, each with an inset of 30 on its own side.
        scoreCaption.rectTransform.Stretch(30, 0, 0, 0);
        var score = Ui.Label(scoreChip, "DriftScoreText", "0", 38f, TextAnchor.MiddleRight, bold: true);
        score.wrap = false;
        score.rectTransform.Stretch(0, 0, 30, 0);

        // The drift in progress, upper middle: combo, length, angle.
        var panelImg = Ui.Panel(root, "DriftPanel");
        panelImg.raycastTarget = false;
        panelImg.cornerRadius = 36f;
        // Spans 160 to 310 from the top, inside the band the start lights use (150 to 380), so the
        // two share one place on the screen.
        panelImg.rectTransform.Place(Ui.Top, new Vector2(0, 160), new Vector2(680, 150));
        panelImg.rectTransform.InPortrait(Ui.Top, new Vector2(0, PortraitDrop + 160f));
        // One group over the title and the three figures lets the hud fade the panel as a whole
        // through DriftPanel.
        var group = panelImg.gameObject.AddComponent<CanvasGroup>();
        var title = Ui.Label(panelImg, "DriftTitle", "DRIFT", UiStyle.smallFontSize, TextAnchor.MiddleCenter, bold: true);
        title.color = UiStyle.accent;
        title.wrap = false;
        title.rectTransform.Place(Ui.Top, new Vector2(0, 10), new Vector2(300, 34));
        var length = Ui.Label(panelImg, "DriftLengthText", "", 66f, TextAnchor.MiddleCenter, bold: true);
        length.wrap = false;
        length.rectTransform.Place(Ui.Center, new Vector2(0, 16), new Vector2(340, 90));
        var combo = Ui.Label(panelImg, "DriftComboText", "", 50f, TextAnchor.MiddleCenter, bold: true);
        combo.color = ScreenLook.CoinGold;
        combo.wrap = false;
        // The three figures share the 680 width: combo 36 to 166, length 170 to 510, angle 514 to
        // 644. With only 4 between them, widening one means narrowing another.
        combo.rectTransform.Place(Ui.Left, new Vector2(36, 16), new Vector2(130, 80));
        var angle = Ui.Label(panelImg, "DriftAngleText", "", 44f, TextAnchor.MiddleCenter, bold: true);
        angle.color = UiStyle.textDim;
        angle.wrap = false;
        angle.rectTransform.Place(Ui.Right, new Vector2(-36, 16), new Vector2(130, 80));

        // The pop of a finished drift, under the panel, with a dark shadow so it reads over sky and road alike.
        var popRoot = Ui.Rect(root, "DriftPop");
        // Starts 20 under the drift panel's bottom at 310 and ends at 426, just above the cues at
        // 440. All three drop by the same amount in a tall window, so the spacing holds there too.
        popRoot.Place(Ui.Top, new Vector2(0, 330), new Vector2(520, 96));
        popRoot.InPortrait(Ui.Top, new Vector2(0, PortraitDrop + 330f));
        var popGroup = popRoot.gameObject.AddComponent<CanvasGroup>();
        var shadow = Ui.Label(popRoot, "DriftPopShadow", "", 64f, TextAnchor.MiddleCenter, bold: true);
        shadow.color = new Color(0f, 0f, 0f, 0.6f);
        shadow.wrap = false;
        // Adding 4 on one side and taking it off the other shifts the shadow right and down
        // without changing its size.
        shadow.rectTransform.Stretch(4, 4, -4, -4);
        var pop = Ui.Label(popRoot, "DriftPopText", "", 64f, TextAnchor.MiddleCenter, bold: true);
        pop.color = ScreenLook.CoinGold;
        pop.wrap = false;
        pop.rectTransform.Stretch();

        return root.gameObject.AddComponent<DriftHud>(h =>
        {
            h.Scorer = scorer;
            h.DriftPanel = group;
            h.LengthText = length;
            h.AngleText = angle;
            h.ComboText = combo;
            h.ScoreText = score;
            h.PopText = pop;
            h.PopShadow = shadow;
            h.PopGroup = popGroup;
        });
    }

    /// <summary>The reset hold's cue, "ResetCue": a bar that fills while R or the reset button is held.</summary>
    public static (GameObject cue, Image fill) BuildResetCue(DriftHud hud) => BuildCue(hud, "ResetCue", "RESET");

    /// <summary>The chip shown while the rewind plays: a caption and a bar of the seconds left to rewind.</summary>
    public static (GameObject cue, Image fill) BuildRewindCue(DriftHud hud) => BuildCue(hud, "RewindCue", "<< REWIND");

    /// <summary>A chip under the drift read-out with a caption ("{key}Text") and a bar ("{key}Track", "{key}Fill"), hidden.</summary>
    static (GameObject cue, Image fill) BuildCue(DriftHud hud, string key, string text)
    {
        var chip = Ui.Panel(hud, key);
        chip.raycastTarget = false;
        chip.cornerRadius = 30f;
        // Every cue built here gets this same place, so the reset and the rewind chip would cover
        // each other if shown together.
        chip.rectTransform.Place(Ui.Top, new Vector2(0, 440), new Vector2(420, 92));
        chip.rectTransform.InPortrait(Ui.Top, new Vector2(0, PortraitDrop + 440f));
        var caption = Ui.Label(chip, key + "Text", text, UiStyle.smallFontSize, TextAnchor.MiddleCenter, bold: true);
        caption.wrap = false;
        caption.rectTransform.Place(Ui.Top, new Vector2(0, 8), new Vector2(380, 36));
        var track = Ui.Image(chip, key + "Track", new Color(1f, 1f, 1f, 0.15f), 8f);
        track.raycastTarget = false;
        track.rectTransform.Place(Ui.Bottom, new Vector2(0, -18), new Vector2(340, 16));
        var fill = Ui.Image(track, key + "Fill", UiStyle.accent, 8f);
        fill.raycastTarget = false;
        // The bar keeps its full 340 width and is revealed from one side by fillAmount, 0 to 1, so
        // callers change that share and never the rect.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.rectTransform.Stretch();
        chip.gameObject.SetActive(false);
        // The caller owns both pieces from here: it switches the chip on and off and writes the
        // fill.
        return (chip.gameObject, fill);
    }

    /// <summary>
    /// Retry and Home of the run are bound to the buttons here, while the figures stay empty until
    /// the panel's ShowStats and ShowScore write them.
    /// </summary>
    public static LevelCompletePanel BuildResults(DriftRun run)
    {
        // Over everything of the track, the pause button included.
        var canvas = Ui.Canvas(ResultsCanvasName, sortingOrder: 30);
        var overlay = ScreenLook.Overlay(canvas, "LevelCompletePanel");
        overlay.color = new Color(0.01f, 0.012f, 0.02f, 0.7f);
        var box = Ui.Panel(overlay, "LevelCompleteBox");
        const float w = 980f, h = 820f;
        box.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(w, h));
        ScreenLook.PanelHeading(box, "LevelCompleteTitle", "LevelCompleteBar", "RUN COMPLETE", new Vector2(64, 44), 560).wrap = false;
        MenuLook.CurrencyChip(box, "ResultsCoins", false, Ui.TopRight, new Vector2(-64, 48));

        // The score, large, with the best of this track and car beside it.
        var scoreRow = Ui.Image(box, "ResultsScoreRow", new Color(1f, 1f, 1f, 0.06f), 18f);
        scoreRow.raycastTarget = false;
        scoreRow.rectTransform.Place(Ui.TopLeft, new Vector2(48, 148), new Vector2(w - 96, 120));
        var scoreCaption = Ui.Label(scoreRow, "ResultsScoreCaption", "SCORE", UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
        scoreCaption.color = UiStyle.textDim;
        scoreCaption.wrap = false;
        scoreCaption.rectTransform.Place(Ui.Left, new Vector2(28, 0), new Vector2(120, 40));
        var score = Ui.Label(scoreRow, "ResultsScore", "0", 64f, TextAnchor.MiddleLeft, bold: true);
        score.wrap = false;
        score.rectTransform.Place(Ui.Left, new Vector2(150, 0), new Vector2(400, 100));
        var best = Ui.Label(scoreRow, "ResultsBestScore", "", 36f, TextAnchor.MiddleRight, bold: true);
        best.color = ScreenLook.CoinGold;
        best.wrap = false;
        best.rectTransform.Place(Ui.Right, new Vector2(-28, 0), new Vector2(320, 60));

        // Adds one stripe with its label and returns the label for the panel to fill. The label
        // carries the plain name and the stripe the name with "Row" added.
        Text Line(string name, int row, bool highlight = false)
        {
            var stripe = Ui.Image(box, name + "Row", highlight ? ScreenLook.CoinGold.WithAlpha(0.12f) : new Color(1f, 1f, 1f, 0.035f), 14f);
            stripe.raycastTarget = false;
            // Rows are 60 high with 12 between them. Row 0 starts at 290, under the score row's
            // end at 268, and row 4 ends at 638, above the buttons, whose top is 820 − 52 − 88 =
            // 680.
            stripe.rectTransform.Place(Ui.TopLeft, new Vector2(48, 290 + row * 72), new Vector2(w - 96, 60));
            var t = Ui.Label(stripe, name, "", highlight ? 36f : UiStyle.fontSize, TextAnchor.MiddleLeft, bold: highlight);
            t.wrap = false;
            if (highlight) t.color = ScreenLook.CoinGold;
            t.rectTransform.Stretch(28, 0, 20, 0);
            return t;
        }
        var longest = Line("LongestDrift", 0);
        var combo = Line("BestCombo", 1);
        var time = Line("TotalDriftTime", 2);
        var distance = Line("TotalDriftDistance", 3);
        var coins = Line("TotalCoinsEarned", 4, highlight: true);

        const float bw = 360f, bh = 88f;
        var retry = Ui.Button(box, "ResultsRetryButton", "Retry");
        retry.rectTransform.Place(Ui.BottomLeft, new Vector2(64, -52), new Vector2(bw, bh));
        MenuLook.OnPress(retry, run.Retry);
        var home = Ui.Button(box, "ResultsHomeButton", "Garage", primary: true);
        home.rectTransform.Place(Ui.BottomRight, new Vector2(-64, -52), new Vector2(bw, bh));
        MenuLook.OnPress(home, run.Home);
        // The focus starts on the way back to the garage, and Escape takes it (never the pause menu behind).
        // A handbrake tap (Space) or Escape as the clock runs out does not press it at once.
        ScreenLook.Keys(overlay, home, home).inputDelay = 1f;

        // The component sits on the overlay and not on the box, so when ShowStats activates its
        // own object the dimmed background and the box appear together.
        var panel = overlay.gameObject.AddComponent<LevelCompletePanel>(p =>
        {
            p.LongestDrift = longest;
            p.TotalDriftTime = time;
            p.TotalDriftDistance = distance;
            p.TotalCoinsEarned = coins;
            p.ScoreText = score;
            p.BestScoreText = best;
            p.BestComboText = combo;
        });
        // Stays hidden until LevelCompletePanel.ShowStats activates it at the end of the run.
        overlay.gameObject.SetActive(false);
        return panel;
    }

    // The room's table beside the run's results: wide windows put the two boxes side by side, tall ones stack them.
    const float RoomBoxWidth = 780f, RoomBoxHeight = 820f, RoomGap = 24f, RoomPad = 40f, RoomHeaderY = 150f, RoomFirstRowY = 196f;
    const float RoomRowHeight = 64f, RoomRowGap = 6f;
    /// <summary>
    /// The widths add up to 700, exactly RoomBoxWidth less a RoomPad on both sides, so a wider
    /// column must take its room from another. The order matters as well: BuildRoomResults picks
    /// cells by index and reads the name's width from entry 1.
    /// </summary>
    static readonly (string name, string caption, float width, TextAnchor align)[] RoomColumns =
    {
        ("Rank", "#", 44f, TextAnchor.MiddleCenter),
        ("Name", "PLAYER", 230f, TextAnchor.MiddleLeft),
        ("Score", "SCORE", 190f, TextAnchor.MiddleRight),
        ("Longest", "LONGEST", 126f, TextAnchor.MiddleRight),
        ("Coins", "COINS", 110f, TextAnchor.MiddleRight),
    };

    /// <summary>
    /// The room's results "RoomResultsBox" (title "RoomResultsTitle", header "RoomResultsHeader", rows
    /// "RoomResultRow0".. with "RoomResultRank0", "RoomResultName0", "RoomResultScore0", "RoomResultLongest0",
    /// "RoomResultCoins0" and "RoomResultStatus0") beside the run's own box. Online the run's own box drops Retry:
    /// the room's start has gone, so a retry would race alone.
    /// </summary>
    public static void BuildRoomResults(DriftRun run, RoomResults results)
    {
        // The run's own panel has to exist already. Without it, or without its box, nothing is
        // built and results keeps no new rows and no Box.
        var panel = run.Results;
        if (panel == null) return;
        var overlay = panel.transform;
        var own = overlay.Find("LevelCompleteBox");
        if (own == null) return;
        var ownRect = RectTransform.Of(own.gameObject);
        var ownSize = ownRect.sizeDelta;
        // Both boxes are centred as one block: 980 + 24 + 780 = 1784 wide. The run's box gets its
        // centre at −892 + 490 = −402 and the room's at 892 − 390 = 502, so they span −892 to 88
        // and 112 to 892.
        float total = ownSize.X + RoomGap + RoomBoxWidth;
        ownRect.Place(Ui.Center, new Vector2(-total * 0.5f + ownSize.X * 0.5f, 0), ownSize);
        // The same sum for the stacked layout: 820 + 24 + 820 = 1664, with the run's box centred
        // 422 above the middle and the room's 422 below it.
        float tall = ownSize.Y + RoomGap + RoomBoxHeight;
        ownRect.InPortrait(Ui.Center, new Vector2(0, -tall * 0.5f + ownSize.Y * 0.5f));
        own.Find("ResultsRetryButton")?.gameObject.SetActive(false);
        if (own.Find("ResultsHomeButton") is { } home)
        {
            var r = RectTransform.Of(home.gameObject);
            // With Retry hidden, the remaining button moves from the right corner to the bottom
            // centre and keeps its size.
            r.Place(Ui.Bottom, new Vector2(0, -52), r.sizeDelta);
        }

        // Parented to the overlay beside the run's box, so it is shown and hidden with the panel
        // but is not scaled by PopIn.
        var box = Ui.Panel(panel, "RoomResultsBox");
        box.rectTransform.Place(Ui.Center, new Vector2(total * 0.5f - RoomBoxWidth * 0.5f, 0), new Vector2(RoomBoxWidth, RoomBoxHeight));
        box.rectTransform.InPortrait(Ui.Center, new Vector2(0, tall * 0.5f - RoomBoxHeight * 0.5f));
        ScreenLook.PanelHeading(box, "RoomResultsTitle", "RoomResultsBar", "ROOM RESULTS", new Vector2(RoomPad + 24, 44), 560).wrap = false;

        var header = Ui.Rect(box, "RoomResultsHeader");
        header.Place(Ui.TopLeft, new Vector2(RoomPad, RoomHeaderY), new Vector2(RoomBoxWidth - 2 * RoomPad, 40));
        // Running left edge of the columns: 0, 44, 274, 464, 590. The rows add up the same widths
        // from the same pad, which keeps the captions over their figures.
        float x = 0f;
        foreach (var (name, caption, width, align) in RoomColumns)
        {
            var h = Ui.Label(header, "RoomResultsHeader" + name, caption, UiStyle.smallFontSize, align, bold: true);
            h.color = UiStyle.textDim;
            h.wrap = false;
            h.rectTransform.Place(Ui.Left, new Vector2(x, 0), new Vector2(width, 40));
            x += width;
        }

        // One row for each player a room can hold is made now and left hidden, so showing
        // standings later only fills and switches rows.
        for (int i = 0; i < Limits.MaxPlayersPerRoom; i++)
        {
            // The stripe gets no place here; FitRoomRows at the end of the method sets its
            // position and height.
            var stripe = Ui.Image(box, "RoomResultRow" + i, new Color(1f, 1f, 1f, 0.035f), 14f);
            stripe.raycastTarget = false;
            var row = new RoomResultRow { Root = stripe.gameObject, Stripe = stripe };
            float cx = 0f;
            var cells = new Text[RoomColumns.Length];
            for (int c = 0; c < RoomColumns.Length; c++)
            {
                var (name, _, width, align) = RoomColumns[c];
                var t = Ui.Label(stripe, "RoomResult" + name + i, "", UiStyle.fontSize, align, bold: c == 1 || c == 2);
                t.wrap = false;
                // Cells stand edge to edge, so a long text is cut at its own cell instead of
                // running into the next column.
                t.clip = true;
                t.rectTransform.Place(Ui.Left, new Vector2(cx, 0), new Vector2(width, RoomRowHeight));
                cells[c] = t;
                cx += width;
            }
            (row.Rank, row.Name, row.Score, row.Longest, row.Coins) = (cells[0], cells[1], cells[2], cells[3], cells[4]);
            // 12 less than the cell, 218 of 230, which keeps a fitted name clear of the score
            // beside it.
            row.NameWidth = RoomColumns[1].width - 12f;
            // The status starts where the score column does, at 44 + 230 = 274, and takes the
            // remaining 426. It lies over the score, longest and coins cells, so a row has room
            // for either the status or those figures.
            float statusX = RoomColumns[0].width + RoomColumns[1].width;
            var status = Ui.Label(stripe, "RoomResultStatus" + i, "", UiStyle.fontSize, TextAnchor.MiddleRight);
            status.color = UiStyle.textDim;
            status.wrap = false;
            status.rectTransform.Place(Ui.Left, new Vector2(statusX, 0), new Vector2(RoomBoxWidth - 2 * RoomPad - statusX, RoomRowHeight));
            row.Status = status;
            stripe.gameObject.SetActive(false);
            results.Rows.Add(row);
        }
        results.Box = box.gameObject;
        // Runs after every row has been added, since it only lays out what is in results.Rows.
        FitRoomRows(results);
    }

    /// <summary>Eight rows take the box at full size; a bigger room's rows share the same height, smaller.</summary>
    public static void FitRoomRows(RoomResults results)
    {
        // Never below 8, so a small room keeps full-size rows and the division below cannot meet a
        // zero. The result depends on the current standings, so it has to be called again when
        // their number changes.
        int n = Math.Max(8, results.Standings.Count);
        float room = RoomBoxHeight - RoomFirstRowY - RoomPad;
        // The space for rows is 820 − 196 − 40 = 584. With 8 rows (584 − 42) / 8 = 67.75 is capped
        // to 64; with 10 rows (584 − 54) / 10 gives 53.
        float h = MathF.Min(RoomRowHeight, (room - RoomRowGap * (n - 1)) / n);
        // The font follows the row height, at most the usual size: a row of 53 allows 31.8.
        float font = MathF.Min(UiStyle.fontSize, h * 0.6f);
        for (int i = 0; i < results.Rows.Count; i++)
        {
            var row = results.Rows[i];
            // All rows are placed, also the hidden ones beyond the standings, so their order in
            // the list is their order on the screen.
            RectTransform.Of(row.Root).Place(Ui.TopLeft, new Vector2(RoomPad, RoomFirstRowY + i * (h + RoomRowGap)), new Vector2(RoomBoxWidth - 2 * RoomPad, h));
            row.FontSize = font;
            foreach (var t in new[] { row.Rank, row.Name, row.Score, row.Longest, row.Coins, row.Status })
            {
                t.fontSize = font;
                var r = RectTransform.Of(t.gameObject);
                // Only the height changes; the column widths and left edges set when the row was
                // built stay as they are.
                r.sizeDelta = new Vector2(r.sizeDelta.X, h);
            }
        }
    }

    /// <summary>The results box grows in with a small overshoot.</summary>
    public static void PopIn(LevelCompletePanel? panel)
    {
        // A missing panel or box simply means no animation. The name must match the one given in
        // BuildResults.
        var box = panel?.transform.Find("LevelCompleteBox");
        if (box == null) return;
        // Only the box is scaled, so the dark overlay covers the screen from the first frame.
        // Unscaled time lets the tween run even when the game's time scale is 0.
        Tween.Scale(box.gameObject, new Vector3(0.85f, 0.85f, 1f), Vector3.One, 0.35f, Ease.OutBack).SetUnscaled();
    }

    /// <summary>
    /// Drawn on first use and then handed to every HUD built later; a change to its pixels would
    /// show in all of them.
    /// </summary>
    static Texture2D? _lamp;

    /// <summary>A lit lamp: a bright core fading to the rim, with a soft highlight, tinted by the light's colour.</summary>
    public static Texture2D LitLampTexture()
    {
        if (_lamp != null) return _lamp;
        const int n = 96;
        var tex = new Texture2D(n, n) { name = "StartLightLit", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Takes the pixel's centre and maps it to −1..1, so the picture is symmetric: x =
                // 0 gives about −0.99 and x = 95 about 0.99.
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                if (r > 1f) { tex.SetPixel(x, y, Color.Clear); continue; }
                // Falls with the square of the radius from 1 in the middle to 0.55 at the rim, so
                // the centre stays evenly bright and the darkening gathers near the edge.
                float core = 1f - 0.45f * r * r;
                // Highlight toward the top left (v = 1 is the top of the picture).
                float hx = u + 0.32f, hy = v - 0.36f;
                // 1 at the highlight's centre (u −0.32, v 0.36), falling in a straight line to 0
                // at a distance of 0.38. Squaring it below softens the outer part.
                float spec = MathF.Max(0f, 1f - MathF.Sqrt(hx * hx + hy * hy) / 0.38f);
                // (1 − r) × 48 is the distance to the rim in pixels, so the alpha drops from 1 to
                // 0 over the last pixel and the round edge is not jagged.
                float edge = MathUtil.Clamp01((1f - r) * n * 0.5f);
                float k = MathUtil.Clamp01(core + 0.6f * spec * spec);
                float white = 0.55f * spec * spec;
                // Green and blue take 0.92 of the brightness, which leaves a slight red cast,
                // while the highlight is added equally to all three and so pulls towards white.
                tex.SetPixel(x, y, new Color(k + white, k * 0.92f + white, k * 0.92f + white, edge));
            }
        tex.Apply();
        // Stored only after the picture is complete, so a later call never gets a half-drawn one.
        return _lamp = tex;
    }
}
