/*
 * Checks car buying at three levels: Store.Purchase on a bare DATA, the catalog's prices against a
 * new player's purse and the payout of a good run, and the store panel in a running menu. The
 * panel tests call ToMenu before OpenStore, then move a wrapping car index with the next and
 * previous buttons or with keys. Results are read from the widgets, from
 * DataHandler.Instance.inGameData and from the save file. Several tests rely on catalog indices
 * and on the starting purse of 65000 coins and 5000 gems, so changes to either reach them.
 */
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Cars;

namespace Game.Tests.Flow;

/// <summary>The car store: prices, the walk round every car, purchases and what they leave in the profile and on disk.</summary>
public class StoreTests : FlowTestBase
{
    /// <summary>
    /// A made-up car, so the purchase cases keep their numbers when catalog prices change.
    /// </summary>
    static CarData Car(int index, int price, bool gems) => new() { Index = index, Name = "Car" + index, Price = price, UnlocksWithDiamond = gems };

    /// <summary>
    /// The first four rows sit on the boundary: 300000 coins buy a car at 300000 and leave 0, while
    /// 299999 are refused and stay whole; 5000 and 4999 gems do the same for a gem price.
    /// </summary>
    public static TheoryData<int, int, int, bool, PurchaseResult, int, int> Purchases => new()
    {
        // coins, gems, price, in gems -> result, coins after, gems after
        { 300000, 5000, 300000, false, PurchaseResult.Bought, 0, 5000 },
        { 299999, 5000, 300000, false, PurchaseResult.NotEnoughCoins, 299999, 5000 },
        { 65000, 5000, 5000, true, PurchaseResult.Bought, 65000, 0 },
        { 65000, 4999, 5000, true, PurchaseResult.NotEnoughGems, 65000, 4999 },
        // Plenty of the other currency does not help.
        { 900000, 0, 2500, true, PurchaseResult.NotEnoughGems, 900000, 0 },
        { 0, 900000, 25000, false, PurchaseResult.NotEnoughCoins, 0, 900000 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void a_purchase_takes_the_price_and_gives_the_car_together_or_changes_nothing(
        int coins, int gems, int price, bool inGems, PurchaseResult expected, int coinsAfter, int gemsAfter)
    {
        var data = new DATA { Coins = coins, Gems = gems };
        Assert.Equal(expected, Store.Purchase(data, Car(4, price, inGems)));
        Assert.Equal(coinsAfter, data.Coins);
        Assert.Equal(gemsAfter, data.Gems);
        // A new DATA already owns car 0; a purchase appends car 4 after it, and a refusal leaves
        // the list as it was.
        Assert.Equal(expected == PurchaseResult.Bought ? new[] { 0, 4 } : new[] { 0 }, data.UnlockedCars);
    }

    [Fact]
    public void an_owned_car_is_not_sold_twice()
    {
        var data = new DATA();
        var car = Car(1, 25000, false);
        Assert.Equal(PurchaseResult.Bought, Store.Purchase(data, car));
        // The first purchase leaves 65000 - 25000 = 40000 coins, enough to pay 25000 again, so
        // this refusal can only come from ownership.
        Assert.Equal(PurchaseResult.AlreadyOwned, Store.Purchase(data, car));
        Assert.Equal(40000, data.Coins);
        Assert.Equal(new[] { 0, 1 }, data.UnlockedCars);
        // The starting car costs nothing, yet being owned still decides the result.
        Assert.Equal(PurchaseResult.AlreadyOwned, Store.Purchase(data, Car(0, 0, false)));
    }

    [Fact]
    public void a_new_player_can_buy_one_or_two_cheap_cars_and_the_best_take_many_good_runs()
    {
        var cars = CarData.FromCatalog();
        var player = new DATA();
        // The price filter drops the free starting car, which would otherwise count as one of the
        // cheap ones.
        var cheapest = cars.Where(c => !c.UnlocksWithDiamond && c.Price > 0).OrderBy(c => c.Price).ToList();
        Assert.True(cheapest[0].Price + cheapest[1].Price <= player.Coins, "two cheap cars at once");
        // The list is sorted by price, so if the three cheapest exceed the purse, no other three
        // coin cars fit either.
        Assert.True(cheapest[0].Price + cheapest[1].Price + cheapest[2].Price > player.Coins, "not three");
        Assert.Contains(cars, c => c.UnlocksWithDiamond && c.Price <= player.Gems);
        Assert.Equal(0, cars[0].Price);

        // The most powerful cars cost the coins of well over a hundred good runs on any track.
        for (int track = 0; track < Plugins.Scripts.Content.Tracks.TrackLayouts.Count; track++)
        {
            var t = DriftRun.TuningFor(track);
            // The share cuts the match length down to the time of a good run, and time multiplied
            // by speed gives the first argument of Payout.
            var (share, speed) = DriftRun.GoodRun(track);
            float time = t.MatchSeconds * share;
            int goodRun = t.Payout(time * speed, time);
            foreach (var best in cars.OrderByDescending(c => c.HPLimit).Take(2))
            {
                // The payout is in coins, so dividing a price by it means something only for a car
                // sold for coins.
                Assert.False(best.UnlocksWithDiamond, best.Name + " can be earned by driving");
                // Integer division rounds down: for a price of 300000, a run paying 2000 gives
                // exactly 150 and passes, while one paying 2001 gives 149 and fails.
                Assert.True(best.Price / goodRun >= 150, $"{best.Name}: {best.Price / goodRun} good runs on track {track}");
            }
        }
    }

    /// <summary>
    /// Needs the menu to be showing already. The returned view's Store holds the index of the car
    /// on display, which the callers follow.
    /// </summary>
    StoreView OpenStore()
    {
        Assert.True(UiTest.Click("StoreButton"));
        Frames(2);
        Assert.True(Active("StorePanel"));
        return UiTest.Get<StoreView>("StorePanel");
    }

    /// <summary>
    /// Assert.Single requires exactly one active show car, so this also fails when the previous car
    /// stays visible or the stand is empty.
    /// </summary>
    static string ShownOnStand() =>
        Assert.Single(GameObject.Find(MainMenuScene.StandName)!.transform.children, c => c.gameObject.activeSelf && c.name.StartsWith("ShowCar")).name;

    [Fact]
    public void the_store_walks_every_car_both_ways_round_and_shows_lock_price_and_figures()
    {
        ToMenu();
        var view = OpenStore();
        var store = view.Store!;
        // One visible piece is enough to fail: the store has to hide all three garage pieces.
        Assert.False(Active("MapPanel") || Active("CarName") || Active("UpgradesButton"));
        Assert.Equal(0, store.Index);
        Assert.Equal("KAZE HATCH", UiTest.Get<Text>("StoreCarName").text);
        Assert.True(Active("StoreOwned"));
        Assert.False(Active("StoreLock") || Active("BuyCoinsButton") || Active("BuyGemsButton"));

        Assert.True(UiTest.Click("StorePrevButton"));
        // One step back from index 0 wraps to 10, the last car; the step forward further down
        // wraps from 10 to 0 again.
        Assert.Equal(10, store.Index);
        Assert.Equal("ShowCar10", ShownOnStand());
        var oni = CarCatalog.Get(10);
        Assert.Equal($"WEIGHT {oni.Mass} KG", UiTest.Get<Text>("StoreWeight").text);
        // The shadow is a text object of its own and has to be updated along with the main one, or
        // an old figure would show behind the new.
        Assert.Equal($"WEIGHT {oni.Mass} KG", UiTest.Get<Text>("StoreWeight_Shadow").text);
        Assert.Equal($"HPLIMIT {oni.PowerHp}", UiTest.Get<Text>("StoreHPLimit").text);
        Assert.True(Active("StoreLock"));
        Assert.True(Active("BuyCoinsButton"));
        Assert.False(Active("BuyGemsButton"));
        // The price is read from the button's first child, so this depends on the order of the
        // button's children.
        Assert.Equal(oni.Price.ToString(), UiTest.Get<Button>("BuyCoinsButton").transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        Assert.True(UiTest.Click("StoreNextButton"));
        Assert.Equal(0, store.Index);

        // A gem car shows the gem button with its own price.
        for (int i = 0; i < 8; i++) UiTest.Click("StoreNextButton");
        // Eight steps from car 0 end on car 8, where the gem button has to replace the coin button
        // and not join it.
        Assert.True(Active("BuyGemsButton") && !Active("BuyCoinsButton"));
        Assert.Equal(CarCatalog.Get(8).Price.ToString(), UiTest.Get<Button>("BuyGemsButton").transform.GetChild(0).gameObject.GetComponent<Text>()!.text);

        // Back: the garage again, with the chosen car on the stand.
        Assert.True(UiTest.Click("StoreBackButton"));
        Assert.False(Active("StorePanel"));
        Assert.True(Active("MapPanel") && Active("CarName") && Active("UpgradesButton"));
        // Looking at other cars must not change the chosen one: the last car shown was 8, and the
        // stand goes back to 0.
        Assert.Equal("ShowCar0", ShownOnStand());
    }

    [Fact]
    public void a_refused_purchase_says_which_currency_is_short_and_changes_nothing()
    {
        ToMenu();
        var data = DataHandler.Instance.inGameData;
        OpenStore();
        UiTest.Click("StorePrevButton"); // car 10, coins
        var logged = new List<string>();
        // Collects log lines for the rest of the test, so both refusals below are checked against
        // the same list.
        Log.Logged += (_, text) => logged.Add(text);
        Assert.True(UiTest.Click("BuyCoinsButton"));
        Assert.Contains("Dont Have Enough Coins to buy Oni Widebody", logged);
        Assert.True(Active("AlertOverlay"));
        Assert.Contains("Not enough coins", UiTest.Get<Text>("AlertText").text);
        Assert.Equal((65000, 5000), (data.Coins, data.Gems));
        Assert.Equal(new[] { 0 }, data.UnlockedCars);
        UiTest.Click("OkButton");

        // The whole gem purse buys car 8; then car 6 is refused for gems, not coins.
        data.Gems = CarCatalog.Get(8).Price;
        // Nine steps from car 10: the first wraps to car 0 and the other eight reach car 8.
        for (int i = 0; i < 9; i++) UiTest.Click("StoreNextButton");
        Assert.True(UiTest.Click("BuyGemsButton"));
        // The purse held exactly the price, so gems drop to 0 and the coins stay untouched.
        Assert.Equal((65000, 0), (data.Coins, data.Gems));
        Assert.True(Active("StoreOwned") && !Active("StoreLock") && !Active("BuyGemsButton"));
        UiTest.Click("StorePrevButton");
        UiTest.Click("StorePrevButton");
        // Two steps back from car 8 give car 6, also priced in gems. The purse now has 65000 coins
        // and no gems, so the alert has to name gems.
        Assert.True(UiTest.Click("BuyGemsButton"));
        Assert.Contains("Dont Have Enough Gems to buy Kuro Wagon", logged);
        Assert.Contains("Not enough gems", UiTest.Get<Text>("AlertText").text);
        Assert.Equal(new[] { 0, 8 }, data.UnlockedCars);
    }

    [Fact]
    public void a_car_bought_joins_the_chooser_in_index_order_stays_not_current_and_survives_a_restart()
    {
        // The services are started before the menu so that the profile can be changed first; the
        // chooser and the store then start from car 7.
        GameSetup.EnsureServices();
        var data = DataHandler.Instance.inGameData;
        data.UnlockedCars = new List<int> { 0, 7 };
        data.CurrentCar = 7;
        data.Coins = 100000;
        ToMenu();
        var chooser = UiTest.Get<CarHandler>("CarChooser");
        OpenStore();
        for (int i = 0; i < 3; i++) UiTest.Click("StorePrevButton"); // from the current car, 7
        Assert.Equal(4, UiTest.Get<StoreView>("StorePanel").Store!.Index);
        int price = CarCatalog.Get(4).Price;
        Assert.True(UiTest.Click("BuyCoinsButton"));

        // The profile keeps the order of purchase while the chooser sorts by index. Car 7
        // therefore moves from second of two to third of three without ceasing to be the current
        // car.
        Assert.Equal(new[] { 0, 7, 4 }, data.UnlockedCars);
        Assert.Equal(new[] { 0, 4, 7 }, chooser.OwnedCars);
        Assert.Equal(7, data.CurrentCar);
        Assert.Equal("3 / 3", chooser.CountText!.text); // still on car 7, now third
        Assert.Equal("ShowCar4", ShownOnStand()); // the store still shows what was just bought
        Assert.Equal(100000 - price, data.Coins);
        // On disk at once, not at the next auto-save.
        var saved = SaveFileReader.ReadFile(DataHandler.Instance.path);
        Assert.Equal(new[] { 0, 7, 4 }, saved.UnlockedCars);
        Assert.Equal(100000 - price, saved.Coins);

        UiTest.Click("StoreBackButton");
        Assert.Equal("ShowCar7", ShownOnStand());
        // In the chooser's order 0, 4, 7 the car before 7 is 4; in purchase order it would be 0,
        // so this step tells the two apart.
        UiTest.Click("PrevCarButton");
        Assert.Equal(4, data.CurrentCar);

        // A new engine on the same data folder reads the purchase back.
        using var again = new HeadlessHost(DataDir);
        // Creating the host made it the current engine, so the static lookups below answer for it,
        // while the chooser and data above belong to the first one.
        GameSetup.RegisterAll();
        again.LoadScene(GameSetup.MainMenu);
        for (int i = 0; i < 3; i++) again.Step();
        Assert.Equal(new[] { 0, 4, 7 }, UiTest.Get<CarHandler>("CarChooser").OwnedCars);
        Assert.Equal(100000 - price, DataHandler.Instance.inGameData.Coins);
    }

    [Fact]
    public void a_purchase_whose_save_fails_keeps_memory_and_disk_each_consistent()
    {
        ToMenu();
        var handler = DataHandler.Instance;
        // Puts a good save on disk first, so there is an old state to compare with after the
        // failed write.
        handler.saveData();
        // A folder where the temporary file goes: the write fails and the old save stays.
        Directory.CreateDirectory(SaveFileStorage.TempPath(Path.GetFullPath(handler.path)));
        OpenStore();
        UiTest.Click("StoreNextButton"); // car 1
        Assert.True(UiTest.Click("BuyCoinsButton"));
        Assert.True(handler.SaveFailing);

        var data = handler.inGameData;
        int price = CarCatalog.Get(1).Price;
        // The failed save does not undo the purchase: memory has the car and the lower balance,
        // while the file keeps 65000 coins and only car 0. Neither side may show one change
        // without the other.
        Assert.Equal(65000 - price, data.Coins);
        Assert.Equal(new[] { 0, 1 }, data.UnlockedCars);
        var onDisk = SaveFileReader.ReadFile(handler.path);
        Assert.Equal(65000, onDisk.Coins);
        Assert.Equal(new[] { 0 }, onDisk.UnlockedCars);

        // The next good save carries both changes together.
        Directory.Delete(SaveFileStorage.TempPath(Path.GetFullPath(handler.path)));
        // With the folder gone the temporary file can be written again, and saving needs no other
        // repair.
        handler.saveData();
        onDisk = SaveFileReader.ReadFile(handler.path);
        Assert.Equal(65000 - price, onDisk.Coins);
        Assert.Equal(new[] { 0, 1 }, onDisk.UnlockedCars);
    }

    [Fact]
    public void the_store_is_played_with_keys_alone()
    {
        ToMenu();
        var ui = UiSystem.current!;
        Host.Press(Key.UpArrow);
        // Tabs until the button is reached without fixing the tab order. The limit of 40 turns an
        // unreachable button into a failed assertion instead of an endless loop.
        for (int i = 0; i < 40 && ui.selected?.name != "StoreButton"; i++) Host.Press(Key.Tab);
        Assert.Equal("StoreButton", ui.selected?.name);
        Host.Press(Key.Return);
        Frames(1);
        Assert.True(Active("StorePanel"));
        // Garage controls have to leave keyboard navigation while the store is open, or Tab would
        // lead to buttons behind it.
        Assert.DoesNotContain(ui.navigableControls, c => c.name == "PlayButton");
        // Focus starts on the next button, so the Return below steps from car 0 to car 1 without
        // any Tab.
        Assert.Equal("StoreNextButton", ui.selected?.name);
        Host.Press(Key.Return);
        Assert.Equal(1, UiTest.Get<StoreView>("StorePanel").Store!.Index);
        for (int i = 0; i < 10 && ui.selected?.name != "BuyCoinsButton"; i++) Host.Press(Key.Tab);
        Assert.Equal("BuyCoinsButton", ui.selected?.name);
        Host.Press(Key.Return);
        Assert.Equal(new[] { 0, 1 }, DataHandler.Instance.inGameData.UnlockedCars);
        Host.Press(Key.Escape);
        Assert.False(Active("StorePanel"));
        // Closing with Escape gives focus back to the button that opened the store, so a keyboard
        // player carries on from the same place.
        Assert.Equal("StoreButton", ui.selected?.name);
    }
}
