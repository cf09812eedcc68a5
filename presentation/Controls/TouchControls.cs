using Platform;

namespace Plugins.Scripts.Presentation.Controls;

/// <summary>When the on-screen driving buttons are shown.</summary>
public enum TouchControlsMode
{
    /// <summary>Shown after a touch, hidden after keyboard or gamepad use.</summary>
    Auto = 0,
    Always = 1,
    Never = 2,
}

/// <summary>
/// The player's choice of when the touch buttons show (kept in the preference store) and, for the automatic
/// choice, which kind of input the player used last.
/// </summary>
/// <remarks>
/// Only touches the platform reports as touches count. A desktop window reports a touch screen as a mouse,
/// and a mouse click is not taken for a touch: the buttons would then cover the view for everyone who clicks.
/// A player on such a screen picks "Always".
/// </remarks>
public static class TouchControls
{
    public const string PrefKey = "TouchControls";

    /// <summary>Stick travel that counts as using the gamepad (resting sticks drift a little).</summary>
    public const float PadUseThreshold = 0.5f;

    sealed class State { public bool? touchLast; }
    static ref bool? _touchLast => ref EngineContext.Current.Get<State>().touchLast;


    public static TouchControlsMode Mode
    {
        get
        {
            int v = PlayerPrefs.GetInt(PrefKey, (int)TouchControlsMode.Auto);
            // A range check, not Enum.IsDefined: that one reaches a reflection cache a collection may drop,
            // and this is read every frame.
            return v is >= (int)TouchControlsMode.Auto and <= (int)TouchControlsMode.Never ? (TouchControlsMode)v : TouchControlsMode.Auto;
        }
        set
        {
            PlayerPrefs.SetInt(PrefKey, (int)value);
            PlayerPrefs.Save();
        }
    }

    public static string Caption(TouchControlsMode mode) => mode switch
    {
        TouchControlsMode.Always => "ALWAYS",
        TouchControlsMode.Never => "NEVER",
        _ => "AUTO",
    };

    /// <summary>The next choice in the settings' cycle: Auto, Always, Never.</summary>
    public static TouchControlsMode Next(TouchControlsMode mode) => (TouchControlsMode)(((int)mode + 1) % 3);

    /// <summary>
    /// True when the last input was a touch. Before any input: true only where there is no mouse (a touch
    /// device), so a desktop starts without the buttons. Kept across scenes.
    /// </summary>
    public static bool TouchWasLast
    {
        get => _touchLast ?? !Input.mousePresent;
        set => _touchLast = value;
    }

    /// <summary>Whether the buttons should be on screen now.</summary>
    public static bool Visible => Mode switch
    {
        TouchControlsMode.Always => true,
        TouchControlsMode.Never => false,
        _ => TouchWasLast,
    };

    /// <summary>
    /// Watches the input every frame from now on, in menus too, so a player who tapped through the menus
    /// finds the buttons up on the track. Calling it again is harmless.
    /// </summary>
    public static void Watch()
    {
        if (Engine.GetSystem<Watcher>() == null) Engine.AddSystem(new Watcher());
    }

    sealed class Watcher : EngineSystem
    {
        public override void BeforeUpdate() => Observe();
    }

    /// <summary>Looks at this frame's input: a new touch shows the buttons, a key or a gamepad hides them.</summary>
    public static void Observe()
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].phase == TouchPhase.Began) { _touchLast = true; return; }
        if (Input.anyKeyDown || GamepadUsed()) _touchLast = false;
    }

    static bool GamepadUsed()
    {
        var pads = Input.gamepads;
        for (int i = 0; i < pads.Count; i++)
        {
            var p = pads[i];
            if (!p.connected) continue;
            for (int b = 0; b < p.buttons.Length; b++) if (p.buttons[b]) return true;
            for (int a = 0; a < p.axes.Length; a++) if (MathF.Abs(p.axes[a]) > PadUseThreshold) return true;
        }
        return false;
    }
}
