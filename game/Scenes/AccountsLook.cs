/*
 * Adapters that let the account screens work with the game without knowing it: one hands each
 * look-and-click request on to the menus' static helpers, the other reads and writes the login
 * state and name straight in DataHandler's inGameData, keeping no copy.
 */
using Platform;
using Plugins.Scripts.Accounts;

namespace Plugins.Scripts;

/// <summary>The menus' look and click, handed to the consent screen and the policy panel.</summary>
public sealed class AccountsLook : IGameLook
{
    public static readonly AccountsLook Instance = new();

    public Canvas Canvas(string name) => ScreenLook.Canvas(name);
    public void Title(Component parent, string subtitle) => ScreenLook.Title(parent, subtitle);
    public Image Overlay(Component parent, string name) => ScreenLook.Overlay(parent, name);
    public NavigationScope Keys(Component screen, Selectable? first, Selectable? back) => ScreenLook.Keys(screen, first, back);
    public void MessageBox(Component canvas) => MenuLook.Popup(canvas);
    public void Click() => AudioManager.Click();
    public void Popup(string message) => AlertPopup.Show(message);
}

/// <summary>The profile's account fields as the account screens write them.</summary>
public sealed class ProfileAccount : IAccountProfile
{
    public static readonly ProfileAccount Instance = new();

    public bool IsLoggedIn
    {
        get => DataHandler.Instance.inGameData.IsLoggedIn;
        set => DataHandler.Instance.inGameData.IsLoggedIn = value;
    }

    public string UserName
    {
        // Read from inGameData at each call, so a change made elsewhere in the profile shows here
        // at once.
        get => DataHandler.Instance.inGameData.UserName;
        // A null name is stored as an empty string, so this setter cannot put a null into the
        // profile.
        set => DataHandler.Instance.inGameData.UserName = value ?? "";
    }
}
