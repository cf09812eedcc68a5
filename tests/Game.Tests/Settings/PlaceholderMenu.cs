/*
 * Builds a main menu scene in code for the screen tests. Register gives Build to the scene
 * manager, and loading the scene by name runs it: services first, then the canvas, currency labels
 * and buttons, then the settings screen and message box. The click handlers come last because they
 * capture those two objects.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Settings;

/// <summary>
/// A small "MainMenu" for testing the shared screens apart from the garage: the coins and gems, the settings,
/// saving and quitting.
/// Element names: "CoinsText", "GemsText", "SettingsButton", "SaveButton", "QuitButton", the settings screen's
/// names (<see cref="SettingsScreen"/>), and the message box "AlertPopup" with "AlertText" and "OkButton".
/// </summary>
public static class PlaceholderMenu
{
    public const string Name = "MainMenu";

    /// <summary>
    /// The test base calls this after the game has registered its own scenes, so loading this name
    /// builds the menu below.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        // Must come first: the click handlers use the audio manager and the profile owner.
        GameSetup.EnsureServices();

        var canvas = ScreenLook.Canvas("MainMenuCanvas");
        ScreenLook.Title(canvas, "Garage and tracks are on their way");

        CurrencyChip(canvas, "Coins", isGem: false, new Vector2(-390, 70));
        CurrencyChip(canvas, "Gems", isGem: true, new Vector2(-96, 70));

        var menu = Ui.Rect(canvas, "MenuButtons");
        // The height fits exactly three buttons and the two gaps between them; a fourth button
        // needs both counts raised.
        menu.Place(Ui.Left, new Vector2(100, 60), new Vector2(440, 3 * UiStyle.buttonHeight + 2 * UiStyle.spacing));
        var settingsButton = MenuButton(menu, "SettingsButton", "Settings", 0, primary: true);
        var saveButton = MenuButton(menu, "SaveButton", "Save progress", 1);
        var quitButton = MenuButton(menu, "QuitButton", "Quit", 2);

        var settings = SettingsScreen.Build(canvas);
        var popup = MenuLook.Popup(canvas);

        settingsButton.onClick.AddListener(() =>
        {
            AudioManager.Click();
            // The screen is built once with the menu and only switched on here, so reopening shows
            // the same panel object.
            settings.SetActive(true);
        });
        saveButton.onClick.AddListener(() =>
        {
            AudioManager.Click();
            DataHandler.Instance.saveData();
            popup.ShowPopup("Progress saved.");
        });
        quitButton.onClick.AddListener(() =>
        {
            AudioManager.Click();
            Application.Quit();
        });
    }

    static Button MenuButton(RectTransform parent, string name, string caption, int index, bool primary = false)
    {
        var b = Ui.Button(parent, name, caption, primary: primary);
        // Each index moves the button down by one height plus one gap, so index 2 sits two of each
        // below the top.
        b.rectTransform.Place(Ui.TopLeft, new Vector2(0, index * (UiStyle.buttonHeight + UiStyle.spacing)), new Vector2(440, UiStyle.buttonHeight));
        var label = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        label.alignment = TextAnchor.MiddleLeft;
        label.rectTransform.Stretch(32, 4, 12, 4);
        return b;
    }

    static void CurrencyChip(Canvas canvas, string key, bool isGem, Vector2 position) =>
        MenuLook.CurrencyChip(canvas, key, isGem, Ui.TopRight, position);
}
