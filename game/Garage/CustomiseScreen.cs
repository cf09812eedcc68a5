using System.Globalization;
using System.Numerics;
using Platform;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Presentation.Cameras;

namespace Plugins.Scripts;

/// <summary>
/// The garage's customise screen: "CustomiseButton" opens "CustomiseOverlay" with the right-hand panel
/// "CustomisePanel": a heading with the car's name ("CustomiseCarName"), a tab bar (one "{Name}Tab" per tab, "PaintTab",
/// "RimsTab", "DecalsTab", "BodyKitTab"), the content of the chosen tab below it and "CloseCustomiseButton" ("Done").
/// Each tab's content is built by its own panel builder and shown alone, so its enable and disable follow the tab
/// switches and the opening and closing of the screen. While the screen is up the stand stops with the car seen
/// three-quarter from the front, the camera comes closer, and the garage's own buttons make way, so a drag beside
/// the panel orbits the car and a tap on the car reaches it.
/// </summary>
public static class CustomiseScreen
{
    public const float PanelWidth = 560f, PanelHeight = 860f, Pad = 32f;
    const float TabY = 84f, TabHeight = 64f, TabGap = 8f, ContentY = TabY + TabHeight + 20f, DoneHeight = 88f;
    /// <summary>The tab content's size: the panel's width inside its padding, from under the tabs to above Done.</summary>
    public static readonly Vector2 ContentSize = new(PanelWidth - 2 * Pad, PanelHeight - ContentY - Pad - DoneHeight - 16f);

    /// <summary>Builds the opener (at the given places in wide and tall windows; place it again at will) and the screen, hidden.</summary>
    public static CustomiseView Build(Canvas canvas, GarageContext garage, (string Caption, Func<RectTransform, GarageContext, GameObject> Build)[] tabs)
    {
        var open = Ui.Button(canvas, "CustomiseButton", "Customise");
        open.rectTransform.Place(Ui.BottomLeft, new Vector2(72, -262), new Vector2(260, 64));
        open.GetComponent<Image>()!.cornerRadius = 32f;

        // Clear and not a pointer target: beside the panel the pointer reaches the car and the camera.
        var layer = Ui.Image(canvas, "CustomiseOverlay", Color.Clear);
        layer.raycastTarget = false;
        layer.rectTransform.Stretch();
        layer.gameObject.AddComponent<NavigationScope>();
        // Hidden while it is built: the tabs' contents set themselves up when first shown, not at scene start.
        layer.gameObject.SetActive(false);

        var panel = Ui.Panel(layer, "CustomisePanel");
        panel.color = UiStyle.panel.WithAlpha(1f);
        panel.rectTransform.Place(Ui.Right, new Vector2(-72, 30), new Vector2(PanelWidth, PanelHeight));
        panel.rectTransform.InPortrait(Ui.Bottom, new Vector2(0, -72));
        MenuLook.Heading(panel, "CustomiseHeading", "Customise", Ui.TopLeft, new Vector2(Pad, 28), 240);
        var carName = Ui.Label(panel, "CustomiseCarName", "", UiStyle.smallFontSize, TextAnchor.MiddleRight, bold: true);
        carName.color = UiStyle.textDim;
        carName.wrap = false;
        carName.rectTransform.Place(Ui.TopRight, new Vector2(-Pad, 28), new Vector2(PanelWidth - 2 * Pad - 240, 34));

        // The tab bar: a sunken strip with one segment per tab, the chosen one lit.
        var bar = Ui.Image(panel, "CustomiseTabs", UiStyle.field, UiStyle.smallRadius + 4f);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Ui.TopLeft, new Vector2(Pad, TabY), new Vector2(PanelWidth - 2 * Pad, TabHeight));
        int n = Math.Max(1, tabs.Length);
        float inner = PanelWidth - 2 * Pad - 8f;
        float tw = (inner - (n - 1) * TabGap) / n;
        var tabButtons = new List<Button>();
        var contents = new List<GameObject>();
        for (int i = 0; i < tabs.Length; i++)
        {
            var tab = Ui.Button(bar, TabName(tabs[i].Caption), tabs[i].Caption);
            tab.rectTransform.Place(Ui.TopLeft, new Vector2(4f + i * (tw + TabGap), 4f), new Vector2(tw, TabHeight - 8f));
            var text = tab.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
            text.fontSize = UiStyle.smallFontSize;
            text.wrap = false;
            text.rectTransform.Stretch(4, 0, 4, 0);
            tabButtons.Add(tab);
        }
        for (int i = 0; i < tabs.Length; i++)
        {
            var area = Ui.Rect(panel, TabName(tabs[i].Caption).Replace("Tab", "") + "Area");
            area.Place(Ui.TopLeft, new Vector2(Pad, ContentY), ContentSize);
            var content = tabs[i].Build(area, garage);
            contents.Add(content);
            content.SetActive(false);
        }

