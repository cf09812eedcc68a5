/*
 * Follows an upgrade from the buy button to the car: the panel takes the coins, the levels and
 * prices change in the shared tuning asset, the asset is saved to a file, and UpgradesApplier puts
 * the levels on a vehicle. The screen tests open the panel through OpenUpgrades, the file tests
 * write or keep a file and then call Restart, and the applier tests build cars directly. Profile
 * and Tuning are the live objects of the game, so a test can set coins or levels on them and see
 * the screen or the track respond.
 */
using System.Numerics;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Cars;
using Game.Tests.Flow;

namespace Game.Tests.Garage;

/// <summary>The upgrade screen in the menu: buying levels, what they cost, and the levels kept on disk.</summary>
public sealed class UpgradeTests : FlowTestBase
{
    /// <summary>
    /// Looked up on each use and not kept in a field, since Restart replaces the services and a
    /// kept reference would show the old state.
    /// </summary>
    static DATA Profile => DataHandler.Instance.inGameData;
    static TuningAccessoryAsset Tuning => TuningAccessoryAsset.Shared;

    void OpenUpgrades()
    {
        ToMenu();
        Assert.True(UiTest.Click("UpgradesButton"));
        Frames(2);
        Assert.True(Active("UpgradesPanel"));
    }

    static string TextOf(string name) => UiTest.Get<Text>(name).text;

    [Theory]
    // (coins, level, max, price): what a press of the buy button must do.
    [InlineData(999, 1, 5, 1000)]     // one coin short: nothing changes, the player is told in coins
    [InlineData(1000, 1, 5, 1000)]    // exactly the price: bought, balance 0
    [InlineData(65000, 4, 5, 5062)]   // the last level: bought, then shown maxed
    [InlineData(65000, 5, 5, 7593)]   // already maxed: the button is off and a press takes nothing
    public void the_buy_button_takes_exactly_the_price_of_a_level_it_gives(int coins, int level, int max, int price)
    {
        OpenUpgrades();
        // This is the game's own entry and not a copy, so the values set below are the ones the
        // panel shows and charges.
        var ecu = Tuning.For(Profile.CurrentCar).First(s => s.Name == "ECU");
        ecu.Level = level; ecu.MaxLevel = max; ecu.Price = price;
        Profile.Coins = coins;
        // The tab is opened only after the values are set, so the panel draws them. The third row
        // then pays 5062 of 65000, keeps 59938 and reaches level 5 of 5.
        Assert.True(UiTest.Click("UpgradeTab2"));
        Frames(1);
        Assert.Equal("ECU", TextOf("AccessoryName"));
        // The result of the click is ignored on purpose, because in the maxed row the button is
        // off and the press need not land.
        UiTest.Click("UpgradeButton");
        Frames(2);

        bool affordable = coins >= price, open = level < max;
        bool bought = affordable && open;
        Assert.Equal(bought ? level + 1 : level, (int)ecu.Level);
        Assert.Equal(bought ? coins - price : coins, Profile.Coins);
        // Each purchase raises the next price by half and drops the fraction: 1000 becomes 1500.
        if (bought) Assert.Equal((int)(price * 1.5f), ecu.Price);
        // The popup is expected only when coins are the one obstacle; the maxed row has plenty and
        // must not be told otherwise.
        if (!affordable && open)
        {
            Assert.True(Active("AlertPopup") || AlertPopup.Instance?.Popup is { activeSelf: true });
            Assert.Equal("You Do Not Have Enough Coins", AlertPopup.Instance!.Text!.text);
        }
        // Read again after the press, since buying the last level turns an open part into a maxed
        // one.
        bool maxedNow = (int)ecu.Level >= max;
        Assert.Equal(maxedNow ? "Maxed Out" : $"LVL{(int)ecu.Level} > {(int)ecu.Level + 1}", TextOf("UpgradeLevelText"));
        Assert.Equal(maxedNow ? "MAX" : ecu.Price.ToString(), TextOf("UpgradePriceText"));
        Assert.Equal(!maxedNow, UiTest.Get<Button>("UpgradeButton").interactable);
    }

    [Fact]
    public void two_accessories_of_one_name_both_go_up_for_one_price()
    {
        OpenUpgrades();
        var stats = Tuning.For(Profile.CurrentCar);
        // Joins the live list beside the stock entry of the same name, with a different price so
        // that the check can tell which one was charged.
        stats.Add(new AccessoryStats { Name = "Camshafts", Price = 500, Level = 1, MaxLevel = 5 });
        var first = stats.First(s => s.Name == "Camshafts");
        // Read before the click, because buying raises the price. Only the first entry's price is
        // due, neither the added 500 nor the sum.
        int coins = Profile.Coins, price = first.Price;
        UiTest.Click("UpgradeTab1");
        UiTest.Click("UpgradeButton");
        Frames(1);
        Assert.All(stats.Where(s => s.Name == "Camshafts"), s => Assert.Equal(2f, s.Level));
        Assert.Equal(coins - price, Profile.Coins);
    }

