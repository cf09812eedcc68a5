/*
 * Checks the payout tuning of each track layout by arithmetic alone, with no engine running. Both
 * theories take their track indexes from Tracks, so a layout added to the game is tested without a
 * change here. GoodRunCoins turns a track's good run into coins and is the yardstick for the
 * upgrade, car and donut comparisons.
 */
using Plugins.Scripts;
using Plugins.Scripts.Content.Cars;
using Plugins.Scripts.Content.Tracks;

namespace Game.Tests.Run;

public class RunTuningTests
{
    public static TheoryData<int> Tracks()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < TrackLayouts.Count; i++) d.Add(i);
        return d;
    }

    static int GoodRunCoins(int track)
    {
        var t = DriftRun.TuningFor(track);
        var (share, speed) = DriftRun.GoodRun(track);
        // The share is the part of the match spent sliding; distance is that time multiplied by
        // the speed.
        float time = t.MatchSeconds * share;
        return t.Payout(time * speed, time);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void a_good_run_of_two_to_three_minutes_pays_about_a_cheap_upgrade_and_a_car_takes_many(int track)
    {
        var t = DriftRun.TuningFor(track);
        Assert.InRange(t.MatchSeconds, 120f, 180f);
        int coins = GoodRunCoins(track);
        Assert.InRange(coins, 900, 1300);
        int cheapestCar = Enumerable.Range(0, CarCatalog.Count).Select(CarCatalog.Get)
            .Where(c => !c.PriceInGems && c.Price > 0).Min(c => c.Price);
        // Integer division rounds down: at 1300 coins a run, the cheapest car must cost at least
        // 19500.
        Assert.True(cheapestCar / coins >= 15, $"the cheapest car costs only {cheapestCar / coins} good runs");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void spinning_on_the_spot_pays_less_than_driving_a_good_run(int track)
    {
        var t = DriftRun.TuningFor(track);
        // Donuts: sliding most of the match, slowly.
        float time = t.MatchSeconds * 0.8f;
        Assert.True(t.Payout(time * 6f, time) < GoodRunCoins(track));
    }
}
