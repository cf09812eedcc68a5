using System.Globalization;
using System.Numerics;
using Platform;
using Plugins.Scripts.Presentation.Cameras;

namespace Plugins.Scripts;

/// <summary>
/// The wheel tuning screen of the garage: camber and offset of the front and rear axle on four sliders
/// ("FrontCamberSlider", "RearCamberSlider", "FrontFlengeSlider", "RearFlengeSlider", each with a "…Value" label),
/// opened by "CamberButton" and closed by "CloseCamberButton". While it is up the stand stops and the camera comes
/// close and low, so a few degrees of lean can be seen.
/// </summary>
public static class CamberScreen
{
    const float PanelWidth = 560f, PanelHeight = 860f, Pad = 32f, RowHeight = 150f, FirstRowY = 150f;
    // Tail to the camera and a little to the side, seen from low down: the rear wheels' lean and offset show best
    // there, clear of the body's overhangs.
    const float StandYaw = 20f, CameraPitch = 5f;

    /// <summary>Builds the opener button (bottom left, at the given places in wide and tall windows) and the screen, hidden.</summary>
    public static GarageCarActivator Build(Canvas canvas, Transform stand, Func<GameObject?> shownModel, CameraMover? camera,
        Vector2 buttonPosition, Vector2 portraitButtonPosition)
    {
        var open = Ui.Button(canvas, "CamberButton", "Wheels");
        open.rectTransform.Place(Ui.BottomLeft, buttonPosition, new Vector2(260, 64));
        open.rectTransform.InPortrait(Ui.Bottom, portraitButtonPosition);
        open.GetComponent<Image>()!.cornerRadius = 32f;

        // Clear, so the car stays in view; it still takes the pointer and the keys from the menu behind.
        var layer = Ui.Image(canvas, "CamberOverlay", Color.Clear);
        layer.rectTransform.Stretch();
        layer.gameObject.AddComponent<NavigationScope>();
        var panel = Ui.Panel(layer, "CamberPanel");
        panel.color = UiStyle.panel.WithAlpha(1f);
        panel.rectTransform.Place(Ui.Right, new Vector2(-72, 30), new Vector2(PanelWidth, PanelHeight));
        panel.rectTransform.InPortrait(Ui.Bottom, new Vector2(0, -72));
        MenuLook.Heading(panel, "CamberHeading", "Wheels", Ui.TopLeft, new Vector2(Pad, 28), 300);
        var hint = Ui.Label(panel, "CamberHint", "Lean the wheels in and push them out, per axle.", UiStyle.smallFontSize, TextAnchor.UpperLeft);
        hint.color = UiStyle.textDim;
        hint.rectTransform.Place(Ui.TopLeft, new Vector2(Pad, 84), new Vector2(PanelWidth - 2 * Pad, 56));

        var frontCamber = Row(panel, "FrontCamber", "Front camber", 0, out var frontCamberText);
        var rearCamber = Row(panel, "RearCamber", "Rear camber", 1, out var rearCamberText);
        var frontFlange = Row(panel, "FrontFlenge", "Front offset", 2, out var frontFlangeText);
        var rearFlange = Row(panel, "RearFlenge", "Rear offset", 3, out var rearFlangeText);
        // The stored camber leans the top in for positive values; the slider reads as a driver does, lean-in
        // negative on the left, so its fill runs the other way.
        frontCamber.direction = rearCamber.direction = SliderDirection.RightToLeft;

        var close = Ui.Button(panel, "CloseCamberButton", "Done", primary: true);
        close.rectTransform.Place(Ui.Bottom, new Vector2(0, -Pad), new Vector2(PanelWidth - 2 * Pad, 88));

        var activator = canvas.gameObject.AddComponent<GarageCarActivator>(a =>
        {
            a.FrontCamberSlider = frontCamber;
            a.RearCamberSlider = rearCamber;
            a.FrontFlengeSlider = frontFlange;
            a.RearFlengeSlider = rearFlange;
            a.ShownModel = shownModel;
            a.Opener = open;
        });
        activator.ValuesChanged += () =>
        {
            int car = DataHandler.Instance.inGameData.CurrentCar;
            var v = CamberFlange.Of(car);
            var built = CamberFlange.AsBuilt(car);
            frontCamberText.text = Degrees(v.FrontCamber);
            rearCamberText.text = Degrees(v.RearCamber);
            frontFlangeText.text = Centimetres(v.FrontFlenge - built.FrontFlenge);
            rearFlangeText.text = Centimetres(v.RearFlenge - built.RearFlenge);
        };

        var rotator = stand.gameObject.GetComponent<Rotator>();
        float speed = rotator?.Speed ?? 0f;
        Vector3 pivotWas = default;
        float distanceWas = 0f, pitchWas = 0f;
        open.onClick.AddListener(AudioManager.Click);
        open.onClick.AddListener(() =>
        {
            layer.gameObject.SetActive(true);
            activator.ActivateGarage();
            if (rotator != null) rotator.Speed = 0f;
            stand.localRotation = Quat.Euler(0f, CameraMover.DefaultYaw + StandYaw, 0f);
            if (camera?.carPivot is { } pivot)
            {
                pivotWas = pivot.localPosition;
                distanceWas = camera.distance;
                pitchWas = camera.currentPitch;
                // Closer and lower than the show-room view: a few degrees of lean must be seen.
                var right = Vector3.Transform(Vector3.UnitX, Quat.Euler(0f, CameraMover.DefaultYaw, 0f));
                // A tall window looks at a point below the floor, so the car stands high, clear of the panel.
                bool tall = Canvas.portrait;
                pivot.localPosition = tall ? new Vector3(0f, -1.3f, 0f) : new Vector3(0f, 0.55f, 0f) + right * 1.55f;
                // Narrower than 16:9, the panel takes more of the width: step back so the car stays whole.
                float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
                camera.distance = tall ? 11.5f : 6.6f * MathF.Max(1f, 16f / 9f / aspect);
                camera.currentPitch = tall ? 10f : CameraPitch;
                camera.offset = new Vector3(camera.XOffsetAdd, 0f, -camera.distance);
                camera.Place();
            }
        });
        close.onClick.AddListener(AudioManager.Click);
        close.onClick.AddListener(() =>
        {
            layer.gameObject.SetActive(false);
            if (rotator != null) rotator.Speed = speed;
            if (camera?.carPivot is { } pivot)
            {
                pivot.localPosition = pivotWas;
                camera.distance = distanceWas;
                camera.currentPitch = pitchWas;
                camera.offset = new Vector3(camera.XOffsetAdd, 0f, -camera.distance);
                camera.Place();
            }
        });
        ScreenLook.Keys(layer, frontCamber, close);
        layer.gameObject.SetActive(false);
        return activator;
    }

