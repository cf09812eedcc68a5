/*
 * Gathers raw key, mouse, touch, text and gamepad state and turns it into values that hold still
 * for a frame. The feeding calls write live or pending state; BeginFrame copies it into the
 * frame's snapshot, keeps the old snapshot for edges, then updates the named axes from the new key
 * snapshot and the pads. Key, mouse button and axis queries read those results, so a change fed
 * after BeginFrame shows in them only at the next one. All state belongs to EngineContext.Current,
 * so the right engine must be current before a call.
 */
using System.Numerics;

namespace Platform;

/// <summary>Keys by the names game code uses.</summary>
public enum Key
{
    /// <summary>
    /// Zero, so a Key field left unset in an InputAxis means no key; IsDown relies on this. Members
    /// index the key arrays directly and KeyCount is the number of members, so the values must stay
    /// contiguous from 0: a gap would push the last keys past the end of the arrays.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    Space, Return, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, BackQuote,
}

/// <summary>
/// Passed through from SetTouch unchanged; no phase is worked out here from earlier touches.
/// </summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 deltaPosition;
}

/// <summary>Buttons of a standard gamepad.</summary>
public enum GamepadButton
{
    /// <summary>
    /// The order gives the index into Gamepad.buttons, whose length of 15 matches this list; a new
    /// member needs longer arrays there.
    /// </summary>
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Index into Gamepad.axes, which has one slot for each of these six.
/// </summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One connected gamepad, filled by the backend (or a test).</summary>
public sealed class Gamepad
{
    public string name = "Gamepad";
    public bool connected = true;
    /// <summary>Sticks -1..1 (Y up positive), triggers 0..1.</summary>
    public readonly float[] axes = new float[6];
    /// <summary>
    /// Live state: Button reads it directly, so a write shows there at once, while named axes pick
    /// it up at the next BeginFrame.
    /// </summary>
    public readonly bool[] buttons = new bool[15];
    /// <summary>
    /// Copy of buttons taken as the last step of BeginFrame, so during a frame it holds that
    /// frame's starting state.
    /// </summary>
    internal readonly bool[] previous = new bool[15];
    /// <summary>Rumble the game asks for (0..1 low and high frequency); the backend plays it where it can.</summary>
    public float rumbleLow, rumbleHigh, rumbleUntil;
    public float Axis(GamepadAxis a) => axes[(int)a];
    public bool Button(GamepadButton b) => buttons[(int)b];
}

/// <summary>Binding of a named axis or button.</summary>
public sealed class InputAxis
{
    public string name = "";
    /// <summary>
    /// Either key of a side presses that side. Both sides together give a key value of 0 but still
    /// count as held.
    /// </summary>
    public Key negative, positive, altNegative, altPositive;
    public GamepadAxis? padAxis;
    public bool invertPad;
    /// <summary>
    /// The two triggers pull against each other as one axis: positive at 0.8 with negative at 0.3
    /// gives 0.5.
    /// </summary>
    public GamepadAxis? padNegativeTrigger, padPositiveTrigger;
    public GamepadButton? padButton, padNegativeButton, padPositiveButton;
    /// <summary>Units per second toward the pressed direction (keys).</summary>
    public float sensitivity = 3f;
    /// <summary>Units per second back to zero when released (keys).</summary>
    public float gravity = 3f;
    /// <summary>
    /// Stick travel below this reads as 0. It applies to padAxis only; the trigger pair has its own
    /// threshold of 0.05 in UpdateAxis.
    /// </summary>
    public float dead = 0.19f;
    /// <summary>Jump to zero when the opposite key is pressed.</summary>
    public bool snap = true;
    /// <summary>
    /// Besides being the result of GetAxis, this is where the next frame's ramp starts, so it must
    /// survive between frames.
    /// </summary>
    internal float smoothed;
    internal float raw;
    internal bool held, wasHeld;
}

/// <summary>
/// The input state model. A backend (or a test) fills it with Set* calls; the engine turns those into
/// per-frame edges at the start of each frame.
/// </summary>
public static class Input
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>One engine's input: what the backend set and the frame's edges.</summary>
    internal sealed class State
    {
        /// <summary>
        /// Three stages of the same keys: keys is live, frameKeys is the copy made at the latest
        /// BeginFrame, prevKeys the copy from the one before. Edges compare the last two. The mouse
        /// arrays work the same way.
        /// </summary>
        public readonly bool[] keys = new bool[KeyCount], prevKeys = new bool[KeyCount], frameKeys = new bool[KeyCount];
        public readonly bool[] mouse = new bool[3], prevMouse = new bool[3], frameMouse = new bool[3];
        public readonly List<Touch> touches = new(), pendingTouches = new();
        public readonly Dictionary<string, InputAxis> axes = new();
        public readonly List<Gamepad> pads = new();
        /// <summary>
        /// mousePos is live, lastFramePos is its value at the latest BeginFrame, and prevMousePos
        /// its value at the BeginFrame before that.
        /// </summary>
        public Vector2 mousePos, prevMousePos, scroll, pendingScroll, lastFramePos;
        public string typed = "";
        public readonly System.Text.StringBuilder pendingTyped = new();
        public bool mousePresent = true, touchSupported = true;
        public bool bound;
    }

