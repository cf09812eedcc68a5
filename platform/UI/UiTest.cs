using System.Numerics;

namespace Platform;

/// <summary>
/// Presses UI elements by object name, bypassing hit testing (for tests and scripted runs). The events are
/// the ones a real pointer would send: down, up, and click when released over the pressed element.
/// </summary>
public static class UiTest
{
    /// <summary>Pointer ids used here unless given; far from real finger ids.</summary>
    public const int SyntheticPointer = 1000;

    /// <summary>The active object with this exact name; throws when there is none.</summary>
    public static GameObject Find(string name) =>
        GameObject.Find(name) ?? throw new InvalidOperationException($"no active UI object named \"{name}\"");

    public static T Get<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    /// <summary>Centre of the element in window pixels (where a real pointer should press it).</summary>
    public static Vector2 ScreenCenter(string name)
    {
        var rt = RectTransform.Of(Find(name));
        var r = rt.rect;
        var pl = rt.placement;
        return pl.point + RectTransform.Rotate(r.center * pl.scale, pl.rotation);
    }

    /// <summary>Down then up on the element; true if a click reached an interactable handler.</summary>
    public static bool Click(string name, int pointerId = SyntheticPointer)
    {
        var go = Find(name);
        var ui = UiSystem.Ensure();
        var p = Down(ui, go, pointerId);
        var target = p.clickTarget;
        bool clickable = target != null && p.eligibleForClick && Interactable(target);
        ui.Release(p, go, cancel: false);
        return clickable;
    }

    /// <summary>Presses the element with a pointer and keeps it held.</summary>
    public static void PointerDown(string name, int pointerId = SyntheticPointer) => Down(UiSystem.Ensure(), Find(name), pointerId);

    /// <summary>Releases the pointer: over the pressed element (a click) or, with <paramref name="over"/> false, elsewhere.</summary>
    public static void PointerUp(string name, int pointerId = SyntheticPointer, bool over = true)
    {
        var ui = UiSystem.Ensure();
        var p = ui.SyntheticPointer(pointerId);
        if (!p.pressed) return;
        ui.Release(p, over ? GameObject.Find(name) : null, cancel: false);
    }

    /// <summary>Focuses a text input and types into it as the keyboard would.</summary>
    public static void Type(string name, string text)
    {
        var f = Get<InputField>(name);
        f.ActivateInputField();
        f.InsertText(text);
    }

    static PointerEventData Down(UiSystem ui, GameObject go, int pointerId)
    {
        var p = ui.SyntheticPointer(pointerId);
        if (p.pressed) ui.Release(p, null, cancel: true);
        var c = ScreenCenter(go.name);
        p.position = p.pressPosition = c;
        p.delta = Vector2.Zero;
        ui.Press(p, go);
        return p;
    }

    static bool Interactable(GameObject go)
    {
        var s = go.GetComponent<Selectable>();
        return s == null || s.IsInteractable();
    }
}
