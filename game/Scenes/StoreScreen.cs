/*
 * Builds the car store panel in code and returns the object that swaps it with the garage column.
 * The build lays out the labels, lock, badge and buttons, hands those that change to a Store
 * component, and then wires the buttons to that Store and to a StoreView on the same panel. Store
 * gets the car stand and drives the contents, while StoreView only switches objects on and off and
 * returns the focus. Build leaves the view's Garage, Chooser and Opener unset, so whoever opens
 * the store fills them in first; left empty, those steps are skipped.
 */
using System.Numerics;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The menu's car store view "StorePanel", in the garage's right-hand column while open: "StoreCarName",
/// "StoreWeight" and "StoreHPLimit" (each over a "..._Shadow" copy), "StoreLock" over a car not owned,
/// "StoreOwned" over one owned, "StoreCarAbout", "StoreCount", the buy buttons "BuyCoinsButton" / "BuyGemsButton" (price label first),
/// "StorePrevButton" / "StoreNextButton" and "StoreBackButton". Hidden until <see cref="StoreView.Open"/>.
/// </summary>
public static class StoreScreen
{
    /// <summary>
    /// Panel width. Rows start 32 in from the left, so W - 64 = 496 leaves the same margin on the
    /// right.
    /// </summary>
    const float W = 560f;