    static State S
    {
        get
        {
            var s = EngineContext.Current.Get<State>();
            // The flag is set before the bindings are made because SetAxisBinding comes back
            // through this getter; set afterwards, the first access would recurse without end.
            if (!s.bound) { s.bound = true; DefaultBindings(); }
            return s;
        }
    }

    static bool[] _keys => S.keys;
    static bool[] _prevKeys => S.prevKeys;
    static bool[] _frameKeys => S.frameKeys;
    static bool[] _mouse => S.mouse;
    static bool[] _prevMouse => S.prevMouse;
    static bool[] _frameMouse => S.frameMouse;
    static List<Touch> _touches => S.touches;
    static List<Touch> _pendingTouches => S.pendingTouches;
    static Dictionary<string, InputAxis> _axes => S.axes;
    static List<Gamepad> _pads => S.pads;
    /// <summary>
    /// Returned by ref so that assignments such as _mousePos = p write into the current engine's
    /// State instead of a copy of the struct.
    /// </summary>
    static ref Vector2 _mousePos => ref S.mousePos;
    static ref Vector2 _prevMousePos => ref S.prevMousePos;
    static ref Vector2 _scroll => ref S.scroll;
    static ref Vector2 _pendingScroll => ref S.pendingScroll;
    static ref Vector2 _lastFramePos => ref S.lastFramePos;
    static ref string _typed => ref S.typed;
    static System.Text.StringBuilder _pendingTyped => S.pendingTyped;

    // ---- Queries ----

