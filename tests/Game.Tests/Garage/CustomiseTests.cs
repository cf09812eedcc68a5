/*
 * Drives the customise screen by clicks on named buttons and checks each purchase in three places:
 * the profile (coins, owned lists, fitted part), the marks on the buttons, and the parts active on
 * the car model. OpenFor writes the profile first and then loads the menu, opens the screen and
 * picks a tab, so tests that need another starting profile must set it before ToMenu. RimsShown
 * and KitShown read a model by the names of its active children, on the menu's stand and on the
 * track alike. Rims and kits are stored per car, and several tests check that the other cars keep
 * theirs.
 */
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Garage;

/// <summary>Rims and body kits bought and fitted on the customise screen, on the garage's car and the track's.</summary>
public sealed class CustomiseTests : Flow.FlowTestBase
{
    static DATA Data => DataHandler.Instance.inGameData;

    /// <summary>The menu with car <paramref name="car"/> on the stand and the customise screen open.</summary>
    void OpenFor(int car, int coins = 65000, string tab = "RimsTab")
    {
        GameSetup.EnsureServices();
        // Car 0 is unlocked beside the tested car, which leaves the menu's arrows a second car to
        // go to.
        Data.UnlockedCars = new List<int> { 0, car };
        Data.CurrentCar = car;
        Data.Coins = coins;
        ToMenu();
        Assert.True(UiTest.Click("CustomiseButton"));
        Assert.True(UiTest.Click(tab));
        Frames(2);
        Assert.True(Active("CustomisePanel"));
    }

    /// <summary>
    /// The stand holds one model per car, named by its number, so a test can look at a car other
    /// than the current one.
    /// </summary>
    static GameObject StandModel(int car) => GameObject.Find(MainMenuScene.StandName)!.transform.Find("ShowCar" + car)!.gameObject;

