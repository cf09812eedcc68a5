using System.Numerics;
using Platform;

namespace Plugins.Scripts.Accounts.Consent;

/// <summary>
/// Shows the privacy policy or the licence agreement in the game: the text in a scroll list, a button that
/// opens the web page when a browser can be started, and Close. Element names: "PolicyOverlay", "PolicyTitle",
/// "PolicyScroll", "PolicyText", "PolicyWebButton", "PolicyAddress", "PolicyCloseButton".
/// </summary>
public class PolicyPanel : Behaviour
{
    public Text? Title;
    public Text? Body;
    public ScrollView? Scroll;
    public Text? Address;
    public Button? WebButton;
    public Button? CloseButton;
    /// <summary>The overlay that is shown and hidden.</summary>
    public GameObject? Root;

    /// <summary>Canvas units the page moves per Page Up / Page Down (the arrows scroll through the key navigation).</summary>
    public const float PageStep = 420f;

    public PolicyDocument Shown { get; private set; }
    /// <summary>The web address of the shown document.</summary>
    public string Url { get; private set; } = "";
    public bool IsOpen => Root != null && Root.activeSelf;

    /// <summary>Opens the panel on <paramref name="doc"/>, scrolled to the top; <paramref name="url"/> replaces the built-in address.</summary>
    public void Show(PolicyDocument doc, string? url = null)
    {
        Shown = doc;
        Url = url ?? PolicyTexts.Url(doc);
        if (Title != null) Title.text = PolicyTexts.Title(doc);
        if (Body != null) Body.text = PolicyTexts.Text(doc);
        if (Address != null)
        {
            Address.text = Url;
            Address.color = UiStyle.textDim;
        }
        Root?.SetActive(true);
        FitContent();
        if (Scroll != null) Scroll.verticalNormalizedPosition = 1f;
    }

    public void Close() => Root?.SetActive(false);

    /// <summary>Opens the web page; where no browser starts, says so and leaves the address to read.</summary>
    public void OpenWebPage()
    {
        if (Application.OpenURL(Url)) return;
        if (Address != null)
        {
            Address.text = "The page could not be opened here. Its address is " + Url;
            Address.color = new Color(1f, 0.72f, 0.35f, 1f);
        }
    }

    protected override void Update()
    {
        if (!IsOpen || Scroll == null) return;
        FitContent();
        float step = 0f;
        if (Input.GetKeyDown(Key.PageDown)) step = PageStep;
        else if (Input.GetKeyDown(Key.PageUp)) step = -PageStep;
        else if (Input.GetKeyDown(Key.Home)) step = float.NegativeInfinity;
        else if (Input.GetKeyDown(Key.End)) step = float.PositiveInfinity;
        if (step == 0f) return;
        float y = float.IsInfinity(step) ? (step > 0 ? Scroll.maxOffset.Y : 0f) : Scroll.scrollOffset.Y + step;
        Scroll.scrollOffset = new Vector2(0, y);
    }

    // The list is as tall as the text's lines at the window's current size.
    void FitContent()
    {
        if (Body == null || Scroll?.content == null) return;
        int lines = Body.GetLines().Count;
        float height = lines * Body.fontSize * UiText.LineHeight * Body.lineSpacing + 2f * Inset;
        var c = Scroll.content;
        if (MathF.Abs(c.sizeDelta.Y - height) > 0.5f) c.sizeDelta = new Vector2(c.sizeDelta.X, height);
    }

    const float Width = 1240, Height = 900, PortraitWidth = 1020, PortraitHeight = 1500, Inset = 28;
    // Title and address lines fit the narrower portrait box too.
    const float LineWidth = PortraitWidth - 128;

    /// <summary>Builds the panel under <paramref name="parent"/> (drawn over what is there) in the game's look, hidden.</summary>
    public static PolicyPanel Build(Component parent, IGameLook look)
    {
        var overlay = look.Overlay(parent, "PolicyOverlay");
        overlay.color = new Color(0f, 0f, 0f, 0.72f);
        var box = Ui.Panel(overlay, "PolicyBox");
        box.color = box.color.WithAlpha(1f);
        box.rectTransform.Place(Ui.Center, Vector2.Zero, new Vector2(Width, Height));
        // A tall window: narrower and taller, the text re-flows (everything inside is placed from the edges).
        box.rectTransform.InPortrait(Ui.Center, Vector2.Zero, new Vector2(PortraitWidth, PortraitHeight));

        var title = Ui.Label(box, "PolicyTitle", "", UiStyle.titleFontSize, TextAnchor.MiddleLeft, bold: true);
        title.wrap = false;
        title.rectTransform.Place(Ui.TopLeft, new Vector2(64, 40), new Vector2(LineWidth, 70));
        var bar = Ui.Image(box, "PolicyTitleBar", UiStyle.accent, 3f);
        bar.raycastTarget = false;
        bar.rectTransform.Place(Ui.TopLeft, new Vector2(66, 112), new Vector2(90, 6));

        var scroll = Ui.ScrollView(box, "PolicyScroll", out var content);
        scroll.rectTransform.Stretch(56, 140, 56, 170);
        // One long text, sized by the panel itself rather than stacked by the list's layout.
        DestroyImmediate(content.gameObject.GetComponent<VerticalLayoutGroup>());
        var body = Ui.Label(content, "PolicyText", "", UiStyle.smallFontSize, TextAnchor.UpperLeft);
        body.lineSpacing = 1.1f;
        body.rectTransform.Stretch(Inset, Inset, Inset + 12, Inset);

        var address = Ui.Label(box, "PolicyAddress", "", UiStyle.smallFontSize, TextAnchor.MiddleLeft);
        address.color = UiStyle.textDim;
        address.rectTransform.Place(Ui.BottomLeft, new Vector2(64, -112), new Vector2(LineWidth, 40));

        var web = Ui.Button(box, "PolicyWebButton", "Open in browser");
        web.rectTransform.Place(Ui.BottomLeft, new Vector2(64, -28), new Vector2(360, UiStyle.buttonHeight));
        var close = Ui.Button(box, "PolicyCloseButton", "Close", primary: true);
        close.rectTransform.Place(Ui.BottomRight, new Vector2(-64, -28), new Vector2(300, UiStyle.buttonHeight));

        var host = overlay.gameObject;
        look.Keys(overlay, close, close);
        var panel = host.AddComponent<PolicyPanel>(p =>
        {
            p.Title = title;
            p.Body = body;
            p.Scroll = scroll;
            p.Address = address;
            p.WebButton = web;
            p.CloseButton = close;
            p.Root = host;
        });
        web.onClick.AddListener(look.Click);
        web.onClick.AddListener(panel.OpenWebPage);
        close.onClick.AddListener(look.Click);
        close.onClick.AddListener(panel.Close);
        host.SetActive(false);
        return panel;
    }
}
