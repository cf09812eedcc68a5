using Kavrel;
using Platform;
using Plugins.Scripts;
using Plugins.Scripts.Content.Cars;
using Xunit.Abstractions;

namespace Game.Tests.Run;

/// <summary>
/// The loop a player lives in, headless with the keyboard: drift to earn coins, buy a car the coins were short
/// of and an upgrade level for it, drive it, restart the game and find both still owned, chosen and fitted.
/// </summary>
[Collection(RunsAlone.Name)]
public class EarnBuyDriveTests : RunTestBase
{
    readonly ITestOutputHelper output;
    public EarnBuyDriveTests(ITestOutputHelper o) => output = o;

    const int Bought = 1;

    void Menu()
    {
        Host.LoadScene(GameSetup.MainMenu);
        for (int i = 0; i < 3; i++) Host.Step();
    }

    void StoreTo(int car)
    {
        Assert.True(UiTest.Click("StoreButton"));
        Host.Step();
        var store = UiTest.Get<StoreView>("StorePanel").Store!;
        while (store.Index != car) Assert.True(UiTest.Click("StoreNextButton"));
    }

    static AccessoryStats Ecu(int car) => TuningAccessoryAsset.Shared.For(car).First(a => a.Name == "ECU");

    [Fact]
    public void coins_earned_drifting_buy_a_car_and_an_upgrade_that_drive_and_are_still_owned_after_a_restart()
    {
        GameSetup.RegisterAll();
        GameSetup.EnsureServices();
        var data = DataHandler.Instance.inGameData;
        int price = CarCatalog.Get(Bought).Price;
        data.Coins = price - 1;

        // One coin short: refused.
        Menu();
        StoreTo(Bought);
        Assert.True(UiTest.Click("BuyCoinsButton"));
        Assert.Equal(new[] { 0 }, data.UnlockedCars);
        Assert.Equal(price - 1, data.Coins);

        // A short run in the arena with a held drift pays the coin and more.
        Host.LoadScene(TrackScenes.SceneName(0));
        Host.Step();
        var gm = GameManager.Instance!;
        var run = EngineObject.FindObjectOfType<DriftRun>()!;
        gm._timer!.random = new Random(3);
        gm._timer.GameTime = 20f;
        Assert.True(Host.RunUntil(() => gm._timer.GameStarted, 25f));
        float t = 0f;
        while (!run.Ended && t < 25f)
        {
            var k = PayoutFarmingTests.HeldDriftKeys(t);
            Input.SetKey(Key.UpArrow, k[0]);
            Input.SetKey(Key.RightArrow, k[3]);
            Input.SetKey(Key.Space, k[4]);
            Host.Step();
            t += 1f / 60f;
        }
        Input.SetKey(Key.UpArrow, false);
        Input.SetKey(Key.RightArrow, false);
        Input.SetKey(Key.Space, false);
        Assert.True(run.Ended);
        int paid = run.Results!.CoinsPaid;
        output.WriteLine($"the run paid {paid} coins");
        Assert.True(paid > 0, "the held drift paid nothing");
        Assert.Equal(price - 1 + paid, data.Coins);

        // Back in the garage the car can be bought, and the chooser makes it the car to drive.
        Menu();
        StoreTo(Bought);
        Assert.True(UiTest.Click("BuyCoinsButton"));
        Assert.Equal(new[] { 0, Bought }, data.UnlockedCars);
        Assert.Equal(paid - 1, data.Coins);
        Assert.True(UiTest.Click("StoreBackButton"));
        Assert.True(UiTest.Click("NextCarButton"));
        Assert.Equal(Bought, data.CurrentCar);

        // A few more runs' worth (stood in for here) buys it an ECU level, fitted at once.
        int ecuTab = Array.FindIndex(TuningAccessoryAsset.StockAccessories, a => a.Name == "ECU");
        int ecuPrice = TuningAccessoryAsset.StockAccessories[ecuTab].Price;
        data.Coins += ecuPrice;
        int beforeUpgrade = data.Coins;
        Assert.True(UiTest.Click("UpgradesButton"));
        Assert.True(UiTest.Click("UpgradeTab" + ecuTab));
        Assert.True(UiTest.Click("UpgradeButton"));
        Assert.True(UiTest.Click("CloseUpgradesButton"));
        Assert.Equal(beforeUpgrade - ecuPrice, data.Coins);
        Assert.Equal(2f, Ecu(Bought).Level);

        Assert.True(UiTest.Click("PlayButton"));
        Assert.True(Host.RunUntil(() => SceneManager.activeSceneName == TrackScenes.SceneName(0) && GameManager.Instance?.PlayerVehicle != null, 30f));
        gm = GameManager.Instance!;
        var car = gm.PlayerVehicle!;
        Assert.Same(gm.AllCars[Bought], car.gameObject);
        // The bought car wears its ECU level on the track: the rev limit one step up.
        Assert.Equal(UpgradesApplier.StockEngine(Bought).mLimitRpm + 100f, car.mEngine.mLimitRpm);
        Assert.True(Host.RunUntil(() => gm._timer!.GameStarted, 25f));
        var start = car.transform.position;
        Input.SetKey(Key.UpArrow, true);
        Host.Run(4f);
        Input.SetKey(Key.UpArrow, false);
        float moved = System.Numerics.Vector3.Distance(start, car.transform.position);
        output.WriteLine($"the bought car drove {moved:f0} m in 4 s");
        Assert.True(moved > 15f, $"the bought car moved only {moved:f1} m");

        // A restart reads the purchase back: still owned, still the car to drive, the change still in the purse.
        Restart();
        GameSetup.RegisterAll();
        Menu();
        var restored = DataHandler.Instance.inGameData;
        Assert.Equal(new[] { 0, Bought }, UiTest.Get<CarHandler>("CarChooser").OwnedCars);
        Assert.Equal(Bought, restored.CurrentCar);
        Assert.Equal(paid - 1, restored.Coins);
        Assert.Equal(2f, Ecu(Bought).Level);
        StoreTo(Bought);
        Assert.True(UiTest.Get<Text>("StoreOwned").gameObject.activeInHierarchy);
        Assert.DoesNotContain(Errors, e => !e.StartsWith("Dont Have Enough Coins", StringComparison.Ordinal));
    }
}
