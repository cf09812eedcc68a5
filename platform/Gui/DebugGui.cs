using System.Numerics;

namespace Platform;

public enum DebugDrawKind { Rect, Text, Frame }

/// <summary>One thing the debug GUI draws, in window pixels.</summary>
public struct DebugDrawCommand
{
    public DebugDrawKind kind;
    public Rect rect;
    public Color color;
    /// <summary>
    /// Only Text commands carry a string and a font size.
    /// </summary>
    public string? text;
    public float fontSize;
}

/// <summary>The commands of one window (or of the loose controls, layer 0), drawn clipped to <see cref="clip"/>.</summary>
public sealed class DebugGuiLayer
{
    public int id;
    public bool isWindow;
    public Rect clip;
    /// <summary>
    /// Kept from frame to frame and only grown, so a settled GUI allocates no new arrays here.
    /// </summary>
    internal DebugDrawCommand[] _items = new DebugDrawCommand[64];
    internal int _count;
    /// <summary>
    /// Higher values lie nearer the front.
    /// </summary>
    internal int _z;
    /// <summary>
    /// Frame number of the latest Window call for this id; it decides whether the window is drawn
    /// and can be hit.
    /// </summary>
    internal int _usedFrame = -1;
    /// <summary>
    /// Where the window was last placed, for hit tests made before it is laid out again.
    /// </summary>
    internal Rect _rect;
    public ReadOnlySpan<DebugDrawCommand> commands => new(_items, 0, _count);

    /// <summary>
    /// Drops the string references so old texts can be collected, but keeps the array for reuse.
    /// </summary>
    internal void Clear()
    {
        for (int i = 0; i < _count; i++) _items[i].text = null;
        _count = 0;
    }

    internal void Add(DebugDrawKind kind, Rect r, Color c, string? text = null, float size = 0)
    {
        // Doubles when full, 64 to 128 and so on. A span taken from commands earlier still shows
        // the old array and count.
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new DebugDrawCommand { kind = kind, rect = r, color = c, text = text, fontSize = size };
    }
}

/// <summary>Look of the debug windows: compact, dark, readable.</summary>
public static class DebugGuiStyle
{
    sealed class State { public float fontSize = 13f; }

    /// <summary>Text size; windows set it for a few lines and put it back, so it is kept per engine: another game
    /// drawing on another thread at the same moment (tests, the warm-up) must not see it.</summary>
    public static float fontSize { get => EngineContext.Current.Get<State>().fontSize; set => EngineContext.Current.Get<State>().fontSize = value; }
    public static float lineHeight = 20f;
    public static float padding = 6f;
    public static float spacing = 3f;
    public static float titleHeight = 20f;
    public static float controlHeight = 18f;
    public static Color window = new(0.07f, 0.08f, 0.10f, 0.86f);
    public static Color windowBorder = new(1f, 1f, 1f, 0.12f);
    public static Color title = new(0.17f, 0.18f, 0.22f, 0.96f);
    public static Color titleText = new(0.92f, 0.93f, 0.96f, 1f);
    public static Color control = new(0.22f, 0.24f, 0.28f, 1f);
    public static Color controlHover = new(0.30f, 0.32f, 0.38f, 1f);
    public static Color controlActive = new(1.0f, 0.45f, 0.10f, 1f);
    public static Color field = new(0.03f, 0.035f, 0.045f, 1f);
    public static Color box = new(1f, 1f, 1f, 0.06f);
}

