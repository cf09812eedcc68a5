using System.Numerics;

namespace Platform;

/// <summary>A list of listeners that a scene binds to (a button's click, a slider's change).</summary>
public class UiEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        // Index loop: a listener may add or remove listeners while we run.
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners taking one argument (the new value, the event data).</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>One pointer (the mouse is -1, a finger its finger id) as the UI handlers see it.</summary>
public sealed class PointerEventData
{
    public const int MouseId = -1;
    public int pointerId;
    /// <summary>Pressed by a test or a script, not by a device: it stays down until released.</summary>
    internal bool synthetic;
    /// <summary>Window pixels, origin top left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    /// <summary>The object that took the press (gets the release wherever it happens).</summary>
    public GameObject? pointerPress;
    /// <summary>The object being dragged, if a drag began.</summary>
    public GameObject? pointerDrag;
    /// <summary>The object under the pointer now.</summary>
    public GameObject? pointerEnter;
    public bool dragging;
    public bool eligibleForClick;
    public bool isTouch => pointerId >= 0;

    internal bool pressed;
    internal GameObject? clickTarget;
    internal bool seenThisFrame;

    internal void Clear()
    {
        delta = scrollDelta = Vector2.Zero;
        pointerPress = pointerDrag = clickTarget = null;
        dragging = eligibleForClick = pressed = false;
    }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>Binds arbitrary pointer events of its object to listeners (touch driving buttons use it).</summary>
public sealed class EventTrigger : UiBehaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public sealed class Entry
    {
        public EventTriggerType eventID;
        public UiEvent<PointerEventData> callback = new();
    }

    public readonly List<Entry> triggers = new();

    /// <summary>Appends an entry for <paramref name="type"/> calling <paramref name="action"/>.</summary>
    public Entry AddListener(EventTriggerType type, Action<PointerEventData> action)
    {
        var e = new Entry { eventID = type };
        e.callback.AddListener(action);
        triggers.Add(e);
        return e;
    }

    void Fire(EventTriggerType t, PointerEventData d)
    {
        for (int i = 0; i < triggers.Count; i++)
            if (triggers[i].eventID == t) triggers[i].callback.Invoke(d);
    }

    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
}

/// <summary>Sends an event to the handlers of one object.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every handler of type <typeparamref name="T"/> on <paramref name="target"/>; true if any ran.
    /// With <paramref name="evenIfInactive"/> a handler that was disabled meanwhile still gets it (releases must arrive).</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call, bool evenIfInactive = false) where T : class
    {
        if (target == null || target.destroyed) return false;
        bool any = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h) continue;
            var c = comps[i];
            if (c.destroyed) continue;
            if (!evenIfInactive && !c.isActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"UI handler {c.GetType().Name} on '{c.name}' failed: {e}"); }
        }
        return any;
    }

    public static bool CanHandle<T>(GameObject go) where T : class
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor with a handler of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> endDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IScrollHandler, PointerEventData> scroll = static (h, d) => h.OnScroll(d);
}