        var close = Ui.Button(panel, "CloseCustomiseButton", "Done", primary: true);
        close.rectTransform.Place(Ui.Bottom, new Vector2(0, -Pad), new Vector2(PanelWidth - 2 * Pad, DoneHeight));

        var view = layer.gameObject.AddComponent<CustomiseView>(v =>
        {
            v.Garage = garage;
            v.Layer = layer.gameObject;
            v.Opener = open;
            v.CarName = carName;
            v.Tabs = tabButtons;
            v.Contents = contents;
        });
        for (int i = 0; i < tabButtons.Count; i++)
        {
            int index = i;
            MenuLook.OnPress(tabButtons[i], () => view.SelectTab(index));
        }
        MenuLook.OnPress(open, view.Open);
        MenuLook.OnPress(close, view.Close);
        ScreenLook.Keys(layer, tabButtons.Count > 0 ? tabButtons[0] : close, close);
        return view;
    }

    /// <summary>"Body kit" → "BodyKitTab".</summary>
    public static string TabName(string caption)
    {
        var words = caption.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return string.Concat(words.Select(w => char.ToUpperInvariant(w[0]) + w[1..])) + "Tab";
    }

    /// <summary>A price in coins as the garage writes it: "2,000".</summary>
    public static string Coins(int price) => price.ToString("N0", CultureInfo.InvariantCulture);

    // ---- Pieces the tabs share ----

    /// <summary>
    /// A choice button of a tab's list, with the fitted mark as its first child ("{name}Tick": an accent frame and
    /// "FITTED") and the price tag as its second ("{name}Price": a coin and the price), both hidden. Text and
    /// pictures go on top of them.
    /// </summary>
    public static Button SlotButton(Component parent, string name, Vector2 position, Vector2 size, int price, float stateX, float stateY)
    {
        var go = new GameObject(name, parent.transform);
        RectTransform.Of(go).Place(Ui.TopLeft, position, size);
        var bg = go.AddComponent<Image>(i => { i.color = UiStyle.button; i.cornerRadius = UiStyle.smallRadius; });
        var b = go.AddComponent<Button>(x => x.targetGraphic = bg);

        var tick = Ui.Image(b, name + "Tick", Color.Clear, UiStyle.smallRadius);
        tick.raycastTarget = false;
        tick.borderWidth = 4;
        tick.borderColor = UiStyle.accent;
        tick.rectTransform.Stretch();
        var fitted = Ui.Label(tick, name + "Fitted", "FITTED", 20f, TextAnchor.MiddleLeft, bold: true);
        fitted.color = UiStyle.accent;
        fitted.wrap = false;
        fitted.raycastTarget = false;
        fitted.rectTransform.Place(Ui.TopLeft, new Vector2(stateX, stateY), new Vector2(160, 30));
        tick.gameObject.SetActive(false);

        var tag = Ui.Rect(b, name + "Price");
        tag.Place(Ui.TopLeft, new Vector2(stateX, stateY), new Vector2(200, 30));
        var coin = Ui.Image(tag, name + "PriceCoin", ScreenLook.CoinGold, 11f);
        coin.raycastTarget = false;
        coin.borderWidth = 2;
        coin.borderColor = new Color(0.8f, 0.55f, 0.1f, 1f);
        coin.rectTransform.Place(Ui.Left, new Vector2(0, 0), new Vector2(22, 22));
        var priceText = Ui.Label(tag, name + "PriceText", Coins(price), 22f, TextAnchor.MiddleLeft, bold: true);
        priceText.color = ScreenLook.CoinGold;
        priceText.wrap = false;
        priceText.raycastTarget = false;
        priceText.rectTransform.Place(Ui.TopLeft, new Vector2(30, 0), new Vector2(170, 30));
        tag.gameObject.SetActive(false);

        // Neither fitted nor for sale: bought, say so quietly.
        var owned = Ui.Label(b, name + "Owned", "OWNED", 20f, TextAnchor.MiddleLeft, bold: true);
        owned.color = UiStyle.textDim;
        owned.wrap = false;
        owned.raycastTarget = false;
        owned.rectTransform.Place(Ui.TopLeft, new Vector2(stateX, stateY), new Vector2(160, 30));
        go.AddComponent<OwnedLine>(o => { o.Tick = tick.gameObject; o.Price = tag.gameObject; o.Owned = owned.gameObject; });
        return b;
    }

    /// <summary>Shows "OWNED" on a slot that shows neither its tick nor its price.</summary>
    public sealed class OwnedLine : Behaviour
    {
        public GameObject? Tick, Price, Owned;

        protected override void LateUpdate()
        {
            bool on = Tick != null && !Tick.activeSelf && Price != null && !Price.activeSelf;
            if (Owned != null && Owned.activeSelf != on) Owned.SetActive(on);
        }
    }

    /// <summary>A short dim line of explanation at the top of a tab.</summary>
    public static Text Hint(Component parent, string name, string text, float y = 0f, float height = 40f)
    {
        var hint = Ui.Label(parent, name, text, UiStyle.smallFontSize, TextAnchor.UpperLeft);
        hint.color = UiStyle.textDim;
        hint.raycastTarget = false;
        hint.rectTransform.Place(Ui.TopLeft, new Vector2(0, y), new Vector2(ContentSize.X, height));
        return hint;
    }
}