/// <summary>
/// Immediate-mode debug GUI for OnGUI: draggable windows with ids, labels, buttons, toggles, sliders, text
/// fields and horizontal/vertical layout. Calls with a Rect place the control at that rectangle (relative to
/// the window inside a window); calls without one follow the current layout. It records a draw list that
/// the desktop painter draws; headless it runs the same calls without drawing. Everything is a no-op while
/// <see cref="visible"/> is off or outside the GUI pass.
/// </summary>
public static partial class DebugGui
{
    /// <summary>One engine's debug GUI: its windows, layout and pointer state.</summary>
    sealed class State
    {
        public bool visible;
        public Color contentColor = Color.White, backgroundColor = Color.White;
        public bool active;
        public int frame;
        /// <summary>
        /// Windows stay here when their calls stop, so one that returns keeps its place in the
        /// stacking order.
        /// </summary>
        public readonly Dictionary<int, DebugGuiLayer> windows = new();
        public readonly DebugGuiLayer root = new() { id = int.MinValue };
        public readonly List<DebugGuiLayer> order = new();   // back to front
        public readonly List<DebugGuiLayer> layers = new();  // this frame's, for the painter
        public DebugGuiLayer cur;
        /// <summary>
        /// Window-pixel position of the current layer's top left corner; Abs adds it to control
        /// rectangles.
        /// </summary>
        public Vector2 origin;
        /// <summary>
        /// Source of stacking values: a new or clicked window takes the next one and so comes to
        /// the front.
        /// </summary>
        public int zCounter;
        // Pointer of this frame.
        public Vector2 mouse, lastMouse;
        /// <summary>
        /// Left button: pressed this frame, currently held, released this frame.
        /// </summary>
        public bool down, held, up;
        /// <summary>
        /// int.MinValue stands for no window, and is the root layer's id as well.
        /// </summary>
        public int hoverWindow = int.MinValue;
        // Control that holds the pointer, by (layer, index); the text field with the keyboard.
        public long hot, focus;
        public int controlIndex;
        /// <summary>
        /// Set by whatever accepts this frame's press; EndFrame reads it to decide whether the text
        /// focus is lost.
        /// </summary>
        public bool hotTakenThisFrame;
        public readonly Group[] groups = new Group[32];
        public int groupDepth, groupSerial;
        /// <summary>
        /// Totals of each finished group, kept because a row's leftover width is known only once
        /// the row has ended.
        /// </summary>
        public readonly Dictionary<long, (float fixedSize, int flex)> lastGroups = new();
        public State() { cur = root; }
    }

    /// <summary>
    /// Looked up in the current engine context on each access, so engines do not share windows or
    /// pointer state.
    /// </summary>
    static State S => EngineContext.Current.Get<State>();

    /// <summary>All debug windows show only while this is on (F1 toggles it in the desktop game).</summary>
    public static bool visible { get => S.visible; set => S.visible = value; }
    /// <summary>Colour of text (labels, captions).</summary>
    public static Color contentColor { get => S.contentColor; set => S.contentColor = value; }
    /// <summary>Tint of backgrounds (windows, buttons, boxes).</summary>
    public static Color backgroundColor { get => S.backgroundColor; set => S.backgroundColor = value; }

    /// <summary>
    /// These properties return references into the current State, so assigning to one changes the
    /// state itself.
    /// </summary>
    static ref bool _active => ref S.active;
    static ref int _frame => ref S.frame;
    static Dictionary<int, DebugGuiLayer> _windows => S.windows;
    static DebugGuiLayer _root => S.root;
    static List<DebugGuiLayer> _order => S.order;
    static List<DebugGuiLayer> _layers => S.layers;
    static ref DebugGuiLayer _cur => ref S.cur;
    static ref Vector2 _origin => ref S.origin;
    static ref int _zCounter => ref S.zCounter;
    static ref Vector2 _mouse => ref S.mouse;
    static ref Vector2 _lastMouse => ref S.lastMouse;
    static ref bool _down => ref S.down;
    static ref bool _held => ref S.held;
    static ref bool _up => ref S.up;
    static ref int _hoverWindow => ref S.hoverWindow;
    static ref long _hot => ref S.hot;
    static ref long _focus => ref S.focus;
    static ref int _controlIndex => ref S.controlIndex;
    static ref bool _hotTakenThisFrame => ref S.hotTakenThisFrame;
    static Group[] _groups => S.groups;
    static ref int _groupDepth => ref S.groupDepth;
    static ref int _groupSerial => ref S.groupSerial;
    static Dictionary<long, (float fixedSize, int flex)> _lastGroups => S.lastGroups;
    /// <summary>
    /// Marks _hot as a window drag. Control ids use the low 20 bits for the index and the 32 above
    /// for the layer, so they end below bit 62 and cannot equal a drag value.
    /// </summary>
    const long DragBit = 1L << 62;

    /// <summary>The frame's layers, back to front: loose controls first, then windows.</summary>
    public static IReadOnlyList<DebugGuiLayer> layers => _layers;

