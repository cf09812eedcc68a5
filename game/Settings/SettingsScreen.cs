using System.Numerics;
using Platform;
using Plugins.Scripts.Accounts.Consent;

namespace Plugins.Scripts;

/// <summary>
/// Builds the settings screen: a dimmed overlay "SettingsOverlay" holding the panel "SettingsPanel" with
/// its <see cref="SettingsPanel"/>. Element names: "GraphicsDownButton"/"GraphicsUpButton" (and Sound,
/// Music), bars "GraphicsBar1".., "VFXButton" with label "VFXText", "HapticButton" with "HapticText",
/// "TouchControlsButton" with "TouchControlsText", under the "OnlineSection" heading "GhostCarsButton" with "GhostCarsText", "PrivacyPolicyButton" and "EulaButton" (they open the
/// policy panel, see <see cref="PolicyPanel"/>), "AccountButton" (sign-in, sign-out and the player's name, see
/// <see cref="Accounts.AccountScreen"/>), "TestBenchButton" (the sandbox, Escape there comes back) and "CloseSettingsButton", which hides the overlay.
/// </summary>
public static class SettingsScreen
{
    const float PanelWidth = 1100, PanelHeight = 992;
    /// <summary>
    /// The columns of a level row run left to right: lower arrow 400 to 472, bars 496 to 936, raise
    /// arrow from 960. That leaves a gap of 24 on both sides of the bars, so a change to one of
    /// these values usually needs the others moved too.
    /// </summary>
    const float LabelX = 70, DownX = 400, BarsX = 496, BarsWidth = 440, UpX = 960, RowHeight = 92, FirstRowY = 172;
    const float ArrowSize = 72, BarsHeight = 56;

