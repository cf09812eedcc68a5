using Platform;

namespace Plugins.Scripts.Accounts;

/// <summary>
/// The game's look and sound as the account screens wear them. The game hands one in, so these screens stand on the
/// engine alone and look like the rest of the game.
/// </summary>
public interface IGameLook
{
    /// <summary>A full-screen canvas with the game's backdrop.</summary>
    Canvas Canvas(string name);

    /// <summary>The game's name with <paramref name="subtitle"/> under it.</summary>
    void Title(Component parent, string subtitle);

    /// <summary>A full-screen dimmer that takes the pointer and the keys from everything behind it.</summary>
    Image Overlay(Component parent, string name);

    /// <summary>Where the keyboard focus starts on a screen and what Escape / pad B press there.</summary>
    NavigationScope Keys(Component screen, Selectable? first, Selectable? back);

    /// <summary>The scene's message box, for a problem found while the scene loaded.</summary>
    void MessageBox(Component canvas);

    /// <summary>The buttons' click.</summary>
    void Click();

    /// <summary>A short message in the scene's message box.</summary>
    void Popup(string message) => Log.Warning(message);
}
