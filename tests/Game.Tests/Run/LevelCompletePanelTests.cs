/*
 * The tests check the results panel at the end of a run: the text of its four lines, the coins it
 * works out and the balance it leaves in the save data. Panel builds one with its labels and pay
 * rates, Profile supplies a starting balance, and ShowStats then shows the panel, fills the lines
 * and pays. CoinsFor and CoinsText are also tested directly, without a panel. A panel pays once,
 * and a payout can neither lower the balance nor push it past the int range.
 */
using Platform;
using Plugins.Scripts;

namespace Game.Tests.Run;

public class LevelCompletePanelTests : RunTestBase
{
    static LevelCompletePanel Panel(float perMetre, float perSecond)
    {
        var go = new GameObject("LevelCompletePanel");
        Text L(string n) => new GameObject(n, go.transform).AddComponent<Text>();
        var p = go.AddComponent<LevelCompletePanel>(x =>
        {
            x.LongestDrift = L("LongestDrift");
            x.TotalDriftTime = L("TotalDriftTime");
            x.TotalDriftDistance = L("TotalDriftDistance");
            x.TotalCoinsEarned = L("TotalCoinsEarned");
            x.PerDriftCoins = perMetre;
            x.PerSecondCoins = perSecond;
        });
        // Starts hidden, so the activeSelf check after ShowStats proves that the call itself
        // brings the panel up.
        go.SetActive(false);
        return p;
    }

    // longest, time, distance, per metre, per second -> the four lines and the coins
    public static TheoryData<float, float, float, float, float, string, string, string, int> Table => new()
    {
        // 241.4 + 52.5 = 293.9: truncated
        { 50f, 10.5f, 120.7f, 2f, 5f, "Longest Drift : 50.00M", "Total Drift Time : 11s", "Total Drift Distance : 120.70M", 293 },
        // a short time keeps two digits
        { 35.456f, 4.4f, 35.456f, 2f, 5f, "Longest Drift : 35.46M", "Total Drift Time : 04s", "Total Drift Distance : 35.46M", 92 },
        // nothing drifted: "00" coins
        { 0f, 0f, 0f, 2f, 5f, "Longest Drift : 0.00M", "Total Drift Time : 00s", "Total Drift Distance : 0.00M", 0 },
        // just under a whole coin: 0
        { 0.49f, 0.1f, 0.49f, 1f, 5f, "Longest Drift : 0.49M", "Total Drift Time : 00s", "Total Drift Distance : 0.49M", 0 },
        // 9 coins still shows two digits; a time of 9.6 s rounds to 10
        { 3f, 9.6f, 3f, 1f, 0.625f, "Longest Drift : 3.00M", "Total Drift Time : 10s", "Total Drift Distance : 3.00M", 9 },
        // long runs: three-digit times are shown in full
        { 212.345f, 125.2f, 1843.9f, 0.6f, 6f, "Longest Drift : 212.35M", "Total Drift Time : 125s", "Total Drift Distance : 1843.90M", 1857 },
    };

    /// <summary>
    /// Coins come from the unrounded figures, not the displayed ones: 10.5 s reads as 11s but earns
    /// 52.5 at 5 per second. In the last row 1843.9 * 0.6 + 125.2 * 6 = 1857.54, paid as 1857. The
    /// longest drift is shown and earns nothing extra.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void show_stats_writes_the_four_lines_and_pays_the_truncated_sum(float longest, float time, float distance,
        float perMetre, float perSecond, string longestText, string timeText, string distanceText, int coins)
    {
        var data = Profile(1000);
        var p = Panel(perMetre, perSecond);
        p.ShowStats(longest, time, distance);

        Assert.True(p.gameObject.activeSelf);
        Assert.Equal(longestText, p.LongestDrift!.text);
        Assert.Equal(timeText, p.TotalDriftTime!.text);
        Assert.Equal(distanceText, p.TotalDriftDistance!.text);
        Assert.Equal("Total Coins Earned : " + coins.ToString("00"), p.TotalCoinsEarned!.text);
        Assert.Equal(coins, p.CoinsPaid);
        Assert.Equal(1000 + coins, data.inGameData.Coins);
    }

    /// <summary>
    /// The second row has no usable distance and gives 0, the third sums to -100 + 10 = -90 and is
    /// held at 0, and 3e9 is beyond an int and stops at its maximum.
    /// </summary>
    [Theory]
    [InlineData(120.7f, 10.5f, 2f, 5f, 293)]
    [InlineData(float.NaN, 10f, 2f, 5f, 0)]
    [InlineData(-50f, 2f, 2f, 5f, 0)]
    [InlineData(3e9f, 0f, 1f, 1f, int.MaxValue)]
    public void coins_are_truncated_and_never_negative_or_wrapped(float distance, float time, float perMetre, float perSecond, int coins)
    {
        Assert.Equal(coins, LevelCompletePanel.CoinsFor(distance, time, perMetre, perSecond));
    }

    [Fact]
    public void the_text_of_293_coins()
    {
        Assert.Equal("Total Coins Earned : 293", LevelCompletePanel.CoinsText(LevelCompletePanel.CoinsFor(120.7f, 10.5f, 2f, 5f)));
        // Two digits are the minimum width, so 7 gains a leading zero while 293 is left as it is.
        Assert.Equal("Total Coins Earned : 07", LevelCompletePanel.CoinsText(7));
    }

    [Fact]
    public void a_second_show_pays_nothing_and_the_balance_is_on_disk_at_once()
    {
        var data = Profile(500);
        var p = Panel(2f, 5f);
        int paidEvents = 0;
        p.PaidOut += _ => paidEvents++;
        p.ShowStats(50f, 10.5f, 120.7f);
        Assert.Equal(793, data.inGameData.Coins);
        // Read straight after the call: the auto-save is far off, so only the payout can have written it.
        Assert.Equal(793, SaveFileReader.ReadFile(data.path).Coins);

        p.ShowStats(50f, 10.5f, 120.7f);
        // Different figures, worth 400 * 2 + 30 * 5 = 950 coins, still pay nothing: the panel
        // remembers that it has paid, whatever it is asked to show.
        p.ShowStats(80f, 30f, 400f);
        Assert.Equal(793, data.inGameData.Coins);
        Assert.Equal(793, SaveFileReader.ReadFile(data.path).Coins);
        Assert.Equal(1, paidEvents);
        Assert.Equal(293, p.CoinsPaid);
    }

    [Fact]
    public void a_payout_at_the_top_of_the_range_stays_at_the_largest_balance()
    {
        var data = Profile(int.MaxValue - 10);
        // The payout is 100 coins with room for only 10, so a plain addition would wrap to a
        // negative balance.
        Panel(1f, 0f).ShowStats(100f, 0f, 100f);
        Assert.Equal(int.MaxValue, data.inGameData.Coins);
    }
}