    /// <summary>
    /// Must run before the frame's controls, which rely on the pointer state, hovered window and
    /// base layout group set here.
    /// </summary>
    internal static void BeginFrame()
    {
        // Cleared even when hidden, so the painter does not repeat the last visible frame.
        _layers.Clear();
        if (!visible) { _active = false; _hot = 0; return; }
        _active = true;
        _frame++;
        // Saved before the new position is read; the difference is how far a dragged window moves.
        _lastMouse = _mouse;
        _mouse = Input.mousePosition;
        _held = Input.GetMouseButton(0);
        _down = Input.GetMouseButtonDown(0);
        _up = Input.GetMouseButtonUp(0);
        // A fresh press, or no button at all, means nothing holds the pointer any more.
        if (_down || (!_held && !_up)) _hot = 0;
        // This frame's windows are not laid out yet, so the hit test uses last frame's order and
        // rectangles.
        _hoverWindow = TopWindowAt(_mouse);
        // A press anywhere on a window raises it, and the sort in EndFrame makes that visible.
        if (_down && _hoverWindow != int.MinValue && _windows.TryGetValue(_hoverWindow, out var w)) w._z = ++_zCounter;
        _root.Clear();
        _root.clip = new Rect(0, 0, Screen.width, Screen.height);
        _cur = _root;
        _origin = Vector2.Zero;
        _controlIndex = 0;
        _groupDepth = 0;
        // The bottom layout group, as wide as the screen, serves layout calls made outside a
        // window.
        BeginGroup(false, new Vector2(0, 0), Screen.width);
    }

    internal static void EndFrame()
    {
        if (!_active) return;
        _active = false;
        _cur = _root;
        // The root goes in first, so loose controls are painted beneath the windows.
        _layers.Add(_root);
        _order.Clear();
        // A window not called this frame drops out of the order, which is all it takes to close
        // it.
        foreach (var w in _windows.Values) if (w._usedFrame == _frame) _order.Add(w);
        _order.Sort(ZOrder.Instance);
        _layers.AddRange(_order);
        if (_down && !_hotTakenThisFrame) _focus = 0; // a press on nothing drops the text focus
        // Cleared only now, so that sliders and buttons could still react to the release during
        // the frame.
        if (_up) _hot = 0;
        _hotTakenThisFrame = false;
    }

    sealed class ZOrder : IComparer<DebugGuiLayer>
    {
        public static readonly ZOrder Instance = new();
        public int Compare(DebugGuiLayer? a, DebugGuiLayer? b) => a!._z.CompareTo(b!._z);
    }

    /// <summary>True if a debug window drawn last frame covers the pixel (the game UI then ignores the pointer).</summary>
    public static bool HitsWindow(Vector2 p) => visible && TopWindowAt(p) != int.MinValue;

    static int TopWindowAt(Vector2 p)
    {
        int best = int.MinValue, bestZ = int.MinValue;
        foreach (var w in _order)
        {
            // During BeginFrame the counter has already advanced while the order is still last
            // frame's, hence the allowance of one frame.
            if (w._usedFrame != _frame && w._usedFrame != _frame - 1) continue;
            if (w._rect.Contains(p) && w._z > bestZ) { best = w.id; bestZ = w._z; }
        }
        return best;
    }

    // ---- Windows ----

