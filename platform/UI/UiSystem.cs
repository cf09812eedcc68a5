/*
 * Drives the UI through two entry points that share the registered canvases and layout groups.
 * BeforeUpdate sorts the canvases, lays them out, then handles touches, mouse and keyboard in that
 * order, because hit testing needs the sorted list and touches decide whether the mouse counts.
 * Each pointer keeps one PointerEventData across frames, which SetHover, Press, Move and Release
 * take through hover, press, drag and click. BuildDrawList sorts and lays out again before filling
 * the draw list, so changes made since BeforeUpdate still show.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Turns the pointer and touches into UI events every frame before Update, runs layout groups, keeps the
/// keyboard focus, and builds the draw list the painter consumes.
/// The mouse is pointer -1; each finger is its finger id. While any finger is down the mouse is ignored,
/// since touch screens also move the mouse.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    public override int Order => -100;

    readonly List<Canvas> _canvases = new();
    readonly List<LayoutGroup> _layouts = new();
    // Sorting with a stored delegate: a comparer object would be wrapped in a new delegate on every sort.
    static readonly Comparison<Canvas> ByCanvasOrder = CanvasOrder.Instance.Compare;
    static readonly Comparison<LayoutGroup> ByDepth = DepthOrder.Instance.Compare;
    /// <summary>
    /// Entries are made on first use and stay until Shutdown, so a finger id that returns gets its
    /// old object back.
    /// </summary>
    readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Scratch list for ProcessTouches, kept to avoid a new one per frame.
    /// </summary>
    readonly List<int> _ids = new();
    Selectable? _selected;
    int _serial;
    public readonly UiDrawList drawList = new();

    /// <summary>Pixels a pointer must move before a drag starts.</summary>
    public static float dragThreshold = 8f;

    public static UiSystem? current => Engine.GetSystem<UiSystem>();

    public static UiSystem Ensure()
    {
        var s = current;
        if (s != null) return s;
        s = new UiSystem();
        Engine.AddSystem(s);
        return s;
    }

    public IReadOnlyList<Canvas> canvases => _canvases;
    public Selectable? selected => _selected;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        // A repeated registration keeps its number, but unregistering and registering again gives
        // a higher one, which puts the canvas last among those with equal sorting order.
        c._serial = ++_serial;
        _canvases.Add(c);
    }
    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(LayoutGroup g) { if (!_layouts.Contains(g)) _layouts.Add(g); }
    internal void Unregister(LayoutGroup g) => _layouts.Remove(g);

    public override void ComponentDestroyed(Component c)
    {
        if (c is Canvas cv) _canvases.Remove(cv);
        if (c is LayoutGroup g) _layouts.Remove(g);
        // Cleared directly and not through Select, so Unfocus is not called on a field that is
        // being destroyed.
        if (ReferenceEquals(c, _selected)) _selected = null;
        if (c is NavigationScope ns) { _scopes.Remove(ns); if (ReferenceEquals(_scope, ns)) _scope = null; if (ReferenceEquals(_lastScope, ns)) _lastScope = null; }
    }

    /// <summary>
    /// Forgets held pointers and the focus without sending release, exit or unfocus calls.
    /// </summary>
    public override void Shutdown()
    {
        _canvases.Clear();
        _layouts.Clear();
        _pointers.Clear();
        _selected = null;
        _scopes.Clear();
        _scope = _lastScope = null;
        focusVisible = false;
    }

    sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();
        public int Compare(Canvas? a, Canvas? b)
        {
            int c = a!.sortingOrder.CompareTo(b!.sortingOrder);
            // List.Sort is not stable, so without this tie-break canvases of equal order could
            // swap places between frames.
            return c != 0 ? c : a._serial.CompareTo(b._serial);
        }
    }

    sealed class DepthOrder : IComparer<LayoutGroup>
    {
        public static readonly DepthOrder Instance = new();
        /// <summary>
        /// The operands are swapped to sort downwards: depth 3 runs before depth 1.
        /// </summary>
        public int Compare(LayoutGroup? a, LayoutGroup? b) => b!.depth.CompareTo(a!.depth);
    }

    /// <summary>Runs the layout groups, deepest first so fitted content sizes reach their parents.</summary>
    public void RunLayout()
    {
        PortraitPlacements.ApplyAll();
        if (_layouts.Count == 0) return;
        _layouts.Sort(ByDepth);
        for (int i = 0; i < _layouts.Count; i++)
        {
            var g = _layouts[i];
            if (!g.isActiveAndEnabled) continue;
            // Caught per group, so one failing layout does not stop the others.
            try { g.Arrange(); }
            catch (Exception e) { Log.Error($"layout of '{g.name}' failed: {e.Message}"); }
        }
    }

    public override void BeforeUpdate()
    {
        _canvases.Sort(ByCanvasOrder);
        RunLayout();
        ProcessTouches();
        ProcessMouse();
        // Taken after the pointers but before Navigate. A field focused by a press this frame can
        // therefore read keys at once, while one reached by a key waits a frame.
        var before = _selected;
        bool keysUsed = Navigate();
        if (_selected is InputField f)
        {
            if (!f.isActiveAndEnabled || !f.IsInteractable()) Select(null);
            // A field that just took the focus does not also get the key that moved it there.
            else if (f.isFocused && !keysUsed && ReferenceEquals(f, before)) f.ProcessKeyboard();
        }
    }

    // ---- Focus ----

    public void Select(Selectable? s)
    {
        if (ReferenceEquals(_selected, s)) return;
        var old = _selected;
        // Stored before the calls below, so code run by Unfocus or Focus already sees the new
        // selection. The old field lets go before the new one takes over.
        _selected = s;
        if (old is InputField of) of.Unfocus();
        if (s is InputField nf) nf.Focus();
    }

    // ---- Pointer processing ----

    PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData { pointerId = id };
            _pointers[id] = p;
        }
        return p;
    }

    /// <summary>
    /// Also counts synthetic fingers, which stay pressed without a matching device touch.
    /// </summary>
    bool AnyTouchPressed()
    {
        foreach (var kv in _pointers) if (kv.Key >= 0 && kv.Value.pressed) return true;
        return false;
    }

    void ProcessMouse()
    {
        var m = Pointer(PointerEventData.MouseId);
        var pos = Input.mousePosition;
        if (Input.touchCount > 0 || AnyTouchPressed())
        {
            if (m.pressed) Release(m, null, cancel: true);
            SetHover(m, null);
            // Keeps following the mouse while touch rules, so its first delta afterwards is not
            // one big jump.
            m.position = pos;
            return;
        }
        m.delta = pos - m.position;
        // The length is squared, so the limit is 3 pixels: a move of (2, 2) gives 8 and keeps the
        // ring, (3, 1) gives 10 and hides it.
        m.position = pos;
        // Moving the mouse hands the screen back to the pointer: the focus ring hides until the next key.
        if (m.delta.LengthSquared() > 9f && Time.frameCount > 0) focusVisible = false;
        var hit = Raycast(pos);
        SetHover(m, hit);
        if (Input.GetMouseButtonDown(0) && !m.pressed) Press(m, hit);
        else if (m.pressed) Move(m);
        // Checked separately from the press above, so a button that went down and up within one
        // frame still clicks.
        if (m.pressed && !Input.GetMouseButton(0)) Release(m, hit, cancel: false);

        var wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero && hit != null)
        {
            var target = ExecuteEvents.GetHandler<IScrollHandler>(hit);
            if (target != null)
            {
                // Set just for this call, so the pointer's other events do not carry a stale wheel
                // value.
                m.scrollDelta = wheel;
                ExecuteEvents.Execute(target, m, ExecuteEvents.scroll);
                m.scrollDelta = Vector2.Zero;
            }
        }
    }

    void ProcessTouches()
    {
        foreach (var kv in _pointers) kv.Value.seenThisFrame = false;
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            // Negative ids are kept out because -1 is the mouse's key in the same dictionary.
            if (t.fingerId < 0) continue;
            var p = Pointer(t.fingerId);
            p.synthetic = false;
            p.seenThisFrame = true;
            var hit = Raycast(t.position);
            focusVisible = false;
            switch (t.phase)
            {
                case TouchPhase.Began:
                    // A new touch on a finger still held means its end was never seen, so the old
                    // press is cancelled first.
                    if (p.pressed) Release(p, null, cancel: true);
                    p.position = t.position;
                    p.delta = Vector2.Zero;
                    SetHover(p, hit);
                    Press(p, hit);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    p.delta = t.position - p.position;
                    p.position = t.position;
                    // A finger first met in mid-move is treated as a fresh press.
                    if (!p.pressed) { SetHover(p, hit); Press(p, hit); }
                    else { SetHover(p, hit); Move(p); }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    p.delta = t.position - p.position;
                    p.position = t.position;
                    if (p.pressed)
                    {
                        // The last stretch is applied before the release. A finger that jumps 20
                        // pixels in its final report can thus still start a list's drag and lose
                        // its click.
                        Move(p);
                        Release(p, hit, cancel: t.phase == TouchPhase.Canceled);
                    }
                    SetHover(p, null);
                    break;
            }
        }
        // A finger the backend stopped reporting is gone: let go of what it held, without a click.
        _ids.Clear();
        // Ids are collected first because releasing runs handlers, and one that added a pointer
        // would break a loop over the dictionary.
        foreach (var kv in _pointers) if (kv.Key >= 0 && !kv.Value.synthetic && !kv.Value.seenThisFrame && (kv.Value.pressed || kv.Value.pointerEnter != null)) _ids.Add(kv.Key);
        foreach (int id in _ids)
        {
            var p = _pointers[id];
            if (p.pressed) Release(p, null, cancel: true);
            SetHover(p, null);
        }
    }

    /// <summary>
    /// Hover belongs to the nearest ancestor with an enter handler, so moving between two children
    /// of one button sends nothing. The old target gets its exit even if it was disabled meanwhile.
    /// </summary>
    void SetHover(PointerEventData p, GameObject? hit)
    {
        var target = hit == null ? null : ExecuteEvents.GetHandler<IPointerEnterHandler>(hit);
        if (ReferenceEquals(target, p.pointerEnter)) return;
        var old = p.pointerEnter;
        p.pointerEnter = target;
        if (old != null) ExecuteEvents.Execute(old, p, ExecuteEvents.pointerExit, evenIfInactive: true);
        if (target != null) ExecuteEvents.Execute(target, p, ExecuteEvents.pointerEnter);
    }

    internal void Press(PointerEventData p, GameObject? hit)
    {
        p.pressed = true;
        p.pressPosition = p.position;
        p.dragging = false;
        p.eligibleForClick = true;
        var down = ExecuteEvents.GetHandler<IPointerDownHandler>(hit);
        var click = ExecuteEvents.GetHandler<IPointerClickHandler>(hit);
        // An object that only handles clicks still counts as pressed and is the one asked to take
        // the release. The drag target is looked up separately and may be another ancestor.
        p.pointerPress = down ?? click;
        p.clickTarget = click;
        p.pointerDrag = ExecuteEvents.GetHandler<IDragHandler>(hit);

        var before = _selected;
        if (!p.synthetic) focusVisible = false;
        if (down != null) ExecuteEvents.Execute(down, p, ExecuteEvents.pointerDown);
        // Pressing anywhere else takes the keyboard focus away from a text field; a pressed control takes it
        // (without the ring), so the next arrow starts from there.
        if (ReferenceEquals(before, _selected) && !ReferenceEquals(_selected?.gameObject, p.pointerPress))
        {
            var pressed = p.pointerPress?.GetComponent<Selectable>();
            // A text field is not selected here: if its press handler did not take the focus, the
            // selection is cleared.
            Select(pressed is { navigable: true } && pressed is not InputField ? pressed : null);
        }
    }

    void Move(PointerEventData p)
    {
        if (p.pointerDrag == null) return;
        if (!p.dragging)
        {
            bool same = ReferenceEquals(p.pointerDrag, p.pointerPress);
            float moved = (p.position - p.pressPosition).Length();
            // A control that handles its own drag, such as a slider, starts almost at once. A
            // button inside a scroll list waits for the threshold: with 8 pixels, a move of 5
            // stays a click and 9 becomes a scroll.
            if (moved < (same ? 0.01f : dragThreshold)) return;
            p.dragging = true;
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDrag);
            if (!same)
            {
                // A drag that belongs to a parent (a scroll list) takes the pointer from the pressed button.
                if (p.pointerPress != null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUp, evenIfInactive: true);
                p.pointerPress = null;
                p.clickTarget = null;
                p.eligibleForClick = false;
            }
        }
        // Can follow the drag's beginning in the same call; a pointer at rest sends nothing.
        if (p.dragging && p.delta != Vector2.Zero) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.drag);
    }

    /// <summary>
    /// Sends up, then click, then end of drag. A click needs the release to resolve to the same
    /// click handler as the press, so pressing a button's icon and releasing on its caption counts.
    /// Cancelling drops only the click.
    /// </summary>
    internal void Release(PointerEventData p, GameObject? hit, bool cancel)
    {
        if (p.pointerPress != null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUp, evenIfInactive: true);
        if (!cancel && p.eligibleForClick && p.clickTarget != null &&
            ReferenceEquals(ExecuteEvents.GetHandler<IPointerClickHandler>(hit), p.clickTarget))
            ExecuteEvents.Execute(p.clickTarget, p, ExecuteEvents.pointerClick);
        if (p.dragging && p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDrag, evenIfInactive: true);
        // Last, since the calls above read this state. Hover and position survive it.
        p.Clear();
    }

    // ---- Hit testing ----

    /// <summary>The top UI object under a window pixel that takes the pointer, or null.</summary>
    public GameObject? Raycast(Vector2 p)
    {
        if (DebugGui.HitsWindow(p)) return null;
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            // Nested canvases are skipped here, as the walk from their root reaches them.
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var hit = RaycastNode(c.transform, p);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Mirrors BuildNode backwards: last child first, and the object's own graphic after its
    /// children, so what is drawn later is hit first. Alpha is not considered, so a faded element
    /// still takes the pointer unless its CanvasGroup stops blocking. Without a mask, children are
    /// tested even outside their parent's rectangle.
    /// </summary>
    static GameObject? RaycastNode(Transform t, Vector2 p)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var comps = go.components;
        Graphic? graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.isActiveAndEnabled && !g.blocksRaycasts: return null;
                case RectMask m when m.isActiveAndEnabled && !m.rectTransform.ContainsScreenPoint(p): return null;
                case Graphic gr when gr.isActiveAndEnabled && gr.raycastTarget: graphic ??= gr; break;
            }
        }
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var hit = RaycastNode(t.GetChild(i), p);
            if (hit != null) return hit;
        }
        if (graphic != null && graphic.rectTransform.ContainsScreenPoint(p)) return go;
        return null;
    }

    /// <summary>Whether the pointer (-1 the mouse, else a finger id) is over a UI element (or a debug window).</summary>
    public static bool IsPointerOverUI(int pointerId = PointerEventData.MouseId)
    {
        // Casts anew instead of reading the hover target, so elements without handlers count too.
        // A finger that is not among the current touches gives false.
        var s = current;
        Vector2 pos;
        if (pointerId < 0) pos = Input.mousePosition;
        else
        {
            bool found = false;
            pos = default;
            var ts = Input.touches;
            for (int i = 0; i < ts.Count; i++) if (ts[i].fingerId == pointerId) { pos = ts[i].position; found = true; break; }
            if (!found) return false;
        }
        if (DebugGui.HitsWindow(pos)) return true;
        return s?.Raycast(pos) != null;
    }

    // ---- Synthetic pointers for tests ----

    internal PointerEventData SyntheticPointer(int id)
    {
        var p = Pointer(id);
        // The mark keeps ProcessTouches from releasing a finger no device reports; a real touch
        // with the same id clears it.
        p.synthetic = true;
        return p;
    }

    // ---- Drawing ----

    /// <summary>Builds the frame's draw list from the active canvases (the painter calls this).</summary>
    public UiDrawList BuildDrawList()
    {
        _canvases.Sort(ByCanvasOrder);
        RunLayout();
        // The same list object is refilled on each call, so commands from the previous build do
        // not survive.
        drawList.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            drawList.BuildNode(c.transform, 1f);
        }
        // Added after the canvases, when their clips are popped, so no mask cuts the ring.
        AddFocusRing();
        return drawList;
    }
}
