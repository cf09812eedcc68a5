/*
 * Copies raylib's polled state into the static Input class, with Read as the one entry point.
 * Keys, buttons and axes are passed on as current levels, while touch phases are worked out here
 * by comparing with the previous Read. The remembered touches, pads and focus therefore have to
 * survive between calls, so keep one instance. Call Read once per polled frame: a second call
 * would add the same wheel movement again and turn a touch that has just begun into a stationary
 * one.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Copies raylib's keyboard, mouse, wheel, touch and gamepad state into the engine's input model.</summary>
public sealed class InputReader
{
    /// <summary>
    /// Read walks this whole table on each call, so a key without a pair here is not reported by
    /// this reader.
    /// </summary>
    static readonly (Key key, KeyboardKey rl)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Indexed by raylib's gamepad number; null means that no pad is connected in that slot.
    /// </summary>
    readonly Gamepad?[] _pads = new Gamepad?[4];
    /// <summary>
    /// Mapped position of each finger at the last Read; an id being present means that finger was
    /// down.
    /// </summary>
    readonly Dictionary<int, Vector2> _lastTouch = new();
    readonly HashSet<int> _seenTouch = new();
    /// <summary>
    /// Starts true so that a window opening without focus still releases everything on the first
    /// Read.
    /// </summary>
    bool _hadFocus = true;

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var m = new List<(Key, KeyboardKey)>();
        // Relies on both enums numbering these keys consecutively: i = 3 pairs Key.A + 3 with
        // raylib's D.
        for (int i = 0; i < 26; i++) m.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) { m.Add((Key.Alpha0 + i, KeyboardKey.Zero + i)); m.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i)); }
        for (int i = 0; i < 12; i++) m.Add((Key.F1 + i, KeyboardKey.F1 + i));
        m.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.KeypadPeriod, KeyboardKey.KpDecimal), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadMultiply, KeyboardKey.KpMultiply),
            (Key.KeypadMinus, KeyboardKey.KpSubtract), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadEquals, KeyboardKey.KpEqual),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Backslash, KeyboardKey.Backslash), (Key.BackQuote, KeyboardKey.Grave),
        });
        return m.ToArray();
    }

    /// <summary>Window pixels to the game's screen pixels (full screen drawn at another size); null keeps them.</summary>
    public Func<Vector2, Vector2>? pointerMap;

    Vector2 Map(Vector2 p) => pointerMap != null ? pointerMap(p) : p;

    /// <summary>Reads the state raylib polled at the end of the last frame.</summary>
    public void Read()
    {
        bool focus = Raylib.IsWindowFocused();
        // Only the change from focused to unfocused releases input; later reads without focus do
        // not repeat it.
        if (!focus && _hadFocus) Input.ReleaseAll();
        _hadFocus = focus;

        foreach (var (k, rl) in KeyMap) Input.SetKey(k, Raylib.IsKeyDown(rl));

        // The unmapped position is kept because ReadTouches compares it with raylib's unmapped
        // touch point.
        var rawMouse = Raylib.GetMousePosition();
        var mp = Map(rawMouse);
        Input.SetMousePosition(mp);
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(wheel);

        int ch;
        // GetCharPressed takes one code point off raylib's queue and gives 0 when it is empty, so
        // looping keeps every character typed within one frame.
        while ((ch = Raylib.GetCharPressed()) > 0)
        {
            // Drops control codes, and the surrogates and out-of-range values on which
            // ConvertFromUtf32 would throw. 0x1F600 passes and becomes a string of two chars.
            if (ch < 0x20 || (ch >= 0xD800 && ch <= 0xDFFF) || ch > 0x10FFFF) continue;
            Input.AddTypedText(char.ConvertFromUtf32(ch));
        }

        ReadTouches(rawMouse);
        ReadGamepads();
    }

    void ReadTouches(Vector2 mouse)
    {
        int n = Raylib.GetTouchPointCount();
        // The desktop backend reports a held left mouse button as one touch; that is the mouse, not a finger.
        if (n == 1 && Raylib.IsMouseButtonDown(MouseButton.Left) && Vector2.Distance(Raylib.GetTouchPosition(0), mouse) < 1f) n = 0;
        // When the mouse check has set n to 0, nothing is marked as seen and any remembered finger
        // is ended below.
        _seenTouch.Clear();
        for (int i = 0; i < n; i++)
        {
            // Fingers are followed by id, because index i can belong to another finger once one
            // has lifted.
            int id = Raylib.GetTouchPointId(i);
            var p = Map(Raylib.GetTouchPosition(i));
            _seenTouch.Add(id);
            // A known id at (100, 50) that is now at (103, 50) is Moved with delta (3, 0); an
            // unknown id is Began.
            if (_lastTouch.TryGetValue(id, out var last))
                Input.SetTouch(id, p == last ? TouchPhase.Stationary : TouchPhase.Moved, p, p - last);
            else
                Input.SetTouch(id, TouchPhase.Began, p);
            _lastTouch[id] = p;
        }
        // Every seen id has just been stored in _lastTouch, so a larger count there means at least
        // one finger lifted.
        if (_lastTouch.Count > _seenTouch.Count)
        {
            // ToArray copies the keys, as the loop removes entries from the dictionary.
            foreach (var id in _lastTouch.Keys.ToArray())
            {
                if (_seenTouch.Contains(id)) continue;
                Input.SetTouch(id, TouchPhase.Ended, _lastTouch[id]);
                // Forgetting the id makes Ended a single report and lets the same id start again
                // as Began.
                _lastTouch.Remove(id);
            }
        }
    }

    /// <summary>
    /// raylib's LeftTrigger1 and RightTrigger1 are the shoulder buttons; the analogue triggers are
    /// read as axes in ReadGamepads.
    /// </summary>
    static readonly (GamepadButton ours, Raylib_cs.GamepadButton rl)[] PadButtons =
    {
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Guide, Raylib_cs.GamepadButton.Middle), (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb), (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown), (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    void ReadGamepads()
    {
        for (int i = 0; i < _pads.Length; i++)
        {
            bool avail = Raylib.IsGamepadAvailable(i);
            var pad = _pads[i];
            if (!avail)
            {
                // Emptying the slot makes a pad that comes back go through ConnectGamepad again.
                if (pad != null) { pad.connected = false; Input.DisconnectGamepad(pad); _pads[i] = null; }
                continue;
            }
            // Also reconnects when Input no longer lists the pad, so the values below do not go
            // into a dropped object.
            if (pad == null || !Input.gamepads.Contains(pad))
            {
                string name = Raylib.GetGamepadName_(i);
                pad = _pads[i] = Input.ConnectGamepad(string.IsNullOrEmpty(name) ? $"Gamepad {i + 1}" : name);
            }
            pad.axes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftX);
            // raylib counts stick down as positive, so a full push up, -1, is stored as 1.
            pad.axes[(int)GamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftY);
            pad.axes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightX);
            pad.axes[(int)GamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightY);
            // Triggers rest at -1 in raylib.
            pad.axes[(int)GamepadAxis.LeftTrigger] = MathUtil.Clamp01((Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            // Rest, -1, gives 0; halfway, 0, gives 0.5; fully pressed, 1, gives 1.
            pad.axes[(int)GamepadAxis.RightTrigger] = MathUtil.Clamp01((Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
            foreach (var (ours, rl) in PadButtons) pad.buttons[(int)ours] = Raylib.IsGamepadButtonDown(i, rl);
            if (pad.rumbleUntil > Time.unscaledTime && (pad.rumbleLow > 0 || pad.rumbleHigh > 0))
            {
                // Vibration is asked for in pieces of 0.1 seconds and renewed by each Read, so it
                // dies out soon after rumbleUntil. A native library without this function leaves
                // the pad still instead of stopping the game.
                try { Raylib.SetGamepadVibration(i, pad.rumbleLow, pad.rumbleHigh, 0.1f); }
                catch (EntryPointNotFoundException) { }
            }
        }
    }
}