    [Fact]
    public void with_no_one_to_fit_the_part_the_coins_stay_with_the_player()
    {
        OpenUpgrades();
        UiTest.Get<GrageUpgradeHandler>("UpgradesPanel").enabled = false; // its listener leaves the event
        int coins = Profile.Coins;
        // Called directly, so the purchase path is reached whatever state the button is in.
        UiTest.Get<TuningUpdatePanel>("UpgradesPanel").UpgradeTheAccessory();
        Assert.Equal(coins, Profile.Coins);
        Assert.Equal(1f, Tuning.For(Profile.CurrentCar)[0].Level);
    }

    [Fact]
    public void the_power_figure_follows_a_purchase_within_a_tenth_of_a_second()
    {
        OpenUpgrades();
        var panel = UiTest.Get<TuningUpdatePanel>("UpgradesPanel");
        // Waits out one refresh of the figure, so that the value kept as before is a computed one.
        Frames(8);
        float before = panel.maxHorsePower;
        Assert.True(before > 50f);
        UiTest.Click("UpgradeTab0");
        UiTest.Click("UpgradeButton");
        Frames(8); // > 0.1 s of game time
        // The purchase must add more than four percent, a margin that small wobbles in the figure
        // would not reach.
        Assert.True(panel.maxHorsePower > before * 1.04f, $"{before:0} hp became {panel.maxHorsePower:0}");
        Assert.StartsWith($"{(int)before} > {(int)panel.maxHorsePower}", TextOf("HPLimitText"));
    }

    [Fact]
    public void bought_levels_and_coins_survive_a_restart_of_the_app()
    {
        OpenUpgrades();
        UiTest.Click("UpgradeTab0");
        UiTest.Click("UpgradeButton");
        UiTest.Click("UpgradeButton");
        UiTest.Click("UpgradeTab2");
        UiTest.Click("UpgradeButton");
        Frames(1);
        int coins = Profile.Coins;
        // The engine part costs 1500 and then 2250, and the ECU 1200, which leaves 60050 of the
        // starting 65000.
        Assert.Equal(65000 - 1500 - 2250 - 1200, coins);
        Assert.True(File.Exists(Path.Combine(DataDir, TuningAccessoryAsset.FileName)));

        Restart();
        ToMenu();
        var stats = Tuning.For(0);
        Assert.Equal(3f, stats.First(s => s.Name == "Engine Enhance").Level);
        // The price for the next level is right again after loading: 2250 and a half more is 3375.
        Assert.Equal(3375, stats.First(s => s.Name == "Engine Enhance").Price);
        Assert.Equal(2f, stats.First(s => s.Name == "ECU").Level);
        Assert.Equal(1f, stats.First(s => s.Name == "Camshafts").Level);
        Assert.Equal(coins, Profile.Coins);
        Assert.Empty(AlertPopup.PendingNotices);
    }