    /// <summary>
    /// Rows hang from the top edge and the buttons from the bottom, so height decides the gap
    /// between them. The about text ends at 546 + 70 = 616 from the top and the arrows reach 152 +
    /// 80 = 232 from the bottom; a height under 848 makes the two overlap.
    /// </summary>
    public static StoreView Build(Component parent, Transform stand, float height, float margin)
    {
        var panel = Ui.Panel(parent, "StorePanel");
        panel.color = UiStyle.panel.WithAlpha(0.94f);
        panel.rectTransform.Place(Ui.Right, new Vector2(-margin, 30), new Vector2(W, height));
        panel.rectTransform.InPortrait(Ui.Bottom, new Vector2(0, -margin));
        MenuLook.Heading(panel, "StoreHeading", "Car store", Ui.TopLeft, new Vector2(32, 28), 300);

        var name = Ui.Label(panel, "StoreCarName", "", 48f, TextAnchor.MiddleLeft, bold: true);
        name.wrap = false;
        name.rectTransform.Place(Ui.TopLeft, new Vector2(32, 84), new Vector2(W - 64, 64));
        var weight = Figure(panel, "StoreWeight", 160, out var weightShadow);
        var hp = Figure(panel, "StoreHPLimit", 210, out var hpShadow);

        // The lock: a shackle over a body, with the word beside it.
        var lockBox = Ui.Rect(panel, "StoreLock");
        lockBox.Place(Ui.TopLeft, new Vector2(32, 290), new Vector2(W - 64, 110));
        // Clear fill with a thick border leaves just the outline. The body starts at 40 and covers
        // the lower 30 of the shackle's 70; 14 + 56 + 14 = 84 centres it on the body.
        var shackle = Ui.Image(lockBox, "StoreLockShackle", new Color(0, 0, 0, 0), 22f);
        shackle.borderWidth = 9;
        shackle.borderColor = UiStyle.textDim;
        shackle.raycastTarget = false;
        shackle.rectTransform.Place(Ui.TopLeft, new Vector2(14, 0), new Vector2(56, 70));
        var body = Ui.Image(lockBox, "StoreLockBody", UiStyle.textDim, 8f);
        body.raycastTarget = false;
        body.rectTransform.Place(Ui.TopLeft, new Vector2(0, 40), new Vector2(84, 66));
        var hole = Ui.Image(body, "StoreLockHole", UiStyle.panel.WithAlpha(1f), 6f);
        hole.raycastTarget = false;
        hole.rectTransform.Place(Ui.Center, new Vector2(0, 0), new Vector2(12, 26));
        var lockText = Ui.Label(lockBox, "StoreLockText", "LOCKED", 40f, TextAnchor.MiddleLeft, bold: true);
        lockText.color = UiStyle.textDim;
        lockText.rectTransform.Place(Ui.TopLeft, new Vector2(120, 40), new Vector2(W - 64 - 120, 66));

        // Shares the lock's area: 290 + 40 = 330 puts it on the same line as "LOCKED", so only one
        // of the two should show at a time.
        var owned = Ui.Label(panel, "StoreOwned", "IN YOUR GARAGE", 36f, TextAnchor.MiddleLeft, bold: true);
        owned.color = UiStyle.accent;
        owned.rectTransform.Place(Ui.TopLeft, new Vector2(32, 330), new Vector2(W - 64, 66));

        var about = Ui.Label(panel, "StoreCarAbout", "", UiStyle.smallFontSize, TextAnchor.UpperLeft);
        about.color = UiStyle.textDim;
        about.rectTransform.Place(Ui.TopLeft, new Vector2(32, 546), new Vector2(W - 64, 70));
        var count = Ui.Label(panel, "StoreCount", "", UiStyle.smallFontSize, TextAnchor.MiddleCenter, bold: true);
        count.color = UiStyle.textDim;
        // Centred between the arrows: 172 + 20 and 152 + 40 both give 192 from the bottom.
        count.rectTransform.Place(Ui.Bottom, new Vector2(0, -172), new Vector2(200, 40));

        // Both buy buttons fill the same rectangle, so Store must show no more than one of them.
        var coins = BuyButton(panel, "BuyCoinsButton", isGem: false);
        var gems = BuyButton(panel, "BuyGemsButton", isGem: true);

        var prev = MenuLook.IconButton(panel, "StorePrevButton", "<", Ui.BottomLeft, new Vector2(32, -152), 80f);
        var next = MenuLook.IconButton(panel, "StoreNextButton", ">", Ui.BottomRight, new Vector2(-32, -152), 80f);
        var back = Ui.Button(panel, "StoreBackButton", "Back");
        back.rectTransform.Place(Ui.Bottom, new Vector2(0, -32), new Vector2(W - 64, 96));

        var store = panel.gameObject.AddComponent<Store>(s =>
        {
            s.Stand = stand;
            s.DetailsText = name;
            // The parent of all the lock's pieces, so one switch hides shackle, body and word
            // together.
            s.LockImage = lockBox.gameObject;
            s.OwnedBadge = owned.gameObject;
            s.AboutText = about;
            s.CountText = count;
            s.CoinsButton = coins;
            s.DiamondsButton = gems;
            s.Weight = weight;
            s.Weight_Shadow = weightShadow;
            s.HPLimitText = hp;
            s.HPLimitText_Shadow = hpShadow;
        });
        MenuLook.OnPress(prev, store.PreviousCar);
        MenuLook.OnPress(next, store.NextCar);
        // Both buttons call the same Buy without an argument, so the press itself doesn't tell
        // Store which currency was meant.
        MenuLook.OnPress(coins, store.Buy);
        MenuLook.OnPress(gems, store.Buy);

        var view = panel.gameObject.AddComponent<StoreView>(v => { v.Store = store; v.Panel = panel.gameObject; });
        MenuLook.OnPress(back, view.Close);
        // Keys start on the next arrow; Escape is Back.
        ScreenLook.Keys(panel, next, back);
        // Hidden directly rather than through Close, which would also touch the garage and move
        // the focus.
        panel.gameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Makes the shadow copy first, 3 right and 3 down, so the label made after it lies on top. The
    /// two texts are separate, so whoever changes one must write the other too.
    /// </summary>
    static Text Figure(Component panel, string name, float y, out Text shadow)
    {
        shadow = Ui.Label(panel, name + "_Shadow", "", UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
        shadow.color = new Color(0f, 0f, 0f, 0.7f);
        shadow.wrap = false;
        shadow.rectTransform.Place(Ui.TopLeft, new Vector2(35, y + 3), new Vector2(W - 64, 44));
        var label = Ui.Label(panel, name, "", UiStyle.fontSize, TextAnchor.MiddleLeft, bold: true);
        label.wrap = false;
        label.rectTransform.Place(Ui.TopLeft, new Vector2(32, y), new Vector2(W - 64, 44));
        return label;
    }

    static Button BuyButton(Component panel, string name, bool isGem)
    {
        // The button's own label is the price; the currency mark and "BUY" sit beside it.
        var b = Ui.Button(panel, name, "", primary: true);
        b.rectTransform.Place(Ui.TopLeft, new Vector2(32, 430), new Vector2(W - 64, 96));
        // Takes the label by position, so it must stay the button's first child; the caption and
        // icon are added after it.
        var price = b.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        price.alignment = TextAnchor.MiddleRight;
        price.fontSize = 40f;
        price.rectTransform.Stretch(150, 4, 32, 4);
        var caption = Ui.Label(b, name + "Caption", "BUY", 40f, TextAnchor.MiddleLeft, bold: true);
        caption.color = UiStyle.textOnAccent;
        caption.raycastTarget = false;
        caption.rectTransform.Stretch(32, 4, 200, 4);
        Image icon;
        if (isGem)
        {
            icon = Ui.Image(b, name + "Icon", ScreenLook.GemBlue, 4f);
            icon.rectTransform.Place(Ui.Center, new Vector2(-40, 0), new Vector2(32, 32));
            // A square turned by 45 degrees reads as a gem; its 32 side gives a diagonal of about
            // 45, close to the coin's 40.
            icon.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        }
        else
        {
            icon = Ui.Image(b, name + "Icon", ScreenLook.CoinGold, 20f);
            icon.rectTransform.Place(Ui.Center, new Vector2(-40, 0), new Vector2(40, 40));
            icon.borderWidth = 3;
            icon.borderColor = new Color(0.8f, 0.55f, 0.1f, 1f);
        }
        icon.raycastTarget = false;
        return b;
    }
}

/// <summary>Opens and closes the store view: the garage column makes way while it is up.</summary>
public class StoreView : Behaviour
{
    public Store? Store;
    public GameObject? Panel;
    /// <summary>The garage pieces hidden while the store is open (the chooser's children, not the chooser, which
    /// keeps listening for purchases).</summary>
    public readonly List<GameObject> Garage = new();
    /// <summary>Puts the chosen car back on the stand when the store closes.</summary>
    public CarHandler? Chooser;
    /// <summary>Gets the focus back when the store closes.</summary>
    public Selectable? Opener;

    /// <summary>
    /// Reads the panel's own switch, so it stays true even if a parent object is inactive.
    /// </summary>
    public bool IsOpen => Panel != null && Panel.activeSelf;

    /// <summary>
    /// Store.Open runs last, when the panel is already active.
    /// </summary>
    public void Open()
    {
        foreach (var g in Garage) g.SetActive(false);
        Panel?.SetActive(true);
        Store?.Open();
    }

    public void Close()
    {
        Panel?.SetActive(false);
        // Switches every piece on without recalling its earlier state, so Garage should list only
        // pieces meant to be visible whenever the store is closed.
        foreach (var g in Garage) g.SetActive(true);
        Chooser?.Show();
        // Comes after the garage is back, so an Opener among those pieces is active again when it
        // is selected.
        if (Opener != null) UiSystem.current?.Select(Opener);
    }
}