/// <summary>Opens and closes the customise screen and switches its tabs.</summary>
public class CustomiseView : Behaviour
{
    // Nose to the camera and a little to the side, seen from just above the bonnet.
    public const float StandYaw = 180f - 38f, CameraPitch = 12f;
    /// <summary>Metres between the car and the point the camera looks at in a wide window.</summary>
    const float SideOffset = 1.9f;

    public GarageContext? Garage;
    public GameObject? Layer;
    public Button? Opener;
    public Text? CarName;
    public List<Button> Tabs = new();
    public List<GameObject> Contents = new();
    /// <summary>The garage pieces hidden while the screen is up (its buttons: they would sit under the pointer's way to the car).</summary>
    public readonly List<GameObject> HiddenWhileOpen = new();
    public int Selected;

    public bool IsOpen => Layer != null && Layer.activeSelf;

    float _standSpeed;
    Vector3 _pivotWas;
    float _distanceWas, _pitchWas, _yawWas;
    readonly List<GameObject> _hidden = new();
    bool _lbWas, _rbWas, _tall;

    public void Open()
    {
        if (IsOpen || Garage == null) return;
        _hidden.Clear();
        foreach (var g in HiddenWhileOpen)
            if (g != null && g.activeSelf) { g.SetActive(false); _hidden.Add(g); }
        if (CarName != null) CarName.text = CarCatalog.Get(GarageContext.CurrentCar).Name.ToUpperInvariant();
        Layer!.SetActive(true);
        ShowTab(Selected);
        Frame();
        // The keys start on the tab last used; the focus moves over when the screen's keys take over.
        if (Selected < Tabs.Count && Layer.GetComponent<NavigationScope>() is { } keys) keys.firstSelected = Tabs[Selected];
    }

    public void Close()
    {
        if (!IsOpen) return;
        // The tab's content first, so its "disabled" runs while the car is still framed.
        foreach (var c in Contents) c.SetActive(false);
        Layer!.SetActive(false);
        foreach (var g in _hidden) g.SetActive(true);
        _hidden.Clear();
        Unframe();
        if (Opener != null && Opener.gameObject.activeInHierarchy) UiSystem.current?.Select(Opener);
    }

    public void SelectTab(int index)
    {
        if (index < 0 || index >= Contents.Count) return;
        Selected = index;
        if (IsOpen) ShowTab(index);
    }

