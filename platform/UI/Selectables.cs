using System.Numerics;

namespace Platform;

/// <summary>Tints of a control per state, multiplied with its graphic's colour (values above 1 brighten).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = UiStyle.hoverTint,
        pressedColor = UiStyle.pressedTint,
        disabledColor = UiStyle.disabledTint,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Base of controls the pointer interacts with: state tinting, interactable flag.</summary>
public abstract class Selectable : UiBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool _interactable = true;
    public bool interactable { get => _interactable; set => _interactable = value; }
    public ColorBlock colors = ColorBlock.Default;
    Graphic? _target;
    /// <summary>The graphic tinted by state; the object's own graphic unless set.</summary>
    public Graphic? targetGraphic
    {
        get
        {
            if (_target == null || _target.destroyed) { _target = GetComponent<Graphic>(); if (_target != null) _target._tintOwner = this; }
            return _target;
        }
        set { _target = value; if (value != null) value._tintOwner = this; }
    }

    internal int _hoverCount, _pressCount;
    public bool isPointerInside => _hoverCount > 0;
    public bool isPressed => _pressCount > 0;

    /// <summary>Interactable, and no canvas group above it forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>Whether keys and the pad can move the focus here (off for controls only the pointer should reach).</summary>
    public bool navigable = true;

    /// <summary>Holds the keyboard focus and the focus ring shows (keys or pad in use).</summary>
    public bool hasVisibleFocus => UiSystem.current is { focusVisible: true } ui && ReferenceEquals(ui.selected, this);

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled : isPressed ? SelectionState.Pressed
        : isPointerInside || hasVisibleFocus ? SelectionState.Highlighted : SelectionState.Normal;

    /// <summary>Enter, Space or the pad's A on the focused control.</summary>
    public virtual void OnSubmit() { }

    /// <summary>An arrow on the focused control; true when the control used it (a slider's value), false to move the focus.</summary>
    public virtual bool OnMove(Vector2 direction) => false;

    public Color currentTint => currentState switch
    {
        SelectionState.Disabled => colors.disabledColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Highlighted => colors.highlightedColor,
        _ => colors.normalColor,
    };

    protected internal override void Awake() => _ = targetGraphic;
    protected internal override void OnDisable() { _hoverCount = 0; _pressCount = 0; }

    public virtual void OnPointerEnter(PointerEventData e) => _hoverCount++;
    public virtual void OnPointerExit(PointerEventData e) => _hoverCount = Math.Max(0, _hoverCount - 1);
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) _pressCount++; }
    public virtual void OnPointerUp(PointerEventData e) => _pressCount = Math.Max(0, _pressCount - 1);
}

/// <summary>A push button. Pointer-down and pointer-up fire for each pointer (several fingers may hold it);
/// click fires when a pointer is released over the button it pressed.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent onClick = new();
    public readonly UiEvent onPointerDown = new();
    public readonly UiEvent onPointerUp = new();
    readonly HashSet<int> _downPointers = new();

    public override void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        base.OnPointerDown(e);
        _downPointers.Add(e.pointerId);
        onPointerDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        // Only a pointer that pressed while interactable releases: a held button still lets go after being disabled.
        if (!_downPointers.Remove(e.pointerId)) return;
        base.OnPointerUp(e);
        onPointerUp.Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    public override void OnSubmit()
    {
        if (IsInteractable()) onClick.Invoke();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _downPointers.Clear();
    }
}

/// <summary>An on/off switch; <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateVisual(); return; }
        _isOn = value;
        UpdateVisual();
        if (notify) onValueChanged.Invoke(value);
    }

    void UpdateVisual() { if (graphic != null) graphic.enabled = _isOn; }

    protected internal override void Awake() { base.Awake(); UpdateVisual(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    public override void OnSubmit()
    {
        if (IsInteractable()) isOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing and dragging.</summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    float _min, _max = 1f, _value;
    bool _whole;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect;
    /// <summary>Moved to the value.</summary>
    public RectTransform? handleRect;
    public readonly UiEvent<float> onValueChanged = new();

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }
    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => _max == _min ? 0f : MathUtil.InverseLerp(_min, _max, _value);
        set => this.value = MathUtil.Lerp(_min, _max, MathUtil.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clean(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = MathUtil.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Clean(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    bool vertical => direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    public void UpdateVisuals()
    {
        float t = normalizedValue;
        if (reversed) t = 1 - t;
        int axis = vertical ? 1 : 0;
        if (fillRect != null)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (reversed) { if (axis == 0) min.X = t; else min.Y = t; }
            else { if (axis == 0) max.X = t; else max.Y = t; }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var a = axis == 0 ? new Vector2(t, 0) : new Vector2(0, t);
            var b = axis == 0 ? new Vector2(t, 1) : new Vector2(1, t);
            handleRect.anchorMin = a; handleRect.anchorMax = b;
        }
    }

    protected internal override void Awake() { base.Awake(); UpdateVisuals(); }

    /// <summary>Sets the value from a window pixel over the slider.</summary>
    public void SetFromScreenPoint(Vector2 p)
    {
        // The handle's travel (its parent) when there is one, else the slider itself.
        var area = handleRect?.transform.parent is { } hp && hp.gameObject.GetComponent<RectTransform>() is { } art ? art : rectTransform;
        var l = area.ScreenToLocal(p);
        var r = area.rect;
        float t = vertical ? (r.height > 0 ? (l.Y - r.y) / r.height : 0) : (r.width > 0 ? (l.X - r.x) / r.width : 0);
        t = MathUtil.Clamp01(t);
        if (reversed) t = 1 - t;
        normalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromScreenPoint(e.position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromScreenPoint(e.position);
    }

    /// <summary>Value change of one arrow press: one for whole numbers, else a tenth of the range.</summary>
    public float keyStep => _whole ? 1f : MathF.Abs(_max - _min) * 0.1f;

    /// <summary>Arrows along the slider's axis change the value (toward the max in the fill's direction); the others move the focus.</summary>
    public override bool OnMove(Vector2 d)
    {
        float along = vertical ? d.Y : d.X;
        if (along == 0f || !IsInteractable()) return false;
        if (reversed) along = -along;
        float sign = _max >= _min ? 1f : -1f;
        value = _value + MathF.Sign(along) * sign * keyStep;
        return true;
    }
}