    /// <summary>
    /// Each entry fails in its own way: no content, no JSON, a list at the root, an unknown
    /// version, text for a level, the same car twice, and lists nested 40 deep.
    /// </summary>
    public static TheoryData<string> BrokenFiles() => new()
    {
        "",
        "{ not json",
        "[1,2,3]",
        "{\"version\":7,\"cars\":[]}",
        "{\"version\":1,\"cars\":[{\"car\":0,\"levels\":[{\"name\":\"ECU\",\"level\":\"high\"}]}]}",
        "{\"version\":1,\"cars\":[{\"car\":0,\"levels\":[]},{\"car\":0,\"levels\":[]}]}",
        "{\"version\":1,\"cars\":" + new string('[', 40) + new string(']', 40) + "}",
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void a_broken_upgrade_file_gives_stock_levels_and_is_kept_aside(string contents)
    {
        string path = Path.Combine(DataDir, TuningAccessoryAsset.FileName);
        // Written while the first host is still open; Restart then loads it, and the contents
        // check below would fail if closing the host wrote over it.
        File.WriteAllText(path, contents);
        Restart();
        ToMenu();
        Assert.All(Tuning.AllAccessories.SelectMany(a => a._stats), s => Assert.Equal(1f, s.Level));
        Assert.False(File.Exists(path));
        var kept = Directory.GetFiles(DataDir, TuningAccessoryAsset.FileName + ".unreadable-*");
        Assert.Single(kept);
        // The player's file is moved and not rewritten, so its text must match to the last
        // character.
        Assert.Equal(contents, File.ReadAllText(kept[0]));
        // The notice names the kept file, and it waits in the list until the popup has had a few
        // frames to show it.
        Assert.Contains(AlertPopup.PendingNotices, n => n.Contains("upgrades could not be read") && n.Contains(Path.GetFileName(kept[0])));
        Frames(3);
        Assert.Contains("upgrades could not be read", AlertPopup.Instance!.Text!.text);
    }

    [Fact]
    public void out_of_range_values_in_the_file_are_brought_into_range_and_prices_follow_the_levels()
    {
        File.WriteAllText(Path.Combine(DataDir, TuningAccessoryAsset.FileName),
            "{\"version\":1,\"cars\":[{\"car\":0,\"weight\":99999,\"levels\":[{\"name\":\"ECU\",\"level\":40},{\"name\":\"Camshafts\",\"level\":3},{\"name\":\"Nitrous\",\"level\":2}]},{\"car\":55,\"levels\":[]}]}");
        Restart();
        ToMenu();
        var stats = Tuning.For(0);
        Assert.Equal(5f, stats.First(s => s.Name == "ECU").Level);
        Assert.Equal(3f, stats.First(s => s.Name == "Camshafts").Level);
        // The file holds no prices, so this one has to be worked out from the base price of 1200
        // and the loaded level.
        Assert.Equal(TuningAccessoryAsset.PriceAt(1200, 3), stats.First(s => s.Name == "Camshafts").Price);
        // A weight of 99999 is not cut to some limit but replaced by the car's own mass.
        Assert.Equal((int)Plugins.Scripts.Content.Cars.CarCatalog.Get(0).Mass, Tuning.Weights[0]);
        Assert.Empty(AlertPopup.PendingNotices);
    }

    /// <summary>
    /// Level 1 is stock, so the gain is 100 for each level above it: level 3 gives 200. The last
    /// row shows that the whole name has to match, not just its start.
    /// </summary>
    [Theory]
    // Names as a data asset may spell them: the applier matches them in any case.
    [InlineData("ecu", 3, 200f)]
    [InlineData("ECU", 3, 200f)]
    [InlineData("Ecu", 1, 0f)]
    [InlineData("ECU tuning", 5, 0f)]
    public void the_ecu_raises_the_rev_limit_by_100_rpm_a_level_in_any_case(string name, int level, float gain)
    {
        // An untouched car of the same model is the baseline, so the test does not depend on the
        // stock rev limit.
        var stock = CarTemplates.Create(1, new Vector3(0, 1, 0), Quaternion.Identity);
        var car = CarTemplates.Create(1, new Vector3(10, 1, 0), Quaternion.Identity);
        UpgradesApplier.Apply(car, new[] { new AccessoryStats { Name = name, Level = level, MaxLevel = 5 } });
        Assert.Equal(stock.mEngine.mLimitRpm + gain, car.mEngine.mLimitRpm);
    }

    [Fact]
    public void every_level_of_every_part_changes_the_car()
    {
        // A level that changes nothing would take coins for nothing.
        foreach (var (name, _, max) in TuningAccessoryAsset.StockAccessories)
            for (int level = 2; level <= max; level++)
            {
                // Both levels go on newly built cars, so neither result carries anything over from
                // an earlier upgrade.
                var a = Fingerprint(CarTemplates.Create(4, Vector3.Zero, Quaternion.Identity), name, level - 1);
                var b = Fingerprint(CarTemplates.Create(4, Vector3.Zero, Quaternion.Identity), name, level);
                Assert.True(a != b, $"{name} level {level} changes nothing");
            }
    }

    /// <summary>
    /// Puts one part on the car and writes down the figures that parts can affect. The rounding
    /// sets the bar: a change too small to show in these digits counts as no change.
    /// </summary>
    static string Fingerprint(Kavrel.Vehicle v, string name, int level)
    {
        UpgradesApplier.Apply(v, new[] { new AccessoryStats { Name = name, Level = level, MaxLevel = 5 } });
        var e = v.mEngine;
        e.calculateMaxPower(out float kw, out _);
        var a = v.mAxleList;
        return $"{kw:0.000} {e.mLimitRpm} {e.mLimiterTime} {e.mEngineInertia:0.0000} {v.mTransmission.mChangeTime:0.00} " +
               $"{a[0].mWheelOptions.mSuspensionSpring:0.000} {v.mFrontAntiRollPower} {a[1].mDiffStrength:0.00}";
    }

    [Fact]
    public void the_track_car_wears_the_bought_levels_when_it_is_shown()
    {
        ToMenu();
        var ecu = Tuning.For(0).First(s => s.Name == "ECU");
        // Set directly, without a purchase. Level 4 is three above stock, which gives the 300 rpm
        // expected on the track.
        ecu.Level = 4;
        Assert.True(UiTest.Click("PlayButton"));
        WaitForScene(TrackScenes.SceneName(0));
        var car = GameManager.Instance!.PlayerVehicle!;
        float stockLimit = UpgradesApplier.StockEngine(0).mLimitRpm;
        Assert.Equal(stockLimit + 300f, car.mEngine.mLimitRpm);
        // The cars not shown are not touched by another car's levels.
        var other = GameManager.Instance.AllCars[1].GetComponent<Kavrel.Vehicle>()!;
        // The second car is compared with its own stock engine, as cars may differ in rev limit.
        Assert.Equal(UpgradesApplier.StockEngine(1).mLimitRpm, other.mEngine.mLimitRpm);
    }

    /// <summary>
    /// Closes the app and starts it on the same data folder, so only what was saved comes back. No
    /// scene is open afterwards, so the tests call ToMenu next.
    /// </summary>
    void Restart()
    {
        Host.Dispose();
        Engine.Reset();
        Host = new HeadlessHost(DataDir);
        GameSetup.RegisterAll();
    }
}