    /// <summary>Builds the screen under <paramref name="parent"/>, hidden; show it with SetActive(true) on the result.</summary>
    public static GameObject Build(Component parent)
    {
        var overlay = ScreenLook.Overlay(parent, "SettingsOverlay");
        var panelBox = Ui.Panel(overlay, "SettingsPanel");
        panelBox.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        // Solid, so the rows read over the car and the room behind.
        panelBox.color = UiStyle.panel.WithAlpha(1f);
        // A tall window is narrower than the panel: shrink it whole rather than re-flow the rows.
        panelBox.rectTransform.InPortrait(Ui.Center, Vector2.Zero, scale: 0.9f);

        ScreenLook.PanelHeading(panelBox, "SettingsTitle", "SettingsTitleBar", "Settings", new Vector2(LabelX, 50), 600);
        var account = Ui.Button(panelBox, "AccountButton", "Account");
        account.rectTransform.Place(Ui.TopRight, new Vector2(-LabelX, 50), new Vector2(260, UiStyle.buttonHeight));

        var graphics = LevelRow(panelBox, "Graphics", "Graphics", 0, SettingsPanel.GraphicsLevelCount, out var graphicsArrows);
        var sound = LevelRow(panelBox, "Sound", "Sound effects", 1, SettingsPanel.VolumeLevelCount, out var soundArrows);
        var music = LevelRow(panelBox, "Music", "Music", 2, SettingsPanel.VolumeLevelCount, out var musicArrows);
        var vfx = SwitchRow(panelBox, "VFX", "Visual effects", 3, out var vfxButton);
        var haptic = SwitchRow(panelBox, "Haptic", "Vibration", 4, out var hapticButton);
        var touch = SwitchRow(panelBox, "TouchControls", "Touch controls", 5, out var touchButton);
        var touchHint = Ui.Label(panelBox, "TouchControlsHint", "Auto: shown after a touch, hidden after keys or a gamepad", UiStyle.smallFontSize, TextAnchor.MiddleLeft);
        touchHint.color = UiStyle.textDim;
        touchHint.rectTransform.Place(Ui.TopLeft, new Vector2(DownX + 240, RowY(5)), new Vector2(PanelWidth - DownX - 240 - LabelX, ArrowSize));

        // Online: a heading of its own, so the ghost switch is found where online play is thought of.
        const float onlineY = FirstRowY + 6 * RowHeight;
        var online = Ui.Label(panelBox, "OnlineSection", "ONLINE", UiStyle.smallFontSize, TextAnchor.MiddleLeft, bold: true);
        online.color = UiStyle.accent;
        online.wrap = false;
        online.rectTransform.Place(Ui.TopLeft, new Vector2(LabelX, onlineY), new Vector2(200, 36));
        var rule = Ui.Image(panelBox, "OnlineSectionRule", UiStyle.panelBorder);
        rule.raycastTarget = false;
        rule.rectTransform.Place(Ui.TopLeft, new Vector2(LabelX + 130, onlineY + 17), new Vector2(PanelWidth - 2 * LabelX - 130, 2));
        var ghosts = SwitchRow(panelBox, "GhostCars", "Ghost cars", 6, out var ghostsButton, yOffset: 44);
        var ghostsHint = Ui.Label(panelBox, "GhostCarsHint", "Other players' cars see-through, driving through yours", UiStyle.smallFontSize, TextAnchor.MiddleLeft);
        ghostsHint.color = UiStyle.textDim;
        ghostsHint.rectTransform.Place(Ui.TopLeft, new Vector2(DownX + 240, onlineY + 44), new Vector2(PanelWidth - DownX - 240 - LabelX, ArrowSize));

        // For players who like to tinker: the vehicle package's test bench, with its windows open.
        var bench = Ui.Button(panelBox, "TestBenchButton", "Test bench");
        bench.rectTransform.Place(Ui.TopRight, new Vector2(-LabelX, RowY(3)), new Vector2(300, ArrowSize));

        // The documents the player agreed to, readable again at any time.
        const float bottomWidth = 300, bottomGap = 24;
        var privacy = Ui.Button(panelBox, "PrivacyPolicyButton", "Privacy Policy");
        privacy.rectTransform.Place(Ui.BottomLeft, new Vector2(LabelX, -44), new Vector2(bottomWidth, UiStyle.buttonHeight));
        var eula = Ui.Button(panelBox, "EulaButton", "Licence");
        eula.rectTransform.Place(Ui.BottomLeft, new Vector2(LabelX + bottomWidth + bottomGap, -44), new Vector2(bottomWidth, UiStyle.buttonHeight));
        var close = Ui.Button(panelBox, "CloseSettingsButton", "Done", primary: true);
        close.rectTransform.Place(Ui.BottomRight, new Vector2(-LabelX, -44), new Vector2(bottomWidth, UiStyle.buttonHeight));
        var policy = PolicyPanel.Build(overlay, AccountsLook.Instance);
        var accountScreen = Accounts.AccountScreen.Build(overlay, AccountsLook.Instance, ProfileAccount.Instance);

        var panel = panelBox.gameObject.AddComponent<SettingsPanel>(p =>
        {
            p.GraphicsBars = graphics;
            p.SoundBars = sound;
            p.MusicBars = music;
            p.VFXText = vfx;
            p.HapticText = haptic;
            p.TouchControlsText = touch;
            p.GhostCarsText = ghosts;
            p.GraphicsArrows = graphicsArrows;
            p.SoundArrows = soundArrows;
            p.MusicArrows = musicArrows;
        });
        graphicsArrows[0].onClick.AddListener(() => panel.UpdateGraphicsBars(-1));
        graphicsArrows[1].onClick.AddListener(() => panel.UpdateGraphicsBars(1));
        soundArrows[0].onClick.AddListener(() => panel.UpdateSoundBars(-1));
        soundArrows[1].onClick.AddListener(() => panel.UpdateSoundBars(1));
        musicArrows[0].onClick.AddListener(() => panel.UpdateMusicBars(-1));
        musicArrows[1].onClick.AddListener(() => panel.UpdateMusicBars(1));
        vfxButton.onClick.AddListener(panel.UpdateVFXSettings);
        hapticButton.onClick.AddListener(panel.UpdateHapticSettings);
        touchButton.onClick.AddListener(panel.UpdateTouchControls);
        ghostsButton.onClick.AddListener(panel.UpdateGhostCars);
        privacy.onClick.AddListener(() => { AudioManager.Click(); policy.Show(PolicyDocument.PrivacyPolicy); });
        eula.onClick.AddListener(() => { AudioManager.Click(); policy.Show(PolicyDocument.Eula); });
        account.onClick.AddListener(() => { AudioManager.Click(); accountScreen.Show(); });
        bench.onClick.AddListener(() => { AudioManager.Click(); OpenTestBench(); });
        close.onClick.AddListener(() =>
        {
            AudioManager.Click();
            policy.Close();
            accountScreen.Close();
            overlay.gameObject.SetActive(false);
        });

        // Keys start on the first row; Escape is Done.
        ScreenLook.Keys(overlay, null, close);
        overlay.gameObject.SetActive(false);
        return overlay.gameObject;
    }

