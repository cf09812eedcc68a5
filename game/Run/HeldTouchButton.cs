using Platform;
using Plugins.Scripts.Presentation.Controls;

namespace Plugins.Scripts;

/// <summary>
/// A button of the touch driving controls that acts while it is held. The touch canvas may come later or be swapped,
/// so the button is looked for by name now and then, not every frame; a button that is hidden lets go.
/// </summary>
sealed class HeldTouchButton
{
    readonly string _name;
    Button? _button;
    float _lookFor;
    public bool held;

    public HeldTouchButton(string name) => _name = name;

    /// <summary>Once a frame.</summary>
    public void Update(GameObject? touchCanvas)
    {
        Find(touchCanvas);
        if (_button != null && !_button.gameObject.activeInHierarchy) held = false;
    }

    void Find(GameObject? touchCanvas)
    {
        if (_button != null) return;
        _lookFor -= Time.unscaledDeltaTime;
        if (_lookFor > 0f) return;
        _lookFor = 1f;
        var canvas = touchCanvas ?? GameManager.Instance?._mobileInput?.canvas ?? GameObject.Find(MobileInput.CanvasName);
        var b = Kavrel.Utility.findChild(canvas, _name, true)?.GetComponent<Button>();
        if (b == null) return;
        var trigger = b.GetComponent<EventTrigger>() ?? b.gameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, _ => held = true);
        trigger.AddListener(EventTriggerType.PointerUp, _ => held = false);
        _button = b;
    }
}
