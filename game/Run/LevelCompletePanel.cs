using System.Globalization;
using Platform;

namespace Plugins.Scripts;

/// <summary>
/// The results panel: the run's score against the best kept for the track and car, four lines of figures, the
/// combo's best and the coin payout into the profile. A panel pays once: the run it belongs to ends once, and a
/// retry builds a new panel with the new scene.
/// </summary>
public class LevelCompletePanel : Behaviour
{
    public Text? LongestDrift;
    public Text? TotalDriftTime;
    public Text? TotalDriftDistance;
    public Text? TotalCoinsEarned;
    /// <summary>The run's score, large.</summary>
    public Text? ScoreText;
    /// <summary>The best before this run, or "NEW BEST" when this run beat it.</summary>
    public Text? BestScoreText;
    public Text? BestComboText;
    /// <summary>Coins per metre of total drift distance.</summary>
    public float PerDriftCoins = 0.75f;
    /// <summary>Coins per second of total drift time.</summary>
    public float PerSecondCoins = 2f;

    /// <summary>The payout has been made.</summary>
    public bool Paid { get; private set; }
    /// <summary>Coins paid by this panel (0 until it pays).</summary>
    public int CoinsPaid { get; private set; }
    /// <summary>Raised once, with the coins paid, right after the save.</summary>
    public event Action<int>? PaidOut;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Shows the panel with the run's figures (metres, seconds, metres) and pays the coins, once.</summary>
    public void ShowStats(float _longestDrift, float _driftTime, float _totalDriftDistance)
    {
        gameObject.SetActive(true);
        int coins = CoinsFor(_totalDriftDistance, _driftTime, PerDriftCoins, PerSecondCoins);
        if (LongestDrift != null) LongestDrift.text = LongestDriftText(_longestDrift);
        if (TotalDriftTime != null) TotalDriftTime.text = DriftTimeText(_driftTime);
        if (TotalDriftDistance != null) TotalDriftDistance.text = DriftDistanceText(_totalDriftDistance);
        if (TotalCoinsEarned != null) TotalCoinsEarned.text = CoinsText(coins);

        if (Paid)
        {
            // A second end signal for the same run must not pay again.
            Log.Warning($"LevelCompletePanel: this run has been paid ({CoinsPaid} coins); nothing more is paid.");
            return;
        }
        Paid = true;
        CoinsPaid = coins;
        var handler = DataHandler.Instance;
        var data = handler.inGameData;
        data.Coins = (int)Math.Clamp((long)data.Coins + coins, int.MinValue, int.MaxValue);
        // The payout is on disk at once, not at the next auto-save.
        handler.saveData();
        PaidOut?.Invoke(coins);
    }

    /// <summary>Fills the score lines: this run's score and best combo, and the best it is measured against.</summary>
    public void ShowScore(long score, int bestCombo, long previousBest, bool isNewBest)
    {
        if (ScoreText != null) ScoreText.text = BestScores.Format(score);
        if (BestScoreText != null) BestScoreText.text = BestText(previousBest, isNewBest);
        if (BestComboText != null) BestComboText.text = BestComboLine(bestCombo);
        IsNewBest = isNewBest;
    }

    /// <summary>The run beat the best kept for its track and car.</summary>
    public bool IsNewBest { get; private set; }

    public const string NewBestText = "NEW BEST!";

    public static string BestText(long previousBest, bool isNewBest) =>
        isNewBest ? NewBestText : previousBest > 0 ? "Best : " + BestScores.Format(previousBest) : "No best yet";

    public static string BestComboLine(int combo) => "Best Combo : " + (combo > 0 ? "x" + combo.ToString(Inv) : "none");

    /// <summary>distance × per-metre + time × per-second in single precision, truncated toward zero.</summary>
    public static int CoinsFor(float distance, float time, float perMetre, float perSecond)
    {
        float c = distance * perMetre + time * perSecond;
        // Nothing negative or undefined is paid, and a sum beyond the int range cannot wrap round.
        if (!(c > 0f)) return 0;
        if (c >= int.MaxValue) return int.MaxValue;
        return (int)c;
    }

    public static string LongestDriftText(float metres) => "Longest Drift : " + metres.ToString("F2", Inv) + "M";
    public static string DriftTimeText(float seconds) => "Total Drift Time : " + seconds.ToString("00", Inv) + "s";
    public static string DriftDistanceText(float metres) => "Total Drift Distance : " + metres.ToString("F2", Inv) + "M";
    public static string CoinsText(int coins) => "Total Coins Earned : " + coins.ToString("00", Inv);
}
