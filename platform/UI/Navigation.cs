using System.Numerics;

namespace Platform;

/// <summary>
/// A screen or popup that keys and the pad can walk: while it is the topmost active scope, arrows, Tab and the
/// D-pad move the focus among its controls, Enter / Space / pad A press the focused one and Escape / pad B go back.
/// Controls of the screens below do not take the focus (a popup traps it). Screens without a scope (a driving HUD)
/// leave every key to the game.
/// </summary>
public sealed class NavigationScope : UiBehaviour
{
    /// <summary>Where the focus starts when the scope comes up; the first control in order when unset.</summary>
    public Selectable? firstSelected;
    /// <summary>Pressed by Escape / pad B. When unset, <see cref="onBack"/> runs instead.</summary>
    public Selectable? cancelButton;
    /// <summary>What "back" means on this screen when it has no cancel button; Escape does nothing here when empty.</summary>
    public readonly UiEvent onBack = new();
    /// <summary>Real seconds after the scope comes up during which Enter / Space / A and Escape / B do nothing: a
    /// screen that appears while the player is busy on the keys (the results at the end of a run) is not dismissed
    /// by a stray press.</summary>
    public float inputDelay;

    internal Selectable? _lastSelected;

    protected internal override void OnEnable() => UiSystem.Ensure().Register(this);
    protected internal override void OnDisable() => UiSystem.current?.Unregister(this);

    /// <summary>Runs the screen's back action (the cancel button, else <see cref="onBack"/>).</summary>
    public void Back()
    {
        if (cancelButton != null && cancelButton.isActiveAndEnabled) cancelButton.OnSubmit();
        else onBack.Invoke();
    }
}

public sealed partial class UiSystem
{
    readonly List<NavigationScope> _scopes = new();
    readonly List<Selectable> _candidates = new();
    readonly List<Selectable> _candidatesScratch = new();
    NavigationScope? _scope, _lastScope;
    readonly bool[,] _padHeld = new bool[8, 5];
    Vector2 _repeatDir;
    Rect _selectedRect;
    float _scopeShownAt;
    float _repeatAt;

    /// <summary>The focus ring shows: keys or the pad moved it since the pointer was last used.</summary>
    public bool focusVisible { get; private set; }
    /// <summary>The topmost active screen that keys navigate, or null (nothing of the UI takes keys).</summary>
    public NavigationScope? activeScope => _scope;
    /// <summary>A menu or popup that keys navigate is up.</summary>
    public bool menuOpen => _scope != null;
    /// <summary>Escape (or pad B) was used by the UI this frame; game code must not act on it too.</summary>
    public bool cancelUsed { get; private set; }

    /// <summary>Seconds an arrow is held before it repeats, and between repeats.</summary>
    public static float repeatDelay = 0.4f, repeatInterval = 0.12f;

    internal void Register(NavigationScope s) { if (!_scopes.Contains(s)) _scopes.Add(s); }
    internal void Unregister(NavigationScope s) => _scopes.Remove(s);

    /// <summary>Shows or hides the focus ring (tests, and screens that open for a keyboard player).</summary>
    public void SetFocusVisible(bool on) => focusVisible = on;

    /// <summary>The controls keys can reach on the active screen, in order (hierarchy order; Tab walks it).</summary>
    public IReadOnlyList<Selectable> navigableControls
    {
        get
        {
            _scope = FindTopScope();
            CollectCandidates(_scope);
            return _candidates;
        }
    }

    // ---- Per frame ----

    /// <summary>Runs the frame's navigation; true when it used a key a focused text field would otherwise get.</summary>
    bool Navigate()
    {
        var before = _selected;
        bool used = NavigateKeys();
        if (focusVisible && _selected != null && !ReferenceEquals(before, _selected)) ScrollIntoView(_selected);
        return used;
    }