    void ShowTab(int index)
    {
        if (Contents.Count == 0) return;
        index = Math.Clamp(index, 0, Contents.Count - 1);
        // Off before on: two tabs never listen at once.
        for (int i = 0; i < Contents.Count; i++) if (i != index) Contents[i].SetActive(false);
        Contents[index].SetActive(true);
        for (int i = 0; i < Tabs.Count; i++)
        {
            bool on = i == index;
            Tabs[i].GetComponent<Image>()!.color = on ? UiStyle.accent : Color.Clear;
            Tabs[i].transform.Find("Text")!.gameObject.GetComponent<Text>()!.color = on ? UiStyle.textOnAccent : UiStyle.textDim;
        }
    }

    protected override void Update()
    {
        if (!IsOpen || Tabs.Count < 2) return;
        // Page keys and the shoulder buttons step through the tabs.
        int step = 0;
        var pad = Input.FirstGamepad;
        bool lb = pad != null && pad.Button(GamepadButton.LeftShoulder), rb = pad != null && pad.Button(GamepadButton.RightShoulder);
        if (Input.GetKeyDown(Key.PageDown) || Input.GetKeyDown(Key.RightBracket) || (rb && !_rbWas)) step = 1;
        if (Input.GetKeyDown(Key.PageUp) || Input.GetKeyDown(Key.LeftBracket) || (lb && !_lbWas)) step = -1;
        _lbWas = lb;
        _rbWas = rb;
        if (step != 0)
        {
            SelectTab((Selected + step + Tabs.Count) % Tabs.Count);
            UiSystem.current?.Select(Tabs[Selected]);
        }
    }

    void Frame()
    {
        var stand = Garage!.Stand;
        var rotator = stand.gameObject.GetComponent<Rotator>();
        if (rotator != null) { _standSpeed = rotator.Speed; rotator.Speed = 0f; }
        stand.localRotation = Quat.Euler(0f, CameraMover.DefaultYaw + StandYaw, 0f);
        var camera = Garage.Camera;
        if (camera?.carPivot is not { } pivot) return;
        _pivotWas = pivot.localPosition;
        _distanceWas = camera.distance;
        _pitchWas = camera.currentPitch;
        _yawWas = camera.currentYaw;
        var right = RightOf(CameraMover.DefaultYaw);
        // A tall window looks at a point below the floor, so the car stands high, clear of the panel.
        bool tall = Canvas.portrait;
        _tall = tall;
        pivot.localPosition = tall ? new Vector3(0f, -0.5f, 0f) : new Vector3(0f, 0.6f, 0f) + right * SideOffset;
        // Narrower than 16:9 the panel takes more of the width: step back so the car stays whole.
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        camera.distance = tall ? 11f : 8.2f * MathF.Max(1f, 16f / 9f / aspect);
        camera.currentPitch = tall ? 12f : CameraPitch;
        camera.currentYaw = CameraMover.DefaultYaw;
        camera.offset = new Vector3(camera.XOffsetAdd, 0f, -camera.distance);
        camera.Place();
    }

    static Vector3 RightOf(float yaw) => Vector3.Transform(Vector3.UnitX, Quat.Euler(0f, yaw, 0f));

    // In a wide window the camera looks at a point beside the car, so the car stands clear of the panel; the point
    // goes round with the view, so dragging turns the view round the car and the car stays where it was on screen.
    protected override void LateUpdate()
    {
        if (!IsOpen || _tall || Garage?.Camera is not { carPivot: { } pivot } camera || camera.MoveOverride) return;
        var want = new Vector3(0f, 0.6f, 0f) + RightOf(camera.currentYaw) * SideOffset;
        if (Vector3.DistanceSquared(pivot.localPosition, want) < 1e-8f) return;
        pivot.localPosition = want;
        camera.Place();
    }

    void Unframe()
    {
        var stand = Garage!.Stand;
        var rotator = stand.gameObject.GetComponent<Rotator>();
        if (rotator != null) rotator.Speed = _standSpeed;
        var camera = Garage.Camera;
        if (camera?.carPivot is not { } pivot) return;
        pivot.localPosition = _pivotWas;
        camera.distance = _distanceWas;
        camera.currentPitch = _pitchWas;
        camera.currentYaw = _yawWas;
        camera.offset = new Vector3(camera.XOffsetAdd, 0f, -camera.distance);
        camera.Place();
    }
}
