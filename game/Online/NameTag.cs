using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// A player's name floating over their car (the car's "nameText" child). Drawn as a label on one screen canvas
/// shared by every car, placed each frame over the point after the cameras have moved, and hidden behind the camera
/// or when the car is too far away to read it.
/// </summary>
public class NameTag : Behaviour
{
    /// <summary>The name shown.</summary>
    public string text = "";
    /// <summary>Metres past which the name is not shown.</summary>
    public float MaxDistance = 120f;

    public const string CanvasName = "NameTags";
    const float Height = 30f, FontSize = 22f;

    RectTransform? _rect;
    Text? _label;
    string _shown = "";

    /// <summary>Whether the label is on screen this frame, and where its foot is (canvas units).</summary>
    public bool Visible => _rect != null && _rect.gameObject.activeSelf;
    public Vector2 ScreenPosition => _rect?.anchoredPosition ?? default;

    static Canvas SharedCanvas()
    {
        var go = GameObject.Find(CanvasName);
        if (go?.GetComponent<Canvas>() is { } c) return c;
        return Ui.Canvas(CanvasName, sortingOrder: 1);
    }

    protected override void Start()
    {
        var canvas = SharedCanvas();
        var back = Ui.Image(canvas, "NameTag", new Color(0.05f, 0.06f, 0.08f, 0.55f), cornerRadius: 8f);
        back.raycastTarget = false;
        _rect = back.rectTransform;
        _rect.anchorMin = _rect.anchorMax = Vector2.Zero;
        _rect.pivot = new Vector2(0.5f, 1f);
        _label = Ui.Label(back, "Name", "", FontSize, TextAnchor.MiddleCenter, bold: true);
        _label.raycastTarget = false;
        _label.rectTransform.Stretch();
        _rect.gameObject.SetActive(false);
    }

    // After every late update, so the label sits where the camera shows the car in this very frame.
    protected override void OnGUI() => Place();

    void Place()
    {
        if (_rect == null || _rect.destroyed || _label == null) return;
        var cam = Camera.main;
        bool show = cam != null && text.Length > 0;
        Vector3 screen = default;
        if (show)
        {
            screen = cam!.WorldToScreenPoint(transform.position);
            show = screen.Z > 0.5f && screen.Z < MaxDistance;
        }
        if (_rect.gameObject.activeSelf != show) _rect.gameObject.SetActive(show);
        if (!show) return;
        if (_shown != text)
        {
            _shown = text;
            _label.text = text;
        }
        var canvas = _rect.GetComponentInParent<Canvas>();
        float scale = canvas != null && canvas.scaleFactor > 0f ? canvas.scaleFactor : 1f;
        _rect.sizeDelta = new Vector2(text.Length * FontSize * 0.62f + 24f, Height);
        _rect.anchoredPosition = new Vector2(screen.X, screen.Y) / scale;
    }

    protected override void OnDisable()
    {
        if (_rect != null && !_rect.destroyed) _rect.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_rect != null && !_rect.destroyed) Destroy(_rect.gameObject);
    }
}