    bool NavigateKeys()
    {
        bool keysUsed = false;
        cancelUsed = false;
        _scope = FindTopScope();
        bool scopeChanged = !ReferenceEquals(_scope, _lastScope);
        if (scopeChanged)
        {
            if (_lastScope != null && !_lastScope.destroyed && _selected != null && IsUnder(_selected.transform, _lastScope.transform))
                _lastScope._lastSelected = _selected;
            _lastScope = _scope;
        }
        if (_scope == null)
        {
            // No menu: the keys belong to the game. A text field elsewhere (a debug tool) keeps its focus. A player
            // on the keys or the pad gets the focus ring on the next menu that comes up (a pause, the results).
            if (scopeChanged && _selected is not InputField) Select(null);
            ReadPad(out var d, out bool a, out bool b);
            if (d != Vector2.Zero || a || b || Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Tab)) focusVisible = true;
            return false;
        }
        CollectCandidates(_scope);
        if (scopeChanged)
        {
            _scopeShownAt = Time.unscaledTime;
            if (focusVisible) Select(Preferred(_scope));
            else if (_selected != null && !_candidates.Contains(_selected)) Select(null);
        }
        else if (_selected != null && _selected is not InputField && !_candidates.Contains(_selected))
        {
            // The focused control went away (an arrow at the end of its range, a hidden row): the ring moves to
            // the nearest one left, not back to the top of the screen.
            Select(focusVisible ? Nearest(_selectedRect) ?? Preferred(_scope) : null);
        }
        if (_selected != null && !_selected.destroyed) _selectedRect = _selected.rectTransform.screenRect;

        ReadPad(out var padDir, out bool padSubmit, out bool padBack);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool typing = _selected is InputField { isFocused: true };

        if (Input.GetKeyDown(Key.Tab))
        {
            keysUsed = true;
            focusVisible = true;
            Step(shift ? -1 : 1);
            return true;
        }

        var keyDir = Vector2.Zero;
        if (Input.GetKey(Key.UpArrow)) keyDir.Y -= 1;
        if (Input.GetKey(Key.DownArrow)) keyDir.Y += 1;
        if (!typing)
        {
            if (Input.GetKey(Key.LeftArrow)) keyDir.X -= 1;
            if (Input.GetKey(Key.RightArrow)) keyDir.X += 1;
        }
        var dir = padDir != Vector2.Zero ? padDir : keyDir;
        if (RepeatedDirection(dir) is { } move)
        {
            keysUsed = true;
            if (!focusVisible || !Valid(_selected)) Reveal();
            else if (_selected!.OnMove(move)) { }
            else if (FindInDirection(_selected, move) is { } next) Select(next);
            // Nothing further that way: a long text on the screen scrolls instead.
            else ScrollScope(_scope, move);
            return true;
        }

        if (typing)
        {
            // Enter and Escape end the typing (the field handles them); the field keeps the focus.
            if (Input.GetKeyDown(Key.Escape)) cancelUsed = true;
            if (padBack) { cancelUsed = true; EndEditing(); }
            return false;
        }