    /// <summary>A window with a title bar; <paramref name="contents"/> draws inside it (coordinates relative to
    /// the window's top-left). Returns the rectangle, moved if the window was dragged.</summary>
    public static Rect Window(int id, Rect rect, Action<int> contents, string title)
    {
        // The contents callback does not run while the GUI is inactive.
        if (!_active) return rect;
        if (!_windows.TryGetValue(id, out var w))
        {
            // The fresh stacking value opens a new window in front of the existing ones.
            w = new DebugGuiLayer { id = id, isWindow = true, _z = ++_zCounter };
            _windows[id] = w;
        }
        // Moves by the pointer's travel, so 100 to 110 adds 10 to x. The position is not
        // remembered for the caller, who must pass the returned rectangle next time or the window
        // jumps back.
        if (_hot == (DragBit | (uint)id) && _held) rect = new Rect(rect.x + _mouse.X - _lastMouse.X, rect.y + _mouse.Y - _lastMouse.Y, rect.width, rect.height);
        w.Clear();
        w._usedFrame = _frame;
        w._rect = rect;
        w.clip = rect;
        // Saved so that controls after this call, in the root or in an outer window, continue
        // where they were.
        var prev = _cur; var prevOrigin = _origin; int prevIndex = _controlIndex; int prevDepth = _groupDepth;
        _cur = w;
        _origin = rect.position;
        // Numbering restarts in each window, so controls added to one window do not shift the ids
        // in another.
        _controlIndex = 0;
        // Background, title and frame are recorded before the contents run, so the controls are
        // painted over them.
        w.Add(DebugDrawKind.Rect, rect, DebugGuiStyle.window * backgroundColor);
        w.Add(DebugDrawKind.Rect, new Rect(rect.x, rect.y, rect.width, DebugGuiStyle.titleHeight), DebugGuiStyle.title * backgroundColor);
        if (!string.IsNullOrEmpty(title))
        {
            float tw = UiText.Measure(title, DebugGuiStyle.fontSize);
            // Centres the title in the bar: a 60 wide text in a 200 wide window starts 70 from the
            // left.
            w.Add(DebugDrawKind.Text, new Rect(rect.x + (rect.width - tw) * 0.5f, rect.y + (DebugGuiStyle.titleHeight - DebugGuiStyle.fontSize) * 0.5f, tw, DebugGuiStyle.fontSize),
                DebugGuiStyle.titleText, title, DebugGuiStyle.fontSize);
        }
        w.Add(DebugDrawKind.Frame, rect, DebugGuiStyle.windowBorder);
        // Contents start below the title bar: with the default style at (6, 26), with 12 less than
        // the window's width available.
        BeginGroup(false, new Vector2(DebugGuiStyle.padding, DebugGuiStyle.titleHeight + DebugGuiStyle.padding), rect.width - 2 * DebugGuiStyle.padding);
        // An exception in one window is logged and goes no further, so the rest of the GUI still
        // runs.
        try { contents(id); }
        catch (Exception e) { Log.Error($"debug window {id} failed: {e.Message}"); }
        finally
        {
            // Restoring the depth also discards groups the callback left open.
            _cur = prev; _origin = prevOrigin; _controlIndex = prevIndex; _groupDepth = prevDepth;
        }
        return rect;
    }

    /// <summary>Makes the whole window a drag handle (controls drawn before it keep their clicks).</summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 1e6f, 1e6f));

    /// <summary>Makes part of the window (window coordinates) a drag handle.</summary>
    public static void DragWindow(Rect handle)
    {
        if (!_active || !_cur.isWindow) return;
        var abs = Abs(handle);
        // A control called earlier that took _hot with this press keeps it. This only starts the
        // drag; Window applies the movement from the next frame on.
        if (_down && _hot == 0 && InWindow(abs)) { _hot = DragBit | (uint)_cur.id; _hotTakenThisFrame = true; }
    }

    // ---- Controls with a rectangle ----

    public static void Label(Rect r, string text)
    {
        if (!_active || string.IsNullOrEmpty(text)) return;
        var a = Abs(r);
        _cur.Add(DebugDrawKind.Text, new Rect(a.x + 2, a.y + 3, a.width, DebugGuiStyle.fontSize), contentColor, text, DebugGuiStyle.fontSize);
    }

    public static void Box(Rect r, string? text = null)
    {
        if (!_active) return;
        var a = Abs(r);
        _cur.Add(DebugDrawKind.Rect, a, DebugGuiStyle.box * backgroundColor);
        _cur.Add(DebugDrawKind.Frame, a, DebugGuiStyle.windowBorder);
        if (!string.IsNullOrEmpty(text)) Caption(a, text, centred: true, top: true);
    }

    /// <summary>True on the frame the pointer is released over the button it pressed.</summary>
    public static bool Button(Rect r, string text)
    {
        if (!_active) return false;
        // The id is taken on every call, pressed or not, so the controls after it keep their
        // numbers.
        long id = NextId();
        var a = Abs(r);
        // Runs before the colour is chosen, so the button shows as active in the very frame it is
        // pressed.
        bool clicked = Press(id, a, out bool hover);
        var bg = _hot == id ? DebugGuiStyle.controlActive : hover ? DebugGuiStyle.controlHover : DebugGuiStyle.control;
        _cur.Add(DebugDrawKind.Rect, a, bg * backgroundColor);
        Caption(a, text, centred: true);
        return clicked;
    }