    public static bool GetKey(Key k) => _frameKeys[(int)k];
    /// <summary>
    /// True for a single frame: the key is in this snapshot and not in the previous one. A key must
    /// still be down when BeginFrame runs to be noticed, which is why HeadlessHost.Press runs a
    /// Step between pressing and releasing.
    /// </summary>
    public static bool GetKeyDown(Key k) => _frameKeys[(int)k] && !_prevKeys[(int)k];
    public static bool GetKeyUp(Key k) => !_frameKeys[(int)k] && _prevKeys[(int)k];
    public static bool anyKey => Array.IndexOf(_frameKeys, true) >= 0 || _frameMouse.Any(b => b);
    public static bool anyKeyDown
    {
        get
        {
            // Starts at 1 to pass over Key.None. Mouse buttons count for anyKey but not here.
            for (int i = 1; i < KeyCount; i++) if (_frameKeys[i] && !_prevKeys[i]) return true;
            return false;
        }
    }

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 mousePosition => _mousePos;
    /// <summary>
    /// Measured from the position at the previous frame's start to the live one. With x at 10 at
    /// one BeginFrame and 25 at the next, it gives 15, and it grows further if SetMousePosition is
    /// called during the frame.
    /// </summary>
    public static Vector2 mouseDelta => _mousePos - _prevMousePos;
    public static Vector2 mouseScrollDelta => _scroll;
    public static bool mousePresent { get => S.mousePresent; set => S.mousePresent = value; }
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && _frameMouse[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _frameMouse[b] && !_prevMouse[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !_frameMouse[b] && _prevMouse[b];

    public static int touchCount => _touches.Count;
    /// <summary>
    /// The index must be below touchCount; the list throws otherwise.
    /// </summary>
    public static Touch GetTouch(int i) => _touches[i];
    /// <summary>
    /// The live list itself, emptied and refilled by the next BeginFrame, so copy it to keep
    /// touches across frames.
    /// </summary>
    public static IReadOnlyList<Touch> touches => _touches;
    public static bool touchSupported { get => S.touchSupported; set => S.touchSupported = value; }

    /// <summary>Characters typed this frame (for text fields).</summary>
    public static string inputString => _typed;

    public static IReadOnlyList<Gamepad> gamepads => _pads;
    public static string[] GetJoystickNames() => _pads.Where(p => p.connected).Select(p => p.name).ToArray();
    public static Gamepad? FirstGamepad => _pads.FirstOrDefault(p => p.connected);

    /// <summary>Smoothed value of a named axis, -1..1.</summary>
    public static float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? a.smoothed : 0f;
    /// <summary>Unsmoothed value: keys give -1, 0 or 1; a pad its stick.</summary>
    public static float GetAxisRaw(string name) => _axes.TryGetValue(name, out var a) ? a.raw : 0f;
    /// <summary>
    /// Held also covers analog input: a pad value beyond 0.5 in either direction counts as a press.
    /// Unknown names read as not held.
    /// </summary>
    public static bool GetButton(string name) => _axes.TryGetValue(name, out var a) && a.held;
    public static bool GetButtonDown(string name) => _axes.TryGetValue(name, out var a) && a.held && !a.wasHeld;
    public static bool GetButtonUp(string name) => _axes.TryGetValue(name, out var a) && !a.held && a.wasHeld;
    public static bool HasAxis(string name) => _axes.ContainsKey(name);
    /// <summary>
    /// Gives the stored object, not a copy, so edits to its keys or rates apply from the next
    /// BeginFrame. Null for an unknown name.
    /// </summary>
    public static InputAxis? GetAxisBinding(string name) => _axes.GetValueOrDefault(name);
    /// <summary>
    /// Replaces a binding of the same name. A new object starts with its own state, so a key
    /// already down reads as a fresh press at the next BeginFrame.
    /// </summary>
    public static void SetAxisBinding(InputAxis axis) => _axes[axis.name] = axis;

    // ---- Feeding (backend or test) ----

    public static void SetKey(Key k, bool down) => _keys[(int)k] = down;
    /// <summary>
    /// Visible at once through mousePosition, unlike keys and buttons, which wait for BeginFrame.
    /// </summary>
    public static void SetMousePosition(Vector2 p) => _mousePos = p;
    public static void SetMouseButton(int b, bool down) { if (b is >= 0 and < 3) _mouse[b] = down; }
    /// <summary>
    /// Adds up, so several wheel events between two frames reach the game as one sum.
    /// </summary>
    public static void AddScroll(Vector2 d) => _pendingScroll += d;
    public static void AddTypedText(string s) => _pendingTyped.Append(s);

    /// <summary>Queues a touch state for the next frame; the backend reports each active finger every frame.</summary>
    public static void SetTouch(int fingerId, TouchPhase phase, Vector2 position, Vector2 delta = default) =>
        _pendingTouches.Add(new Touch { fingerId = fingerId, phase = phase, position = position, deltaPosition = delta });

    /// <summary>
    /// Each call adds a new pad, even for a name already in use. The caller keeps the returned
    /// object and fills its axes and buttons.
    /// </summary>
    public static Gamepad ConnectGamepad(string name)
    {
        var p = new Gamepad { name = name };
        _pads.Add(p);
        return p;
    }

    public static void DisconnectGamepad(Gamepad p) => _pads.Remove(p);

    /// <summary>Releases every key, button and touch (window lost focus).</summary>
    public static void ReleaseAll()
    {
        // Only the live arrays are cleared. The frame snapshots stay, so the next BeginFrame sees
        // the change and GetKeyUp and GetMouseButtonUp still fire for whatever was down.
        Array.Clear(_keys);
        Array.Clear(_mouse);
        _pendingTouches.Clear();
        foreach (var p in _pads) { Array.Clear(p.buttons); Array.Clear(p.axes); }
    }

    /// <summary>
    /// Call once per frame before game code reads input. A second call would move the snapshot on
    /// again and the first call's down and up edges would be lost.
    /// </summary>
    internal static void BeginFrame(float dt)
    {
        // Edges: what was down at the previous frame's start.
        _prevKeysSwap();
        // The old snapshot must be saved before the next line overwrites it; in the other order
        // both arrays would match and no edge would ever show.
        Array.Copy(_frameMouse, _prevMouse, 3);
        Array.Copy(_mouse, _frameMouse, 3);
        _prevMousePos = _lastFramePos;
        _lastFramePos = _mousePos;
        // Scroll, text and touches are handed over and then emptied, so each item lasts one frame.
        // A finger not reported again through SetTouch is gone from the next frame's list.
        _scroll = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        _typed = _pendingTyped.ToString();
        _pendingTyped.Clear();
        _touches.Clear();
        _touches.AddRange(_pendingTouches);
        _pendingTouches.Clear();
        // Must come after the key snapshot above, because IsDown reads the frame copy.
        foreach (var a in _axes.Values) UpdateAxis(a, dt);
        foreach (var p in _pads) Array.Copy(p.buttons, p.previous, p.buttons.Length);
    }


    static void _prevKeysSwap()
    {
        // _prevKeys = keys as they were at the last BeginFrame.
        Array.Copy(_frameKeys, _prevKeys, KeyCount);
        Array.Copy(_keys, _frameKeys, KeyCount);
    }

    /// <summary>
    /// Merges keys and connected pads into one raw value, one smoothed value and the held flag. A
    /// dt of 0 leaves the ramp where it is, apart from a snap to zero.
    /// </summary>
    static void UpdateAxis(InputAxis a, float dt)
    {
        a.wasHeld = a.held;
        bool pos = IsDown(a.positive) || IsDown(a.altPositive);
        bool neg = IsDown(a.negative) || IsDown(a.altNegative);
        float keyRaw = (pos ? 1f : 0f) - (neg ? 1f : 0f);
        bool button = false;
        float pad = 0f;
        foreach (var p in _pads)
        {
            if (!p.connected) continue;
            if (a.padAxis is { } ax)
            {
                float v = p.axes[(int)ax] * (a.invertPad ? -1f : 1f);
                // Cuts the dead zone and stretches the rest so travel starts at 0 instead of
                // jumping. With dead 0.19, a stick at 0.595 gives (0.595 - 0.19) / 0.81 = 0.5, and
                // full travel still gives 1.
                if (MathF.Abs(v) < a.dead) v = 0f;
                else v = MathF.Sign(v) * (MathF.Abs(v) - a.dead) / (1f - a.dead);
                // The strongest deflection wins across pads and controls, so an idle pad can't
                // mask one in use.
                if (MathF.Abs(v) > MathF.Abs(pad)) pad = v;
            }
            float trig = 0f;
            if (a.padPositiveTrigger is { } pt) trig += p.axes[(int)pt];
            if (a.padNegativeTrigger is { } nt) trig -= p.axes[(int)nt];
            // Small trigger readings up to 0.05 are ignored, and a larger one still has to beat
            // the stick.
            if (MathF.Abs(trig) > 0.05f && MathF.Abs(trig) > MathF.Abs(pad)) pad = trig;
            if (a.padPositiveButton is { } pb && p.buttons[(int)pb]) pad = 1f;
            // Checked after the positive button, so when both are down the result is -1.
            if (a.padNegativeButton is { } nb && p.buttons[(int)nb]) pad = -1f;
            if (a.padButton is { } b && p.buttons[(int)b]) button = true;
        }
        // A pad button bound to a button axis reads as full travel, like its key.
        if (button && MathF.Abs(pad) < 1f) pad = 1f;
        // Taken from the key sides rather than keyRaw, so opposite keys held together keep the
        // axis held although their sum is 0.
        a.held = pos || neg || button || MathF.Abs(pad) > 0.5f;

        // Keys ramp with sensitivity and fall back with gravity; a pad gives its value directly.
        float s = a.smoothed;
        if (keyRaw != 0f)
        {
            // With snap, a value of 0.6 that meets the opposite key restarts from 0; at
            // sensitivity 3 and a dt of 1/60 it then ends the frame at -0.05 instead of 0.55.
            if (a.snap && MathF.Sign(s) != 0 && MathF.Sign(s) != MathF.Sign(keyRaw)) s = 0f;
            s = MathUtil.MoveTowards(s, keyRaw, a.sensitivity * dt);
        }
        else
        {
            // Also the path after a stick is let go: the fall starts from the last pad value, so
            // at gravity 3 a full 1 takes about 20 frames of 1/60 to reach 0.
            s = MathUtil.MoveTowards(s, 0f, a.gravity * dt);
        }
        // Strictly greater, so a pressed key at full value wins a tie with a pad at full travel.
        // With no key down, any pad value other than 0 takes over and skips the ramp.
        if (MathF.Abs(pad) > MathF.Abs(keyRaw))
        {
            a.raw = pad;
            a.smoothed = pad;
        }
        else
        {
            a.raw = keyRaw;
            a.smoothed = s;
        }
    }

    static bool IsDown(Key k) => k != Key.None && _frameKeys[(int)k];

    static void DefaultBindings()
    {
        SetAxisBinding(new InputAxis
        {
            name = "Horizontal", negative = Key.LeftArrow, positive = Key.RightArrow, altNegative = Key.A, altPositive = Key.D,
            padAxis = GamepadAxis.LeftX, padNegativeButton = GamepadButton.DpadLeft, padPositiveButton = GamepadButton.DpadRight,
        });
        // The pad side uses the triggers and the D-pad; no stick is bound to this axis.
        SetAxisBinding(new InputAxis
        {
            name = "Vertical", negative = Key.DownArrow, positive = Key.UpArrow, altNegative = Key.S, altPositive = Key.W,
            padPositiveTrigger = GamepadAxis.RightTrigger, padNegativeTrigger = GamepadAxis.LeftTrigger,
            padNegativeButton = GamepadButton.DpadDown, padPositiveButton = GamepadButton.DpadUp,
        });
        // A rate of 1000 covers the whole 0..1 range in any frame of 1 ms or longer, so the
        // smoothed value acts as on or off. The other button-like axes below use the same rates.
        SetAxisBinding(new InputAxis { name = "Fire1", sensitivity = 1000f, gravity = 1000f, dead = 0.001f, positive = Key.LeftControl, altPositive = Key.Return, padButton = GamepadButton.West });
        SetAxisBinding(new InputAxis { name = "Fire2", sensitivity = 1000f, gravity = 1000f, dead = 0.001f, positive = Key.Space, padButton = GamepadButton.South });
        SetAxisBinding(new InputAxis { name = "Fire3", sensitivity = 1000f, gravity = 1000f, dead = 0.001f, positive = Key.LeftShift, padButton = GamepadButton.North });
        SetAxisBinding(new InputAxis { name = "Jump", sensitivity = 1000f, gravity = 1000f, dead = 0.001f, positive = Key.Space, padButton = GamepadButton.South });
        SetAxisBinding(new InputAxis { name = "Mouse ScrollWheel" });
        SetAxisBinding(new InputAxis { name = "Cancel", sensitivity = 1000f, gravity = 1000f, dead = 0.001f, positive = Key.Escape, padButton = GamepadButton.Start });
        SetAxisBinding(new InputAxis { name = "Submit", sensitivity = 1000f, gravity = 1000f, dead = 0.001f, positive = Key.Return, padButton = GamepadButton.South });
    }
}