    /// <summary>The rim each wheel of a model shows ("Rim3"), one name per wheel.</summary>
    static string[] RimsShown(GameObject model) =>
        model.GetComponentsInChildren<RimsHandler>(includeInactive: true)
            .Select(h => string.Join("+", h.transform.children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name)))
            .ToArray();

    /// <summary>
    /// Active kits are joined with a plus, so two shown at once would read "Kit0+Kit2" and fail a
    /// comparison with a single name.
    /// </summary>
    static string KitShown(GameObject model) =>
        string.Join("+", model.transform.Find(CarModels.KitsName)!.children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name));

    /// <summary>
    /// False for an object that is hidden, has a hidden parent or is not found, so
    /// Assert.False(On(...)) also passes for a name that does not exist.
    /// </summary>
    static bool On(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    [Fact]
    public void a_new_profile_wears_the_own_rim_owns_no_shared_rim_and_shows_only_the_current_cars_own_rim_button()
    {
        OpenFor(2);
        for (int car = 0; car < CustomRimHandler.OwnRimButtonCount; car++)
            Assert.Equal(car == 2, On("OwnRim" + car));
        Assert.True(On("OwnRim2Tick"));
        for (int i = 0; i < WheelMeshes.SharedRimCount; i++)
        {
            Assert.True(On($"RimSlot{i}Price"), $"rim {i} shows no price");
            Assert.False(On($"RimSlot{i}Tick"));
            Assert.Equal(WheelMeshes.StyleNames[i], UiTest.Get<Text>($"RimSlot{i}Name").text);
        }
        Assert.Equal("2,000", UiTest.Get<Text>("RimSlot0PriceText").text);
        // Car 2's own rim is number 10, and each wheel must show it alone.
        Assert.All(RimsShown(StandModel(2)), r => Assert.Equal("Rim10", r));
    }

    /// <summary>
    /// The first two rows stand on either side of the price of 2000: exactly 2000 buys and leaves
    /// 0, 1999 does not. The third repeats the purchase on another car.
    /// </summary>
    public static TheoryData<int, int, bool> RimPurchases => new()
    {
        // coins, car, bought
        { 2000, 2, true },
        { 1999, 2, false },
        { 65000, 7, true },
    };

    [Theory]
    [MemberData(nameof(RimPurchases))]
    public void buying_a_rim_takes_its_price_and_fits_it_on_that_car_alone_or_says_the_coins_are_short(int coins, int car, bool bought)
    {
        OpenFor(car, coins);
        // A fresh profile serves as the yardstick for the cars that were not touched.
        var before = new DATA();
        Assert.True(UiTest.Click("RimSlot3"));
        Frames(1);

        Assert.Equal(bought ? coins - 2000 : coins, Data.Coins);
        Assert.Equal(bought ? 3 : 10, Data.CurrentCarRim[car]);
        // The own rim is in the list from the start and a bought one is added behind it. A refused
        // purchase leaves the list as it was.
        Assert.Equal(bought ? new[] { 10, 3 } : new[] { 10 }, Data.CarRimsUnlocked.GetValue(car));
        Assert.Equal(bought, On("RimSlot3Tick"));
        Assert.Equal(!bought, On("RimSlot3Price"));
        Assert.Equal(!bought, On($"OwnRim{car}Tick"));
        Assert.Equal(!bought, On("AlertOverlay"));
        if (!bought) Assert.Equal("Not Enough Coins", UiTest.Get<Text>("AlertText").text);
        Assert.All(RimsShown(StandModel(car)), r => Assert.Equal(bought ? "Rim3" : "Rim10", r));
        for (int other = 0; other < DATA.DefaultCarCount; other++)
        {
            if (other == car) continue;
            Assert.Equal(before.CurrentCarRim[other], Data.CurrentCarRim[other]);
            Assert.Equal(before.CarRimsUnlocked.GetValue(other), Data.CarRimsUnlocked.GetValue(other));
        }
    }

    [Fact]
    public void a_bought_rim_chosen_again_costs_nothing_and_the_own_rim_comes_back_after_a_shared_one()
    {
        OpenFor(2);
        UiTest.Click("RimSlot3");
        UiTest.Click("RimSlot5");
        // Two rims at 2000 each leave 61000; the later choices in this test must keep that sum.
        Assert.Equal(65000 - 4000, Data.Coins);
        Assert.True(On("RimSlot5Tick"));
        Assert.False(On("RimSlot3Tick"));
        Assert.False(On("RimSlot3Price"));
        // The owned mark may need one more frame to appear, so the check steps a frame and looks
        // again before it fails.
        Assert.True(On("RimSlot3Owned") || Frames1AndOn("RimSlot3Owned"));

        UiTest.Click("RimSlot3");
        Assert.Equal(65000 - 4000, Data.Coins);
        Assert.Equal(3, Data.CurrentCarRim[2]);
        Assert.True(On("RimSlot3Tick"));
        Assert.False(On("RimSlot5Tick"));

        UiTest.Click("OwnRim2");
        Assert.Equal(10, Data.CurrentCarRim[2]);
        Assert.True(On("OwnRim2Tick"));
        Assert.False(On("RimSlot3Tick"));
        // The list keeps the order of purchase, and choosing rim 3 a second time adds no second
        // entry.
        Assert.Equal(new[] { 10, 3, 5 }, Data.CarRimsUnlocked.GetValue(2));
        Assert.All(RimsShown(StandModel(2)), r => Assert.Equal("Rim10", r));

        // Closed and opened again, the screen reads the profile afresh.
        UiTest.Click("RimSlot5");
        UiTest.Click("CloseCustomiseButton");
        UiTest.Click("CustomiseButton");
        Assert.True(On("RimSlot5Tick"));
        Assert.False(On("OwnRim2Tick"));
        Assert.Equal(65000 - 4000, Data.Coins);
    }

    bool Frames1AndOn(string name) { Frames(1); return On(name); }

    [Fact]
    public void a_new_profile_owns_and_wears_kit_0_and_prices_the_others()
    {
        OpenFor(5, tab: "BodyKitTab");
        // Kit buttons are named by car and then kit, so BodyKit5_0 is kit 0 of car 5. Car 0's
        // buttons must be out of sight here.
        Assert.True(On("BodyKit5_0Tick"));
        Assert.False(On("BodyKit5_0Price"));
        Assert.True(On("BodyKit5_1Price"));
        Assert.True(On("BodyKit5_2Price"));
        Assert.False(On("BodyKit0_0"));
        Assert.False(On("NoKitsText"));
        Assert.Equal("Kit0", KitShown(StandModel(5)));
    }

    [Fact]
    public void buying_a_kit_fits_it_and_kit_0_comes_back_for_nothing()
    {
        OpenFor(5, tab: "BodyKitTab");
        // The price comes from the panel's own table, so the test holds when prices change.
        int price = BodyKitPanel.KitPrices[2];
        Assert.True(UiTest.Click("BodyKit5_2"));
        Assert.Equal(65000 - price, Data.Coins);
        Assert.Equal(2, Data.CurrentBodyKit[5]);
        Assert.Equal(new[] { 0, 2 }, Data.CarBodyKit.GetValue(5));
        Assert.True(On("BodyKit5_2Tick"));
        Assert.False(On("BodyKit5_0Tick"));
        Assert.True(On("BodyKit5_1Price"));
        Assert.Equal("Kit2", KitShown(StandModel(5)));
        var before = new DATA();
        foreach (int other in new[] { 0, 1, 6, 9, 10 })
        {
            Assert.Equal(0, Data.CurrentBodyKit[other]);
            Assert.Equal(before.CarBodyKit.GetValue(other), Data.CarBodyKit.GetValue(other));
        }

        Assert.True(UiTest.Click("BodyKit5_0"));
        // Going back to kit 0 costs nothing: the coins are the same as right after the purchase.
        Assert.Equal(65000 - price, Data.Coins);
        Assert.Equal(0, Data.CurrentBodyKit[5]);
        Assert.True(On("BodyKit5_0Tick"));
        Assert.False(On("BodyKit5_2Tick"));
        Assert.Equal("Kit0", KitShown(StandModel(5)));
    }

    [Fact]
    public void with_too_few_coins_a_kit_stays_unbought_and_nothing_is_said()
    {
        int price = BodyKitPanel.KitPrices[1];
        // One coin below the price, the largest sum that must still be refused.
        OpenFor(1, price - 1, tab: "BodyKitTab");
        Assert.True(UiTest.Click("BodyKit1_1"));
        Assert.Equal(price - 1, Data.Coins);
        Assert.Equal(0, Data.CurrentBodyKit[1]);
        Assert.Equal(new[] { 0 }, Data.CarBodyKit.GetValue(1));
        Assert.True(On("BodyKit1_1Price"));
        Assert.True(On("BodyKit1_0Tick"));
        // Unlike a rim, a kit that costs too much raises no alert.
        Assert.False(On("AlertOverlay"));
        Assert.Equal("Kit0", KitShown(StandModel(1)));
    }

    [Fact]
    public void a_car_without_kits_says_so_on_the_kit_tab()
    {
        OpenFor(2, tab: "BodyKitTab");
        Assert.True(On("NoKitsText"));
        Assert.False(On("BodyKitsList"));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<BodyKit>(), k => k.gameObject.activeInHierarchy);
        // A car with kits after it gets its list back.
        UiTest.Click("CloseCustomiseButton");
        // Only cars 0 and 2 are unlocked, so one step back from 2 passes over car 1 and lands on
        // 0.
        Assert.True(UiTest.Click("PrevCarButton"));
        Assert.Equal(0, Data.CurrentCar);
        UiTest.Click("CustomiseButton");
        Assert.True(On("BodyKit0_2"));
        Assert.False(On("NoKitsText"));
    }

    [Fact]
    public void a_store_model_wears_what_its_own_car_was_given_not_the_current_cars()
    {
        GameSetup.EnsureServices();
        // The parts are set before the menu loads, on two cars with different rims, so a model
        // dressed from the current car's entry would show Rim4 where Rim8 is expected.
        Data.CurrentCarRim[0] = 4;
        Data.CurrentCarRim[5] = 8;
        Data.CurrentBodyKit[5] = 2;
        ToMenu();
        Assert.True(UiTest.Click("StoreButton"));
        Frames(1);
        // Five steps take the store from car 0 to car 5.
        for (int i = 0; i < 5; i++) Assert.True(UiTest.Click("StoreNextButton"));
        Frames(2);
        Assert.True(StandModel(5).activeInHierarchy);
        Assert.All(RimsShown(StandModel(5)), r => Assert.Equal("Rim8", r));
        Assert.Equal("Kit2", KitShown(StandModel(5)));
        Assert.True(UiTest.Click("StoreBackButton"));
        Frames(2);
        Assert.All(RimsShown(StandModel(0)), r => Assert.Equal("Rim4", r));
        Assert.Equal("Kit0", KitShown(StandModel(0)));
    }

    [Fact]
    public void page_keys_and_the_shoulder_buttons_step_through_the_tabs()
    {
        OpenFor(0);
        var tabs = new[] { "PaintTab", "RimsTab", "DecalsTab", "BodyKitTab" };
        // Finds the open tab by its content: "RimsTab" becomes "RimsArea", and the first area with
        // an active child gives the index, or -1 if none has one.
        int At() => Array.FindIndex(tabs, t => GameObject.Find(t.Replace("Tab", "Area"))!.transform.children.Any(c => c.gameObject.activeSelf));
        Assert.Equal(1, At());
        Host.Press(Key.PageDown);
        Assert.Equal(2, At());
        Host.Press(Key.PageUp);
        Host.Press(Key.PageUp);
        Assert.Equal(0, At());
        // From the first tab the step back wraps round to the last, and the right shoulder button
        // below wraps the other way, from 3 to 0.
        Host.Press(Key.PageUp);
        Assert.Equal(3, At());
        Host.Press(GamepadButton.RightShoulder);
        Assert.Equal(0, At());
        Host.Press(GamepadButton.LeftShoulder);
        Assert.Equal(3, At());
        // The selection moves along with the tab, so keys and gamepad carry on from the one now
        // open.
        Assert.Equal("BodyKitTab", UiSystem.current!.selected?.name);
    }

    [Fact]
    public void the_track_car_wears_the_rim_and_kit_bought_in_the_garage()
    {
        OpenFor(5);
        UiTest.Click("RimSlot7");
        UiTest.Click("BodyKitTab");
        UiTest.Click("BodyKit5_1");
        UiTest.Click("CloseCustomiseButton");
        Assert.True(UiTest.Click("PlayButton"));
        WaitForScene(TrackScenes.SceneName(0));
        Frames(5);

        var car = GameManager.Instance!.PlayerVehicle!.gameObject;
        // The count comes first because Assert.All passes on an empty list: a car with no rim
        // handlers would otherwise look right.
        Assert.Equal(4, RimsShown(car).Length);
        Assert.All(RimsShown(car), r => Assert.Equal("Rim7", r));
        Assert.Equal("Kit1", KitShown(car));
        Assert.Empty(Errors);
    }
}