    public static bool Toggle(Rect r, bool value, string text)
    {
        if (!_active) return value;
        long id = NextId();
        var a = Abs(r);
        // The whole rectangle reacts, so a click on the caption toggles too.
        if (Press(id, a, out bool hover)) value = !value;
        // The square is at most 14 high and shrinks with a lower control; the caption starts 5 to
        // its right.
        float s = MathF.Min(14f, a.height);
        var box = new Rect(a.x + 1, a.y + (a.height - s) * 0.5f, s, s);
        _cur.Add(DebugDrawKind.Rect, box, (hover ? DebugGuiStyle.controlHover : DebugGuiStyle.control) * backgroundColor);
        if (value) _cur.Add(DebugDrawKind.Rect, new Rect(box.x + 3, box.y + 3, s - 6, s - 6), DebugGuiStyle.controlActive);
        Caption(new Rect(a.x + s + 5, a.y, a.width - s - 5, a.height), text, centred: false);
        return value;
    }

    public static float HorizontalSlider(Rect r, float value, float min, float max)
    {
        if (!_active) return value;
        long id = NextId();
        var a = Abs(r);
        // Only the press has to be on the slider; once held, it follows the pointer outside its
        // rectangle as well.
        if (_down && _hot == 0 && InWindow(a) && a.Contains(_mouse)) { _hot = id; _hotTakenThisFrame = true; }
        const float thumb = 10f;
        // The release frame counts too, so the final pointer position is not lost.
        if (_hot == id && (_held || _up))
        {
            // Puts the thumb's centre under the pointer: at width 110 the thumb travels 100, so a
            // pointer 55 from the left gives (55 - 5) / 100 = 0.5. A slider no wider than its
            // thumb gives min.
            float t = a.width > thumb ? MathUtil.Clamp01((_mouse.X - a.x - thumb * 0.5f) / (a.width - thumb)) : 0;
            value = MathUtil.Lerp(min, max, t);
        }
        // Only the drawn thumb is clamped: a value outside the range sits at an end but is
        // returned unchanged. Equal limits put it at the left without a division by zero.
        float nv = max != min ? MathUtil.Clamp01((value - min) / (max - min)) : 0;
        _cur.Add(DebugDrawKind.Rect, new Rect(a.x, a.y + a.height * 0.5f - 2, a.width, 4), DebugGuiStyle.control * backgroundColor);
        _cur.Add(DebugDrawKind.Rect, new Rect(a.x + nv * (a.width - thumb), a.y + 1, thumb, a.height - 2),
            (_hot == id ? DebugGuiStyle.controlActive : DebugGuiStyle.controlHover) * backgroundColor);
        return value;
    }

