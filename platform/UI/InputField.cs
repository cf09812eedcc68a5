/*
 * A focused field turns one frame of keys into edits of a single string, with the caret and anchor
 * as the two ends of the selection. Typing and pasting go through InsertText, which filters by
 * content type and limit; deletions cut the string directly. Both finish in Changed, which
 * refreshes the labels and then raises onValueChanged. Assigning text takes a separate path
 * through SetText, with the same filter. Focus and Unfocus open and close an editing session, and
 * pointer handlers only place the caret or anchor.
 */
using System.Numerics;
using System.Text;

namespace Platform;

public enum InputContentType { Standard, Password, IntegerNumber, DecimalNumber, Alphanumeric, Email, Pin }

/// <summary>
/// A one-line text input: caret, selection, typing, backspace/delete, arrows with shift, home/end,
/// select-all, copy/cut/paste through <see cref="Clipboard"/>, a password mode shown as '•', a character limit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler
{
    public const char PasswordChar = '•';
    string _text = "";
    /// <summary>The child label that shows the text.</summary>
    public Text? textComponent;
    /// <summary>Shown (dimmed) while the text is empty.</summary>
    public Text? placeholder;
    public InputContentType contentType = InputContentType.Standard;
    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    /// <summary>
    /// Blocks typing, paste, cut and deletion, while caret movement, selection and copy still work;
    /// assigning text from code ignores it.
    /// </summary>
    public bool readOnly;
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    public readonly UiEvent<string> onSubmit = new();

    /// <summary>
    /// Both are indices into _text from 0 to its length, and equal values mean no selection. The
    /// caret may lie before the anchor, so code that needs a range takes the Min and Abs of the
    /// two. Whatever shortens _text must bring both back into range, or the next Remove or
    /// Substring throws.
    /// </summary>
    int _caret, _anchor;
    bool _focused;
    float _scrollPx;
    /// <summary>
    /// Unscaled time at which the held _repeatKey fires next.
    /// </summary>
    float _repeatAt;
    Key _repeatKey;
    internal float _focusTime;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null becomes empty, and the limit cuts after filtering, so rejected characters do not use up
    /// room. A value that ends up equal to the present text returns early without an event, which
    /// also stops a handler that assigns the same text back from looping. Caret and anchor are only
    /// pulled in when the new text is shorter.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value = Filter(value ?? "", int.MaxValue);
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    public bool isFocused => _focused;
    public int caretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; } }
    public int selectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public bool hasSelection => _anchor != _caret;
    public string selectedText => hasSelection ? _text.Substring(Math.Min(_anchor, _caret), Math.Abs(_anchor - _caret)) : "";

    /// <summary>What the field shows: the text, or as many '•' in password mode.</summary>
    public string displayText
    {
        get
        {
            // Cached: the painter asks every frame.
            if (!ReferenceEquals(_dispFor, _text) || _dispType != contentType)
            {
                _dispFor = _text;
                _dispType = contentType;
                _disp = contentType is InputContentType.Password or InputContentType.Pin ? new string(PasswordChar, _text.Length) : _text;
            }
            return _disp;
        }
    }
    /// <summary>
    /// The string _disp was built from, compared by reference: edits assign a new string, so a
    /// changed text misses the cache. Null at first, which makes the first read fill it.
    /// </summary>
    string? _dispFor;
    string _disp = "";
    InputContentType _dispType;

    /// <summary>Horizontal scroll of the shown text in pixels (keeps the caret visible).</summary>
    public float scrollPixels => _scrollPx;

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    void Refresh()
    {
        if (textComponent != null) textComponent.text = displayText;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        UiSystem.Ensure().Select(this);
    }

    public void DeactivateInputField() => UiSystem.current?.Select(null);

    /// <summary>
    /// Returns early on a field that already has focus, so its caret and selection survive being
    /// activated again. A new session starts with the caret at the end and nothing selected.
    /// </summary>
    internal void Focus()
    {
        if (_focused) return;
        _focused = true;
        _focusTime = Time.unscaledTime;
        _caret = _anchor = _text.Length;
    }

    /// <summary>
    /// The flag is cleared before onEndEdit, so a handler sees isFocused as false, and a repeated
    /// call raises nothing.
    /// </summary>
    internal void Unfocus()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        onEndEdit.Invoke(_text);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Deactivating selects null rather than naming this field, so the check keeps an unfocused
        // field from clearing a selection held elsewhere.
        if (_focused) DeactivateInputField();
    }

    // ---- Editing ----

    /// <summary>Replaces the selection with <paramref name="s"/> as if typed (filtered, limited).</summary>
    public void InsertText(string s)
    {
        if (readOnly) return;
        int selStart = Math.Min(_anchor, _caret), selLen = Math.Abs(_anchor - _caret);
        // The selected characters are about to go, so their space counts as free: with a limit of
        // 5 and 2 of 4 characters selected, room is 5 - (4 - 2) = 3.
        int room = characterLimit > 0 ? characterLimit - (_text.Length - selLen) : int.MaxValue;
        s = Filter(s, room, _text, selStart, selLen);
        // Input that filters down to nothing still removes a selection; only with no selection
        // either is there nothing to do.
        if (s.Length == 0 && selLen == 0) return;
        _text = _text.Remove(selStart, selLen).Insert(selStart, s);
        _caret = _anchor = selStart + s.Length;
        Changed();
    }

    void Changed()
    {
        Refresh();
        onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Leaves the refresh and event to the caller, which must call Changed after a true result.
    /// </summary>
    bool DeleteSelection()
    {
        if (!hasSelection) return false;
        int a = Math.Min(_anchor, _caret);
        _text = _text.Remove(a, Math.Abs(_anchor - _caret));
        _caret = _anchor = a;
        return true;
    }

    void Backspace()
    {
        if (readOnly) return;
        if (DeleteSelection()) { Changed(); return; }
        if (_caret == 0) return;
        _text = _text.Remove(_caret - 1, 1);
        _caret = _anchor = _caret - 1;
        Changed();
    }

    void DeleteForward()
    {
        if (readOnly) return;
        if (DeleteSelection()) { Changed(); return; }
        if (_caret >= _text.Length) return;
        _text = _text.Remove(_caret, 1);
        Changed();
    }

    /// <summary>
    /// With anchor 2 and caret 5, Left asks for 4 and lands on 2, while Right asks for 6 and lands
    /// on 5. If clamping leaves the target at the caret, as with Right at the end of the text, the
    /// last lines drop the selection there.
    /// </summary>
    void MoveCaret(int to, bool extend)
    {
        to = Math.Clamp(to, 0, _text.Length);
        if (!extend && hasSelection && to != _caret)
        {
            // Arrows collapse a selection to its side first.
            int lo = Math.Min(_anchor, _caret), hi = Math.Max(_anchor, _caret);
            _caret = _anchor = to < _caret ? lo : hi;
            return;
        }
        _caret = to;
        if (!extend) _anchor = to;
    }

    /// <summary>
    /// Room counts accepted characters, not those read. Control characters are dropped for every
    /// content type, which keeps the text on one line. The position given to Accepts is where the
    /// character would land, after those already accepted: in an integer field "a-5" inserted at 0
    /// becomes "-5", because the rejected letter takes no place.
    /// </summary>
    string Filter(string s, int room, string? current = null, int at = 0, int replaced = 0)
    {
        if (room <= 0 || s.Length == 0) return "";
        var sb = new StringBuilder(Math.Min(s.Length, 256));
        foreach (char c in s)
        {
            if (sb.Length >= room) break;
            if (char.IsControl(c)) continue;
            if (!Accepts(c, current, at + sb.Length, replaced, sb)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    bool Accepts(char c, string? current, int pos, int replaced, StringBuilder pending)
    {
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !(current ?? "").Contains('-'));
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-') return pos == 0;
                // The pending text is checked too, since current does not yet hold it: assigning
                // "1.2.3" gives "1.23".
                if (c == '.') return !(current ?? "").Contains('.') && pending.ToString().IndexOf('.') < 0;
                return false;
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case InputContentType.Pin:
                return char.IsAsciiDigit(c);
            case InputContentType.Email:
                return c > ' ' && c < 127;
            default:
                return true;
        }
    }

    /// <summary>Keyboard of one frame while focused (the UI system calls this).</summary>
    internal void ProcessKeyboard()
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool password = contentType is InputContentType.Password or InputContentType.Pin;

        // With Ctrl held inputString is not read, so a shortcut's letter cannot be typed into the
        // field.
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.A)) { _anchor = 0; _caret = _text.Length; }
            if (Input.GetKeyDown(Key.C) && !password && hasSelection) Clipboard.Set(selectedText);
            // The copy must come before the deletion, because selectedText is computed from the
            // live selection.
            if (Input.GetKeyDown(Key.X) && !password && hasSelection && !readOnly) { Clipboard.Set(selectedText); DeleteSelection(); Changed(); }
            if (Input.GetKeyDown(Key.V)) Paste();
        }
        else
        {
            var typed = Input.inputString;
            if (typed.Length > 0) InsertText(typed);
        }

        if (Repeats(Key.Backspace)) Backspace();
        if (Repeats(Key.Delete)) DeleteForward();
        if (Repeats(Key.LeftArrow)) MoveCaret(_caret - 1, shift);
        if (Repeats(Key.RightArrow)) MoveCaret(_caret + 1, shift);
        if (Input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift);
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter))
        {
            // Submit is raised while the field still has its focus and selection; ending the
            // session comes after.
            onSubmit.Invoke(_text);
            EndTyping();
        }
        else if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Tab))
        {
            EndTyping();
        }
    }

    // A keyboard player keeps the focus on the field (Enter types again, arrows move on); a pointer player lets it go.
    void EndTyping()
    {
        if (UiSystem.current is { focusVisible: true, menuOpen: true }) Unfocus();
        else DeactivateInputField();
    }

    /// <summary>Pastes the clipboard at the caret: one line, filtered and cut to the limit.</summary>
    public void Paste()
    {
        var s = Clipboard.Get();
        int nl = s.IndexOfAny(['\r', '\n']);
        // Filter alone would drop the line break and join the lines: "ab", a newline and "cd"
        // would become "abcd", where the cut leaves "ab".
        if (nl >= 0) s = s[..nl];
        InsertText(s);
    }

    // A held key repeats after a pause.
    bool Repeats(Key k)
    {
        // A press acts at once, repeats after 0.45 s and then at most every 0.035 s. One key is
        // remembered for the whole field, so pressing a second repeating key ends the first one's
        // repeat.
        if (Input.GetKeyDown(k)) { _repeatKey = k; _repeatAt = Time.unscaledTime + 0.45f; return true; }
        if (_repeatKey == k && Input.GetKey(k) && Time.unscaledTime >= _repeatAt) { _repeatAt = Time.unscaledTime + 0.035f; return true; }
        return false;
    }

    // ---- Pointer ----

    /// <summary>Character index nearest to a window pixel.</summary>
    public int IndexAtScreenPoint(Vector2 p)
    {
        var tc = textComponent;
        var rt = tc != null ? tc.rectTransform : rectTransform;
        var pl = rt.placement;
        float px = (tc?.fontSize ?? UiStyle.fontSize) * pl.scale.Y;
        bool bold = tc?.bold ?? false;
        var local = pl.ToLocal(p);
        // Converts from canvas units to pixels and adds the scroll, so x is measured from the
        // start of the whole text, as the prefix widths below are.
        float x = (local.X - rt.rect.x) * pl.scale.X + _scrollPx;
        string shown = displayText;
        float prev = 0;
        for (int i = 1; i <= shown.Length; i++)
        {
            float w = UiText.Measure(shown[..i], px, bold);
            // The boundary is the middle of each character: with prefix widths 10 and 20, x = 4
            // gives index 0 and x = 5 gives 1. Measuring displayText suits password mode, where it
            // has one '•' per character and the index still fits _text.
            if (x < (prev + w) * 0.5f) return i - 1;
            prev = w;
        }
        return shown.Length;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Must precede the caret placement, since gaining focus moves caret and anchor to the end.
        // Shift keeps the anchor, so a shift-click in a focused field extends the selection.
        ActivateInputField();
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        int i = IndexAtScreenPoint(e.position);
        _caret = i;
        if (!shift) _anchor = i;
        _focusTime = Time.unscaledTime;
    }

    public void OnPointerClick(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e)
    {
        // Only the caret follows the pointer; the anchor stays where the press left it, which
        // makes the drag a selection.
        if (_focused) _caret = IndexAtScreenPoint(e.position);
    }

    /// <summary>Keeps the caret inside the visible width (pixels of the text area).</summary>
    internal void UpdateScroll(float caretPx, float visibleWidth)
    {
        float margin = 2f;
        // Scrolls just far enough: with a width of 100 and no scroll, a caret at 150 gives 150 -
        // 100 + 2 = 52. Moving it back to 30 then sets the scroll to 30, and a caret already in
        // view changes nothing.
        if (caretPx - _scrollPx > visibleWidth - margin) _scrollPx = caretPx - visibleWidth + margin;
        if (caretPx - _scrollPx < 0) _scrollPx = caretPx;
        if (_scrollPx < 0) _scrollPx = 0;
    }
}