    /// <summary>Leaves the garage for the sandbox; Escape there comes back.</summary>
    public static void OpenTestBench()
    {
        Kavrel.Samples.Sandbox.Register();
        Kavrel.Samples.Sandbox.BackScene = GameSetup.MainMenu;
        if (LoadingScreen.Load(Kavrel.Samples.Sandbox.SceneName) != null)
            DebugGui.visible = true;
    }

    /// <summary>
    /// Top edge of a row counted from 0: row 0 is at 172 and row 5 at 172 + 5 * 92 = 632.
    /// </summary>
    static float RowY(int row) => FirstRowY + row * RowHeight;

    static void RowLabel(Component panel, string key, string caption, int row, float yOffset = 0f)
    {
        var label = Ui.Label(panel, key + "Label", caption, UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
        label.wrap = false;
        label.rectTransform.Place(Ui.TopLeft, new Vector2(LabelX, RowY(row) + yOffset), new Vector2(320, ArrowSize));
    }

    static List<Image> LevelRow(Component panel, string key, string caption, int row, int count, out List<Button> arrows)
    {
        RowLabel(panel, key, caption, row);
        float y = RowY(row);
        var down = Ui.Button(panel, key + "DownButton", "<");
        down.rectTransform.Place(Ui.TopLeft, new Vector2(DownX, y), new Vector2(ArrowSize, ArrowSize));
        var up = Ui.Button(panel, key + "UpButton", ">");
        up.rectTransform.Place(Ui.TopLeft, new Vector2(UpX, y), new Vector2(ArrowSize, ArrowSize));
        // The order matters: Build wires index 0 to lowering and index 1 to raising, and SetArrows
        // greys them out at the lowest and top level by the same indexes.
        arrows = [down, up];

        var area = Ui.Rect(panel, key + "Bars");
        area.Place(Ui.TopLeft, new Vector2(BarsX, y + (ArrowSize - BarsHeight) * 0.5f), new Vector2(BarsWidth, BarsHeight));
        const float gap = 8f;
        // Shares the width left after the gaps: 3 bars get (440 - 16) / 3, about 141 each, and 10
        // bars get (440 - 72) / 10 = 36.8.
        float w = (BarsWidth - gap * (count - 1)) / count;
        var bars = new List<Image>(count);
        // With 10 bars the heights go from 22.4 to the full 56; with 3 they are all 39.2. The
        // level branch also keeps a single bar from dividing by zero. Bars are added lowest first,
        // as LightBars lights those with an index below the level.
        for (int i = 0; i < count; i++)
        {
            // Many narrow bars rise like a signal meter; a few wide ones stay level.
            float h = count <= 4 ? BarsHeight * 0.7f : BarsHeight * (0.4f + 0.6f * i / (count - 1));
            var bar = Ui.Image(area, key + "Bar" + (i + 1), Color.White, MathF.Min(6f, w * 0.3f));
            bar.raycastTarget = false;
            bar.rectTransform.Place(Ui.BottomLeft, new Vector2(i * (w + gap), 0), new Vector2(w, h));
            bars.Add(bar);
        }
        return bars;
    }

    static Text SwitchRow(Component panel, string key, string caption, int row, out Button button, float yOffset = 0f)
    {
        RowLabel(panel, key, caption, row, yOffset);
        button = Ui.Button(panel, key + "Button", "YES");
        button.rectTransform.Place(Ui.TopLeft, new Vector2(DownX, RowY(row) + yOffset), new Vector2(220, ArrowSize));
        var text = button.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        text.gameObject.name = key + "Text";
        return text;
    }
}