    static Slider Row(Component panel, string key, string caption, int row, out Text value)
    {
        float y = FirstRowY + row * RowHeight;
        var label = Ui.Label(panel, key + "Label", caption, UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
        label.wrap = false;
        label.rectTransform.Place(Ui.TopLeft, new Vector2(Pad, y), new Vector2(320, 56));
        value = Ui.Label(panel, key + "Value", "", UiStyle.fontSize, TextAnchor.MiddleRight, bold: true);
        value.wrap = false;
        value.color = UiStyle.accent;
        value.rectTransform.Place(Ui.TopRight, new Vector2(-Pad, y), new Vector2(200, 56));
        var slider = Ui.Slider(panel, key + "Slider", 0f, 1f, 0f);
        slider.rectTransform.Place(Ui.TopLeft, new Vector2(Pad, y + 60), new Vector2(PanelWidth - 2 * Pad, 64));
        return slider;
    }

    /// <summary>Camber as a driver reads it: a wheel leaning in is negative.</summary>
    public static string Degrees(float stored)
    {
        float shown = -stored;
        if (MathF.Abs(shown) < 0.05f) shown = 0f;
        return shown.ToString("+0.0;−0.0;0.0", CultureInfo.InvariantCulture) + "°";
    }

    /// <summary>Offset from where the car was built: out is positive.</summary>
    public static string Centimetres(float metres)
    {
        float cm = metres * 100f;
        if (MathF.Abs(cm) < 0.05f) cm = 0f;
        return cm.ToString("+0.0;−0.0;0.0", CultureInfo.InvariantCulture) + " cm";
    }
}
