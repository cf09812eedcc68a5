/*
 * Runs the paint tab, the car stand and the profile together on a headless host. Build sets up a
 * canvas, the panel and a stand, and the tests then drive them by clicks, keys or direct panel
 * calls. Results are read at both ends: the profile through Data, and the colour on the car's
 * material through Paint. A preview changes only the material, while applying changes the profile
 * too, so many checks compare the two. After Restart the scene has to be built again, since the
 * old objects belonged to the closed host.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Cars;
using Plugins.Scripts.Content.Cars;

namespace Game.Tests.Garage;

/// <summary>Paint: the colour strings in the profile, the preset slots and their locks, the colour wheel and its price,
/// the preview on the stand, and the colour the car wears on the track.</summary>
public sealed class PaintTests : GameHostTest
{
    public PaintTests() : base("drift-paint-") { }

    /// <summary>
    /// Saves first, because the next host knows the profile only from the data folder.
    /// </summary>
    void Restart()
    {
        DataHandler.Instance.saveData();
        RestartHost();
    }

    /// <summary>
    /// Asks the handler on each use, so after a restart it gives the newly loaded profile and not a
    /// kept reference to the old one.
    /// </summary>
    static DATA Data => DataHandler.Instance.inGameData;

    /// <summary>
    /// Handles to one built scene; Show puts another car on the same stand and returns its model,
    /// without touching Data.CurrentCar.
    /// </summary>
    sealed class Garage
    {
        public required Transform Stand;
        public required GameObject Tab;
        public required CarColorsPanel Panel;
        public required List<CarData> Cars;
        public GameObject Show(int car) => GarageOf(this, car);
    }

    /// <summary>The paint tab on a canvas with the message box over it, and a stand with car <paramref name="car"/> on it.</summary>
    Garage Build(int car)
    {
        Data.CurrentCar = car;
        var stand = new GameObject("Turntable").transform;
        var canvas = Ui.Canvas("GarageCanvas");
        var screen = Ui.Rect(canvas, "PaintScreen");
        screen.Stretch();
        screen.gameObject.AddComponent<NavigationScope>();
        var area = Ui.Rect(screen, "PaintArea");
        area.Place(Ui.Right, new Vector2(-104, 80), new Vector2(496, 556));
        var tab = PaintPanel.Build(area, stand);
        MenuLook.Popup(canvas);
        var cars = CarData.FromCatalog();
        // Tests name cars by number, so each entry's Index is made equal to its place in the list.
        for (int i = 0; i < cars.Count; i++) cars[i].Index = i;
        var g = new Garage { Stand = stand, Tab = tab, Panel = tab.GetComponent<CarColorsPanel>()!, Cars = cars };
        g.Show(car);
        _host.Step();
        return g;
    }

    static GameObject GarageOf(Garage g, int car)
    {
        var model = CarData.ShowOnStand(g.Stand, g.Cars, car);
        // The stand dresses its models; a model dressed already keeps what it has.
        CarTextureApplier.AddTo(model, isStoreCar: true);
        return model;
    }

    /// <summary>
    /// Reads the colour from the body's paint material rather than from the profile, so it tells
    /// what the car wears, preview included. Alpha is not part of the result.
    /// </summary>
    static string Paint(GameObject model) =>
        ColorPicker.ToHex(model.transform.Find(CarModels.BodyName)!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterials[CarPartInfo.PaintMaterialIndex]!.color);

    /// <summary>
    /// False for an object that is switched off, itself or through a parent, and also when no
    /// object of that name is found.
    /// </summary>
    static bool Active(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    /// <summary>
    /// Switching the tab off and on makes the panel read the profile again; tests need it after
    /// they change Data directly while the tab is open.
    /// </summary>
    static void Reopen(Garage g)
    {
        g.Tab.SetActive(false);
        g.Tab.SetActive(true);
    }

    [Fact]
    public void a_new_profile_paints_every_car_white_opens_only_slot_0_and_covers_the_picker()
    {
        var g = Build(0);
        var model = g.Show(0);
        Assert.Equal("#FFFFFF", Paint(model));
        // A store car the player does not own is white too.
        Assert.Equal("#FFFFFF", Paint(g.Show(7)));
        model = g.Show(0);
        // Child 2 of a slot is its price tag, so a hidden one means the slot is open.
        Assert.False(GameObject.Find("ColorSlot0")!.transform.GetChild(2).gameObject.activeSelf);
        for (int i = 1; i < PaintPresets.Slots.Length; i++)
            Assert.True(GameObject.Find("ColorSlot" + i)!.transform.GetChild(2).gameObject.activeSelf, $"slot {i} shows its price tag");
        Assert.True(Active("BlackOut"));
        Assert.True(Active("BuyButton"));
        Assert.False(Active("Applybutton"));
        Assert.Equal("2000", UiTest.Get<Text>("BuyButtonPrice").text);
        // Under the cover the picker takes neither the pointer nor the keys.
        Assert.DoesNotContain(UiSystem.current!.navigableControls, c => c.name is "SVSquare" or "HueBar" or "HexField");
    }

    /// <summary>
    /// The price is 2000: exactly that leaves 0, 65000 leaves 63000, and 1999 is one coin short, so
    /// nothing is taken and the message box comes up.
    /// </summary>
    [Theory]
    [InlineData(2000, 0, true)]
    [InlineData(65000, 63000, true)]
    [InlineData(1999, 1999, false)]
    [InlineData(0, 0, false)]
    public void the_colour_wheel_is_bought_once_with_at_least_its_price(int coins, int coinsAfter, bool bought)
    {
        var g = Build(0);
        Data.Coins = coins;
        Assert.True(UiTest.Click("BuyButton"));
        _host.Step();
        Assert.Equal(coinsAfter, Data.Coins);
        Assert.Equal(bought, Data.ColorWheelBought);
        Assert.Equal(!bought, Active("BlackOut"));
        Assert.Equal(!bought, Active("BuyButton"));
        Assert.Equal(bought, Active("Applybutton"));
        Assert.Equal(!bought, Active("AlertOverlay"));
        if (!bought)
        {
            Assert.Equal("Not Enough Money", UiTest.Get<Text>("AlertText").text);
            return;
        }
        // Bought is bought: a second call takes nothing, another car finds the wheel open, and so does the next start.
        g.Panel.buyColorWheel();
        // The direct call goes round the buy button, which is hidden by now, so unchanged coins
        // show that the method itself refuses a second sale.
        Assert.Equal(coinsAfter, Data.Coins);
        Restart();
        Assert.True(Data.ColorWheelBought);
        Assert.Equal(coinsAfter, Data.Coins);
        // A different car after the restart shows that the wheel belongs to the profile and not to
        // one car.
        Build(3);
        Assert.False(Active("BlackOut"));
        Assert.True(Active("Applybutton"));
    }

    /// <summary>
    /// Channels are clamped to 0..1, scaled by 255 and rounded: 0.5 gives 127.5, so 128 or 80 in
    /// hex; 0.2 gives 51, or 33. In the last row 1.5 becomes FF and -0.2 becomes 00. The alpha of
    /// 0.1 in the second row leaves no trace in the string.
    /// </summary>
    public static TheoryData<Color, string> Applied => new()
    {
        { new Color(1f, 0.5f, 0f, 1f), "#FF8000" },
        { new Color(0.2f, 0.4f, 0.6f, 0.1f), "#336699" },
        { new Color(0f, 0f, 0f, 1f), "#000000" },
        { new Color(1.5f, -0.2f, 0.5f, 1f), "#FF0080" },
    };

    [Theory]
    [MemberData(nameof(Applied))]
    public void applying_a_colour_saves_six_upper_case_hex_digits_and_the_car_wears_it_after_a_restart(Color color, string hex)
    {
        // Set before the tab is built, so the cover is off and the apply button can be clicked.
        Data.ColorWheelBought = true;
        var g = Build(2);
        var model = g.Show(2);
        g.Panel.PreviewColor(color);
        // The preview has reached the panel but not the profile; only the click on the apply
        // button writes the string.
        Assert.Equal("#FFFFFF", Data.CurrentCarColor[2]);
        Assert.Equal("Apply", ApplyCaption());
        Assert.True(UiTest.Click("Applybutton"));
        Assert.Equal(hex, Data.CurrentCarColor[2]);
        Assert.Equal(hex, Paint(model));
        Assert.Equal("Applied", ApplyCaption());
        Assert.Equal("#FFFFFF", Data.CurrentCarColor[3]); // the other cars keep theirs

        Restart();
        Assert.Equal(hex, Data.CurrentCarColor[2]);
        var again = Build(2);
        Assert.Equal(hex, Paint(again.Show(2)));
        Assert.Equal(hex, ColorPicker.ToHex(UiTest.Get<ColorPicker>("ColorPicker").color));
    }

    static string ApplyCaption() => GameObject.Find("Applybutton")!.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text;

    /// <summary>
    /// Three digits are doubled one by one, so #F80 reads as FF8800; eight digits lose their last
    /// two, the alpha; lower case and a missing # are accepted. Five digits, a word or an empty
    /// string give white.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", "#FF8000")]
    [InlineData("#ff8000", "#FF8000")]
    [InlineData("#F80", "#FF8800")]
    [InlineData("#FF800080", "#FF8000")]
    [InlineData("orange", "#FFFFFF")]
    [InlineData("", "#FFFFFF")]
    [InlineData("#12345", "#FFFFFF")]
    [InlineData("FF8000", "#FF8000")]
    [InlineData(null, "#FFFFFF")]
    public void a_saved_string_is_read_as_the_html_colour_parser_reads_it_and_white_when_it_reads_nothing(string? saved, string worn)
    {
        Data.CurrentCarColor[4] = saved!;
        // The null row stands for a car with no entry at all, so the key is taken out again and
        // the lookup has to cope with its absence.
        if (saved == null) Data.CurrentCarColor.Remove(4);
        Assert.Equal(worn, ColorPicker.ToHex(CarTextureApplier.SavedColor(Data, 4)));
        var g = Build(4);
        Assert.Equal(worn, Paint(g.Show(4)));
    }

    [Fact]
    public void a_preview_shows_live_on_the_stand_and_closing_the_tab_without_applying_puts_the_saved_colour_back()
    {
        Data.ColorWheelBought = true;
        Data.CurrentCarColor[1] = "#3366CC";
        var g = Build(1);
        var model = g.Show(1);
        // Opens the tab afresh, so the picker, the caption and the car all start from the saved
        // colour.
        Reopen(g);
        _host.Step();
        Assert.Equal("#3366CC", Paint(model));
        Assert.Equal("Applied", ApplyCaption());

        // A press on the square paints the car at once.
        var picker = UiTest.Get<ColorPicker>("ColorPicker");
        var r = picker.square!.rectTransform.screenRect;
        // Just inside the square's edges: 0.999 of the width and one unit down keep the point
        // within the rect. The exact colour there is not fixed by the test, which compares the car
        // with whatever the picker reports.
        Input.SetMousePosition(new Vector2(r.x + r.width * 0.999f, r.y + 1));
        Input.SetMouseButton(0, true);
        // The step between press and release lets the UI see the button held down; without it the
        // press would be gone before a frame ran.
        _host.Step();
        Input.SetMouseButton(0, false);
        _host.Step();
        Assert.Equal(ColorPicker.ToHex(picker.color), Paint(model));
        Assert.NotEqual("#3366CC", Paint(model));
        Assert.Equal("Apply", ApplyCaption());

        g.Panel.PreviewColor(Color.Red);
        Assert.Equal("#FF0000", Paint(model));
        // Closing the tab is the cancel: the red preview was never applied, so the car goes back
        // to the profile's colour at once, with no frame needed.
        g.Tab.SetActive(false);
        Assert.Equal("#3366CC", Paint(model));
        Assert.Equal("#3366CC", Data.CurrentCarColor[1]);
        g.Tab.SetActive(true);
        Assert.Equal("#3366CC", ColorPicker.ToHex(picker.color));
    }

    [Fact]
    public void a_locked_slot_shows_its_price_tag_and_leaves_the_paint_an_open_one_paints_its_colour()
    {
        var g = Build(0);
        var model = g.Show(0);
        // Looks the slot up anew on each call, so its state is read at the moment of the check.
        var slot = (int i) => GameObject.Find("ColorSlot" + i)!.GetComponent<ColorSlot>()!;
        Assert.True(UiTest.Click("ColorSlot3"));
        Assert.True(slot(3).PriceButton!.activeSelf);
        Assert.False(slot(3).Tick!.activeSelf);
        Assert.Equal("#FFFFFF", Paint(model));
        Assert.EndsWith("LOCKED", UiTest.Get<Text>("PresetName").text);

        Assert.True(UiTest.Click("ColorSlot0"));
        Assert.True(slot(0).Tick!.activeSelf);
        Assert.False(slot(0).PriceButton!.activeSelf);
        Assert.Equal(ColorPicker.ToHex(PaintPresets.Slots[0].Color), Paint(model));
        // A tap on a locked slot keeps the mark where the paint is.
        Assert.True(UiTest.Click("ColorSlot3"));
        Assert.True(slot(0).Tick!.activeSelf);
        Assert.Equal(ColorPicker.ToHex(PaintPresets.Slots[0].Color), Paint(model));
        // A preset is shown, not saved.
        Assert.Equal("#FFFFFF", Data.CurrentCarColor[0]);

        // Slots open per car: slot 3 of car 0 opens, car 1's stays shut.
        Data.CarsColorUnlocked.Update(0, 3);
        // The slot was opened in the profile behind the panel's back, so its price tag goes only
        // once the tab is opened again.
        Reopen(g);
        Assert.False(slot(3).PriceButton!.activeSelf);
        Assert.True(UiTest.Click("ColorSlot3"));
        Assert.Equal(ColorPicker.ToHex(PaintPresets.Slots[3].Color), Paint(model));
        Assert.False(slot(0).Tick!.activeSelf);

        // The profile's current car, the model on the stand and the reopened tab have to change
        // together, as the panel takes the slot locks from the current car.
        Data.CurrentCar = 1;
        var other = g.Show(1);
        Reopen(g);
        Assert.True(slot(3).PriceButton!.activeSelf);
        Assert.True(UiTest.Click("ColorSlot3"));
        Assert.Equal("#FFFFFF", Paint(other));
        // The hidden model of car 0 heard nothing meanwhile; shown again, it wears its saved colour.
        Assert.True(UiTest.Click("ColorSlot0"));
        Assert.Equal(ColorPicker.ToHex(PaintPresets.Slots[0].Color), Paint(other));
        // The variable still points at car 0's hidden model, which keeps the slot 3 preview while
        // car 1 is painted. Showing car 0 again drops that preview for the saved white.
        Assert.Equal(ColorPicker.ToHex(PaintPresets.Slots[3].Color), Paint(model));
        Assert.Equal("#FFFFFF", Paint(g.Show(0)));
    }

    [Fact]
    public void the_keys_buy_the_wheel_and_move_the_colour_on_the_car()
    {
        Data.Coins = 5000;
        var g = Build(0);
        var model = g.Show(0);
        var ui = UiSystem.current!;
        // At most 12 presses, so a button the focus cannot reach fails the next check instead of
        // looping for ever.
        for (int i = 0; i < 12 && ui.selected?.name != "BuyButton"; i++) _host.Press(Key.Tab);
        Assert.Equal("BuyButton", ui.selected?.name);
        _host.Press(Key.Return);
        Assert.True(Data.ColorWheelBought);
        Assert.Equal(3000, Data.Coins);
        // The focus goes on to the square just unlocked.
        Assert.Equal("SVSquare", ui.selected?.name);
        _host.Press(Key.RightArrow);
        _host.Press(Key.RightArrow);
        // White with a tenth of saturation, in the hue the bar starts on.
        Assert.Equal(ColorPicker.ToHex(Color.HSVToRGB(0f, 2 * ColorPicker.squareKeyStep, 1f)), Paint(model));
        for (int i = 0; i < 12 && ui.selected?.name != "Applybutton"; i++) _host.Press(Key.Tab);
        _host.Press(Key.Return);
        // The preview on the car and the saved string have to agree once the apply button is
        // pressed by key.
        Assert.Equal(Paint(model), Data.CurrentCarColor[0]);
    }

    [Fact]
    public void the_car_on_the_track_wears_its_saved_colour_on_every_painted_part()
    {
        const int car = 5;
        Data.CurrentCar = car;
        Data.CurrentCarColor[car] = "#1E90FF";
        var vehicle = CarTemplates.Create(car, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        _host.Step();
        // Includes inactive objects, so parts of body kits that are not shown are checked as well.
        var parts = vehicle.gameObject.GetComponentsInChildren<CarTextureApplier>(includeInactive: true);
        // These two make sure that a body and a front bumper were found; the check over all parts
        // below would also pass on an empty list.
        Assert.Contains(parts, p => p.basemesh);
        Assert.Contains(parts, p => p.bumper && p.front);
        Assert.All(parts, p => Assert.False(p.isStoreCar));
        // Only active parts this time, each judged by the material it wears, so a part that missed
        // the saved colour fails even when the body is right.
        foreach (var info in vehicle.gameObject.GetComponentsInChildren<CarPartInfo>())
            Assert.Equal("#1E90FF", ColorPicker.ToHex(info.gameObject.GetComponent<MeshRenderer>()!.sharedMaterials[CarPartInfo.PaintMaterialIndex]!.color));
    }
}