    /// <summary>A one-line text box; click to type, Return or a click elsewhere ends.</summary>
    public static string TextField(Rect r, string text, int maxLength = 0)
    {
        if (!_active) return text;
        // While the GUI is active, null is treated as empty text.
        text ??= "";
        long id = NextId();
        var a = Abs(r);
        // Takes the focus rather than _hot, because typing must go on after the button is
        // released.
        if (_down && _hot == 0 && InWindow(a) && a.Contains(_mouse)) { _focus = id; _hotTakenThisFrame = true; }
        bool focused = _focus == id;
        if (focused)
        {
            var typed = Input.inputString;
            if (typed.Length > 0)
            {
                foreach (char c in typed)
                {
                    if (char.IsControl(c)) continue;
                    // A limit of 0 means none. Text already over the limit is not cut; it just
                    // accepts no more.
                    if (maxLength > 0 && text.Length >= maxLength) break;
                    text += c;
                }
            }
            // Edits happen only at the end of the text; there is no movable caret.
            if (Input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
            // The text so far is kept. The local flag stays true, so the field still looks focused
            // for this frame.
            if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.Escape)) _focus = 0;
        }
        _cur.Add(DebugDrawKind.Rect, a, DebugGuiStyle.field * backgroundColor);
        _cur.Add(DebugDrawKind.Frame, a, focused ? DebugGuiStyle.controlActive : DebugGuiStyle.windowBorder);
        Caption(new Rect(a.x + 3, a.y, a.width - 6, a.height), text, centred: false);
        // The caret blinks by frame count: 30 frames shown, 30 hidden.
        if (focused && (_frame / 30) % 2 == 0)
        {
            float cx = a.x + 3 + UiText.Measure(text, DebugGuiStyle.fontSize);
            _cur.Add(DebugDrawKind.Rect, new Rect(cx, a.y + 3, 1, a.height - 6), contentColor);
        }
        return text;
    }

    // ---- Layout ----

    internal struct Group
    {
        public bool horizontal;
        /// <summary>
        /// Start stays fixed while cursor moves to where the next control goes; their distance
        /// gives the group's length when it ends.
        /// </summary>
        public Vector2 start, cursor;
        public float width;        // available width (vertical groups and horizontal rows)
        /// <summary>
        /// Widest item of a vertical group and tallest item of a row.
        /// </summary>
        public float extentX, extentY;
        /// <summary>
        /// Width a row has used, spacing included but flexible spaces left out.
        /// </summary>
        public float fixedSize;
        public int flex;
        /// <summary>
        /// Running number of the group within the frame, used to find its totals again in the next
        /// one.
        /// </summary>
        public int key;
    }


    static void BeginGroup(bool horizontal, Vector2 start, float width)
    {
        if (_groupDepth >= _groups.Length) return;
        // The serial restarts with the bottom group only, so it runs on through all windows of a
        // frame.
        if (_groupDepth == 0) _groupSerial = 0;
        _groups[_groupDepth++] = new Group { horizontal = horizontal, start = start, cursor = start, width = width, key = ++_groupSerial };
    }

    /// <summary>
    /// Returned by reference, so callers move the cursor of the stored group and not of a copy.
    /// </summary>
    static ref Group Top => ref _groups[Math.Max(0, _groupDepth - 1)];

    public static void BeginHorizontal() => BeginNested(true);
    public static void BeginVertical() => BeginNested(false);
    public static void EndHorizontal() => EndNested();
    public static void EndVertical() => EndNested();

    static void BeginNested(bool horizontal)
    {
        if (!_active) return;
        ref var g = ref Top;
        // A column inside a row has no set width; 0 lets its controls keep their natural size.
        float width = g.horizontal ? 0 : g.width;
        var start = g.cursor;
        // A row inside a row gets what is left: 300 wide with the cursor 100 along gives 200.
        BeginGroup(horizontal, start, horizontal ? g.width - (g.horizontal ? g.cursor.X - g.start.X : 0) : width);
    }

    static void EndNested()
    {
        // The bottom group cannot be popped, so an extra End call leaves it in place.
        if (!_active || _groupDepth <= 1) return;
        var g = _groups[--_groupDepth];
        _lastGroups[GroupKey(g)] = (g.fixedSize, g.flex);
        // Length along the layout direction is the cursor's travel, with the trailing spacing:
        // buttons of 50 and 40 with spacing 3 give 96. Across it, the largest item counts.
        float w = g.horizontal ? g.cursor.X - g.start.X : g.extentX;
        float h = g.horizontal ? g.extentY : g.cursor.Y - g.start.Y;
        // The parent now sees the finished group as a single control of this size.
        Advance(MathF.Max(0, w), MathF.Max(0, h), fixedSize: true);
    }

    /// <summary>
    /// Combines layer id and serial. A group added earlier in the frame shifts later serials, so
    /// their flexible spaces may be misplaced until the next frame has stored new totals.
    /// </summary>
    static long GroupKey(in Group g) => ((long)_cur.id << 16) ^ g.key;

    /// <summary>Moves the layout cursor past a control of this size; returns its rectangle (window coordinates).</summary>
    static Rect Advance(float w, float h, bool fixedSize)
    {
        ref var g = ref Top;
        var r = new Rect(g.cursor.X, g.cursor.Y, w, h);
        if (g.horizontal)
        {
            g.cursor.X += w + DebugGuiStyle.spacing;
            if (fixedSize) g.fixedSize += w + DebugGuiStyle.spacing;
            g.extentY = MathF.Max(g.extentY, h);
        }
        else
        {
            g.cursor.Y += h + DebugGuiStyle.spacing;
            g.extentX = MathF.Max(g.extentX, w);
        }
        return r;
    }

    static Rect Next(float naturalWidth, float h)
    {
        ref var g = ref Top;
        // Columns stretch a control to their full width, so a 60 wide label in a 288 wide column
        // becomes 288; rows keep the natural width.
        float w = g.horizontal ? naturalWidth : MathF.Max(naturalWidth, g.width);
        return Advance(w, h, true);
    }

    public static void Space(float pixels)
    {
        if (!_active) return;
        ref var g = ref Top;
        // Adds exactly the pixels asked for, without spacing, and counts them as used width in a
        // row.
        if (g.horizontal) { g.cursor.X += pixels; g.fixedSize += pixels; }
        else g.cursor.Y += pixels;
    }

    /// <summary>In a horizontal row, takes the width left over (shared between flexible spaces).</summary>
    public static void FlexibleSpace()
    {
        if (!_active) return;
        ref var g = ref Top;
        // Counted now for the next frame, which divides the row's spare width by it: 300 wide with
        // 200 used and two flexible spaces gives 50 each. The gap is not added to fixedSize, or it
        // would shrink its own share next time. A row seen for the first time gets no gap.
        g.flex++;
        if (!g.horizontal) return;
        // Single pass: use the row's fixed width from the previous frame.
        if (_lastGroups.TryGetValue(GroupKey(g), out var last) && last.flex > 0)
            g.cursor.X += MathF.Max(0, (g.width - last.fixedSize) / last.flex);
    }

    /// <summary>
    /// Text width plus padding on both sides: 60 becomes 72 with the default style.
    /// </summary>
    static float Natural(string text) => UiText.Measure(text, DebugGuiStyle.fontSize) + 2 * DebugGuiStyle.padding;

    public static void Label(string text)
    {
        if (!_active) return;
        var r = Next(UiText.Measure(text ?? "", DebugGuiStyle.fontSize) + 4, DebugGuiStyle.lineHeight);
        Label(r, text ?? "");
    }

    public static void Box(string text, float height = 0)
    {
        if (!_active) return;
        Box(Next(Natural(text), height > 0 ? height : DebugGuiStyle.lineHeight), text);
    }

    public static bool Button(string text, float width = 0)
    {
        if (!_active) return false;
        // In a column a given width is only a minimum, since Next stretches it to the column.
        return Button(Next(width > 0 ? width : Natural(text), DebugGuiStyle.controlHeight), text);
    }

    public static bool Toggle(bool value, string text)
    {
        if (!_active) return value;
        // The 22 covers the 14 wide square, the gap of 5 before the caption, and 3 to spare.
        return Toggle(Next(UiText.Measure(text, DebugGuiStyle.fontSize) + 22, DebugGuiStyle.controlHeight), value, text);
    }

    public static float HorizontalSlider(float value, float min, float max, float width = 0)
    {
        if (!_active) return value;
        return HorizontalSlider(Next(width > 0 ? width : 100, DebugGuiStyle.controlHeight), value, min, max);
    }

    public static string TextField(string text, int maxLength = 0, float width = 0)
    {
        if (!_active) return text;
        return TextField(Next(width > 0 ? width : 120, DebugGuiStyle.controlHeight), text, maxLength);
    }

    // ---- Helpers ----

    static long NextId() => ((long)(uint)_cur.id << 20) | (uint)(++_controlIndex & 0xFFFFF);

    static Rect Abs(Rect r) => new(r.x + _origin.X, r.y + _origin.Y, r.width, r.height);

    /// <summary>The pointer is in this layer's visible area and this layer is the one on top there.</summary>
    static bool InWindow(Rect abs)
    {
        if (!abs.Contains(_mouse)) return false;
        // Hovering is decided once per frame in BeginFrame, so of two overlapping windows only the
        // front one reacts.
        if (_cur.isWindow) return _hoverWindow == _cur.id && _cur.clip.Contains(_mouse);
        // Loose controls react only where no window covers them.
        return _hoverWindow == int.MinValue;
    }

    // Press-and-release logic shared by buttons and toggles.
    static bool Press(long id, Rect a, out bool hover)
    {
        hover = InWindow(a);
        // Only a press that nothing has claimed yet can be taken, so the first of two overlapping
        // controls wins.
        if (_down && _hot == 0 && hover) { _hot = id; _hotTakenThisFrame = true; }
        if (_hot == id && _up)
        {
            // Released either way, but only a release over the control counts as a click; sliding
            // off first cancels it. Press and release within one frame still click, as _hot was
            // set just above.
            _hot = 0;
            return hover;
        }
        return false;
    }

    static void Caption(Rect a, string text, bool centred, bool top = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        float fs = DebugGuiStyle.fontSize;
        float w = UiText.Measure(text, fs);
        // A caption wider than its control gets a negative offset and sticks out equally on both
        // sides.
        float x = centred ? a.x + (a.width - w) * 0.5f : a.x;
        float y = top ? a.y + 3 : a.y + (a.height - fs) * 0.5f;
        _cur.Add(DebugDrawKind.Text, new Rect(x, y, w, fs), contentColor, text, fs);
    }
}