        bool submit = padSubmit || Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space);
        bool settling = Time.unscaledTime - _scopeShownAt < _scope.inputDelay;
        if (settling) submit = false;
        if (submit)
        {
            if (!focusVisible || !Valid(_selected)) Reveal();
            else if (_selected is InputField f) f.Focus();
            else _selected!.OnSubmit();
            return true;
        }

        if (padBack || Input.GetKeyDown(Key.Escape))
        {
            // A screen that navigates takes Escape, whether or not it has a back action: nothing behind it reacts.
            cancelUsed = true;
            focusVisible = true;
            if (!settling) _scope.Back();
        }
        return keysUsed;
    }

    /// <summary>The first key press shows the ring where the focus is (or starts), without acting.</summary>
    void Reveal()
    {
        focusVisible = true;
        if (!Valid(_selected)) Select(_scope != null ? Preferred(_scope) : null);
    }

    Selectable? Preferred(NavigationScope scope)
    {
        if (scope._lastSelected is { } last && _candidates.Contains(last)) return last;
        if (scope.firstSelected is { } first && _candidates.Contains(first)) return first;
        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    Selectable? Nearest(Rect r)
    {
        Selectable? best = null;
        float bestD = float.MaxValue;
        foreach (var s in _candidates)
        {
            float d = Vector2.DistanceSquared(s.rectTransform.screenRect.center, r.center);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    bool Valid(Selectable? s) => s != null && !s.destroyed && _candidates.Contains(s);

    void Step(int by)
    {
        if (_candidates.Count == 0) return;
        int i = _selected != null ? _candidates.IndexOf(_selected) : -1;
        if (i < 0) { Select(by > 0 ? _candidates[0] : _candidates[^1]); return; }
        Select(_candidates[(i + by + _candidates.Count) % _candidates.Count]);
    }

    void EndEditing()
    {
        if (_selected is InputField f) f.Unfocus();
    }

    Vector2? RepeatedDirection(Vector2 dir)
    {
        // One axis at a time: a diagonal keeps the direction that was held first.
        if (dir.X != 0 && dir.Y != 0) dir = _repeatDir != Vector2.Zero && (_repeatDir.X != 0) ? new Vector2(dir.X, 0) : new Vector2(0, dir.Y);
        if (dir == Vector2.Zero) { _repeatDir = Vector2.Zero; return null; }
        float now = Time.unscaledTime;
        if (dir != _repeatDir)
        {
            _repeatDir = dir;
            _repeatAt = now + repeatDelay;
            return dir;
        }
        if (now >= _repeatAt)
        {
            _repeatAt = now + repeatInterval;
            return dir;
        }
        return null;
    }

    // Pad edges are kept here: the input model's button state has no "pressed this frame" for pads.
    void ReadPad(out Vector2 dir, out bool submit, out bool back)
    {
        dir = Vector2.Zero;
        submit = back = false;
        var pads = Input.gamepads;
        for (int i = 0; i < pads.Count && i < _padHeld.GetLength(0); i++)
        {
            var p = pads[i];
            if (!p.connected) continue;
            var d = Vector2.Zero;
            if (p.Button(GamepadButton.DpadUp) || p.Axis(GamepadAxis.LeftY) > 0.5f) d.Y -= 1;
            if (p.Button(GamepadButton.DpadDown) || p.Axis(GamepadAxis.LeftY) < -0.5f) d.Y += 1;
            if (p.Button(GamepadButton.DpadLeft) || p.Axis(GamepadAxis.LeftX) < -0.5f) d.X -= 1;
            if (p.Button(GamepadButton.DpadRight) || p.Axis(GamepadAxis.LeftX) > 0.5f) d.X += 1;
            if (d != Vector2.Zero) dir = d;
            bool a = p.Button(GamepadButton.South), b = p.Button(GamepadButton.East);
            if (a && !_padHeld[i, 0]) submit = true;
            if (b && !_padHeld[i, 1]) back = true;
            _padHeld[i, 0] = a;
            _padHeld[i, 1] = b;
            // Start (the pause) is pad use too: the menu it opens shows the focus at once.
            bool start = p.Button(GamepadButton.Start);
            if (start && !_padHeld[i, 2]) focusVisible = true;
            _padHeld[i, 2] = start;
        }
    }

    static ScrollView? ScrollOf(Transform t)
    {
        for (var x = t.parent; x != null; x = x.parent)
            if (x.gameObject.GetComponent<ScrollView>() is { isActiveAndEnabled: true } v) return v;
        return null;
    }

    // Moves a scroll list so the focused row lies inside its view (pixels converted to the list's canvas units).
    static void ScrollIntoView(Selectable s)
    {
        var view = ScrollOf(s.transform);
        if (view == null) return;
        var r = s.rectTransform.screenRect;
        var vp = view.viewport.placement;
        var v = vp.rect;
        float k = vp.scale.Y > 0 ? vp.scale.Y : 1f, kx = vp.scale.X > 0 ? vp.scale.X : 1f;
        var o = view.scrollOffset;
        if (r.yMax > v.yMax) o.Y += (r.yMax - v.yMax) / k;
        else if (r.y < v.y) o.Y -= (v.y - r.y) / k;
        if (r.xMax > v.xMax) o.X += (r.xMax - v.xMax) / kx;
        else if (r.x < v.x) o.X -= (v.x - r.x) / kx;
        view.scrollOffset = o;
    }

    static void ScrollScope(NavigationScope scope, Vector2 d)
    {
        if (d.Y == 0) return;
        var view = FindScroll(scope.transform);
        if (view == null) return;
        view.scrollOffset += new Vector2(0, d.Y * view.scrollSensitivity * 2f);
    }

    static ScrollView? FindScroll(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.GetComponent<ScrollView>() is { isActiveAndEnabled: true, vertical: true } v && v.maxOffset.Y > 0) return v;
        for (int i = 0; i < t.childCount; i++) if (FindScroll(t.GetChild(i)) is { } found) return found;
        return null;
    }

    // ---- Scopes and candidates ----

    NavigationScope? FindTopScope()
    {
        bool any = false;
        for (int i = 0; i < _scopes.Count; i++) if (_scopes[i].isActiveAndEnabled) { any = true; break; }
        if (!any) return null;
        // The last active scope in drawing order is the one on top.
        NavigationScope? top = null;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            LastScope(c.transform, ref top);
        }
        return top;
    }

    static void LastScope(Transform t, ref NavigationScope? top)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var s = go.GetComponent<NavigationScope>();
        if (s != null && s.enabled) top = s;
        for (int i = 0; i < t.childCount; i++) LastScope(t.GetChild(i), ref top);
    }

    void CollectCandidates(NavigationScope? scope)
    {
        _candidates.Clear();
        if (scope == null) return;
        Collect(scope.transform, scope);
    }

    void Collect(Transform t, NavigationScope scope)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                // A screen inside this one takes its own controls.
                case NavigationScope s when !ReferenceEquals(s, scope) && s.enabled: return;
                case CanvasGroup g when g.isActiveAndEnabled && !g.blocksRaycasts: return;
            }
        }
        var sel = go.GetComponent<Selectable>();
        if (sel != null && sel.navigable && sel.IsInteractable() && OnScreen(sel)) _candidates.Add(sel);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), scope);
    }

    // Visible to the player: inside the window, and not covered by another element that takes the pointer. A row
    // of a scroll list counts wherever it is scrolled to: taking the focus scrolls it into view.
    bool OnScreen(Selectable s)
    {
        var r = s.rectTransform.screenRect;
        if (r.width <= 0 || r.height <= 0) return false;
        if (ScrollOf(s.transform) != null) return true;
        var c = r.center;
        if (c.X < 0 || c.Y < 0 || c.X > Screen.width || c.Y > Screen.height) return false;
        var hit = RaycastIgnoringDebug(c);
        return hit == null || IsUnder(hit.transform, s.transform);
    }

    GameObject? RaycastIgnoringDebug(Vector2 p)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var hit = RaycastNode(c.transform, p);
            if (hit != null) return hit;
        }
        return null;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.parent) if (ReferenceEquals(x, root)) return true;
        return false;
    }

    // ---- Spatial search ----

    /// <summary>The control nearest to <paramref name="from"/> in a screen direction (y down), or null.</summary>
    Selectable? FindInDirection(Selectable from, Vector2 d)
    {
        var a = from.rectTransform.screenRect;
        var ac = a.center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _candidates)
        {
            if (ReferenceEquals(s, from)) continue;
            var b = s.rectTransform.screenRect;
            var bc = b.center;
            float along = Vector2.Dot(bc - ac, d);
            float sideOffset = MathF.Abs(d.X != 0 ? bc.Y - ac.Y : bc.X - ac.X);
            // Clearly that way: past a quarter of this control's own size, and not almost straight sideways.
            float extent = d.X != 0 ? a.width : a.height;
            if (along <= MathF.Max(1f, extent * 0.25f) || along < sideOffset * 0.25f) continue;
            // Gap between the two rectangles along the move, and sideways (0 when they overlap sideways).
            float gap, side, sideCentre;
            if (d.X != 0)
            {
                gap = MathF.Max(0, d.X > 0 ? b.x - a.xMax : a.x - b.xMax);
                side = MathF.Max(0, MathF.Max(b.y - a.yMax, a.y - b.yMax));
                sideCentre = MathF.Abs(bc.Y - ac.Y);
            }
            else
            {
                gap = MathF.Max(0, d.Y > 0 ? b.y - a.yMax : a.y - b.yMax);
                side = MathF.Max(0, MathF.Max(b.x - a.xMax, a.x - b.xMax));
                sideCentre = MathF.Abs(bc.X - ac.X);
            }
            float score = gap + along * 0.1f + side * 3f + sideCentre * 0.3f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    // ---- Drawing ----

    void AddFocusRing()
    {
        if (!focusVisible || _scope == null || _selected == null || _selected.destroyed || !_selected.isActiveAndEnabled) return;
        var pl = _selected.rectTransform.placement;
        var r = pl.rect;
        if (r.width <= 0 || r.height <= 0) return;
        float k = MathF.Min(pl.scale.X, pl.scale.Y);
        float radius = (_selected.GetComponent<Image>()?.cornerRadius ?? 0f) * k;
        drawList.AddRing(r, radius, k, _selected);
    }
}
